using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Physics;
using Kegfire.Game.Pickups;

namespace Kegfire.Game.Props;

/// <summary>
/// A bomb that also scatters coins when it explodes: between 10 and all but the last of its coins jump out in arcs
/// around it, land, rest and then fly to the player by themselves.
/// </summary>
public sealed class GoldBomb : Bomb
{
    /// <summary>Fewest coins a gold bomb holds and throws.</summary>
    public const int MinimumCoins = 10;

    /// <summary>Height of the coins' landing points, metres.</summary>
    public const float LandingHeight = Coin.LandingHeight;

    /// <summary>Seconds a thrown coin rests after landing before it collects itself.</summary>
    public const float CoinRestTime = 2f;

    /// <summary>The coins thrown, inactive children of the bomb until the explosion; at least 10 (authored).</summary>
    [Authored]
    internal Coin[] coins = [];

    /// <summary>Scale of the scatter around the bomb, metres (authored).</summary>
    [Authored]
    internal float radius;

    /// <summary>
    /// Everything a bomb does at its start, then the hidden coins' physics parts are made and kept for their throw, so
    /// that the explosion in play does not make them.
    /// </summary>
    public override void Init()
    {
        base.Init();
        for (int i = 0; i < coins.Length; i++)
        {
            if (coins[i] is { } coin)
            {
                Physics.Prepare(coin.GameObject);
            }
        }
    }

    /// <summary>The bomb's explosion, then the coins are thrown.</summary>
    protected override void Explosion()
    {
        base.Explosion();
        SpawnCoins();
    }

    /// <summary>Sets the coins and the scatter in code, for scenes built without content.</summary>
    internal void ConfigureCoins(Coin[] thrown, float scatter)
    {
        coins = thrown;
        radius = scatter;
    }

    /// <summary>
    /// Throws the first n coins in array order, n drawn from 10 up to the number of coins (exclusive, so the last coin
    /// stays unless there are exactly 10), each to a random point around the bomb at the landing height. A bomb
    /// holding fewer than 10 coins (invalid content) throws the ones it has.
    /// </summary>
    private void SpawnCoins()
    {
        int n = Math.Min(Random.Range(MinimumCoins, coins.Length), coins.Length);
        Vector3 at = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            Coin coin = coins[i];
            if (coin is null)
            {
                continue;
            }

            coin.ThrowOut(at, radius, CoinRestTime);
        }
    }
}
