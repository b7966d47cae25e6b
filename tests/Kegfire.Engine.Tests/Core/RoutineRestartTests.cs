/*
 * Tests what RestartRoutine does with a routine that was only prepared, has finished or was
 * stopped midway. Each test builds a one-object world through Setup, which runs one frame, and
 * then drives it with world.Frames. The bodies note each step with its frame number on a Runner,
 * so the assertions compare whole step lists. Rewindable supports Reset and can be replayed, while
 * a C# iterator method serves as the body that cannot.
 */
using System.Collections;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

public class RoutineRestartTests
{
    private sealed class Runner : Component
    {
        public List<string> Steps { get; } = [];

        public void Note(string step) => Steps.Add($"{step}@{Time.FrameCount}");
    }

    /// <summary>A body that can be rewound: notes each step on its runner and waits the given seconds in between.</summary>
    private sealed class Rewindable(Runner runner, params float[] waits) : IEnumerator<Wait>
    {
        /// <summary>
        /// Starts one before the first step because MoveNext increments before it notes, so the
        /// first call notes s0.
        /// </summary>
        private int _step = -1;

        public Wait Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            _step++;
            runner.Note($"s{_step}");
            // The note comes before this check, so n waits give n + 1 notes: with two waits the
            // third call notes s2 and then ends the body.
            if (_step >= waits.Length)
            {
                return false;
            }

            Current = Wait.ForSeconds(waits[_step]);
            return true;
        }

        /// <summary>
        /// Without this a replay after two waits would note s3 and end at once, as _step would
        /// still be 2.
        /// </summary>
        public void Reset() => _step = -1;

        public void Dispose()
        {
        }
    }

    private static (TestWorld World, Runner Runner) Setup()
    {
        var world = new TestWorld(scene => scene.Make("Unit").Add<Runner>());
        world.Frames(1);
        return (world, world.Find("Unit").GetComponent<Runner>()!);
    }

    [Fact]
    public void A_prepared_routine_runs_only_when_restarted_and_each_restart_replays_it_on_the_same_handle()
    {
        (TestWorld world, Runner runner) = Setup();
        Routine routine = runner.PrepareRoutine(new Rewindable(runner, 0.05f, 0f));
        world.Frames(5);
        Assert.False(routine.IsRunning);
        Assert.Empty(runner.Steps);

        for (int run = 0; run < 2; run++)
        {
            runner.Steps.Clear();
            long start = world.Frame;
            Assert.Same(routine, runner.RestartRoutine(routine));
            Assert.True(routine.IsRunning);
            // The refused restart must leave the current run alone: the list below still holds a
            // single s0 and the later steps keep their frames.
            Assert.Throws<InvalidOperationException>(() => runner.RestartRoutine(routine));
            world.Frames(10);
            // 0.05 s is 3 frames at 60 fps and a zero wait still takes one, so s2 comes at start +
            // 4.
            Assert.Equal([$"s0@{start}", $"s1@{start + 3}", $"s2@{start + 4}"], runner.Steps);
            Assert.False(routine.IsRunning);
        }

        Runner other = world.Scene.CreateObject("Other").AddComponent<Runner>();
        // The routine has ended by now, so this refusal is about the other component and not about
        // a run in progress.
        Assert.Throws<ArgumentException>(() => other.RestartRoutine(routine));
    }

    [Fact]
    public void A_prepared_yield_routine_runs_once_from_where_it_was_made_and_a_second_run_asks_for_a_rewind()
    {
        (TestWorld world, Runner runner) = Setup();
        IEnumerator<Wait> Steps()
        {
            runner.Note("a");
            yield return Wait.ForSeconds(0.05f);
            runner.Note("b");
        }

        // A compiler-made body cannot rewind: its first run must take it as it is.
        Routine routine = runner.PrepareRoutine(Steps());
        long start = world.Frame;
        Assert.Same(routine, runner.RestartRoutine(routine));
        world.Frames(10);
        Assert.Equal([$"a@{start}", $"b@{start + 3}"], runner.Steps);
        Assert.False(routine.IsRunning);
        // Reset on a C# iterator throws NotSupportedException, and the restart lets that reach the
        // caller.
        Assert.Throws<NotSupportedException>(() => runner.RestartRoutine(routine));
    }

    [Fact]
    public void A_routine_ended_mid_wait_and_restarted_keeps_one_wait_in_the_scheduler_and_ends_with_its_object()
    {
        (TestWorld world, Runner runner) = Setup();
        Routine routine = runner.StartRoutine(new Rewindable(runner, 1f));
        Routine companion = runner.StartRoutine(new Rewindable(runner, 1f));

        // Each restart comes while the old run's wait is still listed; that entry must neither resume the new run
        // nor pile up with the next ones.
        for (int i = 0; i < 5; i++)
        {
            runner.StopRoutine(routine);
            routine = runner.RestartRoutine(routine);
            world.Frames(1);
            Assert.Equal(2, world.Scene.Routines.WaitingCount);
        }

        // The companion was started 5 frames before the last restart; each waits its full second.
        runner.Steps.Clear();
        // Setup leaves frame 1, so the restarts fall in frames 1 to 5 and start is 6. The
        // companion is due in frame 61 (start + 55), the last restart in frame 65 (start + 59).
        long start = world.Frame;
        world.Frames(60);
        Assert.Equal([$"s1@{start + 55}", $"s1@{start + 59}"], runner.Steps);

        // Deactivation ends every routine of the component, restarted ones included.
        routine = runner.RestartRoutine(routine);
        companion = runner.RestartRoutine(companion);
        runner.GameObject.SetActive(false);
        Assert.False(routine.IsRunning);
        Assert.False(companion.IsRunning);
        runner.GameObject.SetActive(true);
        runner.Steps.Clear();
        // The one-second waits would be due after 60 frames, so 70 are enough to show a run that
        // came back with the object.
        world.Frames(70);
        Assert.Empty(runner.Steps);
    }
}
