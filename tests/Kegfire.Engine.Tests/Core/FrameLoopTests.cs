/*
 * Checks the order of phases in a frame, how frame time turns into fixed steps, and that steady
 * play allocates no memory. PhaseSystem and PhaseProbe write to one shared log, so its entries
 * show how system phases and component hooks interleave. The timing tests drive the loop directly
 * with chosen deltas or through the headless host. The allocation tests let a scene settle for 300
 * frames and then measure 60 more through LeastAllocatedOver.
 */
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Timing;

namespace Kegfire.Engine.Tests.Core;

public class FrameLoopTests
{
    private sealed class PhaseSystem(HookLog log) : ISceneSystem
    {
        public void SampleInput() => log.Add("input");

        public void StepPhysics(float fixedDelta) => log.Add("simulate");

        public void Animate(float delta) => log.Add("tweens");

        public void ResolveView(float delta) => log.Add("view");
    }

    private sealed class PhaseProbe : Probe
    {
        protected internal override void OnStart()
        {
            // The base hook writes the Start entry; without this call it would be missing from the
            // expected order.
            base.OnStart();
            StartRoutine(Ticks());
        }

        protected internal override void OnPhysicsStep() => Note("PhysicsStep");

        protected internal override void OnFrame() => Note("Frame");

        protected internal override void OnLateFrame() => Note("LateFrame");

        private IEnumerator<Wait> Ticks()
        {
            while (true)
            {
                // Waits before the first note, so the routine entry appears one frame after Start
                // and not in the same one.
                yield return Wait.NextFrame;
                Note("routine");
            }
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        var world = new TestWorld(scene => scene.Make("P", components: typeof(PhaseProbe)));
        world.Scene.AddSystem(new PhaseSystem(world.Log));
        // Lets P start, and the Take after it drops those entries so that the comparison begins
        // with the calls below.
        world.Loop.RunFrame(0.02f);
        world.Log.Take();
        // P is destroyed before the frame runs, so this call is dropped although its delay is
        // zero: no delayed entry is expected.
        world.Find("P").GetComponent<PhaseProbe>()!.Invoke(() => world.Log.Add("delayed"), 0f);
        world.Scene.Destroy(world.Find("P"));
        // Added between frames, yet Create and Enable are logged at once, ahead of input. Start
        // waits for the frame.
        world.Scene.CreateObject("Q").AddComponent<PhaseProbe>();

        world.Loop.RunFrame(0.02f);

        // Q has no PhysicsStep here because the fixed step comes before its Start. P gets no frame
        // hooks, and its Disable and Teardown come last, after the view.
        Assert.Equal(
        [
            "Q.Create", "Q.Enable",
            "input", "simulate", "Q.Start", "Q.Frame", "tweens", "Q.LateFrame", "view", "P.Disable", "P.Teardown",
        ], world.Log.Take());

        // In the second frame Q has started, so it takes part in the fixed step, and its routine
        // resumes after the frame hooks and before the tweens.
        world.Loop.RunFrame(0.02f);
        Assert.Equal(
            ["input", "Q.PhysicsStep", "simulate", "Q.Frame", "Q.routine", "tweens", "Q.LateFrame", "view"],
            world.Log.Take());
    }

    /// <summary>
    /// Time left over is carried on. At 0.05 against 0.02 the first frame takes 2 steps and keeps
    /// 0.01; the next has 0.06 and takes 3. At 1/60 the first frame falls short of a step, the next
    /// five take one each, and the seventh again has only 1/60. A delta of 0.1 against 0.01 would
    /// need 10 steps and is held to 8. A delta of 0.5 is first cut to 0.1, hence 5 steps.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.02f, 8, new[] { 2, 3, 2, 3 })]
    [InlineData(1f / 60f, 0.02f, 8, new[] { 0, 1, 1, 1, 1, 1, 0 })]
    [InlineData(0.1f, 0.01f, 8, new[] { 8, 8, 8 })]
    [InlineData(0.5f, 0.02f, 8, new[] { 5, 5 })]
    public void Fixed_steps_follow_game_time_and_a_backlog_beyond_the_budget_is_dropped(float delta, float fixedDelta, int budget, int[] expected)
    {
        var world = new TestWorld();
        world.Scene.Time.FixedDeltaTime = fixedDelta;
        world.Loop.MaxFixedStepsPerFrame = budget;
        var steps = new List<int>();
        foreach (int _ in expected)
        {
            world.Loop.RunFrame(delta);
            steps.Add(world.Loop.LastFixedSteps);
        }

        Assert.Equal(expected, steps);
    }

