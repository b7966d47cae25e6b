/*
 * Tests routines and delayed calls frame by frame on the 60 fps test clock. Setup builds a Unit
 * with a Child, gives each a Runner and runs one frame, so work begun right after it starts in
 * frame 1. On an active object, starting a body runs it to its first yield at once, and the later
 * steps run inside world.Frames. Runner.Note stamps each step with its frame, which lets one list
 * show order, timing and missing steps. Smaller components cover work done from a start hook, a
 * disable hook or a body that switches off its own object.
 */
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>A component that runs routines given by the test and notes the frame of each step.</summary>
    private sealed class Runner : Component
    {
        public List<string> Steps { get; } = [];

        public void Note(string step) => Steps.Add($"{step}@{Time.FrameCount}");

        /// <summary>
        /// Notes once before the first wait and once after each, so with no waits the body ends
        /// within its first step.
        /// </summary>
        public IEnumerator<Wait> Waits(string name, params Wait[] waits)
        {
            Note($"{name}0");
            for (int i = 0; i < waits.Length; i++)
            {
                yield return waits[i];
                Note($"{name}{i + 1}");
            }
        }

        public IEnumerator<Wait> Forever(string name)
        {
            try
            {
                while (true)
                {
                    Note(name);
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                // Reached only when the body is disposed, as the loop has no exit of its own. The
                // note therefore shows that stopping cleaned up, and in which frame.
                Note($"{name} ended");
            }
        }
    }

    /// <summary>
    /// The path picks which of the two Runners the test gets; "Unit/Child" gives the one whose
    /// parent can be switched off above it.
    /// </summary>
    private static (TestWorld World, Runner Runner) Setup(string path = "Unit")
    {
        var world = new TestWorld(scene =>
        {
            GameObject unit = scene.Make("Unit");
            scene.Make("Child", unit).Add<Runner>();
            unit.Add<Runner>();
        });
        world.Frames(1);
        return (world, world.Find(path).GetComponent<Runner>()!);
    }

    /// <summary>
    /// The frame counts are the seconds times 60, rounded up, and at least one: 0.02 s is 1.2
    /// frames and takes 2, 0.01 s is 0.6 and takes 1. One sixtieth must stay at 1 in spite of float
    /// rounding, and zero, negative and NaN waits take the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.02f, 2)]
    [InlineData(0.5f, 30)]
    [InlineData(float.NaN, 1)]
    public void A_wait_of_seconds_at_60_fps_ends_in_the_first_frame_that_far_ahead_and_never_in_the_same_frame(float seconds, int frames)
    {
        (TestWorld world, Runner runner) = Setup();
        long start = world.Frame;
        Routine routine = runner.StartRoutine(runner.Waits("w", Wait.ForSeconds(seconds)));

        Assert.Equal([$"w0@{start}"], runner.Steps);
        // The three spare frames let a late resume appear with its wrong frame number instead of
        // just being absent.
        world.Frames(frames + 3);
        Assert.Equal([$"w0@{start}", $"w1@{start + frames}"], runner.Steps);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_wait_started_inside_a_frame_hook_counts_from_that_frame()
    {
        var world = new TestWorld(scene => scene.Make("Unit").Add<Starter>());
        world.Frames(40);
        Starter starter = world.Find("Unit").GetComponent<Starter>()!;
        // Started in the start hook of frame 1: 0.5 s later is frame 31; the next frame wait then ends in frame 32.
        Assert.Equal(["begin@1", "half@31", "next@32"], starter.Steps);
    }

    private sealed class Starter : Component
    {
        public List<string> Steps { get; } = [];

        protected internal override void OnStart() => StartRoutine(Body());

        private IEnumerator<Wait> Body()
        {
            Steps.Add($"begin@{Time.FrameCount}");
            yield return Wait.ForSeconds(0.5f);
            Steps.Add($"half@{Time.FrameCount}");
            yield return Wait.NextFrame;
            Steps.Add($"next@{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_nested_routine_runs_its_first_step_at_once_and_its_parent_resumes_in_the_frame_it_ends()
    {
        (TestWorld world, Runner runner) = Setup();
        IEnumerator<Wait> Parent()
        {
            runner.Note("p0");
            yield return Wait.ForRoutine(runner.Waits("c", Wait.ForSeconds(0.5f), Wait.ForSeconds(0.25f)));
            runner.Note("p1");
            // With no waits the nested body is over after its first step, so the parent must go on
            // in the same frame and not a frame later.
            yield return Wait.ForRoutine(runner.Waits("quick"));
            runner.Note("p2");
            yield return Wait.ForRoutine(runner.Waits("d", Wait.NextFrame));
            runner.Note("p3");
        }

        runner.StartRoutine(Parent());
        world.Frames(60);
        // The waits of 30 and 15 frames add up from frame 1: c1 in 31, c2 in 46. The parent then
        // runs p1, the whole of quick, p2 and the first step of d in frame 46, and only the
        // next-frame wait inside d moves it on to 47.
        Assert.Equal(["p0@1", "c0@1", "c1@31", "c2@46", "p1@46", "quick0@46", "p2@46", "d0@46", "d1@47", "p3@47"], runner.Steps);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_when_it_ends_and_stopping_the_waiter_leaves_it_running()
    {
        (TestWorld world, Runner runner) = Setup();
        Runner other = world.Find("Unit/Child").GetComponent<Runner>()!;
        Routine awaited = other.StartRoutine(other.Waits("o", Wait.ForSeconds(0.1f)));
        Routine stopped = runner.StartRoutine(Waiter("a", awaited));
        runner.StartRoutine(Waiter("b", awaited));
        // Ends only the waiter. The awaited routine belongs to another component and has a second
        // waiter, and both must carry on.
        runner.StopRoutine(stopped);
        world.Frames(10);

        // 0.1 s is 6 frames, so the awaited routine ends in frame 7. The b waiter resumes in that
        // same frame, and a1 never appears.
        Assert.Equal(["o0@1", "o1@7"], other.Steps);
        Assert.Equal(["a0@1", "b0@1", "b1@7"], runner.Steps);

        IEnumerator<Wait> Waiter(string name, Routine target)
        {
            runner.Note($"{name}0");
            yield return Wait.ForRoutine(target);
            runner.Note($"{name}1");
        }
    }

    [Fact]
    public void Deactivating_a_parent_ends_a_child_routine_for_good()
    {
        (TestWorld world, Runner child) = Setup("Unit/Child");
        Routine routine = child.StartRoutine(child.Forever("tick"));
        world.Frames(2);
        world.Find("Unit").SetActive(false);
        Assert.False(routine.IsRunning);
        // Frames pass both while the parent is off and after it is on again, so a tick in either
        // stretch would lengthen the list.
        world.Frames(3);
        world.Find("Unit").SetActive(true);
        world.Frames(3);
        Assert.Equal(["tick@1", "tick@2", "tick@3", "tick ended@3"], child.Steps);
    }

    [Fact]
    public void Destroying_an_object_ends_its_routines_and_drops_its_delayed_calls()
    {
        (TestWorld world, Runner runner) = Setup();
        Routine routine = runner.StartRoutine(runner.Forever("tick"));
        runner.Invoke(() => runner.Note("late"), 0.1f);
        world.Scene.Destroy(world.Find("Unit"));
        world.Frames(10);
        Assert.False(routine.IsRunning);
        // The end note carries frame 1, so the body was cleaned up before another tick. The
        // delayed call was due in frame 7, well within the 10 frames run.
        Assert.Equal(["tick@1", "tick ended@1"], runner.Steps);
    }

    [Fact]
    public void A_handle_stops_one_routine_and_StopAllRoutines_the_rest_even_when_one_waits_for_another()
    {
        (TestWorld world, Runner runner) = Setup();
        Routine a = runner.StartRoutine(runner.Forever("a"));
        Routine b = runner.StartRoutine(runner.Forever("b"));
        IEnumerator<Wait> WaitsForA()
        {
            yield return Wait.ForRoutine(a);
        }

        // This routine waits for one that StopAllRoutines ends in the same call, so it must be
        // ended as well and not be left waiting.
        Routine c = runner.StartRoutine(WaitsForA());
        runner.StopRoutine(b);
        world.Frames(1);
        runner.StopAllRoutines();
        world.Frames(2);

        Assert.False(a.IsRunning || b.IsRunning || c.IsRunning);
        // Stopping by handle cleans up b in frame 1 and leaves a to tick once more in frame 2,
        // where StopAllRoutines ends it.
        Assert.Equal(["a@1", "b@1", "b ended@1", "a@2", "a ended@2"], runner.Steps);
    }

    private sealed class SelfDeactivating : Component
    {
        public int Steps { get; private set; }

        public int Cleanups { get; private set; }

        public IEnumerator<Wait> Body()
        {
            try
            {
                Steps++;
                // Ends the routine while its own step is still executing. The step carries on to
                // the yield below, and C# leaves it unspecified what disposing an iterator does in
                // mid-step, so the cleanup has to be right for this case in particular.
                GameObject.SetActive(false);
                yield return Wait.NextFrame;
                Steps++;
            }
            finally
            {
                Cleanups++;
            }
        }
    }

    [Fact]
    public void A_routine_that_deactivates_its_own_object_stops_after_that_step_and_cleans_up_once()
    {
        var world = new TestWorld(scene => scene.Make("Unit").Add<SelfDeactivating>());
        SelfDeactivating c = world.Find("Unit").GetComponent<SelfDeactivating>()!;
        Routine routine = c.StartRoutine(c.Body());
        // Switching the object on again gives the ended routine a chance to resume wrongly, which
        // would raise Steps to 2.
        world.Find("Unit").SetActive(true);
        world.Frames(3);
        Assert.False(routine.IsRunning);
        Assert.Equal((1, 1), (c.Steps, c.Cleanups));
    }

    [Fact]
    public void A_routine_started_on_an_inactive_object_does_not_run()
    {
        (TestWorld world, Runner runner) = Setup();
        world.Find("Unit").SetActive(false);
        Routine routine = runner.StartRoutine(runner.Forever("tick"));
        // The caller still gets a handle, one that has already ended. The body was not entered, so
        // its finally block adds no note either.
        Assert.False(routine.IsRunning);
        Assert.Empty(runner.Steps);
    }

    [Fact]
    public void Delayed_calls_run_when_due_in_game_time_and_can_be_cancelled()
    {
        (TestWorld world, Runner runner) = Setup();
        // Kept in variables because IsInvoking and CancelInvoke find a call by the delegate it was
        // made with; the call without a variable is cancelled through its handle.
        Action half = () => runner.Note("half");
        Action never = () => runner.Note("never");
        runner.Invoke(half, 0.5f);
        runner.Invoke(() => runner.Note("zero"), 0f);
        runner.Invoke(never, 0.1f);
        DelayedCall cancelled = runner.Invoke(() => runner.Note("cancelled"), 0.1f);
        Assert.True(runner.IsInvoking(half));
        runner.CancelInvoke(never);
        cancelled.Cancel();

        // Delayed calls outlast deactivation, unlike routines, so the two that remain must still
        // run on the inactive object.
        world.Find("Unit").SetActive(false);
        world.Frames(40);

        // A zero delay runs in the next frame, 2, and 0.5 s is 30 frames after frame 1. Either
        // cancelled call would have shown up in frame 7.
        Assert.Equal(["zero@2", "half@31"], runner.Steps);
        Assert.False(runner.IsInvoking(half));
    }

    [Fact]
    public void Calls_without_a_handle_run_when_due_are_dropped_by_CancelInvoke_and_reuse_their_records()
    {
        (TestWorld world, Runner runner) = Setup();
        Action first = () => runner.Note("first");
        Action dropped = () => runner.Note("dropped");
        runner.InvokeUnheld(first, 0.5f);
        runner.InvokeUnheld(dropped, 0.1f);
        runner.CancelInvoke(dropped);
        Assert.True(runner.IsInvoking(first));
        Assert.False(runner.IsInvoking(dropped));

        // The run call's record and the dropped one's serve the next two calls: a reused record must not carry the
        // old operation, time or cancellation with it.
        world.Find("Unit").SetActive(false);
        world.Frames(40);
        Assert.Equal(["first@31"], runner.Steps);
        // Both delegates are created before the measurement starts, so that only what InvokeUnheld
        // itself allocates is counted.
        Action second = () => runner.Note("second");
        Action third = () => runner.Note("third");
        long before = GC.GetAllocatedBytesForCurrentThread();
        runner.InvokeUnheld(second, 0.2f);
        runner.InvokeUnheld(third, 0f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        world.Frames(20);
        // The clock stood at frame 41 when these calls were made: the zero delay runs in 42 and
        // 0.2 s, 12 frames, in 53. They run in order of due time, not in the order they were made.
        Assert.Equal(["first@31", "third@42", "second@53"], runner.Steps);
    }

    /// <summary>Keeps work pending when it goes, as a fading prop might: a routine and a delayed call from its disable hook.</summary>
    private sealed class LateWorker : Component
    {
        /// <summary>
        /// Static, so the test can read it without holding the component. It outlives a test for
        /// the same reason and has to be cleared before use.
        /// </summary>
        public static List<string> Log { get; } = [];

        protected internal override void OnDisable()
        {
            StartRoutine(Note("routine from disable"));
            Invoke(() => Log.Add("call from disable"), 0.1f);
        }

        private static IEnumerator<Wait> Note(string what)
        {
            yield return Wait.ForSeconds(0.1f);
            Log.Add(what);
        }
    }

    [Fact]
    public void Nothing_of_a_reloaded_scene_runs_on_in_the_new_one()
    {
        // The build callback runs again on reload. The flag makes the second build empty, so
        // whatever is noted afterwards comes from the old scene.
        bool first = true;
        Runner? old = null;
        var world = new TestWorld(scene =>
        {
            if (first)
            {
                GameObject unit = scene.Make("Unit");
                old = unit.Add<Runner>();
                unit.Add<LateWorker>();
                first = false;
            }
        });
        world.Frames(1);
        old!.StartRoutine(old.Waits("timed", Wait.ForSeconds(0.5f)));
        old.StartRoutine(old.Waits("outer", Wait.ForRoutine(old.Waits("inner", Wait.ForSeconds(0.5f)))));
        old.StartRoutine(old.Forever("tick"));
        old.Invoke(() => old.Note("call"), 0.5f);
        // Drops the notes the first steps made when the routines were started, leaving only what
        // happens from the reload request on.
        old.Steps.Clear();
        LateWorker.Log.Clear();

        world.Scene.RequestReload();
        world.Frames(60);

        // The old scene still gets its tick in frame 2 before it goes, and the end note follows in
        // that frame. The 60 frames cover the 0.5 s waits and the 0.1 s work begun in the disable
        // hook, none of which may appear.
        Assert.Equal(["tick@2", "tick ended@2"], old.Steps);
        Assert.Empty(LateWorker.Log);
    }
}
