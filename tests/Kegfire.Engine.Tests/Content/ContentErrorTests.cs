/*
 * Pins down the exact text, position and order of the problems reported for faulty content. Most
 * cases go through ContentFixture.Problems, which reads an in-memory source, checks it and turns
 * each error into a line of the form file:line: object path: field: message, with a dash where a
 * part does not apply. Faults in the structure come first, value conversion runs only when the
 * structure is sound, and content rules run only after a clean build. The last test also loads the
 * same source for real, to show that loading fails with the same list that checking returns.
 */
using Kegfire.Engine.Content;

namespace Kegfire.Engine.Tests.Content;

public class ContentErrorTests
{
    private const string Templates = """
        {
          "templates": {
            "A": { "children": [{ "template": "B" }] },
            "B": {
              "children": [{ "template": "A" }] },
            "Wick": { "components": [{ "type": "Fuse" }] },
          },
        }
        """;

    /// <summary>Level files with one fault each, and the exact line it must produce.</summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "{ \"name\": \"L\",\n  \"children\": [ }", "level1.json:2: -: -: malformed JSON: '}' is an invalid start of a value." },
        { "{ \"name\": \"L\" } }", "level1.json:1: -: -: malformed JSON: '}' is invalid after a single JSON value. Expected end of data." },
        { "", "level1.json:1: -: -: malformed JSON: the file is empty" },
        { "[1, 2]", "level1.json:1: -: -: expected an object, got an array" },
        { "{ \"name\": \"L\",\n  \"components\": [{ \"type\": \"Bogus\" }] }", "level1.json:2: L: type: unknown component type 'Bogus'" },
        { "{ \"name\": \"L\",\n  \"components\": [{ \"type\": \"System.IO.File\" }] }", "level1.json:2: L: type: unknown component type 'System.IO.File'" },
        { "{ \"name\": \"L\",\n  \"components\": [{ \"weight\": 1 }] }", "level1.json:2: L: type: a component needs \"type\"" },
        { "{ \"name\": \"L\",\n  \"postion\": [0, 0, 0] }", "level1.json:2: L: postion: unknown field" },
        { "{ \"name\": \"L\", \"children\": [\n  { \"name\": \"C\", \"components\": [{ \"type\": \"Crate\", \"Weight\": 1 }] }] }", "level1.json:2: L/C: Crate.Weight: unknown field; did you mean 'weight'?" },
        { "{ \"name\": \"L\", \"tag\": \"a\",\n  \"tag\": \"b\" }", "level1.json:2: L: tag: duplicated field" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\", \"count\": 1,\n  \"count\": 2 }] }", "level1.json:2: L: Crate.count: duplicated field" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"weight\": \"heavy\" }] }", "level1.json:2: L: Crate.weight: expected a number, got a string" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"count\": 1.5 }] }", "level1.json:2: L: Crate.count: expected a whole number, got 1.5" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"level\": 256 }] }", "level1.json:2: L: Crate.level: 256 is out of range (0 to 255)" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"mode\": \"Run\" }] }", "level1.json:2: L: Crate.mode: 'Run' is not a CrateMode; expected one of Idle, Patrol" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"offset\": [1, 2] }] }", "level1.json:2: L: Crate.offset: expected [x, y, z], got 2 items" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"steps\": [1,\n 2, \"x\"] }] }", "level1.json:3: L: Crate.steps: expected a number, got a string" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"tint\": \"#12345\" }] }", "level1.json:2: L: Crate.tint: '#12345' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"sealedShut\": 1 }] }", "level1.json:2: L: Crate.sealedShut: expected true or false, got 1" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"weight\": 1e39 }] }", "level1.json:2: L: Crate.weight: 1E+39 is out of range for a float" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"picture\": \"../../home/x.png\" }] }", "level1.json:2: L: Crate.picture: '../../home/x.png': path must not contain '..'" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"picture\": \"/etc/x.png\" }] }", "level1.json:2: L: Crate.picture: '/etc/x.png': path must be relative to the content folder" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"weight\": -1e400 }] }", "level1.json:2: L: Crate.weight: -1e400 is out of range" },
        { "{ \"name\": \"L\",\n  \"position\": [0, 1e999, 0] }", "level1.json:2: L: position: 1e999 is out of range" },
        { "{ \"name\": \"L\",\n  \"position\": \"up\" }", "level1.json:2: L: position: expected [x, y, z], got a string" },
        { "{ \"name\": \"L\",\n  \"scale\": [1, 2, 3, 4] }", "level1.json:2: L: scale: expected [x, y, z], got 4 items" },
        { "{ \"name\": \"L\", \"children\": [\n  3] }", "level1.json:2: L: -: expected an object, got a number" },
        { "{ \"name\": \"L\",\n  \"active\": true }", "level1.json:2: L: active: a level root is always loaded inactive; the game activates it" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"target\": { \"ref\": \"nowhere\" } }] }", "level1.json:2: L: Crate.target: reference 'nowhere' matches no id or object name" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"target\": \"player\" }] }", "level1.json:2: L: Crate.target: expected a reference {\"ref\": \"id\"}, got a string" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"target\": { \"ref\": \"L/Nope\" } }] }", "level1.json:2: L: Crate.target: reference 'L/Nope': 'L' has no child or id 'Nope'" },
        { "{ \"name\": \"L\", \"children\": [{ \"name\": \"A\" }, { \"name\": \"A\" }], \"components\": [{ \"type\": \"Crate\",\n  \"target\": { \"ref\": \"L/A\" } }] }", "level1.json:2: L: Crate.target: reference 'L/A': 'A' is ambiguous: 2 children of 'L' have that name" },
        { "{ \"name\": \"L\", \"id\": \"x\", \"components\": [{ \"type\": \"Fuse\" }, { \"type\": \"Fuse\" }, { \"type\": \"Crate\",\n  \"fuse\": { \"ref\": \"x\" } }] }", "level1.json:2: L: Crate.fuse: reference 'x' is ambiguous: it has 2 Fuse components; give one an id" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"fuse\": { \"ref\": \"player\" } }] }", "level1.json:2: L: Crate.fuse: reference 'player' has no Fuse component" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"target\": { \"ref\": \"player\", \"component\": \"Fuse\" } }] }", "level1.json:2: L: Crate.target: a GameObject reference takes no \"component\"" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"target\": { \"ref\": \"player\", \"extra\": 1 } }] }", "level1.json:2: L: Crate.target: unknown field 'extra' in a reference" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\", \"target\": { \"ref\": \"player\",\n  \"ref\": \"L\" } }] }", "level1.json:2: L: Crate.target: duplicated field 'ref' in a reference" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\", \"fuse\": { \"ref\": \"player\", \"component\": \"Fuse\",\n  \"component\": \"Fuse\" } }] }", "level1.json:2: L: Crate.fuse: duplicated field 'component' in a reference" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"target\": { \"ref\": \"L//A\" } }] }", "level1.json:2: L: Crate.target: reference 'L//A' is not a valid id or path" },
        { "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n  \"target\": { \"ref\": \"\" } }] }", "level1.json:2: L: Crate.target: reference '' is not a valid id or path" },
        { "{ \"name\": \"L\", \"children\": [{ \"name\": \"A\", \"id\": \"a\" },\n  { \"name\": \"B\", \"id\": \"a\" }] }", "level1.json:2: L/B: id: id 'a' is already used at level1.json:1" },
        { "{ \"name\": \"L\",\n  \"id\": \"has space\" }", "level1.json:2: L: id: 'has space' is not a valid id; use letters, digits, '_' and '-'" },
        { "{ \"name\": \"L\", \"children\": [\n  { \"template\": \"A\" }] }", "t.json:5: L/A/B: template: template cycle: A -> B -> A" },
        { "{ \"name\": \"L\", \"children\": [\n  { \"template\": \"Nope\" }] }", "level1.json:2: L: template: unknown template 'Nope'" },
        { "{ \"name\": \"L\", \"children\": [{ \"template\": \"Wick\", \"overrides\": {\n  \"Fuse.lenght\": 1 } }] }", "level1.json:2: L/Wick: Fuse.lenght: unknown field" },
        { "{ \"name\": \"L\", \"children\": [{ \"template\": \"Wick\", \"overrides\": {\n  \"Tip/Fuse.fuseLength\": 1 } }] }", "level1.json:2: L/Wick: Tip/Fuse.fuseLength: 'L/Wick' has no child or id 'Tip'" },
        { "{ \"name\": \"L\", \"children\": [{ \"template\": \"Wick\", \"overrides\": {\n  \"Crate.weight\": 1 } }] }", "level1.json:2: L/Wick: Crate.weight: 'L/Wick' has no component 'Crate'" },
        { "{ \"name\": \"L\", \"children\": [{ \"template\": \"Wick\", \"overrides\": {\n  \"Fuse.fuseLength\": \"long\" } }] }", "level1.json:2: L/Wick: Fuse.fuseLength: expected a number, got a string" },
        { "{ \"name\": \"L\",\n  \"overrides\": {} }", "level1.json:2: L: overrides: overrides apply to a template instance only" },
    };

    /// <summary>
    /// Some rows differ only in which limit they hit. 1e39 fits a double but not a float, whose
    /// maximum is about 3.4e38, so it is reported as out of range for a float. 1e400 does not fit a
    /// double either, so the message quotes the text as written. Field names are case-sensitive:
    /// 'Weight' is unknown although 'weight' exists, and that near match earns the hint.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Each_fault_gives_its_exact_line(string level, string expected)
    {
        // The scene always holds an object with id "player". The reference rows depend on it: they
        // need a target that resolves, so that the reported fault is the missing Fuse, the extra
        // field or the duplicated key and not an unknown reference.
        string[] problems = ContentFixture.Problems(ContentFixture.SceneAndLevel("""{ "name": "Player", "id": "player" }""", level, Templates));

        // Comparing with a one-element array also proves that a fault causes no follow-up
        // problems.
        Assert.Equal([expected], problems);
    }

    /// <summary>
    /// In the backslash row the raw literal keeps both backslashes, which JSON reads as one, so the
    /// loader sees a\b.json and the message shows a single backslash. Rows with an empty levels
    /// list keep level1.json out of the way, so that only the other field is at fault. The
    /// templates row reads the level as a template file, where "name" is not a known field, so the
    /// problem is placed in level1.json.
    /// </summary>
    [Theory]
    [InlineData("""{ "levels": ["nope.json"] }""", "scene.json:1: -: levels: 'nope.json': file not found")]
    [InlineData("""{ "levels": ["../outside.json"] }""", "scene.json:1: -: levels: '../outside.json': path must not contain '..'")]
    [InlineData("""{ "levels": ["/etc/passwd"] }""", "scene.json:1: -: levels: '/etc/passwd': path must be relative to the content folder")]
    [InlineData("""{ "levels": ["C:/x.json"] }""", "scene.json:1: -: levels: 'C:/x.json': path must be relative to the content folder")]
    [InlineData("""{ "levels": ["a\\b.json"] }""", "scene.json:1: -: levels: 'a\\b.json': use '/' to separate folders in content paths")]
    [InlineData("""{ "levels": ["level1.json", "level1.json"] }""", "scene.json:1: -: levels: 'level1.json' is listed twice")]
    [InlineData("""{ "levels": "level1.json" }""", "scene.json:1: -: levels: expected an array of file paths, got a string")]
    [InlineData("""{ "levels": [], "objcts": [] }""", "scene.json:1: -: objcts: unknown field")]
    [InlineData("""{ "levels": [], "templates": ["level1.json"] }""", "level1.json:1: -: name: unknown field")]
    [InlineData("""{ "levels": [], "objects": {} }""", "scene.json:1: -: objects: expected an array of objects, got an object")]
    public void Scene_file_faults(string scene, string expected)
    {
        // A valid level1.json is always supplied, so a row can name it without adding a fault of
        // its own; nope.json is deliberately absent.
        string[] problems = ContentFixture.Problems(ContentFixture.Files(("scene.json", scene), ("level1.json", """{ "name": "L" }""")));

        Assert.Equal([expected], problems);
    }

    [Fact]
    public void Every_problem_of_every_file_is_reported_together_in_file_and_line_order()
    {
        // Two files have structural faults, in a.json and scene.json, while b.json has only wrong
        // value types. This separates the two stages of checking.
        ContentSource source = ContentFixture.Files(
            ("scene.json", """{ "levels": ["b.json", "a.json"], "objects": [{ "name": "M", "bogus": 1 }] }"""),
            ("a.json", "{ \"name\": \"A\",\n \"tag\": 3,\n \"components\": [{ \"type\": \"Nope\" }] }"),
            ("b.json", "{ \"name\": \"B\", \"components\": [{ \"type\": \"Crate\",\n \"weight\": true,\n \"count\": \"x\" }] }"));

        // The bad values in b.json are missing from this result, because conversion does not start
        // while any file still has a structural problem.
        string[] problems = ContentFixture.Problems(source);

        // The list is sorted by file name and then by line, not by the order of discovery: a.json
        // comes before scene.json, the file that lists it.
        Assert.Equal(
            [
                "a.json:2: A: tag: expected a tag string, got 3",
                "a.json:3: A: type: unknown component type 'Nope'",
                "scene.json:1: M: bogus: unknown field",
            ],
            problems);

        // Conversion problems surface once the plan is sound; they are collected together as well.
        string[] values = ContentFixture.Problems(ContentFixture.Files(
            ("scene.json", """{ "levels": ["b.json"] }"""),
            ("b.json", "{ \"name\": \"B\", \"components\": [{ \"type\": \"Crate\",\n \"weight\": true,\n \"count\": \"x\" }] }")));
        // The same b.json alone has a sound structure, so its values are now converted. A failed
        // field does not stop the next one, and both lines appear.
        Assert.Equal(
            [
                "b.json:2: B: Crate.weight: expected a number, got true",
                "b.json:3: B: Crate.count: expected a number, got a string",
            ],
            values);
    }

    [Fact]
    public void Content_rules_report_after_a_clean_build()
    {
        // The level count rule is added first but its line comes last in the result, so the output
        // follows file order and not the order in which rules were added.
        ContentLoader loader = ContentFixture.Loader().AddRule(new MinimumLevelCountRule(2)).AddRule(new FilledCratesRule());
        ContentSource source = ContentFixture.SceneAndLevel("", "{ \"name\": \"L\", \"components\": [{ \"type\": \"Crate\",\n \"count\": 0 },\n { \"type\": \"Crate\" }] }");

        string[] problems = ContentFixture.Problems(source, loader);

        Assert.Equal(
            [
                "level1.json:2: L: Crate.count: a crate holds at least 1 item",
                "level1.json:3: L: Crate.count: a crate holds at least 1 item",
                "scene.json:1: -: levels: the scene holds 1 level; at least 2 are needed",
            ],
            problems);
        var scene = new SceneGraph.Scene();
        // Reading this source already succeeded in the check above, so the exception comes from
        // Build and passes out through Scene.Load. Checking collects problems and returns them,
        // while building throws them together.
        ContentException error = Assert.Throws<ContentException>(() => scene.Load(s => loader.Build(s, loader.Read(source))));
        Assert.Equal(problems, error.Errors.Select(e => e.ToString()));
        // The message carries the full list, one problem per line, so a caller that logs only the
        // message loses nothing.
        Assert.Equal(string.Join('\n', problems), error.Message);
    }

    /// <summary>
    /// Shows how a rule is written against built components: it sees converted values, so a count
    /// left out of the file is judged by its default.
    /// </summary>
    private sealed class FilledCratesRule : IContentRule
    {
        public void Check(ContentRuleContext context)
        {
            foreach (Crate crate in context.FindAll<Crate>())
            {
                // Both crates in the test have a count of 0 and are reported; a count of 1 would
                // pass.
                if (crate.count < 1)
                {
                    // The rule passes the component and the field name only. The context works out
                    // the file, line and object path, and execution continues, so one run reports
                    // every failing crate.
                    context.Report(crate, "count", "a crate holds at least 1 item");
                }
            }
        }
    }
}
