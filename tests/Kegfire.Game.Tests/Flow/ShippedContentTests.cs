using System.Text.RegularExpressions;
using Kegfire.Engine.Content;
using Kegfire.Game.Flow;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Flow;

public class ShippedContentTests
{
    [Fact]
    public void Shipped_content_is_clean()
    {
        Assert.Empty(ShippedContent.Problems());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_level_loads_with_its_own_pre_laid_chain_and_the_intro_on_its_castle(int level)
    {
        GameWorld world = ShippedContent.Load(storedLevel: level);
        world.RunFrames(1);

        Assert.Equal(level, world.Game.LevelIndex);
        Level played = world.Game.CurrentLevel!;
        Assert.NotEmpty(world.Registry.PlacedPowder);
        Assert.All(world.Registry.PlacedPowder, p => Assert.True(p.Transform.IsChildOf(played.Transform)));
        Assert.True(world.Pools.PowderPool.Count >= 100);
        Assert.Same(played.Castle, world.Finish.FinishCastle);
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(0, true, 1)]
    [InlineData(4, false, 4)]
    [InlineData(9, true, 1)]
    [InlineData(-2, false, 0)]
    public void A_restart_or_the_next_level_builds_only_the_level_it_plays(int stored, bool next, int played)
    {
        GameWorld world = ShippedContent.Load(storedLevel: stored);
        world.RunFrames(1);
        int levels = world.Levels.Count;
        if (next)
        {
            world.Game.NextLevel();
        }
        else
        {
            world.Game.ResetScene();
        }

        // The reload happens at the end of the first frame; the second runs the new scene's start hooks.
        world.RunFrames(2);

        // The level the game manager activates is the one the rebuild made, and it plays as on a first load.
        Assert.Equal(played, world.Game.LevelIndex);
        Level level = Assert.Single(world.Levels);
        Assert.Same(world.Game.CurrentLevel, level);
        Assert.True(level.GameObject.ActiveInHierarchy);
        Assert.True(levels > 1);
        Assert.NotEmpty(world.Registry.PlacedPowder);
        Assert.All(world.Registry.PlacedPowder, p => Assert.True(p.Transform.IsChildOf(level.Transform)));
        Assert.Same(level.Castle, world.Finish.FinishCastle);
    }

    // The game manager's list of level references as the shipped scene writes it, however many levels it holds.
    private static string ShippedLevelList() =>
        Regex.Match(File.ReadAllText(Path.Combine(ShippedContent.Directory, "scene.json")), "\"levels\": \\[\\{ \"ref\"[^\\]]*\\]").Value;

    public static TheoryData<string, string> BrokenScenes => new()
    {
        { ShippedLevelList(), "\"levels\": [{ \"ref\": \"level1\" }]" },
        { "\"DestroyTime\": 0.3", "\"DestroyTime\": 0.01" },
        { "\"body\": { \"ref\": \"heap\", \"component\": \"MeshRenderer\" }", "\"body\": null" },
        { "\"controller\": \"Barrel\"", "\"controller\": \"Barel\"" },
        { "\"Priority\": 20", "\"Priority\": 10" },
        { "\"finishPrices\": [1, 2, 3", "\"finishPrices\": [1, -2, 3" },
        { "{ \"ref\": \"level1/Start Powder/P16\" },", "/* \"startPowder\" entry left out */" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Content_rules_name_the_field_at_fault(string original, string broken)
    {
        var files = new Dictionary<string, string>();
        foreach (string path in System.IO.Directory.EnumerateFiles(ShippedContent.Directory, "*.json", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(path);
            files[Path.GetRelativePath(ShippedContent.Directory, path).Replace('\\', '/')] = text.Replace(original, broken, StringComparison.Ordinal);
        }

        string[] problems = ShippedContent.Problems(ContentSource.FromFiles(files));

        string field = broken.Split('"')[1];
        Assert.Contains(problems, p => p.Contains(field, StringComparison.Ordinal));
    }

    // The command line picks a level by its place in the scene file's list, so a game list in another order would
    // play a different level than the one asked for.
    [Fact]
    public void A_game_level_list_out_of_the_scene_files_order_is_refused()
    {
        var files = new Dictionary<string, string>();
        foreach (string path in System.IO.Directory.EnumerateFiles(ShippedContent.Directory, "*.json", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(path);
            files[Path.GetRelativePath(ShippedContent.Directory, path).Replace('\\', '/')] =
                text.Replace("[{ \"ref\": \"level1\" }, { \"ref\": \"level2\" }", "[{ \"ref\": \"level2\" }, { \"ref\": \"level1\" }", StringComparison.Ordinal);
        }

        string[] problems = ShippedContent.Problems(ContentSource.FromFiles(files));

        Assert.Contains(problems, p => p.Contains("levels", StringComparison.Ordinal) && p.Contains("entry 0 is ", StringComparison.Ordinal));
    }
}
