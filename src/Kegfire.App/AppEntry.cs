using Kegfire.App.CommandLine;
using Kegfire.App.Replays;
using Kegfire.App.Running;
using Kegfire.Backend.Input;
using Kegfire.Backend.Platform;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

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

    /// <summary>Seconds of game time a run with <c>--until-outcome</c> goes on after the level is decided, so the ending plays out.</summary>
    public const double OutcomeGraceSeconds = 3;

    public static int Run(string[] args, TextWriter output, TextWriter errors) => Run(args, output, errors, null);

    /// <summary>
    /// Runs the program with <paramref name="hooks"/>, which only tests pass (to inject a fault at a frame of their
    /// choosing, or to keep crash reports in a folder of their own); neither the command line nor content reaches them.
    /// </summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors, AppHooks? hooks)
    {
        errors = new OneLineWriter(errors);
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

        ReplayRun? replays = null;
        try
        {
            return options.Command switch
            {
                AppCommand.Check => Check(options, output, errors),
                AppCommand.BenchRender => RenderBenchmark.Run(options, output, errors),
                AppCommand.RenderIcon => Icon.IconRenderer.Run(options, output, errors),
                _ => Play(options, output, errors, hooks?.AfterFrame, run => replays = run),
            };
        }
        catch (UsageException ex)
        {
            errors.WriteLine($"kegfire: {ex.Message}");
            return ExitCodes.BadInput;
        }
        catch (ReplayReadException ex)
        {
            errors.WriteLine($"kegfire: {ex.Message}");
            return ExitCodes.BadInput;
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
            // The run's input so far goes beside the report, so the crash can be played again.
            string? path = CrashReport.Write(ex, args, hooks?.CrashDirectory, replays is null ? null : replays.SaveForCrash, out string? command);
            errors.WriteLine(CrashReport.Pointer(ex, path));
            if (command is not null)
            {
                errors.WriteLine($"kegfire: play the run up to the crash with: {command}");
            }

            return ExitCodes.Crash;
        }
    }

    /// <summary>The pause screen's line for the level being played, counted from 1 as a player counts; null without a level.</summary>
    internal static string? PauseLevelLine(IGameReport? report) =>
        report is { LevelIndex: >= 0 } r ? $"Level {r.LevelIndex + 1}" : null;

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

    private static int Play(AppOptions options, TextWriter output, TextWriter errors, Action<Scene>? afterFrame, Action<ReplayRun> started)
    {
        if (!options.Headless && !DisplayProbe.CanOpenWindow(out string reason))
        {
            errors.WriteLine($"kegfire: {reason}");
            return ExitCodes.NoDisplay;
        }

        // A display without GLX (or without a usable visual) takes raylib's window creation down with the process.
        if (!options.Headless && !DisplayProbe.CanStartOpenGl(out string graphics))
        {
            errors.WriteLine($"kegfire: {graphics}");
            return ExitCodes.GraphicsFailed;
        }

        // Ctrl+C or SIGTERM from here on ends the run in order (once the frame in progress is done), so the report, the
        // screenshot and the window's pose are still written; one that comes while the scene is built stops the
        // build at its next root, before anything is played, and the run ends there with nothing to write.
        using var stop = new StopSignal();
        var settings = GameSession.OpenSettings(options, errors);
        var replays = ReplayRun.Open(options, errors);
        started(replays);

        // A replay's input comes from its file: the player's devices are not read, so nothing can steer it.
        DesktopInput? input = options.Headless || replays.Replay is not null ? null : new DesktopInput();
        GameSession session;
        try
        {
            session = GameSession.Compose(replays.SessionOptions(), replays.SessionSettings(settings),
                beforeLoad: composed => replays.Attach(composed, input), stop: stop.Token);
        }
        catch (OperationCanceledException) when (stop.Requested)
        {
            errors.WriteLine("kegfire: stopped while loading, before the first frame; nothing was written");
            return ExitCodes.Ok;
        }

        ReplayPlayer? player = replays.Player;
        int expectedFrames = player is null ? ExpectedFrames(options) : (int)Math.Clamp(player.Total + 2, 16, 1 << 22);
        var recorder = new RunRecorder();
        RunTrace? trace = options.TraceFile is null ? null : new RunTrace(session.Scene, expectedFrames);
        DrawnTrace? drawn = options.DrawnTraceFile is null ? null : new DrawnTrace(session.Scene, expectedFrames);

        // The trace is taken after the frame's cost is measured, and the next measurement starts after it, so asking
        // for a trace does not change the frame costs in the report.
        void AfterFrame()
        {
            recorder.Lap();
            if (trace is not null || drawn is not null)
            {
                trace?.Record();
                drawn?.Record();
                recorder.Mark();
            }

            afterFrame?.Invoke(session.Scene);
        }

        var probe = new GameReportProbe(session.Scene);
        var failures = new List<string>();
        bool displayLost = false;
        if (options.Headless)
        {
            RunHeadless(options, session, recorder, AfterFrame, stop, player, output);
        }
        else
        {
            var host = new DesktopHost(
                session.Loop,
                settings,
                new DesktopHostOptions
                {
                    Title = WindowTitle,
                    FrameLimit = player is null ? options.Frames : null,
                    SecondsLimit = options.Seconds,
                    ScreenshotFile = options.ScreenshotFile,
                },
                line => errors.WriteLine(line))
            {
                FontPath = GameContent.HudFontPath,
                ContentDirectory = session.Content?.Directory ?? GameContent.DefaultDirectory(),
                IconFiles = GameContent.IconFiles,
                Input = input,
                Stop = stop,
                Outcome = () => probe.Report?.Outcome ?? GameOutcome.Running,
                EndWhen = options.UntilOutcome ? () => probe.DecidedFor(OutcomeGraceSeconds, session.Scene.Time.TimeAsDouble) : null,
                ReloadContent = player is null ? () => ReloadContent(session, replays) : null,
                BeforeFrame = recorder.Mark,
                AfterFrame = AfterFrame,
                Schedule = player,
                Badge = player is null ? null : "REPLAY",
                SaveReplay = player is null ? replays.SaveToReplaysFolder : null,
                Events = replays.OnHostEvent,
                PauseSubtitle = () => PauseLevelLine(probe.Report),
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

        if (options.RecordFile is string recordFile)
        {
            try
            {
                OutputFileException.Guard("replay", recordFile, () => replays.SaveRecord(ReplayEndReason.RunEnded));
            }
            catch (OutputFileException ex)
            {
                failures.Add(ex.Message);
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

        if (options.DrawnTraceFile is string drawnFile && drawn is not null)
        {
            try
            {
                OutputFileException.Guard("drawn trace", drawnFile, () => drawn.Write(drawnFile));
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

    private static IReadOnlyList<string> ReloadContent(GameSession session, ReplayRun replays)
    {
        if (session.Content is null)
        {
            return ["this scene was not loaded from content"];
        }

        IReadOnlyList<string> problems = session.Content.ReloadFromDisk();
        if (problems.Count == 0)
        {
            replays.OnContentReloaded();
            session.Scene.RequestReload(session.Scene.RequestedSceneIndex);
        }

        return problems;
    }

    /// <summary>What a headless run prints once its first frame has been played: loading is over and the run is under way.</summary>
    public const string HeadlessUnderWayLine = "kegfire: the headless run is under way (Ctrl+C ends it in order)";

    private static void RunHeadless(AppOptions options, GameSession session, RunRecorder recorder, Action afterFrame, StopSignal stop, ReplayPlayer? player, TextWriter output)
    {
        // A replay runs on its recorded deltas, as fast as the machine goes, until its frames or the limit run out.
        var host = new HeadlessHost(session.Loop, player);
        host.FrameFinished += afterFrame;

        // Loading every level takes a while and a headless run shows nothing: one line says when play has begun (so a
        // script, or a person, knows that Ctrl+C from then on ends a run that has frames to report).
        bool announced = false;
        host.FrameFinished += () =>
        {
            if (!announced)
            {
                announced = true;
                output.WriteLine(HeadlessUnderWayLine);
                output.Flush();
            }
        };
        recorder.Mark();
        var outcome = new GameReportProbe(session.Scene);
        bool Decided() => options.UntilOutcome && outcome.DecidedFor(OutcomeGraceSeconds, session.Scene.Time.TimeAsDouble);
        if (player is not null)
        {
            double end = options.Seconds is double limit ? session.Scene.Time.TimeAsDouble + limit - 1e-9 : double.PositiveInfinity;
            host.RunUntil(() => stop.Requested || player.Finished || Decided() || session.Scene.Time.TimeAsDouble >= end, long.MaxValue);
        }
        else if (options.Frames is long frames)
        {
            host.RunUntil(() => stop.Requested || Decided(), frames);
        }
        else if (options.Seconds is double seconds)
        {
            // The same end as a run of whole seconds: the first frame whose game time reaches the limit.
            // A limit shorter than one frame still runs one, as a window run does, rather than ending with none.
            double start = session.Scene.Time.TimeAsDouble;
            double end = start + seconds - 1e-9;
            host.RunUntil(() => stop.Requested || Decided() || (session.Scene.Time.TimeAsDouble > start && session.Scene.Time.TimeAsDouble >= end), long.MaxValue);
        }
        else if (options.UntilOutcome)
        {
            host.RunUntil(() => stop.Requested || Decided(), (long)(HeadlessDefaultSeconds * 60));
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
