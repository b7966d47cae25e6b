namespace Kegfire.Engine.Content;

/// <summary>
/// Validates a content folder without starting the game: every file is read, every template expanded, every value
/// converted, every reference resolved and every content rule checked, in a throwaway scene whose hooks never run.
/// </summary>
public static class ContentChecker
{
    /// <summary>
    /// The one-line form of every problem in the content folder <paramref name="directory"/>, sorted by file and
    /// line; empty when the content is valid. A host prints them and exits with 0 when empty, 2 otherwise.
    /// </summary>
    public static IReadOnlyList<string> Check(ContentLoader loader, string directory, string sceneFile = ContentLoader.DefaultSceneFile)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentException.ThrowIfNullOrEmpty(directory);
        if (!Directory.Exists(directory))
        {
            return [$"{directory}: content folder not found"];
        }

        return [.. Check(loader, ContentSource.FromDirectory(directory), sceneFile).Select(e => e.ToString())];
    }

    /// <summary>Every problem in the content of <paramref name="source"/>, sorted by file and line; empty when valid.</summary>
    public static IReadOnlyList<ContentError> Check(ContentLoader loader, ContentSource source, string sceneFile = ContentLoader.DefaultSceneFile)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ContentPackage package = loader.Read(source, sceneFile);
        return loader.Check(package);
    }
}
