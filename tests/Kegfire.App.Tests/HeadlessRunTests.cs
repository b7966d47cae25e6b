using System.Text.Json;
using Kegfire.App.CommandLine;

namespace Kegfire.App.Tests;

[Collection(InProcessGameGroup.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kegfire-headless-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = AppEntry.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    // The shipped content runs headless on the fixed clock: the frame count and game time are exact, the level
    // chosen on the command line is the one reported, and the report carries the trail counters.
    [Fact]
    public void A_headless_run_of_the_shipped_game_reports_what_it_played()
    {
        string report = Path.Combine(_folder, "report.json");
        (int code, _, string err) = Run("--headless", "--level", "1", "--frames", "150", "--seed", "4",
            "--report", report, "--settings-dir", Path.Combine(_folder, "s"));
        Assert.True(code == ExitCodes.Ok, err);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement r = doc.RootElement;
        Assert.Equal(1, r.GetProperty("level").GetInt32());
        Assert.Equal("running", r.GetProperty("outcome").GetString());
        Assert.Equal(150, r.GetProperty("frames").GetInt32());
        Assert.Equal(2.5, r.GetProperty("gameSeconds").GetDouble(), 3);
        Assert.True(r.GetProperty("counters").TryGetProperty("segmentsLaid", out _));
        Assert.True(r.GetProperty("counters").TryGetProperty("segmentsBurnt", out _));
    }

    // A level number past the scene's list is refused with the number of levels, before the stored progress is
    // touched; the last level of the list still plays and is the one reported.
    [Fact]
    public void A_level_past_the_list_is_refused_and_the_last_one_plays()
    {
        int count = Running.GameContent.Open(Running.GameContent.DefaultDirectory()).LevelCount;
        string dir = Path.Combine(_folder, "s");
        new Kegfire.Engine.Settings.FileSettingsStore(dir).SetInt("Level", 1);
        string levelPast = count.ToString(System.Globalization.CultureInfo.InvariantCulture);

        (int refused, string refusedOut, string err) = Run("--headless", "--level", levelPast, "--frames", "2", "--settings-dir", dir);

        Assert.Equal(ExitCodes.BadInput, refused);
        Assert.Equal($"kegfire: --level {count} is past the last level: the scene has {count} levels, numbered 0 to {count - 1}" + Environment.NewLine, err);
        Assert.Empty(refusedOut);
        Assert.Equal(1, new Kegfire.Engine.Settings.FileSettingsStore(dir).GetInt("Level", -1));

        string report = Path.Combine(_folder, "report.json");
        string last = (count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        (int played, _, string playErr) = Run("--headless", "--level", last, "--frames", "2", "--report", report, "--settings-dir", dir);
        Assert.True(played == ExitCodes.Ok, playErr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(count - 1, doc.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(count - 1, new Kegfire.Engine.Settings.FileSettingsStore(dir).GetInt("Level", -1));
    }

    // The pause screen names the level being played as a player counts it, from 1.
    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(1, "Level 2")]
    public void The_pause_line_counts_the_played_level_from_one(int level, string line)
    {
        Running.GameSession session = Running.GameSession.Compose(new AppOptions { Headless = true, Level = level }, new Kegfire.Engine.Settings.MemorySettingsStore());
        session.Loop.RunFrame(1f / 60f);

        Assert.Equal(line, AppEntry.PauseLevelLine(Running.RunReportWriter.FindGameReport(session.Scene)));
        Assert.Null(AppEntry.PauseLevelLine(null));
    }

    // The game keeps its level in the settings as a scene ends; a run that ends by quitting must end the scene too,
    // or a level number the game mended on load (a negative one read as the first level) is never written back.
    [Fact]
    public void Quitting_ends_the_scene_so_the_game_saves_its_level()
    {
        string dir = Path.Combine(_folder, "s");
        new Kegfire.Engine.Settings.FileSettingsStore(dir).SetInt("Level", -4);

        (int code, _, string err) = Run("--headless", "--frames", "2", "--settings-dir", dir);

        Assert.True(code == ExitCodes.Ok, err);
        Assert.Equal(0, new Kegfire.Engine.Settings.FileSettingsStore(dir).GetInt("Level", -1));
    }

    [Fact]
    public void Broken_content_gives_located_lines_and_exit_code_2_for_play_and_check()
    {
        string content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "scene.json"), "{ \"levels\": [\"levels/missing.json\"], }");

        (int play, _, string playErr) = Run("--headless", "--frames", "1", "--content", content, "--settings-dir", Path.Combine(_folder, "s"));
        (int check, _, string checkErr) = Run("check", content);

        Assert.Equal(ExitCodes.BadInput, play);
        Assert.Equal(ExitCodes.BadInput, check);
        Assert.Equal(playErr, checkErr);
        Assert.StartsWith("scene.json:1: -: levels: 'levels/missing.json': file not found", checkErr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", checkErr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_content_checks_clean_and_help_lists_every_option()
    {
        (int code, string output, string err) = Run("check");
        Assert.True(code == ExitCodes.Ok, err);
        Assert.EndsWith("content is valid" + Environment.NewLine, output, StringComparison.Ordinal);

        (int help, string usage, _) = Run("--help");
        Assert.Equal(ExitCodes.Ok, help);
        foreach (string option in new[] { "--level", "--headless", "--seconds", "--frames", "--autoplay", "--seed", "--settings-dir", "--content", "--screenshot", "--report", "--trace", "--version", "--record", "--replay", "--force", "--autoplay-for", "--until-outcome", "check [DIR]" })
        {
            Assert.Contains(option, usage, StringComparison.Ordinal);
        }
    }

    // A report or trace that cannot be written (a file stands where its folder should be) is the user's error: one
    // line that names the file, a non-zero exit code, and no crash report.
    [Theory]
    [InlineData("--report", "report")]
    [InlineData("--trace", "trace")]
    public void An_output_file_that_cannot_be_written_fails_the_run_in_one_line(string option, string what)
    {
        string blocker = Path.Combine(_folder, "taken");
        File.WriteAllText(blocker, "");
        string file = Path.Combine(blocker, "out.txt");
        (int code, _, string err) = Run("--headless", "--frames", "3", option, file, "--settings-dir", Path.Combine(_folder, "s"));
        Assert.Equal(ExitCodes.BadInput, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"kegfire: {what}: cannot write {file} (", line, StringComparison.Ordinal);
    }

    // Ctrl+C during a long headless run ends it in order: exit code 0 and the report of the frames run so far. Once
    // the run says it is under way (its first frame played) that is the only ending. Sent as soon as the level stored
    // from the command line shows the app is past its start, where it begins to listen, the interrupt comes while the
    // scene is built (or, on a fast machine, just after): one during the build stops it there, and the run ends before
    // its first frame, says so in one line and writes nothing.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_interrupted_headless_run_still_writes_its_report(bool underWay)
    {
        string home = Path.Combine(_folder, "home");
        string settings = Path.Combine(_folder, "s", "settings.json");
        using var app = Window.AppProcess.Start(home, null, "--headless", "--seconds", "86400", "--level", "0",
            "--report", "report.json", "--settings-dir", Path.Combine(_folder, "s"));
        if (underWay)
        {
            app.WaitForLine(AppEntry.HeadlessUnderWayLine);
        }
        else
        {
            for (int wait = 0; wait < 900 && !File.Exists(settings) && !app.HasExited; wait++)
            {
                Thread.Sleep(100);
            }
        }

        app.Interrupt();
        Assert.Equal(ExitCodes.Ok, app.WaitForExit(90));
        string report = Path.Combine(home, "report.json");
        if (!underWay && app.Errors.Contains("stopped while loading", StringComparison.Ordinal))
        {
            Assert.Equal("kegfire: stopped while loading, before the first frame; nothing was written", app.Errors.Trim());
            Assert.False(File.Exists(report));
            return;
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, doc.RootElement.GetProperty("level").GetInt32());
        int frames = doc.RootElement.GetProperty("frames").GetInt32();
        Assert.InRange(frames, underWay ? 1 : 0, (86400 * 60) - 1);
    }

    [Fact]
    public void Version_prints_the_games_version_on_one_line()
    {
        (int code, string output, string err) = Run("--version");
        Assert.Equal((ExitCodes.Ok, string.Empty), (code, err));
        string line = Assert.Single(output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"kegfire {Kegfire.Engine.Hosting.GameVersion.Number}", line, StringComparison.Ordinal);
        Assert.Equal(ExitCodes.BadInput, Run("--version=2").Code);
    }

    [Fact]
    public void A_bad_option_is_one_line_with_exit_code_2()
    {
        (int code, _, string err) = Run("--frames", "ten");
        Assert.Equal(ExitCodes.BadInput, code);
        Assert.Equal("kegfire: --frames needs a whole number, not 'ten' (kegfire --help shows the options)" + Environment.NewLine, err);
    }
}
