using Kegfire.Game.Pickups;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Support;
using Xunit.Abstractions;

namespace Kegfire.Game.Tests.Props;

[Collection(ShippedRunGroup.Name)]
public class ShippedPropsRunTests(ShippedRuns runs, ITestOutputHelper output)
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
        ShippedRun run = runs.Of(level);
        RunMark at60 = run.At(60);
        int chained = run.Explosions.LastOrDefault(e => e.Frame <= at60.Frames).Spent;

        output.WriteLine(string.Join(", ", at60.Counters.Select(p => $"{p.Key} {p.Value}")) + $", chained {chained}, money {at60.Money}");
        Assert.True(at60.Counter(FlammableObject.PropsBurntCounter) >= 10);
        Assert.True(chained >= 1, "no bomb was set off by another bomb's explosion");
        Assert.True(at60.GoldBombBurst, "no gold bomb went off");
        Assert.True(at60.Counter(CollectableObject.CoinsCollectedCounter) >= 10);
        Assert.True(at60.Counter(FragmentsContainer.FragmentsThrownCounter) > 0);
        Assert.True(at60.Money > 0);
    }
}
