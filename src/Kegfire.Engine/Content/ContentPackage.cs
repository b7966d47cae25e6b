namespace Kegfire.Engine.Content;

/// <summary>
/// The parsed files of one content folder: the scene file, its levels and its templates, held in memory and never
/// changed. A package is read once (<see cref="ContentLoader.Read(ContentSource, string)"/>) and can build the scene any number of times,
/// so a scene reload does not touch the disk.
/// </summary>
public sealed class ContentPackage
{
    internal ContentPackage(string sceneFile, ContentNode? objects, List<LevelSource> levels, Dictionary<string, ContentNode> templates, List<ContentError> errors)
    {
        SceneFile = sceneFile;
        Objects = objects;
        Levels = levels;
        Templates = templates;
        Errors = ContentLoader.Sorted(errors);
    }

    /// <summary>The scene file, relative to the content folder.</summary>
    public string SceneFile { get; }

    /// <summary>The level files in the order the scene lists them.</summary>
    public IReadOnlyList<string> LevelFiles => [.. Levels.Select(l => l.File)];

    /// <summary>The names of every template defined by the template files.</summary>
    public IReadOnlyCollection<string> TemplateNames => Templates.Keys;

    /// <summary>Problems found while reading and parsing, sorted by file and line; empty when every file was read.</summary>
    public IReadOnlyList<ContentError> Errors { get; }

    internal ContentNode? Objects { get; }

    /// <summary>Where the files came from; the content check reads the fonts and images content names from it.</summary>
    internal ContentSource? Source { get; init; }

    internal List<LevelSource> Levels { get; }

    internal Dictionary<string, ContentNode> Templates { get; }

    /// <summary>
    /// The plan of the last build that succeeded, with the loader that made it: a rebuild by the same loader (a scene
    /// reload) reuses it and only creates the objects again. The package never changes, so neither does its plan.
    /// </summary>
    internal (ContentLoader Loader, int Generation, ContentPlanner Planner)? Plan { get; set; }
}
