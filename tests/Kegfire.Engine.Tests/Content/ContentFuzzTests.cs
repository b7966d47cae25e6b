/*
 * Fuzz-tests the content loader with damaged copies of the basic fixture. Each case starts from
 * the unmodified files, picks one of them and hands its text to one of three mutators, which work
 * on bytes, on tokens or on the parsed JSON tree. The result goes through Read and Check, and only
 * a case without errors is read again and built into a new Scene. MutateStructure uses Collect to
 * list the nodes it can choose from and Replace to swap one. A single seeded Random feeds the
 * picks, so adding or removing one draw changes the cases after it.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kegfire.Engine.Content;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Content;

public partial class ContentFuzzTests
{
    private static readonly JsonDocumentOptions _lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Strings come first in the alternation, so a // inside a quoted string stays part of that
    /// string and is not taken for a comment. Text that matches no alternative, such as whitespace,
    /// is dropped when the tokens are joined again.
    /// </summary>
    [GeneratedRegex("""("(?:[^"\\]|\\.)*"|-?\d+(?:\.\d+)?(?:[eE][+-]?\d+)?|[{}\[\]:,]|true|false|null|//[^\n]*)""")]
    private static partial Regex TokenPattern();

    /// <summary>
    /// Mutates the fixture folder thousands of times (bytes, tokens, JSON structure) and checks that each case
    /// either builds a scene or reports content errors; any other exception is a loader fault.
    /// </summary>
    [Theory]
    [InlineData(1, 1500)]
    [InlineData(2, 1500)]
    public void Mutated_content_gives_a_scene_or_content_errors(int seed, int cases)
    {
        Dictionary<string, string> original = ReadFixture("basic");
        // Sorted because the order in which a folder is enumerated is not fixed; without it the
        // same seed could pick different files on another machine.
        string[] names = [.. original.Keys.Order(StringComparer.Ordinal)];
        var random = new Random(seed);
        ContentLoader loader = ContentFixture.Loader(new ContentLimits { MaxObjects = 5000, MaxFileBytes = 64 * 1024 });
        int valid = 0;
        int invalid = 0;

        for (int i = 0; i < cases; i++)
        {
            // A new copy for each case keeps mutations from piling up, so a failure is explained
            // by one changed file.
            var files = new Dictionary<string, string>(original);
            string name = names[random.Next(names.Length)];
            // The kinds take turns, so 1500 cases give 500 of each.
            int kind = i % 3;
            files[name] = kind switch
            {
                0 => MutateBytes(files[name], random),
                1 => MutateTokens(files[name], random),
                _ => MutateStructure(files[name], random),
            };

            string context = $"seed {seed} case {i} ({name}, mutation {kind})";
            ContentSource source = ContentSource.FromFiles(files);
            IReadOnlyList<ContentError> errors;
            try
            {
                errors = loader.Check(loader.Read(source));
            }
            catch (Exception ex)
            {
                Assert.Fail($"{context}: check threw {ex}\n--- {name} ---\n{files[name]}");
                // Assert.Fail already throws, but the compiler needs this line to see that errors
                // is assigned on every path that reaches the code below.
                throw;
            }

            if (errors.Count > 0)
            {
                invalid++;
                Assert.All(errors, e => Assert.False(string.IsNullOrEmpty(e.Message), context));
                continue;
            }

            valid++;
            try
            {
                var scene = new Scene();
                // The source is read a second time, so the build gets a package of its own and not
                // the one that Check has worked on.
                ContentPackage package = loader.Read(source);
                scene.Load(s => loader.Build(s, package));
                Assert.True(scene.ObjectCount > 0, context);
            }
            catch (Exception ex)
            {
                Assert.Fail($"{context}: a checked package failed to build: {ex}\n--- {name} ---\n{files[name]}");
            }
        }

        // Both outcomes must occur, or the mutations are not exercising the loader.
        Assert.True(valid > cases / 20, $"only {valid} valid cases");
        // With 1500 cases this asks for more than 375 rejected ones, and the line above for more
        // than 75 accepted ones.
        Assert.True(invalid > cases / 4, $"only {invalid} invalid cases");
    }

    /// <summary>
    /// Keys are paths relative to the fixture folder with forward slashes, so they are the same on
    /// every platform.
    /// </summary>
    internal static Dictionary<string, string> ReadFixture(string folder)
    {
        string root = Path.Combine(ContentFixture.FixturesDir, folder);
        return Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText);
    }

    /// <summary>
    /// Makes one to three edits at random positions. An edit can empty the list, so the loop also
    /// checks the count before drawing the next position, which needs at least one byte.
    /// </summary>
    private static string MutateBytes(string text, Random random)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        int edits = 1 + random.Next(3);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0:
                    // Flips exactly one of the eight bits, so the byte is sure to change.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 2:
                    // Removes one to eight bytes, cut down to what is left: at position 10 of 12
                    // at most two go.
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(8)));
                    break;
                default:
                    // Cuts the text off at the chosen position, as in a file that was only partly
                    // written.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        // Decoding turns invalid sequences into the replacement character and does not throw, so
        // the loader sees damaged text here, not raw invalid bytes.
        return Encoding.UTF8.GetString([.. bytes]);
    }

    /// <summary>
    /// Keeps the single tokens well formed but breaks their order or number, which gets past the
    /// tokenizer more often than byte edits do. The positions a and b may be equal, and then a swap
    /// or an overwrite changes nothing but the spacing.
    /// </summary>
    private static string MutateTokens(string text, Random random)
    {
        MatchCollection matches = TokenPattern().Matches(text);
        if (matches.Count < 2)
        {
            return text;
        }

        var tokens = matches.Select(m => m.Value).ToList();
        int a = random.Next(tokens.Count);
        int b = random.Next(tokens.Count);
        switch (random.Next(5))
        {
            case 0:
                tokens.RemoveAt(a);
                break;
            case 1:
                tokens.Insert(a, tokens[b]);
                break;
            case 2:
                (tokens[a], tokens[b]) = (tokens[b], tokens[a]);
                break;
            case 3:
                tokens[a] = tokens[b];
                break;
            default:
                // Each replacement is a valid JSON value by itself. For example, -1e40 is a legal
                // JSON number but lies outside the range of a float.
                tokens[a] = random.Next(4) switch { 0 => "-1e40", 1 => "\"\"", 2 => "1.5", _ => "{\"ref\": \"box\"}" };
                break;
        }

        // A comment runs to the end of its line, so it gets its newline back; joined with a space
        // alone it would swallow the tokens after it.
        return string.Join(' ', tokens.Select(t => t.StartsWith("//", StringComparison.Ordinal) ? t + "\n" : t));
    }

    /// <summary>
    /// Changes the parsed tree and writes it out again, so the result is always well-formed JSON
    /// and the fault lies in its shape or values. Comments and trailing commas of the input are
    /// lost on the way.
    /// </summary>
    private static string MutateStructure(string text, Random random)
    {
        JsonNode? root = JsonNode.Parse(text, documentOptions: _lenient);
        // Parse returns null for the JSON text null, which leaves no node to change.
        if (root is null)
        {
            return text;
        }

        var all = new List<JsonNode>();
        Collect(root, all);
        JsonNode target = all[random.Next(all.Count)];
        JsonNode donor = all[random.Next(all.Count)];
        JsonNode? parent = target.Parent;
        // A case whose guard fails lands in default. A roll of 1 on an object's property therefore
        // removes that property, while a roll of 0 on an array element leaves the tree as it was.
        switch (random.Next(6))
        {
            case 0 when parent is JsonObject po:
                po.Remove(target.GetPropertyName());
                break;
            case 1 when parent is JsonArray pa:
                // A JsonNode can have only one parent, so a node already in the tree must be
                // cloned before it is put in a second place.
                pa.Insert(pa.IndexOf(target), target.DeepClone());
                break;
            case 2 when parent is not null:
                // The donor may be the target itself or one of its ancestors. The clone is
                // finished before the swap, so no cycle can arise.
                Replace(target, donor.DeepClone());
                break;
            case 3 when parent is not null:
                Replace(target, new JsonArray(target.DeepClone()));
                break;
            case 4 when target is JsonObject obj:
                obj[random.Next(2) == 0 ? "template" : "id"] = random.Next(2) == 0 ? "Barrel" : "box";
                break;
            case 5 when parent is not null:
                Replace(target, JsonValue.Create(random.Next(3) switch { 0 => "Barrel", 1 => "#FFFFFF", _ => "level1" }));
                break;
            default:
                if (parent is JsonObject other)
                {
                    other.Remove(target.GetPropertyName());
                }

                break;
        }

        return root.ToJsonString();
    }

    /// <summary>
    /// Swaps the target in its parent's slot, found by property name or index. A root has no parent
    /// and would be left alone, so callers check the parent first.
    /// </summary>
    private static void Replace(JsonNode target, JsonNode replacement)
    {
        switch (target.Parent)
        {
            case JsonObject obj:
                obj[target.GetPropertyName()] = replacement;
                break;
            case JsonArray array:
                array[array.IndexOf(target)] = replacement;
                break;
        }
    }

    /// <summary>
    /// Adds the node and then its descendants, depth first. A JSON null is a C# null in this tree
    /// and cannot be a target, so it is skipped.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> all)
    {
        all.Add(node);
        switch (node)
        {
            case JsonObject obj:
                foreach (KeyValuePair<string, JsonNode?> p in obj)
                {
                    if (p.Value is not null)
                    {
                        Collect(p.Value, all);
                    }
                }

                break;
            case JsonArray array:
                foreach (JsonNode? item in array)
                {
                    if (item is not null)
                    {
                        Collect(item, all);
                    }
                }

                break;
        }
    }
}
