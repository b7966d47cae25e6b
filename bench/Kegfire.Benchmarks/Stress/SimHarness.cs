using System.Diagnostics;
using System.Globalization;
using Kegfire.Benchmarks.Diagnostics;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game;
using Kegfire.Game.Flow;

namespace Kegfire.Benchmarks.Stress;

/// <summary>
/// <c>--bench-sim</c>: plays the stress copy headless under the autoplay pilot and prints what a frame costs and
/// where the time goes (the frame loop's phases, the physics step's parts, the registry, the particles), so that the
/// next profile needs no hand-made harness. Options: <c>--scale N</c> (1 to 50, default 1; 0 plays the shipped first
/// level as it is), <c>--frames N</c>
/// measured frames (default 1200), <c>--warmup N</c> frames before measuring (default 600: past the intro, with the
/// player running), <c>--repeat N</c> plays the level N times over, restarting it when a run has ended, and measures
/// only each run's steady play (after the warm-up, until the finish begins; at most <c>--frames</c> frames a run),
/// <c>--finish</c> (with <c>--repeat</c>) measures each run's finish instead, from the frame the board is reached to the
/// frame the level is decided (at most <c>--frames</c> frames a run), and prints the run counters of the finish,
/// <c>--alloc-types</c> names the types the measured frames allocate (from the runtime's allocation ticks),
/// <c>--windows</c> prints each run's measured stretch in seconds of the monotonic clock (to cut a perf profile to it),
/// <c>--army</c> adds 50 chasing swordsmen and 10 shooting archers to the stress copy, <c>--write
/// DIR</c> writes the stress copy as a content folder instead of running it.
/// </summary>
internal static class SimHarness
{
    // Two minutes of game time: the most a run is played on past its measured stretch.
    private const int MaxRunFrames = 7_200;

