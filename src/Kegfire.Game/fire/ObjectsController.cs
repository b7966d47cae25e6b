using Kegfire.Engine.Authoring;
using Kegfire.Engine.Collections;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Flow;
using Kegfire.Game.Player;

namespace Kegfire.Game.Fire;

/// <summary>
/// The registry of everything fire and explosions can reach, and the keeper of the powder trail. Props, barriers
/// and characters register when they start; a fire or an explosion asks the registry for whatever lies in reach,
/// where the reach is each candidate's own. The trail's segments are laid, linked and taken back here, and while the
/// game runs the oldest segment is kept alight.
/// </summary>
public sealed partial class ObjectsController : Component
{
    private readonly List<Powder> _placedPowder = [];
    private readonly List<IFlammable> _placedFlammable = [];
    private readonly List<IExplodable> _placedExplodable = [];
    private readonly ReachGrid _flammableGrid = new();
    private bool _spareCellsKept;
    private readonly TrailGrid _trailGrid = new();
    // The lists a fire's reach is gathered in start with room for a crowded spot, so that the first fires of a level
    // in play do not grow them (a restart makes the registry anew); a nested pass (a lighting that lights) takes the
    // second one.
    private const int WarmReachLists = 2;
    private const int ReachListRoom = 32;
    private readonly ListPool<IFlammable> _flammableLists = new(WarmReachLists, ReachListRoom);
    private readonly ListPool<IExplodable> _explodableLists = new();
    private readonly ListPool<int> _slotLists = new(WarmReachLists, ReachListRoom);
    private PoolManager? _poolManager;
    private GameManager? _gameManager;
    private GameCounters? _counters;

    private const int MaxWarmSegments = 1 << 16;

    /// <summary>Name of the run counter of segments laid through the trail.</summary>
    public const string SegmentsLaidCounter = "segmentsLaid";

    /// <summary>Name of the run counter of segments that burnt out and went back to the pool.</summary>
    public const string SegmentsBurntCounter = "segmentsBurnt";

    /// <summary>
    /// Run-report counter of trail segments that a landing fire arrow lit while they were not burning yet: the fire
    /// jumping forward along the trail rather than a lit segment lit again.
    /// </summary>
    public const string TrailLitByArrowsCounter = "trailLitByArrows";

    /// <summary>Run-report counter of enemies handed out by the enemy pool.</summary>
    public const string EnemiesSpawnedCounter = "enemiesSpawned";

    /// <summary>
    /// Raised when a registered prop, barrier or level-placed enemy is taken away, with the object when it is a
    /// <see cref="BaseObject"/> and null for a character.
    /// </summary>
    public static event Action<BaseObject?>? OnObjectDestroy;

    /// <summary>Segments laid in the level beforehand, in trail order (authored; may be empty).</summary>
    [Authored]
    internal Powder[] startPowder = [];

    /// <summary>The segments of the trail, oldest first.</summary>
    public IReadOnlyList<Powder> PlacedPowder => _placedPowder;

    /// <summary>The registered objects that can burn, in registration order.</summary>
    public IReadOnlyList<IFlammable> PlacedFlammable => _placedFlammable;

    /// <summary>The registered objects that can be blown away but cannot burn, in registration order.</summary>
    public IReadOnlyList<IExplodable> PlacedExplodable => _placedExplodable;

    /// <summary>
    /// Registers <paramref name="obj"/>: a flammable joins the flammables (even when it is explodable too), otherwise
    /// an explodable joins the explodables; anything else is ignored. Duplicates are not checked.
    /// </summary>
    public void AddObject(object obj)
    {
        if (obj is IFlammable flammable)
        {
            AppendFlammable(flammable);
        }
        else if (obj is IExplodable explodable)
        {
            _placedExplodable.Add(explodable);
        }
    }

    /// <summary>
    /// Takes <paramref name="obj"/> away: a segment goes back to the powder pool and leaves the trail; a flammable or
    /// an explodable leaves its list, is deactivated and is announced through <see cref="OnObjectDestroy"/>.
    /// </summary>
    public void RemoveObject(object obj)
    {
        switch (obj)
        {
            case Arrow arrow:
                _poolManager?.ReturnToPool(arrow);
                arrow.ReturnToParent();
                arrow.GO.SetActive(false);
                return;

            case Powder powder:
                _poolManager?.ReturnToPool(powder);
                if (_placedPowder.Remove(powder))
                {
                    _trailGrid.Remove(powder);
                    _counters?.Add(SegmentsBurntCounter);
                }

                return;

            case PlayerController player:
                // The player leaves the fire's reach but stays in the scene; nothing is announced.
                RemoveFlammable(player);
                return;

            case IPoolable { FromPool: true } pooled:
                if (pooled is Enemy enemy)
                {
                    _poolManager?.ReturnToPool(enemy);
                }

                if (pooled is IFlammable pooledFlammable)
                {
                    RemoveFlammable(pooledFlammable);
                }

                pooled.GO.SetActive(false);
                return;

            case IFlammable flammable:
                RemoveFlammable(flammable);
                flammable.GO.SetActive(false);
                RaiseObjectDestroy(obj);
                return;

            case IExplodable explodable:
                _placedExplodable.Remove(explodable);
                explodable.GO.SetActive(false);
                RaiseObjectDestroy(obj);
                return;
        }
    }

