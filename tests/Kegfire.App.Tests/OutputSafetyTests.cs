using System.Diagnostics;
using System.Text.Json;
using Kegfire.App.CommandLine;
using Kegfire.App.Running;

namespace Kegfire.App.Tests;

/// <summary>
/// Outputs never destroy what they replace, and the small mistakes of a command line end in one line and exit 2:
/// a report once replaced a FIFO or a device node with a regular file, two outputs on one file overwrote each other,
/// and an output could replace the settings file.
/// </summary>
[Collection(InProcessGameGroup.Name)]
public sealed class OutputSafetyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kegfire-outputs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, string> SpecialTargets => new()
    {
        { "fifo", "is a FIFO" },
        { "device", "is a character device" },
        { "link", "is a symbolic link" },
    };

    [Theory]
    [MemberData(nameof(SpecialTargets))]
    public void An_output_that_exists_and_is_not_a_regular_file_is_refused_and_left_alone(string kind, string what)
    {
        string target = Path.Combine(_folder, "target");
        switch (kind)
        {
            case "fifo":
                Shell("mkfifo", target);
                break;
            case "device":
                // A node like /dev/null's (character device 1, 3); only root may make one, and only root could
                // have the real /dev/null replaced, so the case matters where this runs as root (CI does).
                if (Environment.UserName != "root")
                {
                    return;
                }

                Shell("mknod", target, "c", "1", "3");
                break;
            case "link":
                File.WriteAllText(Path.Combine(_folder, "real.json"), "kept");
                File.CreateSymbolicLink(target, Path.Combine(_folder, "real.json"));
                break;
        }

        foreach (string option in (string[])["--report", "--trace"])
        {
            (int code, string err) = Run("--headless", "--frames", "2", option, target, "--settings-dir", Path.Combine(_folder, "s"));
            Assert.Equal(ExitCodes.BadInput, code);
            Assert.Equal($"kegfire: {option}: '{target}' {what}, not a regular file; give a new file or a regular one to replace (kegfire --help shows the options)", err.Trim());
        }

        Assert.Equal(what, Kegfire.Engine.IO.RegularFile.TargetProblem(target));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        if (kind == "link")
        {
            Assert.Equal("kept", File.ReadAllText(Path.Combine(_folder, "real.json")));
        }
    }

    [Fact]
    public void Outputs_on_one_file_or_on_the_settings_file_and_a_doubled_content_folder_are_refused()
    {
        string settings = Path.Combine(_folder, "s");
        new Kegfire.Engine.Settings.FileSettingsStore(settings).SetInt("Level", 1);
        string settingsFile = Path.Combine(settings, "settings.json");
        string before = File.ReadAllText(settingsFile);
        string same = Path.Combine(_folder, "out.txt");

        Assert.Equal(
            $"kegfire: --report and --trace name the same file '{same}' (kegfire --help shows the options)",
            Expect2("--headless", "--frames", "2", "--report", same, "--trace", same, "--settings-dir", settings));
        Assert.Equal(
            $"kegfire: --trace names the settings file '{settingsFile}' (kegfire --help shows the options)",
            Expect2("--headless", "--frames", "2", "--trace", settingsFile, "--settings-dir", settings));
        Assert.Equal(before, File.ReadAllText(settingsFile));
        Assert.Equal(
            "kegfire: check takes one content folder: give check DIR or check --content DIR, not both (kegfire --help shows the options)",
            Expect2("check", _folder, "--content", settings));
        Assert.Equal("kegfire: check needs a non-empty path (kegfire --help shows the options)", Expect2("check", ""));
    }

    // A name holding a newline or a terminal escape is printed escaped, so one problem stays one line.
    [Fact]
    public void Control_characters_in_a_path_are_escaped_in_the_message()
    {
        string err = Expect2("check", "/no/such\nfolder\u001b[2J");
        Assert.Equal("/no/such\\nfolder\\x1b[2J: content folder not found", err);
    }

    [Fact]
    public void A_time_limit_shorter_than_a_frame_runs_one_frame()
    {
        string report = Path.Combine(_folder, "r.json");
        (int code, string err) = Run("--headless", "--seconds", "0.000001", "--report", report, "--settings-dir", Path.Combine(_folder, "s"));
        Assert.True(code == ExitCodes.Ok, err);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(1, doc.RootElement.GetProperty("frames").GetInt32());
    }

    // Reports written within one millisecond (as two crashing processes, or one retrying) each get a file.
    [Fact]
    public void Crash_reports_written_at_once_never_share_a_file()
    {
        string crashes = Path.Combine(_folder, "crashes");
        var paths = new List<string?>();
        for (int i = 0; i < 20; i++)
        {
            paths.Add(CrashReport.Write(new InvalidOperationException("boom " + i), [], crashes));
        }

        Assert.All(paths, p => Assert.NotNull(p));
        Assert.Equal(20, paths.Distinct().Count());
        Assert.All(paths, p => Assert.Contains($"-{Environment.ProcessId}", p, StringComparison.Ordinal));
        Assert.Equal(20, Directory.GetFiles(crashes, "*.txt").Length);
    }

    // A settings folder that refuses every change (read-only) and holds a corrupt file: the file can be neither moved
    // aside nor replaced, and the player hears of it once, not once for the backup and again for the first write.
    [Fact]
    public void A_corrupt_settings_file_in_a_read_only_folder_gives_one_warning()
    {
        // Root writes through a folder's permissions; as root the game runs in a user namespace as an unprivileged
        // user, which a read-only folder does refuse. Where no user namespace can be made the case cannot arise.
        string[] asUser = Environment.UserName == "root" ? ["unshare", "-U"] : [];
        if (!OperatingSystem.IsLinux() || (asUser.Length > 0 && !Succeeds("unshare", "-U", "true")))
        {
            return;
        }

        File.SetUnixFileMode(_folder, (UnixFileMode)0b111_101_101);
        string home = Path.Combine(_folder, "home");
        Directory.CreateDirectory(home);
        File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
        string settings = Path.Combine(_folder, "settings");
        Directory.CreateDirectory(settings);
        File.WriteAllText(Path.Combine(settings, "settings.json"), "{ not json");
        File.SetUnixFileMode(settings, (UnixFileMode)0b101_101_101);

        try
        {
            // --level stores the reached level, so the run writes the settings at least once.
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet";
            var start = new ProcessStartInfo(asUser.Length > 0 ? asUser[0] : host) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string arg in (string[])[.. asUser.Skip(1), .. asUser.Length > 0 ? [host] : Array.Empty<string>(), Path.Combine(AppContext.BaseDirectory, "kegfire.dll"), "--headless", "--level", "1", "--frames", "3", "--settings-dir", settings])
            {
                start.ArgumentList.Add(arg);
            }

            start.Environment["HOME"] = home;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            using Process game = Process.Start(start)!;
            string errors = game.StandardError.ReadToEnd();
            game.StandardOutput.ReadToEnd();
            game.WaitForExit();

            Assert.True(game.ExitCode == ExitCodes.Ok, errors);
            string warning = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => line.Contains("settings", StringComparison.Ordinal));
            Assert.Contains("nor moved aside", warning, StringComparison.Ordinal);
            Assert.EndsWith("changes last this run only", warning.TrimEnd(), StringComparison.Ordinal);
            Assert.Equal("{ not json", File.ReadAllText(Path.Combine(settings, "settings.json")));
        }
        finally
        {
            File.SetUnixFileMode(settings, (UnixFileMode)0b111_101_101);
        }
    }

    private static bool Succeeds(string program, params string[] args)
    {
        try
        {
            using Process process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string Expect2(params string[] args)
    {
        (int code, string err) = Run(args);
        Assert.Equal(ExitCodes.BadInput, code);
        return err.Trim();
    }

    private static (int Code, string Err) Run(params string[] args)
    {
        var errors = new StringWriter();
        int code = AppEntry.Run(args, new StringWriter(), errors);
        return (code, errors.ToString());
    }

    private static void Shell(string program, params string[] args)
    {
        using Process process = Process.Start(program, args);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
