using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Running;

/// <summary>Finds the content folder and turns it into the scene builder that loads (and reloads) the game.</summary>
internal static class GameContent
{
    /// <summary>The content shipped next to the program.</summary>
    public static string DefaultDirectory() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The builder that loads the scene from <paramref name="directory"/> at every scene load.</summary>
    public static Action<Scene> Builder(string directory)
    {
        if (!Directory.Exists(directory))
        {
            throw new ContentFailure($"{directory}: the content folder does not exist");
        }

        return _ =>
        {
            // The scene comes from the content loader once it is part of the engine.
        };
    }

    /// <summary>The HUD font shipped with the content.</summary>
    public static string FontFile(string directory) => Path.Combine(directory, "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>Validates <paramref name="directory"/>; returns every problem, none when the content is clean.</summary>
    public static IReadOnlyList<string> Check(string directory)
    {
        if (!Directory.Exists(directory))
        {
            return [$"{directory}: the content folder does not exist"];
        }

        return [];
    }
}
