using Kegfire.Engine.Authoring;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;
using Kegfire.Game.Props;

namespace Kegfire.Game.Characters;

/// <summary>
/// Makes a tent release enemies. Once the player comes within reach while the game runs, the tent releases an enemy
/// every <c>spawnTime</c> seconds for good; independently, while the tent burns, it releases a burning enemy ten times
/// as often until it has burnt down.
/// </summary>
public sealed class EnemySpawner : Component
{
    /// <summary>How many times as often a burning tent releases enemies.</summary>
    private const float BurningRate = 10f;

    /// <summary>Seconds between two enemies of the spawn routine.</summary>
    [Authored]
    internal float spawnTime;

    /// <summary>The tent that releases the enemies.</summary>
    [Authored]
    internal Tent? tent;

    /// <summary>Squared activation reach (m²), measured from the spawner's own position.</summary>
    [Authored]
    internal float triggerDistance;

    private GameManager? _gameManager;
    private Transform? _transform;
    private Transform? _target;
    private bool _isActive;
    private bool _isBurning;

    // Both routines are made at the start, so that the player coming near or the tent catching fire allocates nothing.
    private Routine? _preparedSpawn;
    private Routine? _preparedBurning;

    /// <summary>True once the spawn routine has started.</summary>
    internal bool IsActive => _isActive;

    /// <summary>True once the burning routine has started.</summary>
    internal bool IsBurningSide => _isBurning;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _gameManager = GameManager.Instance;
        _transform = Transform;
        _target = _gameManager?.Player?.Transform;
        _preparedSpawn ??= PrepareRoutine(SpawnRoutine());
        _preparedBurning ??= PrepareRoutine(BurningRoutine());
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_gameManager is not null && _gameManager.IsGame && _transform is not null && _target is not null
            && _transform.GetSqrDistance(_target) <= triggerDistance && !_isActive)
        {
            BeginSpawn();
        }

        if (!_isBurning && tent is not null && tent.IsBurning)
        {
            _isBurning = true;
            if (!RunPrepared(ref _preparedBurning))
            {
                StartRoutine(BurningRoutine());
            }
        }
    }

    private void BeginSpawn()
    {
        if (tent is null || !tent.GameObject.ActiveInHierarchy)
        {
            return;
        }

        _isActive = true;
        if (!RunPrepared(ref _preparedSpawn))
        {
            StartRoutine(SpawnRoutine());
        }
    }

    /// <summary>Runs a prepared routine and forgets it; false when there is none (it ran already).</summary>
    private bool RunPrepared(ref Routine? prepared)
    {
        if (prepared is not { } ready)
        {
            return false;
        }

        prepared = null;
        RestartRoutine(ready);
        return true;
    }

    private IEnumerator<Wait> SpawnRoutine()
    {
        while (_isActive)
        {
            yield return Wait.ForSeconds(spawnTime);
            tent?.SpawnEnemy(false);
        }
    }

    private IEnumerator<Wait> BurningRoutine()
    {
        while (tent is not null && tent.GameObject.ActiveInHierarchy)
        {
            yield return Wait.ForSeconds(spawnTime / BurningRate);
            tent.SpawnEnemy(true);
        }
    }
}
