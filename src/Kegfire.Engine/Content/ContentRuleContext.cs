using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>
/// What a <see cref="IContentRule"/> sees: the built content, and a way to report a problem at the file and line
/// where an object, a component or one of its fields was written.
/// </summary>
public sealed class ContentRuleContext
{
    private readonly ContentBuild _build;

    internal ContentRuleContext(ContentBuild build, LoadedContent content, string sceneFile)
    {
        _build = build;
        Content = content;
        SceneFile = sceneFile;
    }

    /// <summary>The built scene content.</summary>
    public LoadedContent Content { get; }

    /// <summary>The scene file, relative to the content folder.</summary>
    public string SceneFile { get; }

    /// <summary>Every component of type <typeparamref name="T"/> under the shared roots and the level roots, inactive ones included.</summary>
    public List<T> FindAll<T>()
        where T : class
    {
        var results = new List<T>();
        foreach (GameObject root in Content.SharedRoots)
        {
            root.GetComponentsInChildren(true, results);
        }

        foreach (GameObject? root in Content.LevelRoots)
        {
            root?.GetComponentsInChildren(true, results);
        }

        return results;
    }

    /// <summary>
    /// Reports a problem with <paramref name="target"/> (an object, transform or component built from content).
    /// For a component, <paramref name="field"/> names one of its authored members; the line is that value's line
    /// when it was written, otherwise the component's.
    /// </summary>
    public void Report(EngineObject target, string field, string message)
    {
        ArgumentNullException.ThrowIfNull(target);
        _build.ReportRule(target, field ?? "", message);
    }

    /// <summary>Reports a problem of the scene as a whole, at the top of the scene file.</summary>
    public void ReportScene(string field, string message) => _build.AddError(SceneFile, 1, "", field ?? "", message);
}
