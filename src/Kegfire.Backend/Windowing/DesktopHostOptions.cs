namespace Kegfire.Backend.Windowing;

/// <summary>How the desktop window runs a game.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Kegfire";

    /// <summary>Stop after this many game frames (paused frames do not count), or null to run until closed.</summary>
    public long? FrameLimit { get; init; }

    /// <summary>Stop after this many seconds of game time, or null to run until closed.</summary>
    public double? SecondsLimit { get; init; }

    /// <summary>Save the last frame as a PNG here when the window closes, or null.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Play sound effects (false keeps the audio device closed).</summary>
    public bool Sound { get; init; } = true;
}
