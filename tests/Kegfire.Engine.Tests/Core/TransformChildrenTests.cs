using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

public class TransformChildrenTests
{
    private static string[] Names(Transform t) => [.. t.Children.Select(c => c.GameObject.Name)];

    private static long AllocatedBy(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Clones three copies of an authored template in its start hook, as a pool fills itself.</summary>
    private sealed class Filler : Component
    {
        [Kegfire.Engine.Authoring.Authored] internal GameObject? template;

        protected internal override void OnStart()
        {
            for (int i = 0; i < 3; i++)
            {
                Scene.Clone(template!);
            }
        }
    }

    [Fact]
    public void Clones_made_by_the_first_start_hooks_leave_room_for_a_parent_to_grow_in_play()
    {
        // The template's eight children and the full parent's growth ask for arrays of the same length: the clones
        // take the spares the build left, and the ones growing in play need new spares after them.
        var world = new TestWorld(scene =>
        {
            GameObject parent = scene.CreateObject("Parent");
            for (int i = 0; i < 4; i++)
            {
                scene.CreateObject($"p{i}", parent.Transform);
            }

            GameObject template = scene.CreateObject("Template");
            for (int i = 0; i < 8; i++)
            {
                scene.CreateObject($"t{i}", template.Transform);
            }

            scene.CreateObject("Pool").AddComponent<Filler>().template = template;
            scene.CreateObject("Arrow");
        });
        world.Frames(1);
        // Warm the path on objects of their own (a first child takes an array of another length).
        Transform warm = world.Scene.CreateObject("Warm").Transform;
        world.Scene.CreateObject("Other").Transform.SetParent(warm);
        world.Scene.CreateObject("Third").Transform.SetParent(warm);

        Transform parent = world.Find("Parent").Transform;
        Transform arrow = world.Find("Arrow").Transform;
        Assert.Equal(0, AllocatedBy(() => arrow.SetParent(parent)));
        Assert.Equal(["p0", "p1", "p2", "p3", "Arrow"], Names(parent));
    }

    /// <summary>
    /// A parent that has filled its room (a ground an arrow sticks into) takes a larger array made between frames,
    /// keeps its children in order through the move, and a reload's rebuild takes the old scene's arrays back.
    /// </summary>
    [Fact]
    public void A_full_parent_takes_one_more_child_without_allocating_in_every_build()
    {
        string[] built = [.. Enumerable.Range(0, 8).Select(i => $"c{i}")];
        var world = new TestWorld(scene =>
        {
            GameObject ground = scene.CreateObject("Ground");
            foreach (string name in built)
            {
                scene.CreateObject(name, ground.Transform);
            }

            scene.CreateObject("Arrow");
        });

        for (int build = 0; build < 3; build++)
        {
            world.Frames(1);
            Transform ground = world.Find("Ground").Transform;
            Transform arrow = world.Find("Arrow").Transform;
            Assert.Equal(built, Names(ground));

            // Warm the path once on another object, so that the runtime's own first-use costs stay out.
            if (build == 0)
            {
                Transform other = world.Scene.CreateObject("Other").Transform;
                other.SetParent(arrow);
                other.SetParent(null);
            }

            Assert.Equal(0, AllocatedBy(() => arrow.SetParent(ground)));
            Assert.Equal([.. built, "Arrow"], Names(ground));

            world.Find("Ground/c3").Transform.SetParent(null);
            Assert.Equal(["c0", "c1", "c2", "c4", "c5", "c6", "c7", "Arrow"], Names(ground));
            Assert.Same(arrow, ground.GetChild(7));
            Assert.Equal(7, arrow.SiblingIndex);

            world.Scene.RequestReload();
            world.Frames(1);

            // The old objects gave their arrays up: none of them still reads the rebuilt scene's children.
            Assert.Equal(0, ground.ChildCount);
            Assert.Empty(ground.Children);
        }
    }
}
