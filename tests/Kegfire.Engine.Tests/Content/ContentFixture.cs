using Kegfire.Engine.Content;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Content;

/// <summary>Loaders, in-memory sources and builds shared by the content tests.</summary>
internal static class ContentFixture
{
    public static string FixturesDir => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures");

    public static ContentLoader Loader(ContentLimits? limits = null) =>
        new(new ComponentRegistry().RegisterAssembly(typeof(Crate).Assembly), limits);

    public static ContentSource Files(params (string Path, string Text)[] files) =>
        ContentSource.FromFiles(files.ToDictionary(f => f.Path, f => f.Text));

    /// <summary>A source with a scene file listing one level file (the usual small case).</summary>
    public static ContentSource SceneAndLevel(string sceneObjects, string level, string? templates = null)
    {
        var files = new List<(string, string)>
        {
            ("scene.json", $$"""{ "levels": ["level1.json"], {{(templates is null ? "" : "\"templates\": [\"t.json\"],")}} "objects": [{{sceneObjects}}] }"""),
            ("level1.json", level),
        };
        if (templates is not null)
        {
            files.Add(("t.json", templates));
        }

        return Files([.. files]);
    }

    /// <summary>Builds the content of <paramref name="source"/> into a new scene with <see cref="Scene.Load"/>.</summary>
    public static (Scene Scene, LoadedContent Content) Load(ContentSource source, ContentLoader? loader = null)
    {
        loader ??= Loader();
        ContentPackage package = loader.Read(source);
        var scene = new Scene();
        LoadedContent? content = null;
        scene.Load(s => content = loader.Build(s, package));
        return (scene, content!);
    }

    /// <summary>Every problem line that a check of <paramref name="source"/> reports.</summary>
    public static string[] Problems(ContentSource source, ContentLoader? loader = null)
    {
        loader ??= Loader();
        return [.. loader.Check(loader.Read(source)).Select(e => e.ToString())];
    }

    /// <summary>
    /// Checks a scene holding <paramref name="sceneObjects"/> and an empty level: no problem when
    /// <paramref name="expected"/> is null, otherwise exactly one, in the scene file, containing it.
    /// </summary>
    public static void AssertSceneProblem(ContentLoader loader, string sceneObjects, string? expected)
    {
        string[] problems = Problems(SceneAndLevel(sceneObjects, """{ "name": "L" }"""), loader);
        if (expected is null)
        {
            Assert.Empty(problems);
            return;
        }

        string single = Assert.Single(problems);
        Assert.Contains(expected, single, StringComparison.Ordinal);
        Assert.StartsWith("scene.json:", single, StringComparison.Ordinal);
    }
}
