using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kegfire.Engine.Content;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Fire;

public class ChainBurnTests
{
    private const int Segments = 200;
    private const double Link = 0.1 + 0.05;

    /// <summary>
    /// The shipped scene with the first level's pre-laid chain replaced by <see cref="Segments"/> segments in a
    /// straight line, and tuning values that are whole frames at 60 fps (spreading 0.1 s, burn step 0.05 s).
    /// </summary>
    private static ContentSource LongChain()
    {
        var files = new Dictionary<string, string>();
        foreach (string path in Directory.EnumerateFiles(ShippedContent.Directory, "*.json", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(ShippedContent.Directory, path).Replace('\\', '/')] = File.ReadAllText(path);
        }

        var chain = new StringBuilder();
        var refs = new StringBuilder();
        for (int i = 0; i < Segments; i++)
        {
            string x = (0.3 * i).ToString("0.###", CultureInfo.InvariantCulture);
            chain.Append(CultureInfo.InvariantCulture, $$"""{ "template": "Powder Segment", "name": "C{{i}}", "position": [{{x}}, 0.02, 0] },""");
            refs.Append(CultureInfo.InvariantCulture, $$"""{ "ref": "chain/C{{i}}" },""");
        }

        files["levels/chain.json"] = $$"""
            { "name": "Chain Level", "components": [{ "type": "Level", "finishCastle": { "ref": "castle" }, "gatePoint": { "ref": "castle" } }],
              "children": [{ "name": "Castle", "id": "castle", "position": [0, 0, 80] }, {{chain}}] }
            """;
        string scene = files["scene.json"]
            .Replace("\"levels/level1.json\"", "\"levels/chain.json\"", StringComparison.Ordinal)
            .Replace("{ \"ref\": \"level1\" }", "{ \"ref\": \"chain\" }", StringComparison.Ordinal)
            .Replace("\"powderBurnTime\": 0.06", "\"powderBurnTime\": 0.05", StringComparison.Ordinal);
        int start = scene.IndexOf("\"startPowder\": [", StringComparison.Ordinal) + "\"startPowder\": [".Length;
        int end = scene.IndexOf(']', start);
        // The other levels keep their own pre-laid chains; only the first level's entries give way to the long chain.
        string otherLevels = string.Join(
            "",
            scene[start..end].Split('\n').Where(line => line.Contains("\"ref\"", StringComparison.Ordinal) && !line.Contains("level1/", StringComparison.Ordinal)));
        files["scene.json"] = scene[..start] + refs + otherLevels + scene[end..];
        files["templates/fire.json"] = Regex.Replace(files["templates/fire.json"], "\"FireSpreadingTime\": [0-9.]+", "\"FireSpreadingTime\": 0.1");
        return ContentSource.FromFiles(files);
    }

    [Fact]
    public void A_pre_laid_chain_of_200_burns_in_order_on_time_and_returns_to_the_pool()
    {
        GameWorld world = ShippedContent.Load(LongChain());

        // The table is the fire's pace near the player. The chain runs away from the player standing at its start,
        // so without the sparkles' distance measure the fire is not hurried along it.
        world.Scene.FindRoot("Sparkles")!.SetActive(false);
        world.RunFrames(1);
        List<Powder> chain = [.. world.Registry.PlacedPowder];
        Assert.Equal(Segments, chain.Count);
        int idle = world.Pools.PowderPool.Count;
        var litAt = new double[Segments];
        Array.Fill(litAt, double.NaN);

        world.Game.StartGame();
        bool done = world.RunUntil(
            () =>
            {
                for (int i = 0; i < Segments; i++)
                {
                    if (double.IsNaN(litAt[i]) && chain[i].IsBurning)
                    {
                        litAt[i] = world.Now;
                    }
                }

                return world.Registry.PlacedPowder.Count == 0;
            },
            maxFrames: 60 * 120);

        Assert.True(done);
        for (int i = 0; i < Segments; i++)
        {
            double expected = litAt[0] + (i * Link);
            Assert.InRange(litAt[i], expected - 1e-4, expected + GameWorld.Frame + 1e-4);
        }

        Assert.Equal(idle + Segments, world.Pools.PowderPool.Count);
        Assert.All(chain, p => Assert.False(p.GameObject.ActiveSelf || p.IsBurning));
        Assert.Equal(Segments, world.Scene.GetSystem<Kegfire.Engine.Hosting.GameCounters>()!.Get(ObjectsController.SegmentsBurntCounter));
    }
}
