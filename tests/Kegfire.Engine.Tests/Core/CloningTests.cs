/*
 * Clones a small template hierarchy and checks what a clone copies, what it redirects and what it
 * starts afresh. Build makes the template with references pointing inward, outward and back to
 * itself, runs one frame and hands over the live objects. The tests then clone it by component or
 * by object, with or without a pose and parent, and compare the result with the template. Part
 * carries the fields under test, including some without the Authored mark that a clone must not
 * inherit.
 */
using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

public class CloningTests
{
    /// <summary>
    /// A plain reference object rather than a component. It makes its own copy, so a clone gets a
    /// separate instance with the same colour.
    /// </summary>
    private sealed class Tint : IAuthoredCopy
    {
        public ColorF Color { get; set; }

        public object CopyForClone() => new Tint { Color = Color };
    }

    private sealed class Part : Component
    {
        [Authored] internal float speed = 1f;
        [Authored] internal GameObject? inside;
        [Authored] internal Transform? insideTransform;
        [Authored] internal Part? insidePart;
        [Authored] internal GameObject? outside;
        [Authored] internal GameObject?[] targets = [];
        [Authored] internal int[] prices = [];
        [Authored] internal int[,] grid = new int[0, 0];
        [Authored] internal List<Part> parts = [];
        [Authored] internal Tint? tint;
        [Authored] internal string label = "";
        /// <summary>
        /// Not marked Authored, so it counts as runtime state: the template has 7 and a clone
        /// starts from 0.
        /// </summary>
        internal int hits;

        [Authored]
        public float FireSpreadingTime { get; private set; } = 0.5f;

        public int CreateCount { get; private set; }

        /// <summary>
        /// The property's setter is private to Part, so the enclosing test class needs this method
        /// to give the template a value other than the default.
        /// </summary>
        public void Author(float spreading) => FireSpreadingTime = spreading;

        protected internal override void OnCreate() => CreateCount++;
    }

    /// <summary>
    /// An empty second component, there so that a disabled flag can be checked apart from Part.
    /// </summary>
    private sealed class Other : Component
    {
    }

    /// <summary>A template "Crate" with a child "Lid" (inactive, its second component disabled) and an outside "World" object.</summary>
    private static (TestWorld World, GameObject Template, GameObject Outside) Build()
    {
        var world = new TestWorld(scene =>
        {
            GameObject outside = scene.Make("World");
            GameObject template = scene.Make("Crate");
            GameObject lid = scene.Make("Lid", template);
            Part root = template.Add<Part>();
            Part child = lid.Add<Part>();
            lid.Add<Other>().Enabled = false;
            lid.SetActive(false);

            root.speed = 3f;
            root.Author(2f);
            root.inside = lid;
            root.insideTransform = lid.Transform;
            root.insidePart = child;
            root.outside = outside;
            // One array mixes an inner reference, an outer one and a null, so remapping has to
            // decide element by element and keep the order.
            root.targets = [lid, outside, null];
            root.prices = [1, 2, 3];
            root.grid = new int[,] { { 1, 2 }, { 3, 4 } };
            // The list contains the component that owns it, and child.inside below points back up
            // to the template. A copier that followed references without a map of finished objects
            // would go round in circles.
            root.parts = [child, root];
            root.tint = new Tint { Color = ColorF.Red };
            root.label = "crate";
            root.hits = 7;
            child.inside = template;
        });
        // The template goes through a frame before it is cloned, so its creation hook has run and
        // its runtime state differs from that of a new object.
        world.Frames(1);
        return (world, world.Find("Crate"), world.Find("World"));
    }

    [Fact]
    public void A_clone_copies_authored_values_remaps_inner_references_and_keeps_outer_ones()
    {
        (TestWorld world, GameObject template, GameObject outside) = Build();
        Part source = template.GetComponent<Part>()!;
        // Cloning a component copies its whole object with the children and returns the matching
        // component of the copy.
        Part copy = world.Scene.Clone(source, new Vector3(1f, 2f, 3f), Quaternion.Identity);

        GameObject clone = copy.GameObject;
        GameObject lid = clone.Transform.Find("Lid")!.GameObject;
        Part lidPart = lid.GetComponent<Part>()!;
        Assert.NotSame(template, clone);
        Assert.Equal((3f, 2f, "crate"), (copy.speed, copy.FireSpreadingTime, copy.label));
        Assert.Same(lid, copy.inside);
        Assert.Same(lid.Transform, copy.insideTransform);
        Assert.Same(lidPart, copy.insidePart);
        // The reference from child to parent is remapped as well, so it leads to the clone and not
        // to the template.
        Assert.Same(clone, lidPart.inside);
        Assert.Same(outside, copy.outside);
        // Inner Lid becomes the clone's Lid, World stays the shared object and null stays null.
        Assert.Equal([lid, outside, null], copy.targets);
        Assert.Equal([lidPart, copy], copy.parts);
        Assert.Equal([1, 2, 3], copy.prices);
        Assert.NotSame(source.tint, copy.tint);
        Assert.Equal(ColorF.Red, copy.tint!.Color);
    }

