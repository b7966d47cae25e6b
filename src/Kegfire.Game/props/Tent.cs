using Kegfire.Engine.Authoring;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Flow;
using Kegfire.Game.Pickups;

namespace Kegfire.Game.Props;

/// <summary>
/// Where enemies come from: an enemy spawner asks the tent for enemies, which appear at its spawn point. When the
/// tent itself catches fire it throws out its coin and releases one burning enemy at once, then burns down like any
/// flammable prop.
/// </summary>
public sealed class Tent : FlammableObject
{
    /// <summary>Horizontal scatter (m) of the thrown coin.</summary>
    private const float CoinScatter = 5f;

    /// <summary>Seconds the thrown coin rests before it collects itself.</summary>
    private const float CoinDelay = 2f;

    /// <summary>Where released enemies appear.</summary>
    [Authored]
    internal Transform? spawnPoint;

    /// <summary>The coin thrown when the tent catches fire; an inactive child of the tent.</summary>
    [Authored]
    internal Coin? coin;

    /// <summary>
    /// Releases one enemy from the enemy pool at the spawn point, registered with the registry; with
    /// <paramref name="isBurning"/> it is set on fire at once.
    /// </summary>
    public void SpawnEnemy(bool isBurning)
    {
        if (spawnPoint is null || _controller is null)
        {
            return;
        }

        Enemy? enemy = _controller.GetEnemyFromPool(spawnPoint);
        if (enemy is not null && isBurning)
        {
            enemy.Burning(0f);
        }
    }

    /// <summary>Coin out and a burning enemy at once, before any wait; then the flammable prop's burning.</summary>
    protected override IEnumerator<Wait> BurningRoutine()
    {
        ThrowCoin();
        SpawnEnemy(true);
        yield return Wait.ForRoutine(base.BurningRoutine());
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        _controller = GameManager.Instance?.ObjectsController ?? _controller;
    }

    private void ThrowCoin()
    {
        if (coin is null)
        {
            return;
        }

        coin.ThrowOut(Transform.Position, CoinScatter, CoinDelay);
    }
}
