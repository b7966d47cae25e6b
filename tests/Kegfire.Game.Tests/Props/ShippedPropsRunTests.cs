using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Pickups;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Support;
using Xunit.Abstractions;

namespace Kegfire.Game.Tests.Props;

public class ShippedPropsRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// A run of each shipped level as the app makes it with --autoplay --seed 1: along the road props burn, at least
    /// one bomb is set off by another bomb's explosion, a gold bomb scatters its coins and they come back as money.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void An_autoplay_run_burns_props_sets_off_a_bomb_chain_and_collects_coins(int level)
    {
        GameWorld world = ShippedContent.LoadAutoplay(level);
        Scene scene = world.Scene;
        List<Bomb> bombs = scene.FindAll<Bomb>(includeInactive: true);
        int chained = 0;
        void OnExplosion() => chained = bombs.Count(b => b.IsExplosed && !b.baseMesh!.ActiveSelf);
        Bomb.OnExplosion += OnExplosion;
        try
        {
            world.RunSeconds(60);
        }
        finally
        {
            Bomb.OnExplosion -= OnExplosion;
        }

        GameCounters counters = scene.GetSystem<GameCounters>()!;
        output.WriteLine(string.Join(", ", counters.Values.Select(p => $"{p.Key} {p.Value}")) + $", chained {chained}, money {world.Game.Money}");
        Assert.True(counters.Get(FlammableObject.PropsBurntCounter) >= 10);
        Assert.True(chained >= 1, "no bomb was set off by another bomb's explosion");
        Assert.Contains(scene.FindAll<GoldBomb>(includeInactive: true), b => !b.baseMesh!.ActiveSelf);
        Assert.True(counters.Get(CollectableObject.CoinsCollectedCounter) >= 10);
        Assert.True(counters.Get(FragmentsContainer.FragmentsThrownCounter) > 0);
        Assert.True(world.Game.Money > 0);
    }
}
