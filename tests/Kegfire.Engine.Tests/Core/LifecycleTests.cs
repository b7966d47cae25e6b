/*
 * Pins down the order in which lifecycle hooks run and what destruction, reloads and reparenting
 * do to objects. Most of the ordering rules sit in a table of named cases: each builds a scene,
 * acts on the world and lists the log lines expected, and one theory runs them all. Probe
 * components write "Object.Hook" to the world's log, and FrameProbe also logs its frame hook,
 * which Probe does not. The remaining tests cover single rules that need direct access to objects,
 * often with small components declared beside them.
 */
using System.Numerics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>A scene, what is done to it (notes written by the act mark its steps) and the hooks expected, in order.</summary>
    private sealed record Case(Action<Scene> Build, Action<TestWorld> Act, string[] Expected);

    /// <summary>
    /// The key is both the lookup key and the test's display name. Expected holds the whole log
    /// from the start or from the last Take, so an extra hook fails a case just as a missing one
    /// does.
    /// </summary>
    private static readonly Dictionary<string, Case> _cases = new()
    {
        ["scene load with an inactive level root activated by a creation hook"] = new(
            scene =>
            {
                GameObject manager = scene.Make("Manager");
                GameObject level = scene.Make("Level", active: false, components: typeof(Probe));
                scene.Make("Enemy", level, components: typeof(FrameProbe));
                // This second level is never activated, so neither it nor its child may appear in
                // the expected log.
                GameObject other = scene.Make("OtherLevel", active: false, components: typeof(Probe));
                scene.Make("Idle", other, components: typeof(Probe));
                // The activator switches the level on inside its own creation hook, so Level and
                // Enemy are created and enabled before "Manager.Create returned". Start hooks
                // follow the order of enabling, which is why Manager, enabled last, also starts
                // last.
                manager.Add<LevelActivator>().level = level;
            },
            world => world.Frames(1),
            [
                "Manager.Create", "Level.Create", "Level.Enable", "Enemy.Create", "Enemy.Enable", "Manager.Create returned",
                "Manager.Enable", "Level.Start", "Enemy.Start", "Manager.Start", "Enemy.Frame",
            ]),

        ["activating a root"] = new(
            scene =>
            {
                GameObject level = scene.Make("Level", active: false, components: typeof(Probe));
                scene.Make("Enemy", level, components: typeof(FrameProbe));
            },
            world =>
            {
                world.Frames(1);
                world.Log.Add("activate");
                // Creation and enable hooks run inside this call, parent before child, and so land
                // before "returned". Start and frame hooks wait for the next frame.
                world.Find("Level").SetActive(true);
                world.Log.Add("returned");
                world.Frames(1);
            },
            ["activate", "Level.Create", "Level.Enable", "Enemy.Create", "Enemy.Enable", "returned", "Level.Start", "Enemy.Start", "Enemy.Frame"]),

        ["cloning an active template"] = new(
            scene =>
            {
                // The inactive holder keeps the template dormant although the template itself is
                // active. The clone gets no parent, so nothing holds it back and its hooks run
                // inside the Clone call.
                GameObject holder = scene.Make("Templates", active: false);
                GameObject template = scene.Make("Crate", holder, components: typeof(Probe));
                scene.Make("Lid", template, components: typeof(FrameProbe));
            },
            world =>
            {
                world.Frames(1);
                world.Log.Add("clone");
                world.Scene.Clone(world.Find("Templates/Crate"), Vector3.One, Quaternion.Identity);
                world.Log.Add("returned");
                world.Frames(1);
            },
            ["clone", "Crate.Create", "Crate.Enable", "Lid.Create", "Lid.Enable", "returned", "Crate.Start", "Lid.Start", "Lid.Frame"]),

        ["cloning an inactive template"] = new(
            scene =>
            {
                GameObject template = scene.Make("Crate", active: false, components: typeof(Probe));
                scene.Make("Lid", template, components: typeof(FrameProbe));
            },
            world =>
            {
                world.Log.Add("clone");
                // The clone takes over the template's inactive state, so the frame that follows
                // logs nothing. The reference is kept because the clone also bears the template's
                // name, which makes a search by name ambiguous.
                GameObject clone = world.Scene.Clone(world.Find("Crate"), Vector3.One, Quaternion.Identity);
                world.Frames(1);
                world.Log.Add("activate");
                clone.SetActive(true);
                world.Frames(1);
            },
            ["clone", "activate", "Crate.Create", "Crate.Enable", "Lid.Create", "Lid.Enable", "Crate.Start", "Lid.Start", "Lid.Frame"]),

        ["deactivating and reactivating"] = new(
            scene => scene.Make("Gun", scene.Make("Unit", components: typeof(Probe)), components: typeof(FrameProbe)),
            world =>
            {
                world.Frames(1);
                // Empties the log, so that the load hooks stay out of the expected list.
                world.Log.Take();
                world.Log.Add("off");
                world.Find("Unit").SetActive(false);
                world.Frames(2);
                world.Log.Add("on");
                // Reactivation brings only enable hooks: creation and start belong to the first
                // activation and do not repeat.
                world.Find("Unit").SetActive(true);
                world.Frames(1);
            },
            ["off", "Unit.Disable", "Gun.Disable", "on", "Unit.Enable", "Gun.Enable", "Gun.Frame"]),

        ["reparenting out of an inactive parent and back"] = new(
            scene =>
            {
                GameObject shelf = scene.Make("Shelf", active: false);
                scene.Make("Crate", shelf, components: typeof(FrameProbe));
                scene.Make("Floor");
            },
            world =>
            {
                world.Frames(1);
                world.Log.Add("to floor");
                // The crate becomes active in the hierarchy for the first time through its new
                // parent, so it gets the full sequence from creation to frame.
                world.Find("Shelf/Crate").Transform.SetParent(world.Find("Floor").Transform);
                world.Frames(1);
                world.Log.Add("to shelf");
                // Going back under an inactive parent only disables the crate. It still exists, so
                // there is no teardown.
                world.Find("Floor/Crate").Transform.SetParent(world.Find("Shelf").Transform);
                world.Frames(1);
            },
            ["to floor", "Crate.Create", "Crate.Enable", "Crate.Start", "Crate.Frame", "to shelf", "Crate.Disable"]),

        ["destroying from a frame hook"] = new(
            scene =>
            {
                GameObject killer = scene.Make("Killer");
                GameObject unit = scene.Make("Unit", components: typeof(Probe));
                scene.Make("Gun", unit, components: typeof(FrameProbe));
                scene.Make("Watcher", components: typeof(FrameProbe));
                // Killer is made first, so its frame hook runs before the others. Its victim
                // counts as dead at once and Gun gets no frame hook, yet the disable and teardown
                // hooks wait until Watcher has had its frame.
                killer.Add<Destroyer>().victim = unit;
            },
            world =>
            {
                world.Frames(1);
                world.Log.Take();
                world.Frames(2);
            },
            [
                "Killer.Frame", "Killer.destroyed Unit, alive False", "Watcher.Frame",
                "Unit.Disable", "Gun.Disable", "Unit.Teardown", "Gun.Teardown",
                "Killer.Frame", "Watcher.Frame",
            ]),

        ["scene reload"] = new(
            scene =>
            {
                scene.Make("Manager", components: typeof(Probe));
                scene.Make("Unit", components: typeof(FrameProbe));
                scene.Make("Level", active: false, components: typeof(Probe));
            },
            world =>
            {
                world.Frames(1);
                world.Log.Take();
                // The request does not act at once: Unit still gets a frame hook before
                // "unloading". All disable hooks then run before the first teardown, and Level,
                // which was never active, gets neither.
                world.Scene.RequestReload();
                world.Log.Add("requested");
                world.Frames(2);
            },
            [
                "requested", "Unit.Frame", "unloading", "Manager.Disable", "Unit.Disable", "Manager.Teardown", "Unit.Teardown",
                "unloaded", "Manager.Create", "Manager.Enable", "Unit.Create", "Unit.Enable", "Manager.Start", "Unit.Start", "Unit.Frame",
            ]),

        ["scene unload when the game quits"] = new(
            scene =>
            {
                scene.Make("Manager", components: typeof(Probe));
                scene.Make("Gun", scene.Make("Unit", components: typeof(FrameProbe)), components: typeof(Probe));
                scene.Make("Level", active: false, components: typeof(Probe));
            },
            world =>
            {
                world.Frames(1);
                world.Log.Take();
                // The unload below must drop this pending request, otherwise the last frame would
                // build the scene again and log creation hooks.
                world.Scene.RequestReload();
                world.Scene.Unload();
                // Noted between the two unloads to show that the first one empties the scene at
                // once, without waiting for a frame.
                world.Log.Add($"roots {world.Scene.RootObjects.Count}, objects {world.Scene.ObjectCount}");
                // Unloading an empty scene runs no component hooks but still announces "unloading"
                // and "unloaded".
                world.Scene.Unload();
                world.Frames(1);
            },
            [
                "unloading", "Manager.Disable", "Unit.Disable", "Gun.Disable", "Manager.Teardown", "Unit.Teardown", "Gun.Teardown",
                "unloaded", "roots 0, objects 0", "unloading", "unloaded",
            ]),
    };

    /// <summary>
    /// Only names are handed to the theory, since the cases hold delegates that a test runner
    /// cannot serialize.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. _cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Hooks_run_in_lifecycle_order(string name)
    {
        Case c = _cases[name];
        // The scene is built and its load hooks are logged here, before the case's own steps run.
        var world = new TestWorld(c.Build);
        c.Act(world);
        Assert.Equal(c.Expected, world.Log.Entries);
    }

    [Fact]
    public void A_destroyed_object_and_its_parts_count_as_absent_at_once()
    {
        var world = new TestWorld(scene => scene.Make("Gun", scene.Make("Unit"), components: typeof(FrameProbe)));
        GameObject unit = world.Find("Unit");
        FrameProbe gun = world.Find("Unit/Gun").GetComponent<FrameProbe>()!;

        // No frame runs between this call and the checks below, so they see the state right after
        // the request. The object's removal from the root list and from the count is checked only
        // after a frame.
        world.Scene.Destroy(unit);

        Assert.False(EngineObject.IsAlive(unit));
        Assert.False(EngineObject.IsAlive(gun));
        Assert.False(EngineObject.IsAlive(gun.Transform));
        Assert.False(gun.GameObject.ActiveInHierarchy);
        Assert.Null(world.Scene.FindRoot("Unit"));
        world.Frames(1);
        Assert.Empty(world.Scene.RootObjects);
        Assert.Equal(0, world.Scene.ObjectCount);
    }

    [Fact]
    public void An_object_moved_or_made_under_a_destroyed_parent_goes_with_it()
    {
        var world = new TestWorld(scene =>
        {
            scene.Make("Wreck", components: typeof(Probe));
            scene.Make("Passenger", components: typeof(FrameProbe));
        });
        world.Frames(1);
        world.Log.Take();
        GameObject wreck = world.Find("Wreck");
        GameObject passenger = world.Find("Passenger");

        world.Scene.Destroy(wreck);
        // Joining a destroyed parent condemns the passenger immediately, and the same holds for an
        // object created there. Late has no components, so it leaves no trace in the log.
        passenger.Transform.SetParent(wreck.Transform);
        GameObject late = world.Scene.CreateObject("Late", wreck.Transform);

        Assert.False(EngineObject.IsAlive(passenger));
        Assert.False(EngineObject.IsAlive(late));
        world.Frames(2);
        Assert.Equal(0, world.Scene.ObjectCount);
        Assert.Empty(world.Scene.RootObjects);
        Assert.Equal(["Wreck.Disable", "Passenger.Disable", "Wreck.Teardown", "Passenger.Teardown"], world.Log.Take());
    }

    /// <summary>Leaves a wreck behind when it is torn down, as a barrel that spawns debris when it goes.</summary>
    private sealed class Spawner : Probe
    {
        /// <summary>
        /// Static because the test has no other handle on an object created in the middle of a
        /// reload.
        /// </summary>
        public static GameObject? Spawned { get; set; }

        protected internal override void OnTeardown()
        {
            // Runs first so that the barrel's teardown is logged ahead of the wreck's creation.
            base.OnTeardown();
            Spawned = Scene.CreateObject("Wreck");
            Spawned.AddComponent<Probe>();
        }
    }

    [Fact]
    public void Objects_made_by_teardown_hooks_during_a_reload_go_with_the_old_scene()
    {
        // The builder runs again for the reloaded scene. The flag makes that second scene empty,
        // so anything left over must come from the old one.
        bool first = true;
        var world = new TestWorld(scene =>
        {
            if (first)
            {
                scene.Make("Barrel").Add<Spawner>();
                first = false;
            }
        });
        world.Frames(1);
        world.Log.Take();

        world.Scene.RequestReload();
        world.Frames(1);

        // The wreck is created and enabled in the middle of the unload, then disabled and torn
        // down before "unloaded". It never lives to a frame, so it gets no start hook.
        Assert.False(EngineObject.IsAlive(Spawner.Spawned));
        Assert.Empty(world.Scene.RootObjects);
        Assert.Equal(0, world.Scene.ObjectCount);
        Assert.Equal(
            ["unloading", "Barrel.Disable", "Barrel.Teardown", "Wreck.Create", "Wreck.Enable", "Wreck.Disable", "Wreck.Teardown", "unloaded"],
            world.Log.Take());
    }

    [Fact]
    public void A_component_can_be_attached_to_one_object_only()
    {
        var world = new TestWorld();
        GameObject inactive = world.Scene.CreateObject("a");
        inactive.SetActive(false);
        var probe = new Probe();
        inactive.AddComponent(probe);
        Assert.Throws<InvalidOperationException>(() => world.Scene.CreateObject("b").AddComponent(probe));
        // The refused attachment must leave the component with its first owner.
        Assert.Same(inactive, probe.GameObject);
    }

    [Fact]
    public void The_component_list_stays_live_and_in_order_through_additions_and_a_removal()
    {
        var world = new TestWorld();
        GameObject obj = world.Scene.CreateObject("a");
        // Fetched once, before anything is added. The later checks read this same reference, so a
        // list that was only a snapshot would stay empty and fail them.
        IReadOnlyList<Component> components = obj.Components;
        Assert.Empty(components);
        var first = obj.AddComponent<Probe>();
        var second = obj.AddComponent<FrameProbe>();
        var third = obj.AddComponent<Probe>();
        Assert.Equal(new Component[] { first, second, third }, components);

        // A destroyed component leaves at the end of the frame; the others keep their order, seen by the same list.
        world.Scene.Destroy(second);
        world.Frames(1);
        Assert.Equal(new Component[] { first, third }, components);
        Assert.Same(third, components[1]);
        // Index 2 was valid before the removal; the list now ends at index 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => components[2]);
        Assert.Null(obj.GetComponent<FrameProbe>());
    }

    private class Base : Component
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnFrame() => Calls.Add("base");
    }

    private sealed class Derived : Base
    {
        /// <summary>
        /// Does not call the base hook, so a "base" entry in its list would mean that the engine
        /// had run both.
        /// </summary>
        protected internal override void OnFrame() => Calls.Add("derived");
    }

    /// <summary>
    /// Declares no hook of its own, to check that one inherited from a base type is still found and
    /// run.
    /// </summary>
    private sealed class Inherits : Base
    {
    }

    [Fact]
    public void A_frame_hook_declared_by_a_derived_type_replaces_the_base_one_and_an_inherited_one_still_runs()
    {
        var world = new TestWorld();
        Derived derived = world.Scene.CreateObject("a").AddComponent<Derived>();
        Inherits inherits = world.Scene.CreateObject("b").AddComponent<Inherits>();
        world.Frames(2);
        Assert.Equal(["derived", "derived"], derived.Calls);
        Assert.Equal(["base", "base"], inherits.Calls);
    }

    /// <summary>
    /// Records both hooks in one list and tells them apart by sign: positive for a physics step,
    /// negative for a frame.
    /// </summary>
    private sealed class Stepper : Component
    {
        public List<float> Deltas { get; } = [];

        protected internal override void OnPhysicsStep() => Deltas.Add(Time.DeltaTime);

        protected internal override void OnFrame() => Deltas.Add(-Time.DeltaTime);
    }

    [Fact]
    public void Physics_step_hooks_see_the_fixed_step_as_delta_time_and_run_only_after_the_start_hook()
    {
        var world = new TestWorld();
        Stepper stepper = world.Scene.CreateObject("s").AddComponent<Stepper>();
        world.Scene.Time.FixedDeltaTime = 0.01f;
        world.Frames(3);

        // Frame hooks note minus their delta; physics steps note plus theirs.
        Assert.True(stepper.Deltas[0] < 0f, "a physics step ran before the start hook");
        Assert.All(stepper.Deltas, d => Assert.Equal(d > 0f ? 0.01f : -1f / 60f, d, 1e-6f));
        Assert.Equal(3, stepper.Deltas.Count(d => d < 0f));
        // The two frames after the first last 2/60 s, which holds 3.33 steps of 0.01 s. Three
        // steps are therefore expected, with one either way for the remainder carried between
        // frames.
        Assert.InRange(stepper.Deltas.Count(d => d > 0f), 2, 4);
    }

    private sealed class Toggler : Probe
    {
        protected internal override void OnCreate()
        {
            base.OnCreate();
            // Runs between creation and enabling, so the object is already inactive when its
            // enable hook would be due.
            GameObject.SetActive(false);
        }
    }

    [Fact]
    public void A_creation_hook_that_deactivates_its_own_object_defers_the_enable_and_start_hooks_to_its_next_activation()
    {
        var world = new TestWorld(scene => scene.Make("Door", components: typeof(Toggler)));
        world.Frames(1);
        // No disable hook is logged either, because the component was never enabled.
        Assert.Equal(["Door.Create"], world.Log.Take());
        world.Find("Door").SetActive(true);
        world.Frames(1);
        // Creation does not repeat: the second activation continues where the first was cut short.
        Assert.Equal(["Door.Enable", "Door.Start"], world.Log.Take());
    }

    [Fact]
    public void Disabling_a_component_stops_its_frame_hook_and_enabling_it_before_its_start_still_starts_it_once()
    {
        var world = new TestWorld(scene => scene.Make("Unit", components: typeof(FrameProbe)));
        FrameProbe probe = world.Find("Unit").GetComponent<FrameProbe>()!;
        // The component was created and enabled while the scene loaded, but no frame has run, so
        // its start hook is still due.
        probe.Enabled = false;
        world.Frames(1);
        probe.Enabled = true;
        world.Frames(1);
        // The frame spent disabled adds nothing. The start hook runs once, in the first frame
        // after enabling, and the frame hook follows in that same frame.
        Assert.Equal(["Unit.Create", "Unit.Enable", "Unit.Disable", "Unit.Enable", "Unit.Start", "Unit.Frame"], world.Log.Take());
    }
}
