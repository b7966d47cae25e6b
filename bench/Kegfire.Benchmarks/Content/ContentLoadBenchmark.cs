using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kegfire.Engine.Content;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Benchmarks.Content;

/// <summary>
/// Loading a scene of 2,000 objects from content held in memory: two shared objects and two levels of 499 template
/// instances each (a prop with one child, both with a component of authored numbers, a colour, a vector list and two
/// references). <see cref="ReadAndBuild"/> parses every file and builds the scene (a first load);
/// <see cref="BuildOnly"/> rebuilds from the parsed files (a scene reload).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class ContentLoadBenchmark
{
    private ContentLoader _loader = null!;
    private ContentSource _source = null!;
    private ContentPackage _package = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loader = new ContentLoader(new ComponentRegistry().Register<BenchProp>());
        _source = ContentSource.FromFiles(Files());
        _package = _loader.Read(_source);
        if (_package.Errors.Count > 0 || _loader.Check(_package).Count > 0)
        {
            throw new InvalidOperationException("The benchmark content is invalid.");
        }

        if (Build(_package) != 2000)
        {
            throw new InvalidOperationException("The benchmark content does not hold 2,000 objects.");
        }
    }

    [Benchmark]
    public int ReadAndBuild() => Build(_loader.Read(_source));

    [Benchmark]
    public int BuildOnly() => Build(_package);

    private int Build(ContentPackage package)
    {
        var scene = new Scene();
        scene.Load(s => _loader.Build(s, package));
        return scene.ObjectCount;
    }

    private static Dictionary<string, string> Files()
    {
        var files = new Dictionary<string, string>
        {
            ["scene.json"] = """
                {
                  "levels": ["levels/level1.json", "levels/level2.json"],
                  "templates": ["templates/props.json"],
                  "objects": [
                    { "name": "Manager", "id": "manager", "components": [{ "type": "BenchProp", "target": { "ref": "level1" } }] },
                    { "name": "Player", "id": "player", "position": [0, 0.5, 0] },
                  ],
                }
                """,
            ["templates/props.json"] = """
                {
                  "templates": {
                    "Prop": {
                      "components": [{ "type": "BenchProp", "weight": 2.5, "tint": "#FF8000", "target": { "ref": "player" }, "part": { "ref": "part" } }],
                      "children": [{ "name": "Part", "id": "part", "position": [0, 1, 0], "components": [{ "type": "BenchProp", "points": [[0, 0, 0], [1, 2, 3]] }] }],
                    },
                  },
                }
                """,
        };
        for (int level = 1; level <= 2; level++)
        {
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"{{ \"name\": \"Level {level}\", \"children\": [\n");
            for (int i = 0; i < 499; i++)
            {
                text.Append(CultureInfo.InvariantCulture, $"  {{ \"template\": \"Prop\", \"name\": \"Prop {i}\", \"position\": [{i % 20}, 0, {i / 20}], \"rotation\": [0, {i % 360}, 0], \"overrides\": {{ \"BenchProp.weight\": {i} }} }},\n");
            }

            text.Append("] }\n");
            files[$"levels/level{level}.json"] = text.ToString();
        }

        return files;
    }
}
