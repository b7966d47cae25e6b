using System.Globalization;
using Kegfire.App.CommandLine;
using Kegfire.App.Running;
using Kegfire.Backend.Platform;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.Input;
using Kegfire.Engine.Settings;

namespace Kegfire.App.Replays;

/// <summary>
/// The replay side of one run of the game. A run that plays the player's input always records it in memory (for
/// <c>--record</c>, F9 and a crash report); a run given <c>--replay</c> plays a file instead, after checking that it
/// reads, that it was recorded with this content, and warning once when it was recorded by another build or on a
/// processor with other vector instructions.
/// </summary>
internal sealed class ReplayRun
{
    private readonly AppOptions _options;
    private readonly TextWriter _warnings;
    private readonly string _contentDirectory;

    private ReplayRun(AppOptions options, TextWriter warnings, ReplayFile? replay)
    {
        _options = options;
        _warnings = warnings;
        Replay = replay;
        _contentDirectory = Path.GetFullPath(options.ContentDir ?? GameContent.DefaultDirectory());
    }

    /// <summary>The replay being played, or null for a run of the player's input.</summary>
    public ReplayFile? Replay { get; }

    /// <summary>The recording of this run (null while the scene is not built, and in a replay).</summary>
    public ReplayRecorder? Recorder { get; private set; }

    /// <summary>The player of <see cref="Replay"/> (null while the scene is not built, and in a run that records).</summary>
    public ReplayPlayer? Player { get; private set; }

    /// <summary>
    /// Reads the replay the options name, if any. Throws <see cref="ReplayReadException"/> with the line to show when
    /// it cannot be played.
    /// </summary>
    public static ReplayRun Open(AppOptions options, TextWriter warnings)
    {
        ArgumentNullException.ThrowIfNull(options);
        ReplayFile? replay = null;
        if (options.ReplayFile is string file)
        {
            try
            {
                replay = ReplayFile.Read(file);
            }
            catch (ReplayReadException ex)
            {
                throw new ReplayReadException($"replay {file}: {ex.Message}", ex);
            }
        }

        return new ReplayRun(options, warnings, replay);
    }

    /// <summary>The options the game's scene is composed with: a replay's own seed, pilot and launch mode.</summary>
    public AppOptions SessionOptions() => Replay is null ? _options : _options with
    {
        Seed = Replay.Header.Seed,
        Autoplay = Replay.Header.Autoplay,
        Headless = Replay.Header.Headless,
        Level = null,
    };

    /// <summary>
    /// The settings the game reads and writes: the player's own for a recorded run; for a replay, a store in memory
    /// that holds the recorded level, so a replay neither depends on nor changes the player's progress.
    /// </summary>
    public ISettingsStore SessionSettings(ISettingsStore playerSettings)
    {
        if (Replay is null)
        {
            return playerSettings;
        }

        var memory = new MemorySettingsStore();
        if (Replay.Header.StoredLevel is int level)
        {
            memory.SetInt(GameSession.LevelKey, level);
        }

        return memory;
    }

    /// <summary>
    /// Puts the recorder (over <paramref name="devices"/>) or the replay's player in front of the game's input, just
    /// before the scene is built. Throws <see cref="ReplayReadException"/> when the replay's content is not this one.
    /// </summary>
    public void Attach(GameSession session, IInputSource? devices)
    {
        ArgumentNullException.ThrowIfNull(session);
        ContentHash content = HashContent(_contentDirectory);
        InputSystem? input = session.Scene.GetSystem<InputSystem>();
        if (Replay is null)
        {
            var header = new ReplayHeader
            {
                GameVersion = RuntimeFacts.GameVersion,
                Content = content,
                CpuFeatures = RuntimeFacts.CpuFeatures,
                Runtime = RuntimeFacts.Runtime,
                Seed = _options.Seed,
                Autoplay = _options.Autoplay,
                Headless = _options.Headless,
                StoredLevel = session.Settings.HasKey(GameSession.LevelKey) ? session.Settings.GetInt(GameSession.LevelKey) : null,
                FixedDelta = session.Scene.Time.FixedDeltaTime,
                MaxFrameDelta = session.Loop.MaxFrameDelta,
                MaxFixedSteps = session.Loop.MaxFixedStepsPerFrame,
            };
            int expected = (int)Math.Clamp((_options.Frames ?? (long)((_options.Seconds ?? 60) * 60)) * 6, 64 << 10, 16 << 20);
            Recorder = new ReplayRecorder(session.Scene, header, devices, expected);
            if (input is not null)
            {
                input.Source = Recorder;
            }

            return;
        }

        ReplayHeader recorded = Replay.Header;
        CheckContent(recorded.Content, content, null);
        foreach ((long frame, ContentHash hash) in Replay.ContentReloads)
        {
            CheckContent(hash, content, frame);
        }

        if (recorded.GameVersion != RuntimeFacts.GameVersion)
        {
            _warnings.WriteLine($"kegfire: warning: replay recorded by kegfire {recorded.GameVersion}, this is {RuntimeFacts.GameVersion}; it may part from the recorded run");
        }

        if (recorded.CpuFeatures != RuntimeFacts.CpuFeatures)
        {
            _warnings.WriteLine($"kegfire: warning: replay recorded on a processor with [{recorded.CpuFeatures}], this one has [{RuntimeFacts.CpuFeatures}]; vector code may round differently, so the replay may part from the recorded run");
        }

        session.Scene.Time.FixedDeltaTime = recorded.FixedDelta;
        session.Loop.MaxFrameDelta = recorded.MaxFrameDelta;
        session.Loop.MaxFixedStepsPerFrame = recorded.MaxFixedSteps;
        Player = new ReplayPlayer(Replay, session.Scene, _options.Frames);
        if (input is not null)
        {
            input.Source = Player;
        }
    }

