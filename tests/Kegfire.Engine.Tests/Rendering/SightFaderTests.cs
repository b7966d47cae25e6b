/*
 * Checks the fading of scenery that hides the camera's target, and the geometry and content rules
 * behind it. The constructor sets up a main camera, a target and a following camera with a
 * ClearSight; each test adds firs, moves the target, a tree or the active camera, and runs the rig
 * for an exact time. Opacity and material state are then compared with the authored fade. The last
 * tests leave the scene aside: one passes single primitives to SightGeometry, the other runs the
 * content checker over faulty text.
 */
using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Content;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Content;
using Kegfire.Engine.Tests.Tweening;

namespace Kegfire.Engine.Tests.Rendering;

/// <summary>
/// Scenery between the play camera and the barrel fades out of the way and back: a fir of the game's shape (trunk
/// under a cone), a camera that follows a target from behind and above as the play camera does.
/// </summary>
public sealed class SightFaderTests
{
    /// <summary>
    /// Differs from both 0 and 1, so a tree that is fully faded can be told from one that is hidden
    /// or untouched.
    /// </summary>
    private const float FadeAlpha = 0.3f;
    private const float FadeSeconds = 0.25f;

    // The play camera's offset from the barrel: up and back along the view, turned -30 degrees.
    private static readonly Vector3 _cameraOffset = new(5.4f, 13.9f, -9.7f);

    private readonly SceneRig _rig = new();
    private readonly GameObject _target;
    private readonly VirtualCamera _camera;

    public SightFaderTests()
    {
        // A cut of zero length makes a change of camera complete at once. With a blend the sight
        // line would sweep across the scene and the timed checks on opacity would no longer hold.
        _rig.Create("Main Camera").AddComponent<CameraBrain>().DefaultBlend = new CameraBlend(CameraBlendStyle.Cut, 0f);
        _target = _rig.Create("Barrel");
        GameObject camera = _rig.Create("Play Camera");
        _camera = camera.AddComponent<VirtualCamera>();
        // Leaves room on both sides: a test raises another camera to 20 to take over and lowers it
        // to 0 to hand back.
        _camera.Priority = 10;
        _camera.Follow = _target.Transform;
        _camera.FollowOffset = _cameraOffset;
        camera.AddComponent<ClearSight>();
    }

    /// <summary>A point on the ground <paramref name="metres"/> from the target towards the camera.</summary>
    private static Vector3 TowardsCamera(float metres) => Vector3.Normalize(new Vector3(_cameraOffset.X, 0f, _cameraOffset.Z)) * metres;

