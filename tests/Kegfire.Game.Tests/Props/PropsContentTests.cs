using System.Text.RegularExpressions;
using Kegfire.Engine.Content;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Props;

public class PropsContentTests
{
    /// <summary>
    /// Shipped content with the first occurrence of <c>original</c> in <c>file</c> replaced, each case breaking one rule
    /// of the props; the check names the problem at its place.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Broken => new()
    {
        // A gold bomb left with nine coins.
        {
            "templates/props.json",
            "{ \"ref\": \"c10\", \"component\": \"Coin\" }, { \"ref\": \"c11\", \"component\": \"Coin\" }, { \"ref\": \"c12\", \"component\": \"Coin\" },",
            "",
            "at least 10 coins, found 9",
            false
        },

        // A hay bale without its fire.
        { "templates/props.json", "\"FireParticle\": { \"ref\": \"fire\" }", "\"FireParticle\": null", "FireParticle", false },

        // A crate's boards without bodies.
        { "templates/props.json", "{ \"type\": \"Rigidbody\", \"Mass\": 0.15, \"AngularDrag\": 0.2 }, ", "", "needs rigid bodies", true },

        // A set of pieces authored hidden: it would never gather them.
        { "templates/props.json", "\"name\": \"Boards\",", "\"name\": \"Boards\", \"active\": false,", "must be authored active", false },

        // A zone marker placed without its target.
        { "levels/level1.json", ", \"overrides\": { \"FlammableZone.target\": { \"ref\": \"rowA0\" } }", "", "target", false },

        // A prop that would sink before it spreads its fire.
        { "templates/props.json", "\"FireSpreadingTime\": 0.5, \"FlammableDistance\": 6.25, \"DestroyTime\": 2.5", "\"FireSpreadingTime\": 0.5, \"FlammableDistance\": 6.25, \"DestroyTime\": 0.2", "DestroyTime must not be smaller", false },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_prop_is_a_located_content_error(string file, string original, string broken, string expected, bool everywhere)
    {
        var files = new Dictionary<string, string>();
        foreach (string path in Directory.EnumerateFiles(ShippedContent.Directory, "*.json", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(ShippedContent.Directory, path).Replace('\\', '/')] = File.ReadAllText(path);
        }

        string text = files[file];
        int at = text.IndexOf(original, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{original}' is not in {file}");
        files[file] = everywhere ? text.Replace(original, broken, StringComparison.Ordinal) : text[..at] + broken + text[(at + original.Length)..];

        string[] problems = ShippedContent.Problems(ContentSource.FromFiles(files));

        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal) && Regex.IsMatch(p, @"\.json:\d+"));
    }
}
