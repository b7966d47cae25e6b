/*
 * Turns a scene file into a content package by parsing it and the level and template files it
 * lists, gathering problems as it goes instead of stopping at the first. Read checks the scene's
 * path, parses it and walks its top-level fields; Paths filters the file names listed there and
 * Parse loads what is left. Template files go on to ReadTemplates, while the objects value is
 * passed through as a node. The three collections are fields that no method here clears, so a
 * second Read on one instance would add to the results of the first.
 */
namespace Kegfire.Engine.Content;

/// <summary>Reads the scene file and the files it names into a <see cref="ContentPackage"/>.</summary>
internal sealed class ContentReader(ContentLoader loader, ContentSource source)
{
    private readonly List<ContentError> _errors = [];
    private readonly List<LevelSource> _levels = [];
    /// <summary>
    /// Shared by all template files of the scene, so a name must be unique across them and not just
    /// within one file. Names compare ordinally, so case matters.
    /// </summary>
    private readonly Dictionary<string, ContentNode> _templates = new(StringComparer.Ordinal);

    public ContentPackage Read(string sceneFile)
    {
        ContentNode? objects = null;
        string? problem = ContentPaths.Problem(sceneFile);
        ContentNode? scene = problem is null ? Parse(sceneFile, sceneFile, 0, "") : null;
        if (problem is not null)
        {
            _errors.Add(new ContentError(sceneFile, 0, "", "", problem));
        }

        if (scene is not null && scene.Kind != ContentNodeKind.Map)
        {
            Error(scene, "", $"expected the scene as a JSON object, got {scene.KindName}");
        }
        else if (scene is not null)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // One set serves both lists: a path named under "levels" and again under "templates"
            // counts as listed twice, and the file limit covers the two together.
            var files = new HashSet<string>(StringComparer.Ordinal);
            foreach (ContentProperty p in scene.Properties)
            {
                // The first occurrence wins. A repeated "levels" is reported and skipped before
                // its files are read.
                if (!seen.Add(p.Name))
                {
                    _errors.Add(new ContentError(sceneFile, p.Line, "", p.Name, "duplicated field"));
                    continue;
                }

                switch (p.Name)
                {
                    case "levels":
                        foreach ((string path, ContentNode entry) in Paths(p, files))
                        {
                            ContentNode? root = Parse(path, sceneFile, entry.Line, "levels");
                            if (root is not null)
                            {
                                _levels.Add(new LevelSource(path, Path.GetFileNameWithoutExtension(path), root, entry.Line));
                            }
                        }

                        break;
                    case "templates":
                        foreach ((string path, ContentNode entry) in Paths(p, files))
                        {
                            ContentNode? root = Parse(path, sceneFile, entry.Line, "templates");
                            if (root is not null)
                            {
                                ReadTemplates(path, root);
                            }
                        }

                        break;
                    case "objects":
                        // Kept as parsed, without a check of its kind; it stays null when the
                        // scene has no such field.
                        objects = p.Value;
                        break;
                    default:
                        _errors.Add(new ContentError(sceneFile, p.Line, "", p.Name, "unknown field"));
                        break;
                }
            }
        }

        return new ContentPackage(sceneFile, objects, _levels, _templates, _errors) { Source = source };
    }

    /// <summary>
    /// Returns the usable entries with their nodes, whose lines later place read errors. The whole
    /// list is filtered before the caller opens a file from it, and a bad entry costs just itself.
    /// </summary>
    private List<(string Path, ContentNode Entry)> Paths(ContentProperty property, HashSet<string> files)
    {
        var result = new List<(string, ContentNode)>();
        if (property.Value.Kind != ContentNodeKind.Array)
        {
            Error(property.Value, property.Name, $"expected an array of file paths, got {property.Value.KindName}");
            return result;
        }

        foreach (ContentNode entry in property.Value.Items)
        {
            if (entry.StringValue is not string path)
            {
                Error(entry, property.Name, $"expected a file path, got {entry.KindName}");
                continue;
            }

            string? problem = ContentPaths.Problem(path);
            if (problem is not null)
            {
                Error(entry, property.Name, $"'{path}': {problem}");
            }
            else if (!files.Add(path))
            {
                // Add has already put the path in the set, so the count below includes this entry.
                // With a limit of 2, the third distinct path makes the count 3 and ends the list.
                Error(entry, property.Name, $"'{path}' is listed twice");
            }
            else if (files.Count > loader.Limits.MaxFiles)
            {
                Error(entry, property.Name, $"more than {loader.Limits.MaxFiles} files");
                break;
            }
            else
            {
                result.Add((path, entry));
            }
        }

        return result;
    }

    /// <summary>
    /// Reads and parses one file; null means there is no tree to use. A file that cannot be read is
    /// blamed on the line that lists it, while the JSON reader gets the file's own path and the
    /// shared error list.
    /// </summary>
    private ContentNode? Parse(string path, string listedIn, int listedLine, string listedField)
    {
        byte[]? bytes = source.Read(path, loader.Limits.MaxFileBytes, out string? problem);
        if (bytes is null)
        {
            _errors.Add(listedField.Length == 0
                ? new ContentError(path, 0, "", "", problem!)
                : new ContentError(listedIn, listedLine, "", listedField, $"'{path}': {problem}"));
            return null;
        }

        return ContentJsonReader.Parse(path, bytes, loader.Limits.MaxJsonDepth, _errors);
    }

    /// <summary>
    /// Adds the templates of one file to the shared dictionary. A bad field or template is reported
    /// and skipped, so the rest of the file still counts.
    /// </summary>
    private void ReadTemplates(string path, ContentNode root)
    {
        if (root.Kind != ContentNodeKind.Map)
        {
            Error(root, "", $"expected a template file {{\"templates\": {{...}}}}, got {root.KindName}");
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ContentProperty p in root.Properties)
        {
            if (!seen.Add(p.Name))
            {
                _errors.Add(new ContentError(path, p.Line, "", p.Name, "duplicated field"));
                continue;
            }

            if (p.Name != "templates")
            {
                _errors.Add(new ContentError(path, p.Line, "", p.Name, "unknown field"));
                continue;
            }

            if (p.Value.Kind != ContentNodeKind.Map)
            {
                Error(p.Value, "templates", $"expected an object of named templates, got {p.Value.KindName}");
                continue;
            }

            foreach (ContentProperty t in p.Value.Properties)
            {
                // The checks run from name to duplicate to kind, and a template is stored after
                // passing all three. A refused one therefore does not claim its name, and a later
                // valid definition of it is accepted.
                if (t.Name.Length == 0 || t.Name.Contains('/', StringComparison.Ordinal))
                {
                    _errors.Add(new ContentError(path, t.Line, "", t.Name, "a template name must be non-empty and hold no '/'"));
                }
                else if (_templates.TryGetValue(t.Name, out ContentNode? first))
                {
                    _errors.Add(new ContentError(path, t.Line, "", t.Name, $"template '{t.Name}' is already defined at {first.File}:{first.Line}"));
                }
                else if (t.Value.Kind != ContentNodeKind.Map)
                {
                    Error(t.Value, t.Name, $"expected a template object, got {t.Value.KindName}");
                }
                else
                {
                    _templates[t.Name] = t.Value;
                }
            }
        }
    }

    /// <summary>
    /// Places the error at the value's own file and line. Errors about a property name use the
    /// property's line instead, which can differ when the value starts on a later line.
    /// </summary>
    private void Error(ContentNode node, string field, string message) =>
        _errors.Add(new ContentError(node.File, node.Line, "", field, message));
}
