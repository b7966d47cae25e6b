namespace Kegfire.App.CommandLine;

/// <summary>What the command line asked for. Built by <see cref="OptionParser"/>; never changed afterwards.</summary>
internal sealed record AppOptions
{
    /// <summary>The verb: play the game, validate content, or measure the renderer.</summary>
    public AppCommand Command { get; init; } = AppCommand.Play;

    /// <summary>Index of the level to play, or null for the level stored in the settings.</summary>
    public int? Level { get; init; }

    /// <summary>Run without a window, on the deterministic clock, as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many seconds of game time, or null.</summary>
    public double? Seconds { get; init; }

    /// <summary>Stop after this many frames, or null.</summary>
    public long? Frames { get; init; }

    /// <summary>Let the game steer itself.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Seconds of game time from the game's start after which the pilot lets go, or null (implies autoplay).</summary>
    public double? AutoplayFor { get; init; }

    /// <summary>End the run a few seconds of game time after the level is won or lost.</summary>
    public bool UntilOutcome { get; init; }

    /// <summary>Seed of the run's random source.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>Folder of the settings file, or null for the per-user default.</summary>
    public string? SettingsDir { get; init; }

    /// <summary>Content folder, or null for the content shipped next to the program.</summary>
    public string? ContentDir { get; init; }

    /// <summary>Where to save the last frame as a PNG, or null.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Where to write the JSON run report at exit, or null.</summary>
    public string? ReportFile { get; init; }

    /// <summary>Where to write the per-frame hash of every active object's world pose at exit, or null.</summary>
    public string? TraceFile { get; init; }

    /// <summary>Folder the icon files are written to (<c>--render-icon DIR</c>), or null.</summary>
    public string? IconDir { get; init; }

    /// <summary>
    /// Where to write, at exit, the drawn position of the object the camera follows and the view's position for every
    /// frame, or null.
    /// </summary>
    public string? DrawnTraceFile { get; init; }

    /// <summary>True when the user asked for the game's version.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>Where to write a replay of the run at exit (and when it crashes), or null.</summary>
    public string? RecordFile { get; init; }

    /// <summary>A replay to play instead of reading the player's input, or null.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>Play a replay even though the content folder is not the one it was recorded with.</summary>
    public bool Force { get; init; }

    /// <summary>The renderer benchmark asks for a 4× multisampled window.</summary>
    public bool Msaa { get; init; }

    /// <summary>True when the user asked for the usage text.</summary>
    public bool ShowHelp { get; init; }
}