    /// <summary>
    /// The trunk reaches from the ground to 1 m. The crown is 1.8 m high around 1.6 m, so it spans
    /// 0.7 to 2.5 m and has a radius of 1.1 m at its base. The trunk is added first, so tests can
    /// rely on it being renderer 0 and the crown renderer 1.
    /// </summary>
    private SightFader Fir(string name, Vector3 position)
    {
        GameObject tree = _rig.Create(name);
        tree.Transform.Position = position;
        SightFader fader = tree.AddComponent<SightFader>();
        fader.FadedOpacity = FadeAlpha;
        fader.FadeDuration = FadeSeconds;
        Part(tree, "Trunk", PrimitiveShape.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.35f, 1f, 0.35f));
        Part(tree, "Crown", PrimitiveShape.Cone, new Vector3(0f, 1.6f, 0f), new Vector3(2.2f, 1.8f, 2.2f));
        return fader;
    }

    private void Part(GameObject tree, string name, PrimitiveShape shape, Vector3 position, Vector3 scale)
    {
        GameObject part = _rig.Create(name, tree.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        // Each part gets a material of its own, so fading one tree cannot show on another.
        renderer.Material = new Material(new Mathematics.ColorF(0.3f, 0.55f, 0.25f));
    }

    private static void AssertDrawnAs(SightFader fader, ShaderKind shader, float alpha)
    {
        foreach (MeshRenderer renderer in fader.FadedRenderers)
        {
            Assert.Equal(shader, renderer.Material.Shader);
            Assert.Equal(alpha, renderer.Material.Color.A, 4);
        }
    }

    [Fact]
    public void A_tree_between_the_camera_and_the_target_fades_within_the_authored_time_and_comes_back()
    {
        // The line starts 0.5 m above the target's origin and climbs about 1.25 m per metre, so 1
        // m out it passes at about 1.75 m, through the middle of the crown.
        SightFader between = Fir("Between", TowardsCamera(1f));
        _rig.Run(SceneRig.Frame * 2);
        Assert.True(between.IsBlocking);
        // Two frames are half of the fade, so the opacity has gone half of the way from 1 to 0.3:
        // 1 - 0.7 * 0.5 = 0.65.
        Assert.Equal(1f - ((1f - FadeAlpha) * 0.5f), between.Opacity, 4);
        AssertDrawnAs(between, ShaderKind.Transparent, between.Opacity);

        // Runs just the rest of the fade, so a fade slower than authored would miss the target
        // here.
        _rig.Run(FadeSeconds - (SceneRig.Frame * 2));
        Assert.Equal(FadeAlpha, between.Opacity, 4);
        AssertDrawnAs(between, ShaderKind.Transparent, FadeAlpha);

        // Held on the line it stays at its alpha.
        _rig.Run(1f);
        Assert.Equal(FadeAlpha, between.Opacity, 4);

        // The target runs on past the tree: it turns opaque again in the same time, drawn as authored.
        _target.Transform.Position = new Vector3(0f, 0f, 8f);
        // The camera moves along with the target, and the line now passes high above the tree. One
        // frame is enough to clear the block but not to finish the fade.
        _rig.Run(SceneRig.Frame);
        Assert.False(between.IsBlocking);
        Assert.True(between.Opacity is > FadeAlpha and < 1f);
        _rig.Run(FadeSeconds - SceneRig.Frame);
        // Compared without a tolerance: the fade has to end on exactly 1, and the material has to
        // be Lit again rather than transparent with full alpha.
        Assert.Equal(1f, between.Opacity);
        AssertDrawnAs(between, ShaderKind.Lit, 1f);
    }

    [Fact]
    public void Trees_off_the_sight_line_stay_as_authored()
    {
        // Beside the line, behind the target, and one whose box the line crosses high up where the cone is a thin
        // tip: the line passes 0.9 m from its axis at 2.4 m, inside the box grown by the sight radius.
        Vector3 side = Vector3.Normalize(new Vector3(-_cameraOffset.Z, 0f, _cameraOffset.X));
        float along = (2.4f - 0.5f) / (_cameraOffset.Y / new Vector3(_cameraOffset.X, 0f, _cameraOffset.Z).Length());
        SightFader[] clear =
        [
            Fir("Beside", TowardsCamera(1f) + (side * 2.5f)),
            Fir("Behind", -TowardsCamera(1.8f)),
            Fir("Box Corner", TowardsCamera(along) + (side * 0.9f)),
        ];
        // Lets the faders start before the versions are noted, so that setup work is not mistaken
        // for a later change.
        _rig.Run(SceneRig.Frame);
        // Copies the numbers now, because the query would otherwise be evaluated at the comparison
        // and match itself. Three firs of two parts give six.
        int[] versions = [.. clear.SelectMany(f => f.FadedRenderers).Select(r => r.Material.Version)];
        Assert.Equal(6, versions.Length);

        _rig.Run(1f);

        Assert.All(clear, f => Assert.False(f.IsBlocking, f.GameObject.Name));
        Assert.All(clear, f => Assert.Equal(1f, f.Opacity));
        // Equal versions mean that the materials were not written to at all in that second, which
        // is stricter than ending up with the same look.
        Assert.Equal(versions, clear.SelectMany(f => f.FadedRenderers).Select(r => r.Material.Version));
    }

    [Fact]
    public void Only_a_shown_camera_with_a_clear_sight_fades_and_switching_away_brings_the_tree_back()
    {
        SightFader between = Fir("Between", TowardsCamera(1f));
        _rig.Run(FadeSeconds);
        Assert.Equal(FadeAlpha, between.Opacity, 4);

        // A camera without a clear sight takes over (the castle camera of the intro, a finish camera).
        GameObject overview = _rig.Create("Overview");
        VirtualCamera other = overview.AddComponent<VirtualCamera>();
        // Outranks the play camera. It has the same target and offset and so the same sight line,
        // which leaves the missing ClearSight as the only reason for the tree to return.
        other.Priority = 20;
        other.Follow = _target.Transform;
        other.FollowOffset = _cameraOffset;
        _rig.Run(FadeSeconds);
        Assert.Equal(1f, between.Opacity);

        // Switched off half faded, a tree comes back as authored.
        other.Priority = 0;
        // The play camera takes over again and the fade begins, but one frame leaves it
        // unfinished.
        _rig.Run(SceneRig.Frame);
        Assert.True(between.Opacity < 1f);
        // No frame runs after this, so the authored look must be restored by the deactivation
        // itself.
        between.GameObject.SetActive(false);
        AssertDrawnAs(between, ShaderKind.Lit, 1f);
    }

    [Fact]
    public void A_tree_moved_onto_the_line_after_it_started_fades()
    {
        SightFader moved = Fir("Moved", TowardsCamera(1f) + new Vector3(6f, 0f, 0f));
        // Two frames pass while the tree is 6 m to the side, so whatever the fader works out at
        // its start belongs to the old place.
        _rig.Run(SceneRig.Frame * 2);
        Assert.False(moved.IsBlocking);

        // Moved through its transform alone, with no call to the fader, so the new position has to
        // be noticed within the next frame.
        moved.Transform.Position = TowardsCamera(1f);
        _rig.Run(SceneRig.Frame);
        Assert.True(moved.IsBlocking);
        Assert.True(moved.Opacity < 1f);
    }

    [Fact]
    public void A_material_taken_over_while_faded_is_left_to_its_new_owner()
    {
        SightFader between = Fir("Between", TowardsCamera(1f));
        // One frame starts the fade, so the fader has already changed the crown's material when
        // the test takes it over.
        _rig.Run(SceneRig.Frame);
        Material crown = between.FadedRenderers[1].Material;
        // Stands for game code that starts its own effect on a half-faded tree. The fader must
        // notice that the shader is no longer the one it set and leave it alone when the sight
        // line clears.
        crown.Shader = ShaderKind.Dissolve;
        _target.Transform.Position = new Vector3(0f, 0f, 8f);
        _rig.Run(FadeSeconds);

        Assert.Equal(ShaderKind.Dissolve, crown.Shader);
        // The trunk was not taken over, so it shows that the fader did finish its return for the
        // rest of the tree.
        Assert.Equal(ShaderKind.Lit, between.FadedRenderers[0].Material.Shader);
    }

    [Fact]
    public void Fading_a_forest_allocates_nothing_per_frame()
    {
        // Lays out 15 rows of 20 trees, 3 m apart: x runs from -30 to 27 and z from -20 to 22. The
        // division i / 20 is between integers and gives the row.
        for (int i = 0; i < 300; i++)
        {
            Fir("Tree " + i, new Vector3((i % 20 * 3f) - 30f, 0f, (i / 20 * 3f) - 20f));
        }

        Fir("Between", TowardsCamera(1f));
        // Runs for a second before measuring, so that memory needed once, such as lists growing to
        // the size of the forest, is not counted.
        _rig.Run(1f);

        // The target walks to and fro, so trees keep fading in and out while it is measured.
        long least = long.MaxValue;
        // Takes the lowest of three runs. A single stray allocation spoils one run only, while one
        // made in each frame would show up in all of them.
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 32; f++)
            {
                // The target goes from 0 to 7.5 m in half-metre steps and then jumps back, so each
                // run of 32 frames holds two sweeps.
                _target.Transform.Position = new Vector3(0f, 0f, (f % 16) * 0.5f);
                _rig.Run(SceneRig.Frame);
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Confirms that the 301 faders were registered; without them a result of zero bytes would
        // prove nothing.
        Assert.True(_rig.Scene.GetSystem<SightFading>()!.Faders.Count > 300);
        Assert.Equal(0, least);
    }

    /// <summary>
    /// Sizes are for a unit primitive centred on the origin, and pairs of rows lie just inside and
    /// just outside a surface. For the sphere, height 0.4 and distance 0.45 lie 0.6 from the
    /// centre, beyond the radius of 0.5. The cone narrows upwards, so at height 0.4 its radius is
    /// 0.05: distance 0.04 hits, 0.2 misses, and 0.2 hits again once the line is 0.2 thick.
    /// </summary>
    public static TheoryData<PrimitiveShape, float, float, float, bool> Shapes => new()
    {
        // shape, height of the line, its distance from the axis, capsule radius, hit
        { PrimitiveShape.Box, 0f, 0.45f, 0f, true },
        { PrimitiveShape.Box, 0f, 0.55f, 0f, false },
        { PrimitiveShape.Box, 0f, 0.55f, 0.1f, true },
        { PrimitiveShape.Sphere, 0f, 0.45f, 0f, true },
        { PrimitiveShape.Sphere, 0.4f, 0.45f, 0f, false },
        { PrimitiveShape.Sphere, 0f, 0.55f, 0.1f, true },
        { PrimitiveShape.Cylinder, 0.45f, 0.45f, 0f, true },
        { PrimitiveShape.Cylinder, 0.55f, 0.2f, 0f, false },
        { PrimitiveShape.Capsule, 0f, 0.2f, 0f, true },
        { PrimitiveShape.Capsule, 0f, 0.3f, 0f, false },
        { PrimitiveShape.Cone, -0.4f, 0.4f, 0f, true },
        { PrimitiveShape.Cone, 0.4f, 0.04f, 0f, true },
        { PrimitiveShape.Cone, 0.4f, 0.2f, 0f, false },
        { PrimitiveShape.Cone, 0.4f, 0.2f, 0.2f, true },
        { PrimitiveShape.Cone, 0.6f, 0f, 0f, false },
        { PrimitiveShape.Plane, 0f, 0.3f, 0f, true },
        { PrimitiveShape.Plane, 0.2f, 0.3f, 0.1f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_line_meets_each_primitive_by_its_own_shape(PrimitiveShape shape, float height, float distance, float radius, bool hit)
    {
        // A line along X at the given height and distance in Z from a unit primitive standing at (10, 0, 0), scaled 2.
        Matrix4x4 world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        // The matrix scales first and then moves, so the part grows about its own centre and ends
        // up at x = 10, midway along the line from 0 to 20.
        SightGeometry.Part part = SightGeometry.Part.Of(shape, world);
        Vector3 from = new(0f, height * 2f, distance * 2f);
        Vector3 to = new(20f, height * 2f, distance * 2f);

        // The radius is doubled like the height and distance, since it is given in world units.
        // That keeps the rows of the table valid for the scaled part.
        Assert.Equal(hit, SightGeometry.SegmentHitsPart(part, from, to, radius * 2f));
    }

    [Fact]
    public void The_content_check_refuses_fades_and_sight_lines_out_of_range_at_their_line()
    {
        ContentLoader loader = new ContentLoader(new ComponentRegistry().RegisterAssembly(typeof(SightFader).Assembly));
        RenderContent.Register(loader);
        // The messages quote line numbers counted from the first line of each text, so adding or
        // moving a line here changes the expected list. Fine shows that 0 is accepted for both
        // fields, and Slow has its renderer on a child, so only its time is reported.
        ContentSource files = ContentFixture.Files(
            ("scene.json", """
                { "levels": ["l.json"], "objects": [
                  { "name": "Cam", "components": [{ "type": "VirtualCamera" }, { "type": "ClearSight", "targetHeight": 0.5, "sightRadius": 9 }] },
                  { "name": "Lone", "components": [{ "type": "ClearSight" }] }
                ] }
                """),
            ("l.json", """
                { "name": "L", "children": [
                  { "name": "Fine", "components": [{ "type": "SightFader", "fadeAlpha": 0, "fadeSeconds": 0 }, { "type": "MeshRenderer" }] },
                  { "name": "Pale", "components": [{ "type": "SightFader", "fadeAlpha": 1.5 }, { "type": "MeshRenderer" }] },
                  { "name": "Slow", "components": [{ "type": "SightFader", "fadeSeconds": -1 }], "children": [{ "name": "Leaf", "components": [{ "type": "MeshRenderer" }] }] },
                  { "name": "Bare", "components": [{ "type": "SightFader" }] }
                ] }
                """));

        // The problems are sorted by ordinal text before the comparison, which puts l.json ahead
        // of scene.json and makes the test independent of the order in which the checker finds
        // them. The lists must match exactly, so an additional message fails as well.
        Assert.Equal(
            [
                "l.json:3: L/Pale: SightFader.fadeAlpha: 1.5 is not an opacity; use 0 (invisible) to 1 (never fades)",
                "l.json:4: L/Slow: SightFader.fadeSeconds: -1 s is out of range; a fade takes 0 to 10 s",
                "l.json:5: L/Bare: SightFader: the fader has no mesh renderer on its object or under it, so nothing would fade",
                "scene.json:2: Cam: ClearSight.sightRadius: 9 m is out of range; a sight line is 0 to 5 m in radius",
                "scene.json:3: Lone: ClearSight: a clear sight belongs beside a VirtualCamera, whose follow target it keeps in view",
            ],
            ContentChecker.Check(loader, files).Select(e => e.ToString()).Order(StringComparer.Ordinal));
    }
}
