using System.Diagnostics;
using System.Globalization;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game;

namespace Kegfire.Benchmarks.Stress;

/// <summary>
/// <c>--bench-sim</c>: plays the stress copy headless under the autoplay pilot and prints what a frame costs and
/// where the time goes (the frame loop's phases, the physics step's parts, the registry, the particles), so that the
/// next profile needs no hand-made harness. Options: <c>--scale N</c> (1 to 50, default 1; 0 plays the shipped first
/// level as it is), <c>--frames N</c>
/// measured frames (default 1200), <c>--warmup N</c> frames before measuring (default 600: past the intro, with the
/// player running), <c>--army</c> adds 50 chasing swordsmen and 10 shooting archers to the stress copy, <c>--write
/// DIR</c> writes the stress copy as a content folder instead of running it.
/// </summary>
internal static class SimHarness
{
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

            string? value = i + 1 < args.Length ? args[++i] : null;
            bool ok = arg switch
            {
                "--scale" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out scale) && scale is >= 0 and <= 50,
                "--frames" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames is >= 1 and <= 1_000_000,
                "--warmup" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out warmup) && warmup is >= 0 and <= 1_000_000,
                "--write" => (write = value) is not null,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"bench-sim: bad option '{arg} {value}' (use --scale 0..50, --frames N, --warmup N, --army, --write DIR)");
                return 2;
            }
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
        var frameMs = new double[frames];
        int allocatingFrames = 0;
        long mostInAFrame = 0;
        int[] gcBefore = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            loop.RunFrame(1f / 60f);
            frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (bytes > 0)
            {
                allocatingFrames++;
                mostInAFrame = Math.Max(mostInAFrame, bytes);
            }

        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double total = frameMs.Sum();
        Array.Sort(frameMs);
        PhysicsSystem? physics = scene.GetSystem<PhysicsSystem>();
        double physicsMs = profile.Milliseconds(profile.Section(FrameProfile.PhysicsHooks)) + profile.Milliseconds(profile.Section(FrameProfile.PhysicsStep));

        var o = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(o, $"{(scale == 0 ? "shipped first level" : $"stress copy x{scale}")}: {StressContent.SegmentsPerScale * scale} pre-laid segments, {scene.ObjectCount} objects, {physics?.BodyCount ?? 0} bodies ({physics?.AwakeBodyCount ?? 0} awake); load {loadMs:0} ms"));
        Console.WriteLine(string.Create(o, $"{frames} frames measured after {warmup}: segments laid {counters.Get("segmentsLaid") - laidBefore}, burnt {counters.Get("segmentsBurnt") - burntBefore}"));
        Console.WriteLine(string.Create(o, $"frame ms: p50 {Quantile(frameMs, 0.5):0.0000}  p99 {Quantile(frameMs, 0.99):0.0000}  mean {total / frames:0.0000}; physics share {physicsMs / total:P1}"));
        Console.WriteLine(string.Create(o, $"allocated {allocated / (double)frames:0.0} B/frame ({allocated} B in {allocatingFrames} frames, at most {mostInAFrame} B in one); gc gen0 {GC.CollectionCount(0) - gcBefore[0]}, gen1 {GC.CollectionCount(1) - gcBefore[1]}, gen2 {GC.CollectionCount(2) - gcBefore[2]}"));
        Console.WriteLine("section              ms/frame   share   calls/frame");
        foreach (string name in profile.Sections)
        {
            int id = profile.Section(name);
            bool nested = name is FrameProfile.PhysicsPrepare or FrameProfile.PhysicsWorld or FrameProfile.WriteBack or FrameProfile.Triggers or FrameProfile.Particles || id >= 15;
            double ms = profile.Milliseconds(id);
            Console.WriteLine(string.Create(o, $"{(nested ? "  " + name : name),-20} {ms / frames,9:0.00000} {ms / total,7:P1} {profile.Calls(id) / (double)frames,8:0.00}"));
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

    private static double Quantile(double[] sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
