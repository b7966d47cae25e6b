using System.Diagnostics;
using System.Globalization;
using Kegfire.Benchmarks.Diagnostics;
using Kegfire.Benchmarks.Stress;
using Kegfire.Engine.Content;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game;

namespace Kegfire.Benchmarks.Content;

/// <summary>
/// <c>--bench-restart</c>: restarts a shipped level (as <see cref="RestartBenchmark"/> does) many times and prints
/// where a restart's allocations go: the reload frame's teardown and build, the next frame's start hooks, and the
/// types the runtime's allocation ticks name. Options: <c>--level N</c> (default 0), <c>--count N</c> restarts
/// measured (default 40).
/// </summary>
internal static class RestartHarness
{
    public static int Run(string[] args)
    {
        int level = 0;
        int count = 40;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--bench-restart")
            {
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
                Console.Error.WriteLine($"bench-restart: bad option '{arg} {value}' (use --level N, --count N)");
                return 2;
            }
        }

        ContentLoader loader = GameRegistration.CreateLoader();
        ContentPackage package = loader.Read(StressContent.ShippedDirectory());
        if (package.Errors.Count > 0)
        {
            Console.Error.WriteLine($"bench-restart: {package.Errors[0]}");
            return 2;
        }

        var settings = new MemorySettingsStore();
        settings.SetInt("Level", level);
        Scene scene = EngineSystems.Install(new Scene(settings));
        long buildBytes = 0;
        scene.Load(s =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            loader.Build(s, package);
            buildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        });
        var loop = new FrameLoop(scene);
        for (int i = 0; i < 10; i++)
        {
            loop.RunFrame(1f / 60f);
        }

        // Warm-up restarts: the JIT and the runtime's own first-use allocations stay out of the figures.
        for (int i = 0; i < 5; i++)
        {
            Restart(scene, loop);
        }

        using var sampler = new AllocationSampler();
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
            scene.RequestReload(0);
            loop.RunFrame(1f / 60f);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            DateTime from = DateTime.UtcNow;
            loop.RunFrame(1f / 60f);
            startFrames.Add((from, DateTime.UtcNow));
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            reloadBytes += b1 - b0;
            startBytes += b2 - b1;
        }

        sampler.End();
        Array.Sort(ms);
        int components = 0;
        foreach (GameObject root in scene.RootObjects)
        {
            components += root.GetComponentsInChildren<Component>(includeInactive: true).Count;
        }

        var o = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(o, $"level {level}: {scene.ObjectCount} objects, {components} components; {count} restarts, median {ms[count / 2]:0.0} ms"));
        Console.WriteLine(string.Create(o, $"per restart: {(reloadBytes + startBytes) / (double)count / 1e6:0.000} MB = build {buildBytes / (double)count / 1e6:0.000} MB + teardown and the rest of the reload frame {(reloadBytes - buildBytes) / (double)count / 1e6:0.000} MB + next frame (start hooks) {startBytes / (double)count / 1e6:0.000} MB"));
        sampler.Print(Console.Out, 25);
        bool InStart(DateTime at) => startFrames.Exists(w => at >= w.From && at <= w.To);
        Console.WriteLine("the next frame's (start hooks) share of the ticks:");
        sampler.Print(Console.Out, 15, InStart);
        Console.WriteLine("the reload frame's:");
        sampler.Print(Console.Out, 15, at => !InStart(at));
        return 0;
    }

    private static void Restart(Scene scene, FrameLoop loop)
    {
        scene.RequestReload(0);
        loop.RunFrame(1f / 60f);
        loop.RunFrame(1f / 60f);
    }
}
