using Kegfire.Engine.Content;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game;

namespace Kegfire.App.Running;

/// <summary>
/// The game's content: which component types it may create (the engine's and the game's), where the folder is, and
/// the scene builder that loads it. The builder keeps the parsed files in memory, so a scene reload (restart, next
/// level) rebuilds from them without touching the disk; <see cref="ReloadFromDisk"/> replaces them after a check.
/// </summary>
internal sealed class GameContent
{
    private readonly ContentLoader _loader;
    private ContentPackage _package;

    private GameContent(string directory, ContentLoader loader, ContentPackage package)
    {
        Directory = directory;
        _loader = loader;
        _package = package;
    }

    /// <summary>The content folder.</summary>
    public string Directory { get; }

    /// <summary>How many levels the scene file lists (the content check holds the game's level list to the same order).</summary>
    public int LevelCount => _package.LevelFiles.Count;

    /// <summary>The content shipped next to the program.</summary>
    public static string DefaultDirectory() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The HUD font, relative to the content folder; read through the same containment check as every content file.</summary>
    public const string HudFontPath = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>
    /// The window icon's PNG files shipped with the content, relative to the content folder, from the smallest size
    /// to the largest; read through the same containment check as every content file.
    /// </summary>
    public static IReadOnlyList<string> IconFiles => [.. WindowIconSizes.Select(side => $"icons/kegfire-{side}.png")];

    /// <summary>The icon sizes given to the window, in pixels a side (the 512-pixel file is for desktops only).</summary>
    public static readonly int[] WindowIconSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The loader with every component type that content may name.</summary>
    public static ContentLoader CreateLoader() => GameRegistration.CreateLoader();

    /// <summary>Reads the content folder; throws <see cref="ContentFailure"/> with every reading problem.</summary>
    public static GameContent Open(string directory)
    {
        if (!System.IO.Directory.Exists(directory))
        {
            throw new ContentFailure($"{directory}: content folder not found");
        }

        ContentLoader loader = CreateLoader();
        ContentPackage package = loader.Read(directory);
        if (package.Errors.Count > 0)
        {
            throw new ContentFailure([.. package.Errors.Select(e => e.ToString())]);
        }

        return new GameContent(directory, loader, package);
    }

    /// <summary>Builds the current content into <paramref name="scene"/>; used as the scene's builder.</summary>
    public void Build(Scene scene) => Build(scene, CancellationToken.None);

    /// <summary>
    /// Builds the current content into <paramref name="scene"/>, stopping between the scene's roots with
    /// <see cref="OperationCanceledException"/> once <paramref name="cancel"/> is cancelled.
    /// </summary>
    public void Build(Scene scene, CancellationToken cancel)
    {
        try
        {
            _loader.Build(scene, _package, cancel);
        }
        catch (ContentException ex)
        {
            throw new ContentFailure([.. ex.Errors.Select(e => e.ToString())]);
        }
    }

    /// <summary>
    /// Reads the folder again and, when every file is valid, makes it the content of the next scene load. Returns the
    /// problems (one line each); when there are any, the content in memory stays as it was.
    /// </summary>
    public IReadOnlyList<string> ReloadFromDisk()
    {
        ContentPackage fresh = _loader.Read(Directory);
        IReadOnlyList<ContentError> errors = _loader.Check(fresh);
        if (errors.Count > 0)
        {
            return [.. errors.Select(e => e.ToString())];
        }

        _package = fresh;
        return [];
    }

    /// <summary>
    /// Validates <paramref name="directory"/>, the HUD font included; returns every problem, none when the content is
    /// clean. A folder without the HUD font is clean (the game draws with raylib's built-in font then); a damaged
    /// one is a problem, as the game would not use it.
    /// </summary>
    public static IReadOnlyList<string> Check(string directory)
    {
        IReadOnlyList<string> problems = ContentChecker.Check(CreateLoader(), directory);
        if (!System.IO.Directory.Exists(directory))
        {
            return problems;
        }

        _ = ContentFiles.ReadFont(directory, HudFontPath, out string? font);
        return font is null || font == "file not found"
            ? problems
            : [.. problems, new ContentError(HudFontPath, 0, "", "", "the HUD font cannot be used: " + font).ToString()];
    }
}
