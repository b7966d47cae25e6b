using System.Numerics;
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

    // A restart is a fresh start: the level is rebuilt from its content and every random draw (a swordsman's idle and
    // where in it he stands, an enemy's burning heading, an archer's patrol) comes out as on the first load. The
    // reload is asked for after a whole number of physics steps, so the fixed steps fall on the same frames again.
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_restart_starts_the_level_exactly_as_the_first_load_did(int level)
    {
        GameWorld world = ShippedContent.LoadAutoplay(level);
        world.RunFrames(FramesCompared);
        List<string> fresh = Poses(world);
        world.RunFrames(FramesPerStepCycle - 1);
        world.Game.ResetScene();
        world.RunFrames(1);
        world.RunFrames(FramesCompared);

        Assert.True(fresh.Count > 1000, $"{fresh.Count} objects compared");
        Assert.Equal(fresh, Poses(world));
    }

    // Frames of 1/60 s and steps of 0.02 s line up every sixth frame.
    private const int FramesPerStepCycle = 6, FramesCompared = 12;

    // Every active object's name with its world position and rotation, in hierarchy order.
    private static List<string> Poses(GameWorld world)
    {
        var poses = new List<string>();
        void Add(Engine.SceneGraph.Transform t)
        {
            if (!t.GameObject.ActiveInHierarchy)
            {
                return;
            }

            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            poses.Add($"{t.GameObject.Name} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}");
            foreach (Engine.SceneGraph.Transform child in t.Children)
            {
                Add(child);
            }
        }

        foreach (Engine.SceneGraph.GameObject root in world.Scene.RootObjects)
        {
            Add(root.Transform);
        }

        return poses;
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
