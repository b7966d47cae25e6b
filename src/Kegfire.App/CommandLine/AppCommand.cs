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

    /// <summary>Draw the application icon with the game's renderer and write it at every icon size.</summary>
    RenderIcon,
}
