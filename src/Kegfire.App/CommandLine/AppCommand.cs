namespace Kegfire.App.CommandLine;

/// <summary>The app's verbs.</summary>
internal enum AppCommand
{
    /// <summary>Play the game (in a window, or headless).</summary>
    Play,

    /// <summary>Validate a content folder and print every problem.</summary>
    Check,

    /// <summary>Draw a fixed scene and compare the renderer with a bare raylib loop.</summary>
    BenchRender,
}
