/*
 * Breaks one shipped JSON file at a time, in memory, and checks that loading the content reports
 * the mistake. Each row of Broken names a file, the text to find, its replacement and a phrase for
 * the report; the theory reads the shipped files, edits the named one and passes the whole set to
 * the content checker. Rows cover enemy templates, the first level and the pool settings in the
 * scene.
 */
using Kegfire.Engine.Content;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Characters;

public class EnemyContentTests
{
    /// <summary>Edits of one shipped file, each with a word the located reason has to carry.</summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        { "templates/enemies.json", "\"arrowPoint\": { \"ref\": \"arrowPoint\" }", "\"arrowPoint\": null", "arrow point" },
        { "templates/enemies.json", "\"spawnPoint\": { \"ref\": \"spawn\" }", "\"spawnPoint\": null", "spawn point" },
        { "templates/enemies.json", "\"Layer\": 3, \"IgnoreLayers\": [3, 4, 5]", "\"Layer\": 32, \"IgnoreLayers\": [3, 4, 5]", "from 0 to 31" },
        { "templates/enemies.json", "\"Layer\": 3, \"IgnoreLayers\": [3, 4, 5]", "\"Layer\": 3, \"IgnoreLayers\": [3, -1]", "from 0 to 31" },
        { "levels/level1.json", "\"patrolPoint\": { \"ref\": \"patrol1\" }", "\"patrolPoint\": null", "patrol point" },
        { "levels/level1.json", "\"tent\": { \"ref\": \"tent1\", \"component\": \"Tent\" }", "\"tent\": null", "tent" },
        { "levels/level1.json", "\"spawnTime\": 4,", "\"spawnTime\": 0,", "more than 0" },
        { "scene.json", "\"Templates/Pooled Swordsman\", \"component\": \"Swordsman\"", "\"level1/Enemies/Swordsman 2\", \"component\": \"Swordsman\"", "enemy pool" },
        { "scene.json", "\"poolSize\": 6, \"maxSize\": 32 }", "\"poolSize\": 6 }", "maxSize" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Enemies_missing_what_they_need_are_located_content_errors(string file, string from, string to, string reason)
    {
        var files = new Dictionary<string, string>();
        foreach (string path in Directory.EnumerateFiles(ShippedContent.Directory, "*.json", SearchOption.AllDirectories))
        {
            // The rows name files with forward slashes, so the relative path is brought to that
            // form before it is compared.
            string relative = Path.GetRelativePath(ShippedContent.Directory, path).Replace('\\', '/');
            string text = File.ReadAllText(path);
            if (relative == file)
            {
                // A row whose text no longer occurs in the file would leave the content intact, so
                // it fails here, at the cause.
                Assert.Contains(from, text, StringComparison.Ordinal);
                // Replace changes every occurrence, so one row can break several enemies and lead
                // to several problems.
                text = text.Replace(from, to, StringComparison.Ordinal);
            }

            files[relative] = text;
        }

        string[] problems = ShippedContent.Problems(ContentSource.FromFiles(files));

        // Assert.All passes on an empty list, so this check is what makes unreported mistakes
        // fail.
        Assert.NotEmpty(problems);
        // The number of problems is left open, but each has to carry the phrase; an unrelated side
        // effect fails the test.
        Assert.All(problems, p => Assert.Contains(reason, p, StringComparison.Ordinal));
    }
}