    public static int Run(string[] args)
    {
        int scale = 1;
        int frames = 1200;
        int warmup = 600;
        string? write = null;
        if (args.Contains("--bones"))
        {
            return RunBones();
        }

        bool army = false;
        bool types = false;
        bool windows = false;
        bool finish = false;
        int runs = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--bench-sim")
            {
                continue;
            }

            if (arg == "--army")
            {
                army = true;
                continue;
            }

            if (arg == "--alloc-types")
            {
                types = true;
                continue;
            }

            if (arg == "--windows")
            {
                windows = true;
                continue;
            }

            if (arg == "--finish")
            {
                finish = true;
                continue;
            }

            string? value = i + 1 < args.Length ? args[++i] : null;
            bool ok = arg switch
            {
                "--scale" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out scale) && scale is >= 0 and <= 50,
                "--frames" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames is >= 1 and <= 1_000_000,
                "--warmup" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out warmup) && warmup is >= 0 and <= 1_000_000,
                "--write" => (write = value) is not null,
                "--repeat" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs is >= 1 and <= 1_000,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"bench-sim: bad option '{arg} {value}' (use --scale 0..50, --frames N, --warmup N, --repeat N, --finish, --army, --alloc-types, --windows, --write DIR)");
                return 2;
            }
        }

        if (finish && runs == 1)
        {
            Console.Error.WriteLine("bench-sim: --finish measures the finish of each run and needs --repeat N");
            return 2;
        }

        string shipped = StressContent.ShippedDirectory();
        if (write is not null)
        {
            StressContent.Write(shipped, scale, write, army);
            Console.WriteLine($"bench-sim: stress copy x{scale} written to {write}");
            return 0;
        }

        ContentLoader loader = GameRegistration.CreateLoader(StressContent.Limits);
        ContentPackage package = scale == 0 ? loader.Read(shipped) : loader.Read(ContentSource.FromFiles(StressContent.Files(shipped, scale, army)));
        if (package.Errors.Count > 0)
        {
            foreach (ContentError e in package.Errors)
            {
                Console.Error.WriteLine($"bench-sim: {e}");
            }

            return 2;
        }

        var scene = new Scene(new MemorySettingsStore(), seed: 1);
        EngineSystems.Install(scene);
        FrameProfile profile = FrameProfile.Install(scene);
        scene.AddSystem(new LaunchOptions { Autoplay = true, Headless = true });
        long loadStart = Stopwatch.GetTimestamp();
        scene.Load(s => loader.Build(s, package));
        double loadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        var loop = new FrameLoop(scene);
        for (int i = 0; i < warmup; i++)
        {
            loop.RunFrame(1f / 60f);
        }

        profile.Reset();
        GameCounters counters = scene.GetSystem<GameCounters>()!;
        long laidBefore = counters.Get("segmentsLaid");
        long burntBefore = counters.Get("segmentsBurnt");
        string[] finishCounters = [Game.Pickups.FinishBoardTile.TilesBoughtCounter, Game.Player.PlayerController.BombsThrownCounter, Game.Props.FinishCastle.CastlePartsRemovedCounter];
        long[] finishBefore = Array.ConvertAll(finishCounters, counters.Get);
        var frameMs = new List<double>(frames * runs);
        int allocatingFrames = 0;
        long mostInAFrame = 0;
        long allocated = 0;
        int[] collections = new int[3];
        using AllocationSampler? sampler = types ? new AllocationSampler() : null;
        var measuredTimes = new List<(DateTime From, DateTime To)>(runs);
        sampler?.Begin();
        for (int run = 0; run < runs; run++)
        {
            if (run > 0)
            {
                // Left out of every total: the end of the last run, the restart and the warm-up of the next.
                profile.Paused = true;
                RestartWhenOver(loop);
                for (int i = 0; i < warmup; i++)
                {
                    loop.RunFrame(1f / 60f);
                }

                profile.Paused = false;
            }

            if (finish)
            {
                // Steady play is played out unmeasured; the finish, from the board to the outcome, is measured.
                profile.Paused = true;
                for (int i = 0; i < MaxRunFrames && InSteadyPlay(); i++)
                {
                    loop.RunFrame(1f / 60f);
                }

                profile.Paused = false;
            }

            // A single run measures `frames` frames; with --repeat each run's steady play ends where its finish begins.
            DateTime from = DateTime.UtcNow;
            long fromTicks = Stopwatch.GetTimestamp();
            int[] gcBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            for (int i = 0; i < frames && (runs == 1 || (finish ? InFinish() : InSteadyPlay())); i++)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                loop.RunFrame(1f / 60f);
                frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                allocated += bytes;
                if (bytes > 0)
                {
                    allocatingFrames++;
                    mostInAFrame = Math.Max(mostInAFrame, bytes);
                }
            }

            measuredTimes.Add((from, DateTime.UtcNow));
            if (windows)
            {
                // Seconds on the monotonic clock that perf's `-k mono` stamps its samples with, so a profile can keep
                // only the samples of the measured frames.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"measured window {run}: {fromTicks / (double)Stopwatch.Frequency:0.000000} {Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency:0.000000}"));
            }
            for (int g = 0; g < 3; g++)
            {
                collections[g] += GC.CollectionCount(g) - gcBefore[g];
            }
        }

        sampler?.End();
        int measured = frameMs.Count;
        if (measured == 0)
        {
            Console.Error.WriteLine($"bench-sim: no frame was measured ({(finish ? "no run reached its finish within two minutes of play" : "no run was in steady play after its warm-up")})");
            return 2;
        }

        double total = frameMs.Sum();
        frameMs.Sort();
        PhysicsSystem? physics = scene.GetSystem<PhysicsSystem>();
        double physicsMs = profile.Milliseconds(profile.Section(FrameProfile.PhysicsHooks)) + profile.Milliseconds(profile.Section(FrameProfile.PhysicsStep));

        var o = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(o, $"{(scale == 0 ? "shipped first level" : $"stress copy x{scale}")}: {StressContent.SegmentsPerScale * scale} pre-laid segments, {scene.ObjectCount} objects, {physics?.BodyCount ?? 0} bodies ({physics?.AwakeBodyCount ?? 0} awake); load {loadMs:0} ms"));
        Console.WriteLine(string.Create(o, $"{measured} {(finish ? "finish " : "")}frames measured in {runs} run{(runs == 1 ? "" : "s")}, each after {warmup}: segments laid {counters.Get("segmentsLaid") - laidBefore}, burnt {counters.Get("segmentsBurnt") - burntBefore}"));
        if (finish)
        {
            Console.WriteLine(string.Join(", ", finishCounters.Select((name, i) => string.Create(o, $"{name} {counters.Get(name) - finishBefore[i]}"))));
        }

        Console.WriteLine(string.Create(o, $"frame ms: p50 {Quantile(frameMs, 0.5):0.0000}  p99 {Quantile(frameMs, 0.99):0.0000}  mean {total / measured:0.0000}; physics share {physicsMs / total:P1}"));
        Console.WriteLine(string.Create(o, $"allocated {allocated / (double)measured:0.0} B/frame ({allocated} B in {allocatingFrames} frames, at most {mostInAFrame} B in one); gc gen0 {collections[0]}, gen1 {collections[1]}, gen2 {collections[2]}"));
        Console.WriteLine("section              ms/frame   share   calls/frame   B/frame");
        foreach (string name in profile.Sections)
        {
            int id = profile.Section(name);
            bool nested = name is FrameProfile.PhysicsPrepare or FrameProfile.PhysicsWorld or FrameProfile.WriteBack or FrameProfile.Triggers or FrameProfile.Particles || id >= 15;
            double ms = profile.Milliseconds(id);
            string bytes = nested ? "" : string.Create(o, $"{profile.Bytes(id) / (double)measured,12:0.0}");
            Console.WriteLine(string.Create(o, $"{(nested ? "  " + name : name),-20} {ms / measured,9:0.00000} {ms / total,7:P1} {profile.Calls(id) / (double)measured,8:0.00}{bytes}"));
        }

        if (sampler is not null)
        {
            Console.WriteLine("types named by the allocation ticks of the measured frames:");
            sampler.Print(Console.Out, 20, at => measuredTimes.Exists(w => at >= w.From && at <= w.To));
        }

        return 0;
    }

    /// <summary>
    /// <c>--bench-sim --bones</c>: the set-up of <see cref="Physics.KinematicBonesBenchmark"/> (50 characters of 10
    /// animated kinematic bones) stepped 1,000 times, with the share of each part of the physics step.
    /// </summary>
    private static int RunBones()
    {
        var bones = new Physics.KinematicBonesBenchmark { Animated = true };
        bones.Setup();
        FrameProfile profile = FrameProfile.Install(bones.Scene);
        for (int i = 0; i < 1000; i++)
        {
            bones.Step();
        }

        double step = 0;
        string[] parts = [FrameProfile.PhysicsPrepare, FrameProfile.PhysicsWorld, FrameProfile.WriteBack, FrameProfile.Triggers];
        foreach (string part in parts)
        {
            step += profile.Milliseconds(profile.Section(part));
        }

        var o = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(o, $"{Physics.KinematicBonesBenchmark.Characters} characters x {Physics.KinematicBonesBenchmark.BonesPerCharacter} animated kinematic bones: {step / 1000:0.0000} ms per step"));
        foreach (string part in parts)
        {
            double ms = profile.Milliseconds(profile.Section(part)) / 1000;
            Console.WriteLine(string.Create(o, $"  {part,-16} {ms:0.00000} ms/step {ms * 1000 / step,7:P1} of the step"));
        }

        bones.Cleanup();
        return 0;
    }

    private static double Quantile(List<double> sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>True while the run is on and its finish has not begun: the game runs and the board is not reached.</summary>
    private static bool InSteadyPlay() =>
        GameManager.Instance is { IsGame: true, Outcome: GameOutcome.Running } game && game.FinishManager is not { IsFinishBoardReached: true };

    /// <summary>True from the frame the finish board is reached until the level is decided.</summary>
    private static bool InFinish() =>
        GameManager.Instance is { Outcome: GameOutcome.Running } game && game.FinishManager is { IsFinishBoardReached: true };

    /// <summary>Plays on until the run has an outcome (at most two minutes of game time), then restarts the level.</summary>
    private static void RestartWhenOver(FrameLoop loop)
    {
        for (int i = 0; i < MaxRunFrames && GameManager.Instance is { Outcome: GameOutcome.Running }; i++)
        {
            loop.RunFrame(1f / 60f);
        }

        GameManager.Instance?.ResetScene();
        loop.RunFrame(1f / 60f);
    }
}
