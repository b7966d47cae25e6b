/*
 * Checks how the loader deals with content that points outside its folder, is too large or is
 * wrongly encoded. The link tests lay out a content folder and an outside folder under a temporary
 * root, then compare the reported problems with exact texts. The size tests need no disk: they
 * generate files in memory that each pass one lowered limit. xUnit makes a new instance for each
 * test case, so the constructor and Dispose give every case an empty root and remove it
 * afterwards.
 */
using System.Text;
using Kegfire.Engine.Content;

namespace Kegfire.Engine.Tests.Content;

public sealed class ContentSafetyTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases that run side by side out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kegfire-content-" + Guid.NewGuid().ToString("N"));

    public ContentSafetyTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// A recursive delete removes a link itself and does not follow it, so the links made by the
    /// tests do no harm here.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Covers a link to a file by absolute path, one by relative path, and a link on a folder in
    /// the middle of a path. The last shows that checking only the final file would not be enough.
    /// </summary>
    [Fact]
    public void Links_that_lead_out_of_the_content_folder_are_refused_and_links_inside_are_followed()
    {
        string content = Path.Combine(_root, "content");
        string outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.json"), """{ "name": "Secret" }""");
        File.WriteAllText(Path.Combine(content, "levels", "real.json"), """{ "name": "Real" }""");
        // A relative link target counts from the folder of the link, so this one leads to
        // levels/real.json and stays inside.
        File.CreateSymbolicLink(Path.Combine(content, "levels", "alias.json"), "real.json");
        File.CreateSymbolicLink(Path.Combine(content, "levels", "file-out.json"), Path.Combine(outside, "secret.json"));
        File.CreateSymbolicLink(Path.Combine(content, "relative-out.json"), "../outside/secret.json");
        Directory.CreateSymbolicLink(Path.Combine(content, "dir-out"), outside);
        File.WriteAllText(Path.Combine(content, "scene.json"), """
            { "levels": [
              "levels/real.json",
              "levels/alias.json",
              "levels/file-out.json",
              "relative-out.json",
              "dir-out/secret.json",
            ] }
            """);

        IReadOnlyList<string> problems = ContentChecker.Check(ContentFixture.Loader(), content);

        // The whole list is compared, so real.json and alias.json must give no problem, and one
        // refused entry must not stop the check of the next.
        Assert.Equal(
            [
                "scene.json:4: -: levels: 'levels/file-out.json': path leads outside the content folder",
                "scene.json:5: -: levels: 'relative-out.json': path leads outside the content folder",
                "scene.json:6: -: levels: 'dir-out/secret.json': path leads outside the content folder",
            ],
            problems);
    }

    /// <summary>
    /// A null expectation means that the file is read. The row with '..' is refused for its
    /// spelling and has a message of its own, while the links have to be resolved before they can
    /// be refused.
    /// </summary>
    [Theory]
    [InlineData("images/coin.png", null)]
    [InlineData("images/alias.png", null)]
    [InlineData("images/out.png", "path leads outside the content folder")]
    [InlineData("dir-out/secret.png", "path leads outside the content folder")]
    [InlineData("../outside/secret.png", "path must not contain '..'")]
    [InlineData("images/missing.png", "file not found")]
    public void Files_named_by_content_are_read_only_inside_the_folder(string path, string? expected)
    {
        string content = Path.Combine(_root, "content");
        string outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(Path.Combine(content, "images"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.png"), "x");
        File.WriteAllText(Path.Combine(content, "images", "coin.png"), "x");
        File.CreateSymbolicLink(Path.Combine(content, "images", "alias.png"), "coin.png");
        File.CreateSymbolicLink(Path.Combine(content, "images", "out.png"), Path.Combine(outside, "secret.png"));
        Directory.CreateSymbolicLink(Path.Combine(content, "dir-out"), outside);

        byte[]? bytes = ContentFiles.Read(content, path, out string? problem);

        Assert.Equal(expected, problem);
        // Every file holds the single byte x. A refused path must return null and not an empty
        // array, so that it cannot be taken for an empty file.
        Assert.Equal(expected is null ? "x"u8.ToArray() : null, bytes);
    }

    /// <summary>
    /// The boundary is the folder that the link leads to. If files were compared with the path of
    /// the link instead, each of them would seem to lie outside.
    /// </summary>
    [Fact]
    public void Content_folder_that_is_itself_a_link_is_read_through_it()
    {
        string real = Path.Combine(_root, "real");
        Directory.CreateDirectory(real);
        File.WriteAllText(Path.Combine(real, "scene.json"), """{ "levels": ["l.json"] }""");
        File.WriteAllText(Path.Combine(real, "l.json"), """{ "name": "L" }""");
        string link = Path.Combine(_root, "link");
        Directory.CreateSymbolicLink(link, real);

        Assert.Empty(ContentChecker.Check(ContentFixture.Loader(), link));
        // A missing folder is reported as one problem in the list, without an exception and
        // without a file and line in front.
        Assert.Equal([$"{Path.Combine(_root, "missing")}: content folder not found"], ContentChecker.Check(ContentFixture.Loader(), Path.Combine(_root, "missing")));
    }

    /// <summary>
    /// The first value selects the case in Size_limits_give_a_clear_error that builds the input;
    /// the second is the one message it must give.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        { "file", "scene.json:1: -: levels: 'level1.json': file is larger than 2000 bytes" },
        { "depth", "level1.json:1: -: -: nesting deeper than 16 levels" },
        { "objects", "t.json:1: L/T1/T2/T3: -: more than 500 objects" },
        { "hierarchy", "t.json:1: L/A/A/A/A/A: -: objects are nested deeper than 6 levels" },
        { "files", "scene.json:1: -: levels: more than 4 files" },
        { "values", "t.json:1: L/Route: Crate.steps: more than 300 value nodes in the scene, counting every template instance" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Size_limits_give_a_clear_error(string limit, string expected)
    {
        // Low enough for short generated inputs to pass them. Every case runs under all six
        // limits, so its input must break its own limit before any other.
        var limits = new ContentLimits { MaxFileBytes = 2000, MaxJsonDepth = 16, MaxObjects = 500, MaxHierarchyDepth = 6, MaxFiles = 4, MaxValueNodes = 300 };
        string scene = """{ "levels": ["level1.json"], "templates": ["t.json"] }""";
        string templates = """{ "templates": {} }""";
        string level = """{ "name": "L" }""";
        switch (limit)
        {
            case "file":
                // The name alone has 3000 characters, above the 2000 bytes allowed for a file.
                level = "{ \"name\": \"" + new string('x', 3000) + "\" }";
                break;
            case "depth":
                // Forty nested arrays against 16 levels. The brackets are balanced, so only the
                // depth is wrong.
                level = "{ \"name\": \"L\", \"x\": " + new string('[', 40) + new string(']', 40) + " }";
                break;
            case "objects":
                // Ten copies of ten copies of ... : far more objects than allowed, stopped at the limit.
                templates = """{ "templates": { "T1": { "children": [{ "template": "T2" }, { "template": "T2" }, { "template": "T2" }, { "template": "T2" }, { "template": "T2" }, { "template": "T2" }, { "template": "T2" }, { "template": "T2" }, { "template": "T2" }, { "template": "T2" }] },""" +
                            """ "T2": { "children": [{ "template": "T3" }, { "template": "T3" }, { "template": "T3" }, { "template": "T3" }, { "template": "T3" }, { "template": "T3" }, { "template": "T3" }, { "template": "T3" }, { "template": "T3" }, { "template": "T3" }] },""" +
                            """ "T3": { "children": [{}, {}, {}, {}, {}, {}, {}, {}, {}, {}] } } }""";
                // One T1 stands for 1 + 10 + 100 + 1000 = 1111 objects, so the level would have
                // 2223 with its root, against a limit of 500.
                level = """{ "name": "L", "children": [{ "template": "T1" }, { "template": "T1" }] }""";
                break;
            case "hierarchy":
                // Every object below the root is called A, the first through its template key and
                // the others by name. The path in the message has six names, L and five times A,
                // which is the deepest level allowed.
                templates = """{ "templates": { "A": { "children": [{ "template": "B" }] }, "B": { "name": "A", "children": [{ "template": "C" }] }, "C": { "name": "A", "children": [{ "template": "D" }] }, "D": { "name": "A", "children": [{ "template": "E" }] }, "E": { "name": "A", "children": [{ "template": "F" }] }, "F": { "name": "A", "children": [{}] } } }""";
                level = """{ "name": "L", "children": [{ "template": "A" }] }""";
                break;
            case "values":
                // A small file whose one array is converted again for every placed copy of its template.
                templates = "{ \"templates\": { \"Route\": { \"components\": [{ \"type\": \"Crate\", \"steps\": [" + string.Join(", ", Enumerable.Repeat("1", 40)) + "] }] } } }";
                // Ten copies of 40 numbers make 400 values although the array is written only
                // once, which is over the limit of 300.
                level = "{ \"name\": \"L\", \"children\": [" + string.Join(", ", Enumerable.Repeat("{ \"template\": \"Route\" }", 10)) + "] }";
                break;
            case "files":
                // Five levels already exceed four files. No e.json is supplied, so the limit has
                // to stop the loader before it reports a missing file.
                scene = """{ "levels": ["level1.json", "b.json", "c.json", "d.json", "e.json"] }""";
                break;
        }

        var files = new Dictionary<string, string> { ["scene.json"] = scene, ["level1.json"] = level, ["t.json"] = templates };
        foreach (string extra in new[] { "b.json", "c.json", "d.json" })
        {
            files[extra] = """{ "name": "X" }""";
        }

        ContentLoader loader = ContentFixture.Loader(limits);
        IReadOnlyList<ContentError> problems = loader.Check(loader.Read(ContentSource.FromFiles(files)));

        // Exactly one error is expected: passing a limit is reported once, not again for each
        // object or value after it.
        Assert.Equal([expected], problems.Select(p => p.ToString()));
    }

    /// <summary>
    /// The files are written as raw bytes, because going through a string would drop or repair the
    /// very sequences under test.
    /// </summary>
    [Fact]
    public void Byte_order_mark_and_invalid_utf8_are_handled()
    {
        // These three bytes are the UTF-8 byte order mark. They must be skipped, or the parser
        // would meet them before the opening brace.
        byte[] bom = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "levels": [] }""")];
        File.WriteAllBytes(Path.Combine(_root, "scene.json"), bom);
        Assert.Empty(ContentChecker.Check(ContentFixture.Loader(), _root));

        // 0xC3 opens a two-byte sequence, and 0x28 cannot continue one, so the string in the array
        // is not valid UTF-8.
        byte[] broken = [.. Encoding.UTF8.GetBytes("{ \"levels\": [\"a"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"] }")];
        File.WriteAllBytes(Path.Combine(_root, "scene.json"), broken);
        string problem = Assert.Single(ContentChecker.Check(ContentFixture.Loader(), _root));
        // Only the start is compared, up to the point where the detail of the failure follows.
        Assert.StartsWith("scene.json:1: -: -: malformed JSON: ", problem, StringComparison.Ordinal);
    }
}
