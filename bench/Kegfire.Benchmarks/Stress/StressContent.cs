using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kegfire.Engine.Content;

namespace Kegfire.Benchmarks.Stress;

/// <summary>
/// The stress copy of the first level, made from the shipped content each time it is used so that it keeps up with
/// the level as the level changes: the first level with its pre-laid trail grown to 5,000 segments (laid in rows
/// behind the start, ending in the level's own pre-laid chain) and, at a scale above 1, its scenery repeated that
/// many times side by side (each copy 90 units further out, alternately left and right of the road), with the trail
/// that many times as long. It lives here, with the benchmarks, never among the shipped levels.
/// </summary>
internal static class StressContent
{
    /// <summary>Segments of the pre-laid trail at scale 1.</summary>
    public const int SegmentsPerScale = 5_000;

    private const float CopySpacing = 90f;
    private const int SegmentsPerRow = 100;
    private const float SegmentStep = 0.3f;
    private const float RowSpacing = 1f;

    private static readonly JsonDocumentOptions _read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Size bounds that admit the copy at scale 10 (a long trail in one level file).</summary>
    public static ContentLimits Limits { get; } = new() { MaxObjects = 2_000_000, MaxFileBytes = 256L * 1024 * 1024, MaxValueNodes = 100_000_000 };

    /// <summary>The shipped content folder, copied next to the benchmark program.</summary>
    public static string ShippedDirectory() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Every content file of <paramref name="contentDirectory"/>, with the first level and the scene's pre-laid trail
    /// replaced by the stress copy at <paramref name="scale"/> (1 or more).
    /// </summary>
    public static Dictionary<string, string> Files(string contentDirectory, int scale, bool army = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(scale, 1);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(contentDirectory, "*.json", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(contentDirectory, path).Replace('\\', '/')] = File.ReadAllText(path);
        }

        JsonObject level = Parse(files["levels/level1.json"]);
        JsonArray chain = Child(level, "Start Powder")["children"]!.AsArray();
        int extra = Math.Max(0, (SegmentsPerScale * scale) - chain.Count);
        string template = chain[0]!["template"]!.GetValue<string>();
        float height = chain[0]!["position"]![1]!.GetValue<float>();
        float startZ = chain[0]!["position"]![2]!.GetValue<float>() - 1f;
        var segments = new List<JsonNode>(extra);
        for (int i = 0; i < extra; i++)
        {
            // Rows from the farthest back to the nearest, alternating direction, so the trail runs as one line.
            int fromEnd = extra - 1 - i;
            int row = fromEnd / SegmentsPerRow;
            int along = fromEnd % SegmentsPerRow;
            float x = ((row % 2 == 0 ? along : SegmentsPerRow - 1 - along) - (SegmentsPerRow / 2)) * SegmentStep;
            float z = startZ - (row * RowSpacing);
            segments.Add(new JsonObject
            {
                ["template"] = template,
                ["name"] = SegmentName(i),
                ["position"] = new JsonArray(x, height, z),
            });
        }

        for (int i = segments.Count - 1; i >= 0; i--)
        {
            chain.Insert(0, segments[i]);
        }

        JsonArray scenery = Child(level, "Scenery")["children"]!.AsArray();
        int originals = scenery.Count;
        for (int copy = 1; copy < scale; copy++)
        {
            float offset = CopySpacing * ((copy + 1) / 2) * (copy % 2 == 1 ? 1f : -1f);
            for (int i = 0; i < originals; i++)
            {
                JsonObject prop = scenery[i]!.DeepClone().AsObject();
                prop["name"] = $"{prop["name"]?.GetValue<string>() ?? "Prop"} ~{copy}";
                JsonArray at = prop["position"]?.AsArray() ?? new JsonArray(0f, 0f, 0f);
                at[0] = at[0]!.GetValue<float>() + offset;
                prop["position"] = at;
                scenery.Add(prop);
            }
        }

        if (army)
        {
            AddArmy(level);
        }

        files["levels/level1.json"] = level.ToJsonString();

