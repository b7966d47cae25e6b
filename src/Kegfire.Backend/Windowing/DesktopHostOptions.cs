namespace Kegfire.Backend.Windowing;

/// <summary>How the desktop window runs a game.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Kegfire";

    /// <summary>
    /// The window's class for the window system (X11's WM_CLASS), the name a desktop entry's StartupWMClass matches; it
    /// stays the same from one version to the next while the title may not.
    /// </summary>
    public string WindowClass { get; init; } = "Kegfire";

    /// <summary>Stop after this many game frames (paused frames do not count), or null to run until closed.</summary>
    public long? FrameLimit { get; init; }

    /// <summary>Stop after this many seconds of game time, or null to run until closed.</summary>
    public double? SecondsLimit { get; init; }

    /// <summary>Save the last frame as a PNG here when the window closes, or null.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Play sound effects (false keeps the audio device closed).</summary>
    public bool Sound { get; init; } = true;
}
