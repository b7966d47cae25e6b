using System.Diagnostics;
using System.Globalization;
using Kegfire.Benchmarks.Diagnostics;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Content;

/// <summary>
/// <c>--bench-restart</c>: restarts a shipped level (as <see cref="RestartBenchmark"/> does) many times and prints
/// where a restart's allocations go: the reload frame's teardown and build, the next frame's start hooks, and the
/// types the runtime's allocation ticks name. Options: <c>--level N</c> (default 0; from 10 up the stress copy at
/// scale <c>N - 9</c>, as in the benchmark), <c>--count N</c> restarts measured (default 40), <c>--new-world</c> (a new
/// physics world at each reload instead of the emptied one kept).
/// </summary>
internal static class RestartHarness
{
    public static int Run(string[] args)
    {
        int level = 0;
        int count = 40;
        bool newWorld = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--bench-restart")
            {
                continue;
            }

            if (arg is "--new-world")
            {
                newWorld = true;
                continue;
            }

            string? value = i + 1 < args.Length ? args[++i] : null;
            bool ok = arg switch
            {
                "--level" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level is >= 0 and <= 1_000,
                "--count" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count is >= 1 and <= 100_000,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"bench-restart: bad option '{arg} {value}' (use --level N, --count N, --new-world)");
                return 2;
            }
        }

        (ContentLoader loader, ContentPackage package) = RestartScene.ReadContent(level);
        if (package.Errors.Count > 0)
        {
            Console.Error.WriteLine($"bench-restart: {package.Errors[0]}");
            return 2;
        }

        long buildBytes = 0;
        RestartScene restart = RestartScene.Open(
            s =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                loader.Build(s, package);
                buildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            },
            level);
        restart.Scene.GetSystem<PhysicsSystem>()!.KeepWorldOnReload = !newWorld;

        // Warm-up restarts: the JIT and the runtime's own first-use allocations stay out of the figures.
        for (int i = 0; i < 5; i++)
        {
            restart.Restart();
        }

        FrameProfile profile = FrameProfile.Install(restart.Scene);
        using var sampler = new AllocationSampler();
        profile.Reset();
        sampler.Begin();
        buildBytes = 0;
        long reloadBytes = 0;
        long startBytes = 0;
        var ms = new double[count];
        var startFrames = new List<(DateTime From, DateTime To)>(count);
        for (int i = 0; i < count; i++)
        {
            long t = Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            restart.ReloadFrame();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            DateTime from = DateTime.UtcNow;
            restart.StartFrame();
            startFrames.Add((from, DateTime.UtcNow));
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            reloadBytes += b1 - b0;
            startBytes += b2 - b1;
        }

        sampler.End();
        Array.Sort(ms);
        int components = 0;
        foreach (GameObject root in restart.Scene.RootObjects)
        {
            components += root.GetComponentsInChildren<Component>(includeInactive: true).Count;
        }

        var o = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(o, $"level {level}: {restart.Scene.ObjectCount} objects, {components} components; {count} restarts, median {ms[count / 2]:0.0} ms"));
        Console.WriteLine(string.Create(o, $"per restart: {(reloadBytes + startBytes) / (double)count / 1e6:0.000} MB = build {buildBytes / (double)count / 1e6:0.000} MB + teardown and the rest of the reload frame {(reloadBytes - buildBytes) / (double)count / 1e6:0.000} MB + next frame (start hooks) {startBytes / (double)count / 1e6:0.000} MB"));
        // The old scene's steps in the reload frame allocate nothing once warm: the physics step's bytes are the new
        // scene's first step, which makes a body for every collider.
        double starts = profile.Bytes(profile.Section(FrameProfile.Starts)) / (double)count / 1e6;
        double physics = profile.Bytes(profile.Section(FrameProfile.PhysicsStep)) / (double)count / 1e6;
        Console.WriteLine(string.Create(o, $"next frame: start hooks {starts:0.000} MB (pools filled, grids warmed) + first physics step {physics:0.000} MB (the new scene's bodies)"));
        sampler.Print(Console.Out, 25);
        bool InStart(DateTime at) => startFrames.Exists(w => at >= w.From && at <= w.To);
        Console.WriteLine("the next frame's (start hooks) share of the ticks:");
        sampler.Print(Console.Out, 15, InStart);
        Console.WriteLine("the reload frame's:");
        sampler.Print(Console.Out, 15, at => !InStart(at));
        return 0;
    }
}
