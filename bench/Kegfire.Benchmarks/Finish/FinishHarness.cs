/*
 * Runs every level of the shipped package a set number of times and prints, per level, medians for
 * two 60-frame windows. Run reads the options and the content, then calls Play once per run; Play
 * builds a new scene, records one sample per frame in a list and chooses the windows only after
 * the scene is unloaded. Measure reduces a window to a Second, and Median then combines the
 * Seconds of all runs, figure by figure. The scenes are played one after another, because Play
 * reads the game through the static GameManager.Instance.
 */
using System.Diagnostics;
using System.Globalization;
using Kegfire.Benchmarks.Core;
using Kegfire.Benchmarks.Stress;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game;
using Kegfire.Game.Flow;

namespace Kegfire.Benchmarks.Finish;

/// <summary>
/// <c>--bench-finish</c>: plays each shipped level headless under the autoplay pilot (seed 1) to its win, several
/// times, and measures every frame of the finish sequence: the whole frame, the physics part of it (physics-step hooks
/// and the simulation step) and the bytes allocated. It reports the heaviest second of the finish (the 60 frames with
/// the most frame time: castle parts flying, bombs exploding) beside an ordinary second of running on the road in the
/// same run, as medians over the runs of each second's median and worst frame. Options: <c>--runs N</c> (default 7).
/// </summary>
internal static class FinishHarness
{
    /// <summary>
    /// Frames in a measured window: one second of game time at the fixed step of 1/60 s, however
    /// long the frames really took.
    /// </summary>
    private const int Window = 60;

    /// <summary>
    /// Returns 0 after a full report and 2 when the options or the content are rejected, in which
    /// case no level is played.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!HarnessOption.TryCount(args, "bench-finish", "--runs", fallback: 7, min: 1, max: 100, out int runs))
        {
            return 2;
        }

        ContentLoader loader = GameRegistration.CreateLoader();
        ContentPackage package = loader.Read(StressContent.ShippedDirectory());
        if (package.Errors.Count > 0)
        {
            Console.Error.WriteLine($"bench-finish: {package.Errors[0]}");
            return 2;
        }

        var o = CultureInfo.InvariantCulture;
        for (int level = 0; level < package.LevelFiles.Count; level++)
        {
            var heavy = new List<Second>();
            var road = new List<Second>();
            for (int run = 0; run < runs; run++)
            {
                (Second finish, Second running) = Play(loader, package, level);
                heavy.Add(finish);
                road.Add(running);
            }

            Console.WriteLine(string.Create(o, $"level {level}, {runs} runs, medians over the runs:"));
            Print("  heaviest finish second", heavy);
            Print("  running on the road   ", road);
        }

        return 0;

        // Each figure gets its own median, so the numbers on one line may come from different
        // runs.
        void Print(string label, List<Second> seconds) => Console.WriteLine(string.Create(o,
            $"{label}: frame median {Median(seconds, s => s.FrameMedian):0.000} ms, worst {Median(seconds, s => s.FrameWorst):0.000} ms; physics median {Median(seconds, s => s.PhysicsMedian):0.000} ms, worst {Median(seconds, s => s.PhysicsWorst):0.000} ms; {Median(seconds, s => s.BytesPerFrame):0} B/frame; starts {Median(seconds, s => s.StartsAt):0.0} s after the finish trigger"));
    }

    private static (Second Finish, Second Road) Play(ContentLoader loader, ContentPackage package, int level)
    {
        var settings = new MemorySettingsStore();
        // The level reaches the game through the settings store, so it has to be set before the
        // scene loads.
        settings.SetInt(GameManager.LevelKey, level);
        var scene = new Scene(settings, seed: 1);
        EngineSystems.Install(scene);
        FrameProfile profile = FrameProfile.Install(scene);
        scene.AddSystem(new LaunchOptions { Autoplay = true, Headless = true, Seed = 1 });
        scene.Load(s => loader.Build(s, package));
        var loop = new FrameLoop(scene);
        int hooks = profile.Section(FrameProfile.PhysicsHooks);
        int step = profile.Section(FrameProfile.PhysicsStep);
        var frames = new List<(double Frame, double Physics, long Bytes, double Time)>();
        double reachedAt = -1;
        double decidedAt = -1;
        // The limit is 300 s of game time, not of real time; a run that ends in any outcome but
        // Won plays on until then.
        while (scene.Time.TimeAsDouble < 300)
        {
            // The physics share is the difference between two readings of both sections, taken
            // outside the timed span so that reading them doesn't count as frame time.
            double physicsBefore = profile.Milliseconds(hooks) + profile.Milliseconds(step);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            loop.RunFrame(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            frames.Add((ms, profile.Milliseconds(hooks) + profile.Milliseconds(step) - physicsBefore, bytes, scene.Time.TimeAsDouble));
            GameManager? game = GameManager.Instance;
            if (reachedAt < 0 && game?.FinishManager?.IsFinishBoardReached == true)
            {
                reachedAt = scene.Time.TimeAsDouble;
            }

            if (decidedAt < 0 && game?.Outcome == GameOutcome.Won)
            {
                decidedAt = scene.Time.TimeAsDouble;
            }

            // Playing on for 4 s after the win lets the heaviest window lie partly or wholly after
            // the decision.
            if (decidedAt >= 0 && scene.Time.TimeAsDouble > decidedAt + 4)
            {
                break;
            }
        }

        scene.Unload();
        int first = frames.FindIndex(f => f.Time >= reachedAt);
        int heaviest = first;
        double most = -1;
        // Tries every full window from the finish trigger on; on equal sums the earliest stays, as
        // only a larger sum replaces it.
        for (int i = first; i + Window <= frames.Count; i++)
        {
            double sum = 0;
            for (int k = i; k < i + Window; k++)
            {
                sum += frames[k].Frame;
            }

            if (sum > most)
            {
                most = sum;
                heaviest = i;
            }
        }

        // An ordinary second: half way between the end of the intro and the finish trigger.
        int roadStart = frames.FindIndex(f => f.Time >= (7.5 + reachedAt) / 2);
        // With the trigger at 47.5 s, the road window starts at (7.5 + 47.5) / 2 = 27.5 s, and its
        // StartsAt is about -20.
        return (Measure(frames, heaviest, reachedAt), Measure(frames, roadStart, reachedAt));
    }

    /// <summary>
    /// Needs 60 recorded frames from the given index on, or GetRange throws. Frame and physics
    /// times are sorted separately, so the two worst values may belong to different frames.
    /// </summary>
    private static Second Measure(List<(double Frame, double Physics, long Bytes, double Time)> frames, int from, double reachedAt)
    {
        var slice = frames.GetRange(from, Window);
        double[] frame = [.. slice.Select(f => f.Frame).Order()];
        double[] physics = [.. slice.Select(f => f.Physics).Order()];
        return new Second(frame[Window / 2], frame[^1], physics[Window / 2], physics[^1], slice.Average(f => f.Bytes), slice[0].Time - reachedAt);
    }

    /// <summary>
    /// Takes the middle of the sorted values: index 3 of 7 runs, or the upper of the two middle
    /// ones for an even count.
    /// </summary>
    private static double Median(List<Second> seconds, Func<Second, double> pick)
    {
        double[] v = [.. seconds.Select(pick).Order()];
        return v[v.Length / 2];
    }

    private readonly record struct Second(double FrameMedian, double FrameWorst, double PhysicsMedian, double PhysicsWorst, double BytesPerFrame, double StartsAt);
}
