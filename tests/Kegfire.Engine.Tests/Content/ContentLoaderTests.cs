/*
 * Checks what a scene holds after content has been read, built and rebuilt. Read turns a source
 * into a package, and Build, called inside scene.Load, creates the objects and returns a
 * LoadedContent with the shared and level roots. The delegate given to Load runs again on a
 * reload, so tests that reload capture its result in a local that each build overwrites.
 * RequestReload is followed by a RunFrame before anything is checked. Some tests use the basic
 * fixture folder, whose child order and object counts they rely on; the rest write their JSON
 * inline.
 */
using System.Numerics;
using Kegfire.Engine.Content;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Content;

public class ContentLoaderTests
{
    private static (Scene Scene, LoadedContent Content) LoadBasic() =>
        ContentFixture.Load(ContentSource.FromDirectory(Path.Combine(ContentFixture.FixturesDir, "basic")));

    /// <summary>
    /// Compares one object and its Crate with the fixture, field by field, so a converter that
    /// breaks shows up as a wrong value of its type.
    /// </summary>
    [Fact]
    public void Fixture_folder_builds_every_value_kind()
    {
        (_, LoadedContent content) = LoadBasic();
        GameObject box = content.LevelRoots[0]!.Transform.GetChild(0).GameObject;
        Crate crate = box.GetComponent<Crate>()!;

        Assert.Equal(("Box", "Crate"), (box.Name, box.Tag));
        Assert.Equal(new Vector3(1, 2, 3), box.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), box.Transform.LocalScale);
        // The dot product of two unit quaternions is 1 when they are equal, so the limit allows
        // for rounding. A negated quaternion describes the same rotation but gives -1 and would
        // fail.
        Assert.True(Quaternion.Dot(VectorMath.Euler(0, 90, 0), box.Transform.LocalRotation) > 0.9999f);
        Assert.Equal((2.5f, 7, true, "ammo", CrateMode.Patrol), (crate.weight, crate.count, crate.sealedShut, crate.label, crate.mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(0.5f, 0, -1), (byte)255), (crate.size, crate.offset, crate.level));
        Assert.True(Quaternion.Dot(VectorMath.Euler(0, 180, 0), crate.turn) > 0.9999f);
        // Colour channels are bytes divided by 255, so 128 becomes about 0.502 and not exactly one
        // half.
        Assert.Equal(new ColorF(1f, 128 / 255f, 0f, 128 / 255f), crate.tint);
        Assert.Equal([0.25f, 0.75f], crate.weights);
        Assert.Equal([1, 2, 3], crate.steps);
        Assert.Equal(1.25f, crate.FireSpreadingTime);
    }

    /// <summary>
    /// Runs the same checks on the first build and after two rebuilds, because a rebuild finds its
    /// reference targets in another way than the first build does.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void References_resolve_by_id_by_path_into_templates_and_across_files(int reloads)
    {
        ContentLoader loader = ContentFixture.Loader();
        ContentPackage package = loader.Read(ContentSource.FromDirectory(Path.Combine(ContentFixture.FixturesDir, "basic")));
        var scene = new Scene();
        var loop = new Hosting.FrameLoop(scene);
        LoadedContent? built = null;
        scene.Load(s => built = loader.Build(s, package));

        // A rebuild takes each reference's target from what the first build found for it in its scope: a template's
        // reference must still reach each instance's own copy, and this build's objects.
        for (int i = 0; i < reloads; i++)
        {
            scene.RequestReload();
            loop.RunFrame(1 / 60f);
        }

        // Read only after the loop, so it is the result of the last build; an earlier one would
        // hold objects that the reload has replaced.
        LoadedContent content = built!;
        GameObject level1 = content.LevelRoots[0]!;
        // Level roots start inactive, so a search that skips inactive objects would not find the
        // crate.
        Crate crate = level1.GetComponentInChildren<Crate>(includeInactive: true)!;
        GameObject barrel1 = level1.Transform.GetChild(2).GameObject;
        GameObject barrel2 = level1.Transform.GetChild(3).GameObject;
        Fuse wick1 = barrel1.Transform.GetChild(0).GameObject.GetComponent<Fuse>()!;
        Fuse wick2 = barrel2.Transform.GetChild(0).GameObject.GetComponent<Fuse>()!;

        Assert.Same(content.Find("player"), crate.target);
        Assert.Same(level1.Transform.GetChild(1), crate.anchor);
        Assert.Same(wick1, crate.fuse);
        Assert.Same(barrel2.GetComponent<Fuse>(), crate.burnable);
        Assert.Equal(3, crate.items.Count);
        Assert.Same(crate.GameObject, crate.items[0]);
        Assert.Same(content.SharedRoots[0], crate.items[1]);
        // A list item without a target keeps its place as null, which is why the count above is
        // still three.
        Assert.Null(crate.items[2]);

        // Each instance's internal reference points into its own copy; an override written outside the template
        // resolves where the instance is placed.
        Assert.Same(wick1, barrel1.GetComponent<Fuse>()!.next);
        Assert.Same(wick2, barrel2.GetComponent<Fuse>()!.next);
        // The second barrel's wick points at the first barrel's wick, which a reference resolved
        // inside its own template copy could not reach.
        Assert.Same(wick1, wick2.next);
        // The two instances share a template but differ in fuse length and name, so values set on
        // one must not show up on the other.
        Assert.Equal((2f, 9f), (barrel1.GetComponent<Fuse>()!.fuseLength, barrel2.GetComponent<Fuse>()!.fuseLength));
        Assert.Equal(("Barrel", "Big barrel"), (barrel1.Name, barrel2.Name));
    }

    /// <summary>
    /// Separates existing from being created: objects below an inactive level root are in the
    /// scene, but their components have HasCreated false until the root is activated.
    /// </summary>
    [Fact]
    public void Level_roots_stay_inactive_and_in_order_until_the_game_activates_one()
    {
        (Scene scene, LoadedContent content) = LoadBasic();
        LevelList list = content.SharedRoots[0].GetComponent<LevelList>()!;

        Assert.Equal(["Level 1", "Level 2"], content.LevelRoots.Select(r => r!.Name));
        Assert.All(content.LevelRoots, r => Assert.False(r!.ActiveSelf));
        // The component's own list must hold the same roots in the same order, so an index into
        // one is valid for the other.
        Assert.Equal(content.LevelRoots, list.levels);
        Assert.True(list.HasCreated);
        Crate crate = content.LevelRoots[0]!.GetComponentInChildren<Crate>(includeInactive: true)!;
        Assert.False(crate.HasCreated);
        Assert.False(content.LevelRoots[0]!.Transform.GetChild(1).GameObject.ActiveSelf);
        // The total is 12 before any level has been activated.
        Assert.Equal(2 + 1 + 6 + 3, scene.ObjectCount);

        content.LevelRoots[0]!.SetActive(true);
        // Creation follows within the SetActive call; no frame is run in between.
        Assert.True(crate.HasCreated);
    }

    /// <summary>
    /// Follows overrides through three layers: the Wick template, the Bomb that contains it with
    /// its variant BigBomb, and the level that places BigBomb twice.
    /// </summary>
    [Fact]
    public void Nested_templates_variants_and_deep_overrides()
    {
        // An override key names a component by its id (main) or its type (Fuse), and a slash steps
        // into a child. BigBomb thus raises the inner wick's fuseLength from 1 to 6 without
        // repeating Bomb's children.
        const string templates = """
            {
              "templates": {
                "Wick": { "name": "Wick", "components": [{ "type": "Fuse", "fuseLength": 1 }] },
                "Bomb": {
                  "components": [{ "type": "Fuse", "id": "main", "next": { "ref": "inner" } }],
                  "children": [{ "template": "Wick", "id": "inner" }, { "template": "Wick", "name": "Spare", "active": false }],
                },
                "BigBomb": { "template": "Bomb", "overrides": { "main.fuseLength": 5, "inner/Fuse.fuseLength": 6 } },
              },
            }
            """;
        // Only the first instance has overrides of its own; the second shows what the template
        // gives without them. Spare has no id and is addressed by its name.
        const string level = """
            { "name": "L", "children": [
              { "template": "BigBomb", "id": "big", "overrides": { "inner/Fuse.fuseLength": 7, "Spare/active": true, "Spare/position": [1, 2, 3] } },
              { "template": "BigBomb" },
              { "name": "Probe", "components": [{ "type": "Crate", "fuse": { "ref": "big/inner" }, "target": { "ref": "big/Spare" } }] },
            ] }
            """;
        (_, LoadedContent content) = ContentFixture.Load(ContentFixture.SceneAndLevel("", level, templates));
        GameObject root = content.LevelRoots[0]!;
        GameObject big = root.Transform.GetChild(0).GameObject;
        GameObject plain = root.Transform.GetChild(1).GameObject;
        Crate probe = root.Transform.GetChild(2).GameObject.GetComponent<Crate>()!;

        // No name is written on either template or on the instance, so the object takes the key of
        // the template that was placed, BigBomb and not Bomb.
        Assert.Equal(("BigBomb", 5f), (big.Name, big.GetComponent<Fuse>()!.fuseLength));
        // The outermost override wins: 1 in Wick, 6 in BigBomb, 7 in the level.
        Assert.Equal(7f, big.Transform.GetChild(0).GameObject.GetComponent<Fuse>()!.fuseLength);
        // Without an override in the level the value stays at BigBomb's 6, so the 7 of its sibling
        // has not leaked into the template.
        Assert.Equal(6f, plain.Transform.GetChild(0).GameObject.GetComponent<Fuse>()!.fuseLength);
        Assert.True(big.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), big.Transform.GetChild(1).LocalPosition);
        Assert.False(plain.Transform.GetChild(1).GameObject.ActiveSelf);
        // The reference names an object, and the field receives the Fuse found on it.
        Assert.Same(big.Transform.GetChild(0).GameObject.GetComponent<Fuse>(), probe.fuse);
        // The next reference is written in Bomb, two templates away from the level, and still has
        // to stay inside this instance.
        Assert.Same(plain.Transform.GetChild(0).GameObject.GetComponent<Fuse>(), plain.GetComponent<Fuse>()!.next);
        Assert.Same(big.Transform.GetChild(1).GameObject, probe.target);
    }

    /// <summary>
    /// The template itself defines neither goal nor player. The first is found in the level where
    /// the template is placed, the second among the shared objects of the scene file.
    /// </summary>
    [Fact]
    public void Template_reaches_objects_of_the_file_it_is_placed_in()
    {
        const string templates = """{ "templates": { "Aim": { "components": [{ "type": "Crate", "target": { "ref": "goal" }, "anchor": { "ref": "player" } }] } } }""";
        const string level = """{ "name": "L", "children": [{ "name": "Goal", "id": "goal" }, { "template": "Aim" }] }""";
        (_, LoadedContent content) = ContentFixture.Load(ContentFixture.SceneAndLevel("""{ "name": "P", "id": "player" }""", level, templates));
        Crate crate = content.LevelRoots[0]!.GetComponentInChildren<Crate>(includeInactive: true)!;

        Assert.Same(content.LevelRoots[0]!.Transform.GetChild(0).GameObject, crate.target);
        // The reference again names an object, but this field is filled with its Transform.
        Assert.Same(content.SharedRoots[0].Transform, crate.anchor);
    }

    /// <summary>
    /// The first row gives Value ahead of both limits and the second gives it after them. Both have
    /// to end at 10, 100 and 40, so the written order must not decide the result.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Slider", "Value": 40, "MaxValue": 100, "MinValue": 10 }""")]
    [InlineData("""{ "type": "Slider", "MinValue": 10, "MaxValue": 100, "Value": 40 }""")]
    public void Values_that_depend_on_each_other_load_alike_in_any_field_order(string slider)
    {
        ContentLoader loader = ContentFixture.Loader();
        // Registered before the package is read, because the content below names the type.
        loader.Registry.Register<Kegfire.Engine.UI.Slider>();
        (_, LoadedContent content) = ContentFixture.Load(
            ContentFixture.SceneAndLevel($$"""{ "name": "Bar", "components": [{{slider}}] }""", """{ "name": "L" }"""),
            loader);
        var bar = content.SharedRoots[0].GetComponent<Kegfire.Engine.UI.Slider>()!;

        Assert.Equal((10f, 100f, 40f), (bar.MinValue, bar.MaxValue, bar.Value));
    }

    /// <summary>
    /// The converter is asked for the float field and reads {"half": 3} as 3 / 2 = 1.5. The enabled
    /// key goes to the component itself and is no field of Crate.
    /// </summary>
    [Fact]
    public void Disabled_component_and_extension_converter()
    {
        var loader = ContentFixture.Loader().AddConverter(new DoubledFloatConverter());
        (_, LoadedContent content) = ContentFixture.Load(
            ContentFixture.SceneAndLevel("""{ "components": [{ "type": "Crate", "enabled": false, "weight": { "half": 3 } }] }""", """{ "name": "L" }"""),
            loader);
        Crate crate = content.SharedRoots[0].GetComponent<Crate>()!;

        Assert.False(crate.Enabled);
        Assert.Equal(1.5f, crate.weight);
    }

    // A stop asked for while the scene is built (Ctrl+C during loading) ends the build at its next step, before it
    // was asked or half-way through, and leaves no object of it in the scene.
    [Fact]
    public void A_cancelled_build_stops_and_leaves_nothing_behind()
    {
        ContentLoader loader = ContentFixture.Loader();
        ContentPackage package = loader.Read(ContentSource.FromDirectory(Path.Combine(ContentFixture.FixturesDir, "basic")));
        var whole = new Scene();
        whole.Load(s => loader.Build(s, package));
        // Makes sure that a full build creates more than ten objects, so that finding none after a
        // cancelled build means something.
        Assert.True(whole.ObjectCount > 10);

        using var before = new CancellationTokenSource();
        before.Cancel();
        var scene = new Scene();
        // The token is already cancelled when Build starts, so the exception has to come before
        // any object remains in the scene.
        Assert.Throws<OperationCanceledException>(() => scene.Load(s => loader.Build(s, package, before.Token)));
        Assert.Equal(0, scene.ObjectCount);

        // Cancelled by the first value it converts: after the objects exist, while their values go in.
        using var during = new CancellationTokenSource();
        ContentLoader cancelling = ContentFixture.Loader().AddConverter(new CancellingConverter(during));
        ContentPackage again = cancelling.Read(ContentSource.FromDirectory(Path.Combine(ContentFixture.FixturesDir, "basic")));
        var half = new Scene();
        Assert.Throws<OperationCanceledException>(() => half.Load(s => cancelling.Build(s, again, during.Token)));
        Assert.True(during.IsCancellationRequested);
        // Counts live roots only, since RootObjects may still list objects that are already marked
        // destroyed.
        Assert.Equal(0, half.RootObjects.Count(o => !o.IsDestroyed));
    }

    /// <summary>Cancels <paramref name="source"/> at the first value it is asked about, and converts nothing.</summary>
    private sealed class CancellingConverter(CancellationTokenSource source) : IContentValueConverter
    {
        /// <summary>
        /// Answering false leaves the value to the other converters, so the cancellation is the
        /// only effect. Later calls cancel again, which does nothing.
        /// </summary>
        public bool CanConvert(Type type)
        {
            source.Cancel();
            return false;
        }

        public object? Convert(ContentNode node, Type type, ContentConversion conversion) => null;
    }

    /// <summary>Reads floats written as {"half": x}; shows how an engine type gets its own content form.</summary>
    private sealed class DoubledFloatConverter : IContentValueConverter
    {
        public bool CanConvert(Type type) => type == typeof(float);

        /// <summary>
        /// Accepts only a map with a half entry. With this converter installed a plain number such
        /// as 2.5 is refused for a float and raises a content error that quotes the expected form.
        /// </summary>
        public object? Convert(ContentNode node, Type type, ContentConversion conversion) =>
            node.Kind == ContentNodeKind.Map && node.Get("half") is ContentNode half
                ? (float)ContentConversion.Number(half) / 2f
                : throw ContentConversion.Expected(node, "{\"half\": x}");
    }

    /// <summary>
    /// The package is read once and both builds use that object, so the reload does not go back to
    /// the source.
    /// </summary>
    [Fact]
    public void Reloading_rebuilds_the_same_scene_from_memory()
    {
        ContentLoader loader = ContentFixture.Loader();
        ContentPackage package = loader.Read(ContentSource.FromDirectory(Path.Combine(ContentFixture.FixturesDir, "basic")));
        var scene = new Scene();
        var loop = new Hosting.FrameLoop(scene);
        LoadedContent? content = null;
        scene.Load(s => content = loader.Build(s, package));
        int objects = scene.ObjectCount;
        // Kept in a second local because the reload overwrites content through the delegate.
        LoadedContent first = content!;

        scene.RequestReload();
        loop.RunFrame(1 / 60f);

        Assert.NotSame(first, content);
        Assert.Equal(objects, scene.ObjectCount);
        // One count for the first load and one for the reload.
        Assert.Equal(2, scene.LoadCount);
        Assert.Equal(4, scene.RootObjects.Count);
    }

    /// <summary>
    /// Values may be kept between builds, but arrays, lists and references must not be shared. The
    /// test damages the first build's copies and then looks for the damage in the second.
    /// </summary>
    [Fact]
    public void A_reload_gives_every_build_its_own_arrays_lists_and_references_and_the_same_values()
    {
        ContentLoader loader = ContentFixture.Loader();
        ContentPackage package = loader.Read(ContentFixture.SceneAndLevel(
            """{ "name": "Holder", "components": [{ "type": "Crate", "weight": 2.5, "label": "box", "mode": "Patrol", "offset": [1, 2, 3], "tint": "#FF8000", "weights": [1, 2], "steps": [3], "target": { "ref": "level1/Spot" }, "fuses": [{ "ref": "level1/Spot", "component": "Fuse" }] }] }""",
            """{ "name": "Level 1", "children": [{ "name": "Spot", "components": [{ "type": "Fuse", "fuseLength": 4 }] }] }"""));
        var scene = new Scene();
        var loop = new Hosting.FrameLoop(scene);
        scene.Load(s => loader.Build(s, package));
        Crate first = scene.FindRoot("Holder")!.GetComponent<Crate>()!;

        // What one run does to its copies must not reach the next build.
        first.weights[0] = 99f;
        first.steps.Add(7);
        // The second build must look up the Fuse afresh, so this null may not appear in its list.
        first.fuses[0] = null!;
        scene.RequestReload();
        loop.RunFrame(1 / 60f);

        Crate second = scene.FindRoot("Holder")!.GetComponent<Crate>()!;
        Assert.NotSame(first, second);
        // The 99 written into the first array must be gone, and below it the 7 added to the first
        // list.
        Assert.Equal([1f, 2f], second.weights);
        Assert.Equal([3], second.steps);
        Assert.NotSame(first.weights, second.weights);
        Assert.NotSame(first.steps, second.steps);
        GameObject spot = scene.FindRoot("Level 1")!.Transform.Find("Spot")!.GameObject;
        // Compared with the object found in the present scene, so a reference to the destroyed
        // Spot of the first build would fail.
        Assert.Same(spot, second.target);
        Assert.Same(spot.GetComponent<Fuse>(), second.fuses[0]);
        Assert.Equal(4f, second.fuses[0].fuseLength);
        Assert.Equal((2.5f, "box", CrateMode.Patrol, new Vector3(1f, 2f, 3f)), (second.weight, second.label, second.mode, second.offset));
        Assert.Equal(first.tint, second.tint);
    }

    /// <summary>
    /// Steps through a first build with both levels, a rebuild with level 1 only, one with level 0
    /// only, and one where the choice is out of range.
    /// </summary>
    [Fact]
    public void A_rebuild_creates_only_the_chosen_level_and_references_into_the_others_are_null()
    {
        ContentLoader loader = ContentFixture.Loader();
        int chosen = 1;
        int asked = 0;
        // The callback gets the number of levels and returns the index of the one to build. The
        // counter shows how often it is asked, and the captured variable lets the test change the
        // answer between reloads.
        loader.RebuildLevel = (_, count) =>
        {
            asked++;
            Assert.Equal(2, count);
            return chosen;
        };
        // The first part of a reference such as a/Spot is the level file's name without its
        // extension, not the root's name A. The two fuse lengths, 1 and 2, show which level a Fuse
        // came from.
        ContentPackage package = loader.Read(ContentFixture.Files(
            ("scene.json", """{ "levels": ["a.json", "b.json"], "objects": [{ "name": "Holder", "components": [{ "type": "Crate", "target": { "ref": "a/Spot" }, "fuses": [{ "ref": "a/Spot", "component": "Fuse" }, { "ref": "b/Spot", "component": "Fuse" }] }] }] }"""),
            ("a.json", """{ "name": "A", "children": [{ "name": "Spot", "components": [{ "type": "Fuse", "fuseLength": 1 }] }] }"""),
            ("b.json", """{ "name": "B", "children": [{ "name": "Spot", "components": [{ "type": "Fuse", "fuseLength": 2 }] }] }""")));
        var scene = new Scene();
        var loop = new Hosting.FrameLoop(scene);
        LoadedContent? content = null;
        scene.Load(s => content = loader.Build(s, package));

        // The first build of a package creates every level (the content rules see them all) and asks nothing.
        Assert.Equal(0, asked);
        Assert.Equal(["Holder", "A", "B"], scene.RootObjects.Select(r => r.Name));

        scene.RequestReload();
        loop.RunFrame(1 / 60f);
        Assert.Equal(1, asked);
        Assert.Equal(["Holder", "B"], scene.RootObjects.Select(r => r.Name));
        // A level that is left out keeps its slot as null, so level 1 stays at index 1.
        Assert.Null(content!.LevelRoots[0]);
        Crate crate = scene.FindRoot("Holder")!.GetComponent<Crate>()!;

        // Null, not the earlier build's destroyed objects.
        Assert.Null(crate.target);
        // The list keeps its positions as well: the entry into the missing level is null and the
        // other stays at index 1.
        Assert.Null(crate.fuses[0]);
        Assert.Same(content.LevelRoots[1]!.Transform.Find("Spot")!.GameObject.GetComponent<Fuse>(), crate.fuses[1]);

        // The level left out last time is built again, and found, when it is the one chosen.
        chosen = 0;
        scene.RequestReload();
        loop.RunFrame(1 / 60f);
        // The crate is fetched again after the reload because Holder is a shared root and is
        // rebuilt every time, whichever level was chosen.
        crate = scene.FindRoot("Holder")!.GetComponent<Crate>()!;
        GameObject spot = content.LevelRoots[0]!.Transform.Find("Spot")!.GameObject;
        Assert.Same(spot, crate.target);
        Assert.Equal(1f, crate.fuses[0].fuseLength);
        Assert.Null(crate.fuses[1]);

        // A choice outside the list rebuilds every level.
        chosen = 5;
        scene.RequestReload();
        loop.RunFrame(1 / 60f);
        Assert.Equal(["Holder", "A", "B"], scene.RootObjects.Select(r => r.Name));
        // The entry that was null in the build before is filled again once its level exists.
        Assert.Equal(2f, scene.FindRoot("Holder")!.GetComponent<Crate>()!.fuses[1].fuseLength);
    }

    /// <summary>
    /// Two hundred siblings make the lookup by name work on a long child list. Each Fuse has its
    /// own index as length, so a wrong child would show as a wrong number.
    /// </summary>
    [Fact]
    public void A_path_into_an_object_with_many_children_finds_the_named_one_and_reports_a_repeated_name()
    {
        var children = string.Join(", ", Enumerable.Range(0, 200).Select(i => $$"""{ "name": "S{{i}}", "components": [{ "type": "Fuse", "fuseLength": {{i}} }] }"""));
        (Scene scene, _) = ContentFixture.Load(ContentFixture.SceneAndLevel(
            """{ "name": "Holder", "components": [{ "type": "Crate", "fuse": { "ref": "level1/Row/S150", "component": "Fuse" } }] }""",
            $$"""{ "name": "Level 1", "children": [{ "name": "Row", "children": [{{children}}] }] }"""));
        Assert.Equal(150f, scene.FindRoot("Holder")!.GetComponent<Crate>()!.fuse!.fuseLength);

        // The same 200 children with one more S7 at the end: the path now fits two objects, and
        // that must be reported instead of the first match being taken.
        string[] problems = ContentFixture.Problems(ContentFixture.SceneAndLevel(
            """{ "name": "Holder", "components": [{ "type": "Crate", "fuse": { "ref": "level1/Row/S7", "component": "Fuse" } }] }""",
            $$"""{ "name": "Level 1", "children": [{ "name": "Row", "children": [{{children}}, { "name": "S7" }] }] }"""));
        Assert.Contains(problems, p => p.Contains("'S7' is ambiguous: 2 children", StringComparison.Ordinal));
    }
}