    /// <summary>Passes the window's pauses, focus changes and restarts to the recording.</summary>
    public void OnHostEvent(HostEvent hostEvent)
    {
        ReplayEventKind kind = hostEvent switch
        {
            HostEvent.Paused => ReplayEventKind.Paused,
            HostEvent.Resumed => ReplayEventKind.Resumed,
            HostEvent.FocusLost => ReplayEventKind.FocusLost,
            HostEvent.FocusGained => ReplayEventKind.FocusGained,
            _ => ReplayEventKind.Restart,
        };
        Recorder?.AddEvent(new ReplayEvent(kind));
    }

    /// <summary>Notes that F5 read the content again and the scene reloads with it.</summary>
    public void OnContentReloaded() => Recorder?.AddEvent(new ReplayEvent(ReplayEventKind.ContentReload, HashContent(_contentDirectory)));

    /// <summary>Writes the recording to the <c>--record</c> file, if one was asked for.</summary>
    public void SaveRecord(ReplayEndReason reason)
    {
        if (Recorder is not null && _options.RecordFile is string file)
        {
            Recorder.Save(file, reason);
        }
    }

    /// <summary>
    /// F9: saves the run so far into the replays folder, names the whole path on the console and returns the short
    /// line to show over the game.
    /// </summary>
    public string SaveToReplaysFolder()
    {
        if (Recorder is null)
        {
            return "no replay to save";
        }

        string folder = UserFolders.Replays();
        string path = Path.Combine(folder, "replay-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".kfreplay");
        try
        {
            Recorder.Save(path, ReplayEndReason.SavedDuringRun);
            _warnings.WriteLine($"kegfire: replay of the run so far saved to {path}");
            return $"replay saved: {Path.GetFileName(path)}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string reason = ex.Message.ReplaceLineEndings(" ");
            _warnings.WriteLine($"kegfire: replay not saved to {path}: {reason}");
            return $"replay not saved: {reason}";
        }
    }

    /// <summary>
    /// After a crash: writes the run's replay to <paramref name="path"/> (the recording, or a copy of the replay being
    /// played) and to the <c>--record</c> file, and returns the command that plays it back, or null when there is
    /// nothing to write or it could not be written.
    /// </summary>
    public string? SaveForCrash(string path)
    {
        try
        {
            if (Recorder is not null)
            {
                Recorder.Save(path, ReplayEndReason.Crashed);
                SaveRecord(ReplayEndReason.Crashed);
            }
            else if (Replay is { } playing)
            {
                // The same writer as a recording's: a whole file or none, and never through a link at the name.
                OutputFile.Write("replay", path, stream => stream.Write(playing.Bytes));
            }
            else
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }

        return PlaybackCommand(path);
    }

    /// <summary>The command line that plays <paramref name="replayPath"/> headless with this run's content folder.</summary>
    public string PlaybackCommand(string replayPath)
    {
        string command = "kegfire --replay " + ShellQuote(Path.GetFullPath(replayPath)) + " --headless";
        return _options.ContentDir is null ? command : command + " --content " + ShellQuote(_contentDirectory);
    }

    /// <summary><paramref name="text"/> as one word for a POSIX shell (quoted only when it needs to be).</summary>
    public static string ShellQuote(string text) =>
        text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+:=,@%".Contains(c, StringComparison.Ordinal))
            ? text
            : "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static ContentHash HashContent(string directory)
    {
        try
        {
            return ContentHash.OfDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentFailure($"{directory}: the content folder cannot be read to hash it ({ex.Message.ReplaceLineEndings(" ")})");
        }
    }

    private void CheckContent(ContentHash recorded, ContentHash here, long? frame)
    {
        if (recorded == here || _options.Force)
        {
            return;
        }

        string when = frame is null ? "recorded with content" : $"reloads content at frame {frame} that hashes to";
        throw new ReplayReadException(
            $"replay {_options.ReplayFile}: {when} {recorded.Short}, but {_contentDirectory} hashes to {here.Short} (--force plays it anyway)");
    }
}
