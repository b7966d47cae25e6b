using System.Text.Json;
using System.Text.RegularExpressions;
using Kegfire.App.CommandLine;
using Kegfire.App.Replays;
using Kegfire.Engine.Hosting;

namespace Kegfire.App.Tests.Replays;

/// <summary>The shipped game recorded and replayed through the real command line, inside the test process.</summary>
[Collection(InProcessGameGroup.Name)]
public sealed partial class ReplayRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kegfire-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string name) => Path.Combine(_folder, name);

    private (int Code, string Err) Run(AppHooks? hooks, params string[] args)
    {
        var errors = new StringWriter();
        int code = AppEntry.Run([.. args, "--settings-dir", At("settings")], new StringWriter(), errors, hooks);
        return (code, errors.ToString());
    }

    private (int Code, string Err) Run(params string[] args) => Run(null, args);

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // The run report but for the figures measured on the machine (frame times, allocations, collections).
    internal static string ReportWithoutTimes(string file)
    {
        string[] measured = ["frameMsP50", "frameMsP99", "allocatedBytesPerFrame", "allocatedBytesTotal", "gcCollections"];
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        return string.Join(",", doc.RootElement.EnumerateObject()
            .Where(p => !measured.Contains(p.Name))
            .Select(p => $"{p.Name}={p.Value.GetRawText()}"));
    }

    // Twenty-five seconds of the second level under the pilot, recorded; played back headless it gives the same
    // pose of every object in every frame and the same report, and a shorter playback is the same run cut short.
    [Fact]
    public void A_recorded_run_replays_to_the_same_trace_and_report()
    {
        (int code, string err) = Run("--headless", "--autoplay", "--level", "1", "--seed", "9", "--frames", "1500",
            "--record", At("run.kfreplay"), "--trace", At("a.txt"), "--report", At("a.json"));
        Assert.True(code == ExitCodes.Ok, err);

        (code, err) = Run("--replay", At("run.kfreplay"), "--headless", "--trace", At("b.txt"), "--report", At("b.json"));
        Assert.True(code == ExitCodes.Ok, err);
        Assert.Equal("", err);
        Assert.Equal(File.ReadAllBytes(At("a.txt")), File.ReadAllBytes(At("b.txt")));
        Assert.Equal(ReportWithoutTimes(At("a.json")), ReportWithoutTimes(At("b.json")));
        Assert.Contains("level=1", ReportWithoutTimes(At("b.json")), StringComparison.Ordinal);

        (code, err) = Run("--replay", At("run.kfreplay"), "--headless", "--frames", "400", "--trace", At("c.txt"));
        Assert.True(code == ExitCodes.Ok, err);
        Assert.Equal(File.ReadAllLines(At("a.txt"))[..400], File.ReadAllLines(At("c.txt")));

        // The replay left the player's stored level alone: a replay is not progress.
        Assert.Equal(1, new Kegfire.Engine.Settings.FileSettingsStore(At("settings")).GetInt("Level", -1));
    }

    // Ctrl+C ends a long run in order, and the replay it asked for is written, holding every frame the run played.
    [Fact]
    public void An_interrupted_run_still_writes_its_replay()
    {
        string home = At("home");
        using var app = Window.AppProcess.Start(home, null, "--headless", "--seconds", "86400", "--autoplay",
            "--level", "0", "--record", "run.kfreplay", "--report", "report.json", "--settings-dir", "s");
        // The scene builds every level of the campaign first; the interrupt has to come once frames are being played.
        app.WaitForLine(AppEntry.HeadlessUnderWayLine);
        app.Interrupt();
        Assert.Equal(ExitCodes.Ok, app.WaitForExit(90));
        ReplayFile replay = ReplayFile.Read(Path.Combine(home, "run.kfreplay"));
        Assert.Equal(ReplayEndReason.RunEnded, replay.EndReason);
        Assert.Contains($"frames={replay.FrameCount},", ReportWithoutTimes(Path.Combine(home, "report.json")), StringComparison.Ordinal);
        Assert.True(replay.FrameCount > 0);
    }

    // A replay of other content is refused in one line naming both hashes, unless --force; --force plays it.
    [Fact]
    public void A_replay_of_other_content_is_refused_unless_forced()
    {
        string content = At("content");
        ContentFolder.CopyShipped(content);
        (int code, string err) = Run("--headless", "--frames", "30", "--content", content, "--record", At("run.kfreplay"));
        Assert.True(code == ExitCodes.Ok, err);
        string recorded = ContentHash.OfDirectory(content).Short;
        File.AppendAllText(Path.Combine(content, "scene.json"), "\n");
        string now = ContentHash.OfDirectory(content).Short;

        (code, err) = Run("--replay", At("run.kfreplay"), "--headless", "--content", content);
        Assert.Equal(ExitCodes.BadInput, code);
        string line = Assert.Single(Lines(err));
        Assert.Equal($"kegfire: replay {At("run.kfreplay")}: recorded with content {recorded}, but {content} hashes to {now} (--force plays it anyway)", line);

        (code, err) = Run("--replay", At("run.kfreplay"), "--headless", "--content", content, "--force", "--report", At("r.json"));
        Assert.True(code == ExitCodes.Ok, err);
        Assert.Contains("frames=30", ReportWithoutTimes(At("r.json")), StringComparison.Ordinal);
    }

    // Whatever is wrong with the file, the run is one line naming it and exit code 2, before any game starts.
    [Theory]
    [InlineData("cut", "truncated at byte")]
    [InlineData("flipped", "damaged")]
    [InlineData("text", "is not a Kegfire replay")]
    [InlineData("missing", "file not found")]
    [InlineData("folder", "is a folder, not a replay file")]
    public void A_broken_replay_file_is_one_line_and_exit_code_2(string damage, string reason)
    {
        (int code, string err) = Run("--headless", "--frames", "20", "--autoplay", "--record", At("run.kfreplay"));
        Assert.True(code == ExitCodes.Ok, err);
        byte[] good = File.ReadAllBytes(At("run.kfreplay"));
        string file = At("broken.kfreplay");
        switch (damage)
        {
            case "cut":
                File.WriteAllBytes(file, good[..(good.Length / 2)]);
                break;
            case "flipped":
                good[good.Length / 2] ^= 0x10;
                File.WriteAllBytes(file, good);
                break;
            case "text":
                File.WriteAllText(file, "{ \"not\": \"a replay\" }");
                break;
            case "folder":
                Directory.CreateDirectory(file);
                break;
        }

        (code, err) = Run("--replay", file, "--headless");
        Assert.Equal(ExitCodes.BadInput, code);
        string line = Assert.Single(Lines(err));
        Assert.StartsWith($"kegfire: replay {file}: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    // A replay recorded on a processor with other vector instructions warns once and still plays.
    [Fact]
    public void A_replay_from_another_processor_warns_once()
    {
        (int code, string err) = Run("--headless", "--frames", "120", "--autoplay", "--record", At("run.kfreplay"), "--trace", At("a.txt"));
        Assert.True(code == ExitCodes.Ok, err);
        ReplayFile recorded = ReplayFile.Read(At("run.kfreplay"));
        using (FileStream stream = File.Create(At("other.kfreplay")))
        {
            ReplayFile.Write(stream, recorded.Header with { CpuFeatures = "arm64 advsimd vector128" },
                recorded.Bytes.AsSpan(recorded.FramesStart, recorded.FramesEnd - recorded.FramesStart), recorded.FrameCount, recorded.EndReason);
        }

        (code, err) = Run("--replay", At("other.kfreplay"), "--headless", "--trace", At("b.txt"));
        Assert.True(code == ExitCodes.Ok, err);
        string warning = Assert.Single(Lines(err));
        Assert.StartsWith("kegfire: warning: replay recorded on a processor with [arm64 advsimd vector128], this one has [", warning, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(At("a.txt")), File.ReadAllBytes(At("b.txt")));
    }

    // A fault injected when the pilot's trail reaches its thirtieth segment crashes the run; the crash report names
    // the command that plays its replay, written beside it, and that playback reaches the same frame and the same crash.
    [Fact]
    public void A_crash_writes_a_replay_that_reaches_the_same_crash()
    {
        string crashes = At("crashes");
        var hooks = new AppHooks { AfterFrame = CrashAtSegment30, CrashDirectory = crashes };
        (int code, string err) = Run(hooks, "--headless", "--autoplay", "--seed", "3", "--frames", "3000", "--record", At("run.kfreplay"));
        Assert.Equal(ExitCodes.Crash, code);
        string[] lines = Lines(err);
        Assert.Equal(2, lines.Length);
        Match fault = FaultPattern().Match(lines[0]);
        Assert.True(fault.Success, lines[0]);
        Match command = CommandPattern().Match(lines[1]);
        Assert.True(command.Success, lines[1]);
        string replay = command.Groups["file"].Value;
        Assert.Equal(crashes, Path.GetDirectoryName(replay));
        string report = Assert.Single(Directory.GetFiles(crashes, "*.txt"));
        Assert.Equal(Path.ChangeExtension(report, ".kfreplay"), replay);
        Assert.Contains(command.Groups["command"].Value, File.ReadAllText(report), StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(replay), File.ReadAllBytes(At("run.kfreplay")));
        Assert.Equal(ReplayEndReason.Crashed, ReplayFile.Read(replay).EndReason);

        // Played back with the same fault in place, the run crashes in the same frame, for the same reason, and writes a
        // copy of the replay it played beside its own report.
        (code, err) = Run(hooks with { CrashDirectory = At("crashes2") }, "--replay", replay, "--headless");
        Assert.Equal(ExitCodes.Crash, code);
        Match again = FaultPattern().Match(Lines(err)[0]);
        Assert.True(again.Success, err);
        Assert.Equal(fault.Groups["frame"].Value, again.Groups["frame"].Value);
        string copy = Assert.Single(Directory.GetFiles(At("crashes2"), "*.kfreplay"));
        Assert.Equal(File.ReadAllBytes(replay), File.ReadAllBytes(copy));

        // Without it, the playback runs exactly up to that frame.
        (code, err) = Run("--replay", replay, "--headless", "--report", At("r.json"));
        Assert.True(code == ExitCodes.Ok, err);
        Assert.Contains($"frames={fault.Groups["frame"].Value},", ReportWithoutTimes(At("r.json")), StringComparison.Ordinal);
    }

    private static void CrashAtSegment30(Kegfire.Engine.SceneGraph.Scene scene)
    {
        if (scene.GetSystem<GameCounters>()?.Get("segmentsLaid") >= 30)
        {
            throw new InvalidOperationException($"injected fault at frame {scene.Time.FrameCount}");
        }
    }

    [GeneratedRegex(@"^kegfire: crashed \(InvalidOperationException: injected fault at frame (?<frame>\d+)\); crash report written to ")]
    private static partial Regex FaultPattern();

    [GeneratedRegex(@"^kegfire: play the run up to the crash with: (?<command>kegfire --replay (?<file>\S+) --headless)$")]
    private static partial Regex CommandPattern();
}