    /// <summary>Returns a sparkle effect to the particle pool.</summary>
    public void RemoveObject(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        _poolManager?.ReturnParticle(obj);
    }

    /// <summary>
    /// Hands out a fire arrow (<paramref name="isFire"/>) or a plain arrow from its pool, active, at the world position
    /// of <paramref name="t"/> with its rotation unchanged; null when none could be had.
    /// </summary>
    public Arrow? GetArrowFromPool(Transform t, bool isFire)
    {
        ArgumentNullException.ThrowIfNull(t);
        Arrow? arrow = isFire ? _poolManager?.GetItem<FireArrow>() : _poolManager?.GetItem<Arrow>();
        if (arrow is null)
        {
            return null;
        }

        arrow.GO.SetActive(true);
        arrow.Transform.Position = t.Position;
        return arrow;
    }

    /// <summary>
    /// Hands out an enemy from the enemy pool, active and among the placed flammables, at the world position of
    /// <paramref name="t"/> with its rotation unchanged; null when none could be had.
    /// </summary>
    public Enemy? GetEnemyFromPool(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        Enemy? enemy = _poolManager?.GetItem<Enemy>();
        if (enemy is null)
        {
            return null;
        }

        enemy.GO.SetActive(true);
        AppendFlammable(enemy);
        enemy.Transform.Position = t.Position;
        _counters?.Add(EnemiesSpawnedCounter);
        return enemy;
    }

    /// <summary>Hands out a sparkle effect, active, at the world position of <paramref name="t"/>; null if none.</summary>
    public GameObject? GetParticleFromPool(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        GameObject? particle = _poolManager?.GetParticle();
        if (particle is null)
        {
            return null;
        }

        particle.SetActive(true);
        particle.Transform.Position = t.Position;
        return particle;
    }

    /// <summary>
    /// Appends a flammable to the registry without the type test of <see cref="AddObject"/> (enemies handed out by
    /// a pool join this way).
    /// </summary>
    internal void AppendFlammable(IFlammable flammable)
    {
        _placedFlammable.Add(flammable);
        if (flammable is Component component)
        {
            _flammableGrid.Add(flammable, component.Transform);
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _poolManager = PoolManager.Instance;
        _gameManager = GameManager.Instance;
        _counters = Scene.GetSystem<GameCounters>();
        _trailGrid.SetReach(LinkReach());

        // Room for as many segments as the powder pool holds, plus the pre-laid ones, so that laying the trail during
        // play allocates nothing until the pool itself has to grow. The room made up front is bounded; a larger
        // trail grows as it is laid.
        long wanted = (long)Math.Max(0, _poolManager?.PowderPool.poolSize ?? 0) + startPowder.Length;
        int segments = (int)Math.Min(wanted, MaxWarmSegments);
        _trailGrid.Warm(segments);
        _placedPowder.EnsureCapacity(segments);
        _poolManager?.PowderPool.Reserve(segments);
        var laid = new HashSet<Powder>(startPowder.Length, ReferenceEqualityComparer.Instance);
        foreach (Powder powder in startPowder)
        {
            // The list may name the chains of every level; only the loaded level's segments are laid. A segment
            // named twice joins once: a second entry would outlive the segment's return to the pool and, as the head
            // of the trail, keep the fire from ever being lit again there. A set finds the repeats, as a search of
            // the trail so far would take time that grows with the square of a long pre-laid trail.
            if (!EngineObject.IsAlive(powder) || !powder.GameObject.ActiveInHierarchy || !laid.Add(powder))
            {
                continue;
            }

            if (_placedPowder.Count > 0)
            {
                powder.ReachBackTo(_placedPowder[^1]);
            }

            InitNearPowders(powder);
            AppendPowder(powder);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // In the first frame every entry of the level has started and filed itself: the spare cells it took are made
        // again now, before play needs them.
        if (!_spareCellsKept)
        {
            _spareCellsKept = true;
            _flammableGrid.KeepSpareCells();
        }

        // While the game runs the oldest segment always burns: it is lit here whenever the fire has not reached it
        // through a link, for instance after the fire caught up with the end of the trail.
        if (_gameManager is { IsGame: true } && _placedPowder.Count > 0 && !_placedPowder[0].IsBurning)
        {
            _placedPowder[0].Burning(0.01f);
        }
    }

    private static void RaiseObjectDestroy(object obj)
    {
        Action<BaseObject?>? handlers = OnObjectDestroy;
        handlers?.Invoke(obj as BaseObject);
    }

    private void RemoveFlammable(IFlammable flammable)
    {
        if (_placedFlammable.Remove(flammable))
        {
            _flammableGrid.Remove(flammable);
        }
    }
}