        // The scene lists the pre-laid segments in trail order; the new ones come first, the level's own chain last.
        JsonObject scene = Parse(files["scene.json"]);
        JsonArray startPowder = FindStartPowder(scene) ?? throw new InvalidOperationException("the scene names no pre-laid trail");
        for (int i = extra - 1; i >= 0; i--)
        {
            startPowder.Insert(0, new JsonObject { ["ref"] = $"level1/Start Powder/{SegmentName(i)}" });
        }

        files["scene.json"] = scene.ToJsonString();
        return files;
    }

    /// <summary>Writes the copy at <paramref name="scale"/> to <paramref name="target"/>, to play it with <c>kegfire --content</c>.</summary>
    public static void Write(string contentDirectory, int scale, string target, bool army = false)
    {
        foreach ((string path, string text) in Files(contentDirectory, scale, army))
        {
            string full = Path.Combine(target, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        string fonts = Path.Combine(contentDirectory, "fonts");
        if (Directory.Exists(fonts))
        {
            Directory.CreateDirectory(Path.Combine(target, "fonts"));
            foreach (string font in Directory.EnumerateFiles(fonts))
            {
                File.Copy(font, Path.Combine(target, "fonts", Path.GetFileName(font)), overwrite: true);
            }
        }
    }

    /// <summary>Swordsmen of the army: pooled ones, so they chase the barrel from the first step wherever it is.</summary>
    public const int ArmySwordsmen = 50;

    /// <summary>Archers of the army, each on its rise beside the road, with a reach that covers the whole run.</summary>
    public const int ArmyArchers = 10;

    /// <summary>
    /// Adds the army to the level: <see cref="ArmySwordsmen"/> swordsmen in a block behind and beside the start that
    /// chase the barrel at once, and <see cref="ArmyArchers"/> archers on rises along the first stretch of road whose
    /// reach (40 units) keeps them shooting; so enemies run, strike, burn on the trail and arrows fly all run long.
    /// </summary>
    private static void AddArmy(JsonObject level)
    {
        var army = new JsonArray();
        for (int i = 0; i < ArmySwordsmen; i++)
        {
            float x = ((i % 10) - 4.5f) * 2.5f;
            float z = -6f - ((i / 10) * 2.5f);
            army.Add(new JsonObject
            {
                ["template"] = "Pooled Swordsman",
                ["name"] = "Army Swordsman " + i.ToString(CultureInfo.InvariantCulture),
                ["position"] = new JsonArray(x, 0f, z),
            });
        }

        for (int i = 0; i < ArmyArchers; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * 9f;
            float z = 4f + (i * 6f);
            army.Add(new JsonObject { ["template"] = "Archer Rise", ["name"] = "Army Rise " + i.ToString(CultureInfo.InvariantCulture), ["position"] = new JsonArray(x, 0f, z) });
            army.Add(new JsonObject
            {
                ["template"] = "Archer",
                ["name"] = "Army Archer " + i.ToString(CultureInfo.InvariantCulture),
                ["position"] = new JsonArray(x, 0.6f, z),
                ["overrides"] = new JsonObject { ["Archer.radius"] = 1600f },
            });
        }

        level["children"]!.AsArray().Add(new JsonObject { ["name"] = "Army", ["children"] = army });
    }

    private static string SegmentName(int i) => "S" + i.ToString("D6", CultureInfo.InvariantCulture);

    private static JsonObject Parse(string text) => JsonNode.Parse(text, documentOptions: _read)!.AsObject();

    private static JsonObject Child(JsonObject parent, string name) =>
        parent["children"]!.AsArray().Select(c => c!.AsObject()).First(c => c["name"]?.GetValue<string>() == name);

    private static JsonArray? FindStartPowder(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj["type"]?.GetValueKind() == JsonValueKind.String && obj["type"]!.GetValue<string>() == "ObjectsController")
                {
                    return obj["startPowder"]?.AsArray();
                }

                foreach (KeyValuePair<string, JsonNode?> pair in obj)
                {
                    if (FindStartPowder(pair.Value) is { } found)
                    {
                        return found;
                    }
                }

                return null;
            case JsonArray array:
                foreach (JsonNode? item in array)
                {
                    if (FindStartPowder(item) is { } found)
                    {
                        return found;
                    }
                }

                return null;
            default:
                return null;
        }
    }
}
