/*
 * Checks what a run leaves behind for tools and people: the JSON run report, the frame-time
 * quantiles and counters that feed it, and the crash report with its one-line pointer. The report
 * test builds a scene with known values, times a few frames with a recorder, has the writer turn
 * both into a file and reads that file back. The other tests drive the recorder, the counters and
 * the crash report directly. Files go under a temporary folder that lives as long as the test
 * instance.
 */
using System.Text.Json;
using Kegfire.App.Running;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Tests;

public sealed class RunReportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row writes to its own
    /// folder and Dispose removes only that one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kegfire-report-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Gives the report a game state the test can set freely. The writer receives only the scene,
    /// so it has to find this component there through IGameReport.
    /// </summary>
    private sealed class FakeFlow : Component, IGameReport
    {
        public int LevelIndex { get; set; }

        public GameOutcome Outcome { get; set; }

        public int Money { get; set; }

        /// <summary>
        /// Null until the run is decided; the report must then show a JSON null and still keep the
        /// key.
        /// </summary>
        public double? OutcomeSeconds { get; set; }
    }

    [Theory]
    [InlineData(GameOutcome.Running, "running")]
    [InlineData(GameOutcome.Won, "won")]
    [InlineData(GameOutcome.Lost, "lost")]
    public void The_report_has_exactly_the_documented_keys_in_order(GameOutcome outcome, string text)
    {
        var scene = new Scene();
        // Must run before the GetSystem call below, which looks the counters up among the scene's
        // systems.
        EngineSystems.Install(scene);
        FakeFlow? flow = null;
        scene.Load(s =>
        {
            GameObject root = s.CreateObject("Levels");
            // Puts the flow under an inactive parent, so the test also proves that the report
            // finds it in an inactive branch.
            root.SetActive(false);
            flow = s.CreateObject("Manager", root.Transform).AddComponent<FakeFlow>();
        });
        flow!.LevelIndex = 2;
        flow.Outcome = outcome;
        flow.Money = 17;
        GameCounters counters = scene.GetSystem<GameCounters>()!;
        // Adding 40 and then the default step of 1 gives the 41 expected below. Declare makes a
        // counter appear with 0, though nothing was added to it.
        counters.Add("segmentsLaid", 40);
        counters.Add("segmentsLaid");
        counters.Declare("segmentsBurnt");
        counters.Add("tilesBought", 2);
        counters.Add("castlePartsRemoved", 9);
        if (outcome != GameOutcome.Running)
        {
            // More decimals than the report keeps: 12.345678 must come back as 12.3457.
            flow.OutcomeSeconds = 12.345678;
        }

        var recorder = new RunRecorder();
        var loop = new FrameLoop(scene);
        // Sets the starting point of the first lap, so it comes right before the loop. Six laps
        // then make 6 frames, and 6 steps of 1/60 s make the 0.1 game seconds.
        recorder.Mark();
        byte[]? kept = null;
        for (int i = 0; i < 6; i++)
        {
            loop.RunFrame(1f / 60f);

            // Two frames that allocate a known amount, one of them with a full collection inside it.
            if (i is 2 or 4)
            {
                kept = new byte[100_000];
            }

            if (i == 4)
            {
                GC.Collect();
            }

            recorder.Lap();
        }

        // Uses the last array after the loop, so the allocations can't be treated as dead code.
        GC.KeepAlive(kept);

        // The "nested" folder doesn't exist yet, so Write has to create it.
        string path = Path.Combine(_folder, "nested", "report.json");
        RunReportWriter.Write(path, scene, recorder);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        JsonElement r = doc.RootElement;
        // Compares whole sequences, so a missing, extra or moved key fails.
        Assert.Equal(
            [
                "version", "revision", "level", "outcome", "outcomeSeconds", "money", "frames", "gameSeconds", "tilesBought",
                "bombsThrown", "castlePartsRemoved", "buildingsBurnt", "counters", "frameMsP50", "frameMsP99",
                "allocatedBytesPerFrame", "allocatedBytesTotal", "gcCollections",
            ],
            r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(Kegfire.Engine.Hosting.GameVersion.Number, r.GetProperty("version").GetString());
        Assert.Equal(Kegfire.Engine.Hosting.GameVersion.Revision, r.GetProperty("revision").GetString());
        Assert.Equal(2, r.GetProperty("level").GetInt32());
        Assert.Equal(text, r.GetProperty("outcome").GetString());
        Assert.Equal(17, r.GetProperty("money").GetInt32());
        Assert.Equal(6, r.GetProperty("frames").GetInt32());
        Assert.Equal(0.1, r.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.Equal(41, r.GetProperty("counters").GetProperty("segmentsLaid").GetInt64());
        Assert.Equal(0, r.GetProperty("counters").GetProperty("segmentsBurnt").GetInt64());
        Assert.Equal(2, r.GetProperty("tilesBought").GetInt64());
        Assert.Equal(0, r.GetProperty("bombsThrown").GetInt64());
        Assert.Equal(9, r.GetProperty("castlePartsRemoved").GetInt64());
        // A counter that has its own top-level key must not be repeated under "counters".
        Assert.False(r.GetProperty("counters").TryGetProperty("tilesBought", out _));
        if (outcome == GameOutcome.Running)
        {
            Assert.Equal(JsonValueKind.Null, r.GetProperty("outcomeSeconds").ValueKind);
        }
        else
        {
            Assert.Equal(12.3457, r.GetProperty("outcomeSeconds").GetDouble());
        }
        Assert.True(r.GetProperty("frameMsP99").GetDouble() >= r.GetProperty("frameMsP50").GetDouble());
        long total = r.GetProperty("allocatedBytesTotal").GetInt64();
        Assert.True(total >= 200_000, $"total {total}");
        // Precision 0 compares both sides rounded to whole bytes, which allows for rounding in the
        // report.
        Assert.Equal(total / 6.0, r.GetProperty("allocatedBytesPerFrame").GetDouble(), 0);
        JsonElement gc = r.GetProperty("gcCollections");
        Assert.Equal(["gen0", "gen1", "gen2"], gc.EnumerateObject().Select(p => p.Name));
        Assert.True(gc.GetProperty("gen2").GetInt32() >= 1);
        // A collection of generation 2 also counts as one of generation 0, so gen0 can't be the
        // smaller.
        Assert.True(gc.GetProperty("gen0").GetInt32() >= gc.GetProperty("gen2").GetInt32());
        Assert.False(File.Exists(path + ".tmp"));
    }

    // The quantiles come from a fixed-size histogram: within 1 % of the exact nearest-rank ones over a spread of
    // costs with rare spikes, and recording a million frames allocates next to nothing (a per-frame buffer grew for ever).
    [Fact]
    public void Quantiles_stay_within_one_percent_in_fixed_memory()
    {
        var recorder = new RunRecorder();
        var exact = new List<double>();
        var random = new Random(7);
        for (int i = 0; i < 200_000; i++)
        {
            // Every 500th cost is a spike of 20 to 50 ms, 0.2 % of the total, so the 0.99 quantile
            // still falls among the ordinary costs below about 3 ms.
            double ms = i % 500 == 0 ? 20 + (random.NextDouble() * 30) : 0.02 + (random.NextDouble() * random.NextDouble() * 3);
            exact.Add(ms);
            recorder.Record(ms);
        }

        exact.Sort();
        foreach (double q in (double[])[0.5, 0.99])
        {
            // Nearest rank, counted from 1: for 0.99 of 200,000 values it is rank 198,000, at
            // index 197,999.
            double truth = exact[(int)Math.Ceiling(q * exact.Count) - 1];
            Assert.InRange(recorder.FrameMsQuantile(q), truth * 0.99, truth * 1.01);
        }

        // Counts this thread only, so tests running in parallel don't disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++)
        {
            recorder.Record(1.5);
        }

        // A buffer of one value a frame would take 4 MB here; the runtime's own bookkeeping (the JIT recompiling the
        // hot loop) may allocate a few kilobytes.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
        Assert.Equal(1_200_000, recorder.Frames);
        // With no frames recorded the quantile is 0, not an error.
        Assert.Equal(0, new RunRecorder().FrameMsQuantile(0.5));
    }

    [Theory]
    [InlineData("segmentsLaid", true)]
    [InlineData("enemiesKilled2", true)]
    [InlineData("SegmentsLaid", false)]
    [InlineData("segments_laid", false)]
    [InlineData("", false)]
    public void Counter_names_must_be_camel_case(string name, bool valid)
    {
        var counters = new GameCounters();
        if (valid)
        {
            counters.Add(name, 2);
            Assert.Equal(2, counters.Get(name));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => counters.Add(name));
            // A refused name must leave no entry behind.
            Assert.Empty(counters.Values);
        }
    }

    [Fact]
    public void A_crash_report_holds_the_exception_and_the_pointer_names_the_file()
    {
        InvalidOperationException error;
        try
        {
            // Really thrown, because an exception that is only constructed has no stack trace to
            // report. The line break in the message tests the pointer below.
            throw new InvalidOperationException("the keg\nrolled away");
        }
        catch (InvalidOperationException ex)
        {
            error = ex;
        }

        string? path = CrashReport.Write(error, ["--level", "2"], _folder);
        Assert.NotNull(path);
        string text = File.ReadAllText(path);
        Assert.Contains("command line: kegfire --level 2", text, StringComparison.Ordinal);
        Assert.Contains("\nversion: " + Kegfire.Engine.Hosting.GameVersion.Full + "\n", text, StringComparison.Ordinal);
        // The throwing method's frame carries what its symbol file needs: module id, method token and IL offset.
        System.Reflection.MethodBase thrower = System.Reflection.MethodBase.GetCurrentMethod()!;
        Assert.Matches(
            $"\n  Kegfire.App.Tests {thrower.Module.ModuleVersionId} 0x{thrower.MetadataToken:X8} IL 0x[0-9A-F]{{4}} {typeof(RunReportTests).FullName}.{thrower.Name}\n",
            text);
        Assert.Contains("System.InvalidOperationException: the keg", text, StringComparison.Ordinal);
        Assert.Contains(nameof(A_crash_report_holds_the_exception_and_the_pointer_names_the_file), text, StringComparison.Ordinal);
        // The pointer stays on one line: the line break in the message becomes a space.
        Assert.Equal($"kegfire: crashed (InvalidOperationException: the keg rolled away); crash report written to {path}", CrashReport.Pointer(error, path));
    }
}