    [Fact]
    public void Frame_deltas_are_clamped_and_game_time_adds_them_up()
    {
        var world = new TestWorld();
        world.Loop.RunFrame(5f);
        world.Loop.RunFrame(-1f);
        world.Loop.RunFrame(float.NaN);
        world.Loop.RunFrame(0.05f);
        // 5 is cut to 0.1, -1 and NaN count as 0, and 0.05 passes unchanged, which adds up to
        // 0.15.
        Assert.Equal(0.15, world.Scene.Time.TimeAsDouble, 1e-6);
        // Frames with a zero delta are counted as well.
        Assert.Equal(4, world.Scene.Time.FrameCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_fixed_step_that_could_never_be_worked_off_is_refused_and_steps_go_on(float fixedDelta)
    {
        var world = new TestWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Scene.Time.FixedDeltaTime = fixedDelta);
        world.Loop.RunFrame(0.1f);
        // The refused value leaves the default of 0.02 in place, so 0.1 seconds still gives 5
        // steps.
        Assert.Equal(5, world.Loop.LastFixedSteps);
    }

    [Fact]
    public void The_headless_host_runs_whole_frames_until_the_game_time_is_reached()
    {
        var world = new TestWorld();
        var frames = 0;
        world.Host.FrameFinished += () => frames++;
        world.Host.RunSeconds(1.0);
        Assert.Equal(60, frames);
        world.Host.RunFrames(3);
        Assert.Equal(63, world.Frame);
        // The second argument limits the number of frames: here the condition is met first and the
        // result is true, while the call further down uses up its 4 frames and returns false.
        Assert.True(world.Host.RunUntil(() => world.Frame >= 70, 100));
        Assert.Equal(70, world.Frame);

        // A slower clock's frames reach the game shortened to the loop's longest delta.
        Assert.False(new HeadlessHost(world.Loop, new FixedFrameClock(0.5f)).RunUntil(() => false, 4));
        // The new host drives the same loop, so its time adds to the 70 frames already run at
        // 1/60; its 0.5 second frames count 0.1 each.
        Assert.Equal((70.0 / 60.0) + (4 * 0.1), world.Scene.Time.TimeAsDouble, 1e-5);
    }

    /// <summary>
    /// Does next to nothing in two frame hooks and a repeating wait, so any allocation measured
    /// comes from the engine calling them.
    /// </summary>
    private sealed class Busy : Component
    {
        private int _frames;

        protected internal override void OnStart() => StartRoutine(Sleep());

        protected internal override void OnFrame() => _frames++;

        protected internal override void OnLateFrame() => _frames--;

        private static IEnumerator<Wait> Sleep()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.05f);
            }
        }
    }

    [Fact]
    public void A_steady_frame_with_hooks_and_waiting_routines_allocates_nothing()
    {
        var world = new TestWorld(scene =>
        {
            for (int i = 0; i < 200; i++)
            {
                scene.Make($"b{i}").Add<Busy>();
            }
        });
        // The warm-up lets hooks start, lists grow and methods compile, costs that come once and
        // would hide the steady figure.
        world.Frames(300);

        Assert.Equal(0, LeastAllocatedOver(() => world.Frames(60)));
    }

    /// <summary>A part with enable and disable hooks that note nothing, so the measurement sees only the engine.</summary>
    private sealed class Limb : Component
    {
        public int Enables { get; private set; }

        protected internal override void OnEnable() => Enables++;

        protected internal override void OnDisable() => Enables--;
    }

    /// <summary>Returns a pooled hierarchy and takes it out again every frame, and collects its parts as a pool does.</summary>
    private sealed class Pooler : Component
    {
        /// <summary>
        /// Kept between frames and only cleared, so its storage is reused once it has grown to fit.
        /// </summary>
        private readonly List<Limb> _found = [];

        [Authored] internal GameObject? item;

        protected internal override void OnFrame()
        {
            // Off and on within one frame runs the disable and enable hooks of the whole
            // hierarchy, which is the costly part of pooling.
            item!.SetActive(false);
            item.SetActive(true);
            _found.Clear();
            item.GetComponentsInChildren(true, _found);
        }
    }

    [Fact]
    public void Toggling_a_pooled_hierarchy_every_frame_and_collecting_its_parts_allocates_nothing()
    {
        var world = new TestWorld(scene =>
        {
            GameObject item = scene.Make("Item", components: typeof(Limb));
            for (int i = 0; i < 4; i++)
            {
                // The inner Make runs first, as an argument, so each Part hangs under an Arm and
                // each Arm under Item. With Item's own that makes 9 limbs on three levels.
                scene.Make($"Part{i}", scene.Make($"Arm{i}", item, components: typeof(Limb)), components: typeof(Limb));
            }

            // Pool is a root of its own; under Item it would switch itself off along with the
            // item.
            scene.Make("Pool").Add<Pooler>().item = item;
        });
        world.Frames(300);

        Assert.Equal(0, LeastAllocatedOver(() => world.Frames(60)));
    }

    /// <summary>
    /// Bytes allocated on this thread by the least allocating of three runs of <paramref name="run"/>. A steady
    /// per-frame allocation shows in every run; the runtime recompiling a hot method on a busy machine shows in one.
    /// </summary>
    private static long LeastAllocatedOver(Action run)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // The counter covers the current thread only, so work on other threads does not add to
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
