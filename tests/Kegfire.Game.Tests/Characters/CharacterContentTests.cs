/*
 * Reads the shipped JSON files into memory, breaks templates/player.json by text replacement, and
 * checks what the content checker reports. BrokenBarrels feeds the one theory with a flat list of
 * find and replace texts plus the phrase expected in the report. The files on disk are only read,
 * so the rows cannot affect each other.
 */
using Kegfire.Engine.Content;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Characters;

public class CharacterContentTests
{
    /// <summary>
    /// The replacements are ordinal, so this has to match the text in player.json exactly, spaces
    /// included.
    /// </summary>
    private const string ModelComponents = "[{ \"type\": \"Animator\", \"controller\": \"Barrel\" }, { \"type\": \"RagdollController\" }]";
    private const string ModelAnimatorOnly = "[{ \"type\": \"Animator\", \"controller\": \"Barrel\" }]";

    /// <summary>Edits of the shipped barrel, each with a word the located reason has to carry.</summary>
    public static TheoryData<string[], string> BrokenBarrels => new()
    {
        { ["\"FireParticle\": { \"ref\": \"fire\" }", "\"FireParticle\": null"], "FireParticle" },
        { [ModelComponents, ModelAnimatorOnly], "needs a RagdollController" },
        { [ModelComponents, ModelAnimatorOnly, "{ \"type\": \"PlayerHealth\" },", "{ \"type\": \"PlayerHealth\" }, { \"type\": \"RagdollController\" },"], "below the character's root" },
        { ["\"name\": \"Model\",", "\"name\": \"Model\", \"active\": false,"], "needs a RagdollController" },
    };

    [Theory]
    [MemberData(nameof(BrokenBarrels))]
    public void A_character_without_its_fire_effect_or_a_ragdoll_it_can_find_is_a_located_content_error(string[] edits, string reason)
    {
        var files = new Dictionary<string, string>();
        foreach (string path in Directory.EnumerateFiles(ShippedContent.Directory, "*.json", SearchOption.AllDirectories))
        {
            // Forward slashes give the same keys on every platform; with Windows separators the
            // comparison with templates/player.json would not match and nothing would be edited.
            string relative = Path.GetRelativePath(ShippedContent.Directory, path).Replace('\\', '/');
            string text = File.ReadAllText(path);
            if (relative == "templates/player.json")
            {
                // An even index holds the text to find and the next one its replacement. A row of
                // four strings makes two passes, the second working on the result of the first.
                for (int i = 0; i < edits.Length; i += 2)
                {
                    // Replace returns the text unchanged when nothing matches, so a stale edit is
                    // caught here and not as a puzzling missing problem later.
                    Assert.Contains(edits[i], text, StringComparison.Ordinal);
                    text = text.Replace(edits[i], edits[i + 1], StringComparison.Ordinal);
                }
            }

            files[relative] = text;
        }

        string[] problems = ShippedContent.Problems(ContentSource.FromFiles(files));

        // One mistake has to give exactly one problem, without follow-up reports.
        string problem = Assert.Single(problems);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        Assert.Contains("player.json", problem, StringComparison.Ordinal);
    }
}
