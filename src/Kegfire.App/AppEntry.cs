using Kegfire.App.CommandLine;
using Kegfire.App.Running;
using Kegfire.Backend.Input;
using Kegfire.Backend.Platform;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.Hosting;

namespace Kegfire.App;

/// <summary>
/// The <c>kegfire</c> program: parses the command line and runs the chosen verb. Every expected failure ends in one
/// line on the error stream and an exit code (<see cref="ExitCodes"/>); an unexpected exception writes a crash report
/// into the user's data folder and points at it.
/// </summary>
internal static class AppEntry
{
    /// <summary>Longest headless run without a frame or time limit, in seconds of game time.</summary>
    public const double HeadlessDefaultSeconds = 600;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        AppOptions options;
        try
        {
            options = OptionParser.Parse(args);
        }
        catch (UsageException ex)
        {
            errors.WriteLine($"kegfire: {ex.Message} (kegfire --help shows the options)");
            return ExitCodes.BadInput;
        }

        if (options.ShowVersion)
        {
            output.WriteLine(VersionLine());
            return ExitCodes.Ok;
        }

        if (options.ShowHelp)
        {
            output.WriteLine(OptionParser.Usage);
            return ExitCodes.Ok;
        }

        try
        {
            return options.Command switch
            {
                AppCommand.Check => Check(options, output, errors),
                AppCommand.BenchRender => RenderBenchmark.Run(options, output, errors),
                _ => Play(options, output, errors),
            };
        }
        catch (ContentFailure ex)
        {
            foreach (string line in ex.Problems)
            {
                errors.WriteLine(line);
            }

            return ExitCodes.BadInput;
        }
        catch (GraphicsStartupException ex)
        {
            errors.WriteLine($"kegfire: {ex.Message}");
            return ExitCodes.GraphicsFailed;
        }
        catch (Exception ex)
        {
            string? path = CrashReport.Write(ex, args);
            errors.WriteLine(CrashReport.Pointer(ex, path));
            return ExitCodes.Crash;
        }
    }

    /// <summary>The window's title: the game's name and version, so a screenshot or a bug report shows which build ran.</summary>
    public static string WindowTitle => $"Kegfire {GameVersion.Number}";

    /// <summary>What <c>--version</c> prints: the program's name, the version and, when known, the source revision.</summary>
    public static string VersionLine() =>
        GameVersion.Revision.Length == 0 ? $"kegfire {GameVersion.Number}" : $"kegfire {GameVersion.Number} (revision {GameVersion.Revision})";

    private static int Check(AppOptions options, TextWriter output, TextWriter errors)
    {
        string directory = options.ContentDir ?? GameContent.DefaultDirectory();
        IReadOnlyList<string> problems = GameContent.Check(directory);
        foreach (string line in problems)
        {
            errors.WriteLine(line);
        }

        if (problems.Count > 0)
        {
            return ExitCodes.BadInput;
        }

        output.WriteLine($"{directory}: content is valid");
        return ExitCodes.Ok;
    }

    private static int Play(AppOptions options, TextWriter output, TextWriter errors)
    {
        if (!options.Headless && !DisplayProbe.CanOpenWindow(out string reason))
        {
            errors.WriteLine($"kegfire: {reason}");
            return ExitCodes.NoDisplay;
        }

        // Ctrl+C or SIGTERM from here on ends the run in order (after the content has loaded and the frame in progress
        // is done), so the report, the screenshot and the window's pose are still written.
        using var stop = new StopSignal();
        var settings = GameSession.OpenSettings(options, errors);
        DesktopInput? input = options.Headless ? null : new DesktopInput();
        GameSession session = GameSession.Compose(options, settings, input);
        var recorder = new RunRecorder(ExpectedFrames(options));
        RunTrace? trace = options.TraceFile is null ? null : new RunTrace(session.Scene, ExpectedFrames(options));

        // The trace is taken after the frame's cost is measured, and the next measurement starts after it, so asking
        // for a trace does not change the frame costs in the report.
        void AfterFrame()
        {
            recorder.Lap();
            if (trace is not null)
            {
                trace.Record();
                recorder.Mark();
            }
        }

        var probe = new GameReportProbe(session.Scene);
        var failures = new List<string>();
        bool displayLost = false;
        if (options.Headless)
        {
            RunHeadless(options, session, recorder, AfterFrame, stop);
        }
        else
        {
            var host = new DesktopHost(
                session.Loop,
                settings,
                new DesktopHostOptions
                {
                    Title = WindowTitle,
                    FrameLimit = options.Frames,
                    SecondsLimit = options.Seconds,
                    ScreenshotFile = options.ScreenshotFile,
                },
                line => errors.WriteLine(line))
            {
                FontFile = GameContent.FontFile(session.Content?.Directory ?? GameContent.DefaultDirectory()),
                ContentDirectory = session.Content?.Directory,
                Input = input,
                Stop = stop,
                Outcome = () => probe.Report?.Outcome ?? GameOutcome.Running,
                ReloadContent = () => ReloadContent(session),
                BeforeFrame = recorder.Mark,
                AfterFrame = AfterFrame,
            };
            try
            {
                host.Run();
            }
            catch (OutputFileException ex)
            {
                failures.Add(ex.Message);
            }

            // A window ended from outside still ends the run in order (what was asked for is written below); it is
            // named on the console, and a lost display is not a normal end.
            if (host.WindowLost is string lost)
            {
                errors.WriteLine($"kegfire: {lost}; the run ended there");
                displayLost = host.DisplayLost;
            }
        }

        if (options.ReportFile is string reportFile)
        {
            try
            {
                OutputFileException.Guard("report", reportFile, () => RunReportWriter.Write(reportFile, session.Scene, recorder));
            }
            catch (OutputFileException ex)
            {
                failures.Add(ex.Message);
            }
        }

        if (options.TraceFile is string traceFile && trace is not null)
        {
            try
            {
                OutputFileException.Guard("trace", traceFile, () => trace.Write(traceFile));
            }
            catch (OutputFileException ex)
            {
                failures.Add(ex.Message);
            }
        }

        // The scene ends as on a quit: every teardown hook runs, so what the game keeps in the settings when a scene
        // ends (the level it is on) is written before the process goes.
        session.Scene.Unload();

        // A file that was asked for and not written fails the run, even though the game itself ran to its end.
        foreach (string line in failures)
        {
            errors.WriteLine($"kegfire: {line}");
        }

        _ = output;
        return failures.Count > 0 ? ExitCodes.BadInput : displayLost ? ExitCodes.NoDisplay : ExitCodes.Ok;
    }

    private static IReadOnlyList<string> ReloadContent(GameSession session)
    {
        if (session.Content is null)
        {
            return ["this scene was not loaded from content"];
        }

        IReadOnlyList<string> problems = session.Content.ReloadFromDisk();
        if (problems.Count == 0)
        {
            session.Scene.RequestReload(session.Scene.RequestedSceneIndex);
        }

        return problems;
    }

    private static void RunHeadless(AppOptions options, GameSession session, RunRecorder recorder, Action afterFrame, StopSignal stop)
    {
        var host = new HeadlessHost(session.Loop);
        host.FrameFinished += afterFrame;
        recorder.Mark();
        if (options.Frames is long frames)
        {
            host.RunUntil(() => stop.Requested, frames);
        }
        else if (options.Seconds is double seconds)
        {
            // The same end as a run of whole seconds: the first frame whose game time reaches the limit.
            double end = session.Scene.Time.TimeAsDouble + seconds - 1e-9;
            host.RunUntil(() => stop.Requested || session.Scene.Time.TimeAsDouble >= end, long.MaxValue);
        }
        else
        {
            // Without a limit the run lasts until the level is won or lost.
            var probe = new GameReportProbe(session.Scene);
            host.RunUntil(() => stop.Requested || probe.Decided, (long)(HeadlessDefaultSeconds * 60));
        }
    }

    private static int ExpectedFrames(AppOptions options) =>
        (int)Math.Clamp(options.Frames ?? (long)((options.Seconds ?? 60) * 60) + 2, 16, 1 << 22);
}