    [Fact]
    public void A_clone_gets_fresh_runtime_fields_and_its_own_collections()
    {
        (TestWorld world, GameObject template, _) = Build();
        Part source = template.GetComponent<Part>()!;
        Part copy = world.Scene.Clone(source);

        Assert.Equal(0, copy.hits);
        // The template's count is already 1. Copying it and then running the hook would give 2, so
        // 1 shows a fresh start.
        Assert.Equal(1, copy.CreateCount);
        // The copy is changed and the source read afterwards; a shared array or list would carry
        // the change back.
        copy.prices[0] = 99;
        copy.grid[1, 1] = 99;
        copy.targets[0] = null;
        copy.parts.Clear();
        Assert.Equal([1, 2, 3], source.prices);
        Assert.Equal(4, source.grid[1, 1]);
        // Reads an element that was not touched, which proves the grid's contents and layout were
        // copied and not just its size.
        Assert.Equal(3, copy.grid[1, 0]);
        Assert.NotNull(source.targets[0]);
        Assert.Equal(2, source.parts.Count);
    }

    [Fact]
    public void A_clone_keeps_the_active_and_enabled_flags_of_the_template_hierarchy()
    {
        (TestWorld world, GameObject template, _) = Build();
        GameObject clone = world.Scene.Clone(template);
        GameObject lid = clone.Transform.Find("Lid")!.GameObject;

        Assert.True(clone.ActiveInHierarchy);
        Assert.False(lid.ActiveSelf);
        // The cloned Lid is inactive, so its creation hook has not run even though its fields are
        // filled.
        Assert.Equal(0, lid.GetComponent<Part>()!.CreateCount);
        Assert.False(lid.GetComponent<Other>()!.Enabled);
        // Names are taken over without a suffix, and the parent comes before its child.
        Assert.Equal(["Crate", "Lid"], clone.GetComponentsInChildren<Part>(includeInactive: true).Select(p => p.Name));
        // Without includeInactive the search leaves out the inactive Lid, so only the root's Part
        // remains.
        Assert.Single(clone.GetComponentsInChildren<Part>());
    }

    [Fact]
    public void A_clone_is_placed_at_a_world_pose_under_its_parent()
    {
        (TestWorld world, GameObject template, _) = Build();
        GameObject parent = world.Scene.CreateObject("Parent");
        // The parent is moved, turned and scaled so that a pose wrongly taken as local would end
        // up somewhere else; under an unmoved parent both readings would agree.
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = VectorMath.Euler(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        template.Transform.Find("Lid")!.LocalPosition = new Vector3(0f, 1f, 0f);

        Quaternion rotation = VectorMath.Euler(0f, 45f, 0f);
        GameObject clone = world.Scene.Clone(template, new Vector3(1f, 2f, 3f), rotation, parent.Transform);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        // Parent and clone turn only about the Y axis, so Lid's upward offset stays vertical and
        // the expected positions need no rotation worked in.
        SceneBuilding.AssertClose(new Vector3(1f, 2f, 3f), clone.Transform.Position);
        Assert.True(VectorMath.Angle(rotation, clone.Transform.Rotation) < 0.01f);
        // The child keeps its local offset, scaled by the parent: 1 m up becomes 2 m up.
        SceneBuilding.AssertClose(new Vector3(1f, 4f, 3f), clone.Transform.Find("Lid")!.Position);
    }

    /// <summary>
    /// The new parent lies inside the template, so the clone becomes part of what is being copied.
    /// The template's children have to be fixed before the clone is attached, or the copy would
    /// contain itself.
    /// </summary>
    [Theory]
    [InlineData("Crate")]
    [InlineData("Crate/Lid")]
    public void A_clone_placed_under_its_own_template_copies_the_template_as_it_was(string parentPath)
    {
        (TestWorld world, GameObject template, _) = Build();
        GameObject clone = world.Scene.Clone(template, world.Find(parentPath).Transform);

        Assert.Equal(["Lid"], clone.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Empty(clone.Transform.Find("Lid")!.Children);
        Assert.True(clone.Transform.IsChildOf(world.Find(parentPath).Transform));
        // World, Crate and Lid make three, and the clone adds one Crate and one Lid.
        Assert.Equal(5, world.Scene.ObjectCount);
    }

    [Fact]
    public void Cloning_a_destroyed_template_is_refused()
    {
        (TestWorld world, GameObject template, _) = Build();
        // No frame runs between the two calls, so the refusal depends on the Destroy request
        // itself and not on the teardown at the end of a frame.
        world.Scene.Destroy(template);
        Assert.Throws<InvalidOperationException>(() => world.Scene.Clone(template));
    }
}
