using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Pickups;

/// <summary>
/// The common base of the pickups: it spins the pickup about the world's vertical axis, counts it once through
/// <see cref="OnCollected"/> and, once collected, can fly it to the player.
/// </summary>
public class CollectableObject : Component
{
    /// <summary>Name of the run counter of coins collected.</summary>
    public const string CoinsCollectedCounter = "coinsCollected";

    /// <summary>Name of the run counter of medical kits collected.</summary>
    public const string KitsCollectedCounter = "kitsCollected";

    /// <summary>Speed of the flight to the player, metres per second.</summary>
    public const float FlightSpeed = 10f;

    /// <summary>Squared distance (m²) from the point above the player at which a flying pickup vanishes.</summary>
    public const float ArrivalSqrDistance = 0.5f;

    /// <summary>Height above the player's origin that a flying pickup makes for, metres.</summary>
    public const float ArrivalHeight = 1f;

    private Transform? _player;
    private GameCounters? _counters;

    /// <summary>Raised once per pickup as it counts as collected, always with an amount of 1.</summary>
    public static event Action<int>? OnCollected;

    /// <summary>Spin about the world's vertical axis, degrees per second (authored).</summary>
    [Authored]
    internal float rotationSpeed;

    /// <summary>True from the moment the pickup counts as collected.</summary>
    private protected bool _isCollecting;

    /// <summary>The pickup's own transform, cached by <see cref="Init"/>.</summary>
    private protected Transform? _transform;

    /// <summary>True once the pickup counted as collected.</summary>
    public bool IsCollecting => _isCollecting;

    /// <summary>
    /// Counts the pickup as collected: <see cref="OnCollected"/> is raised with 1 and the pickup starts to fly to the
    /// player (a coin) or is gone (a kit). A pickup that was collected already ignores the call.
    /// </summary>
    public virtual void Collecting()
    {
        if (_isCollecting)
        {
            return;
        }

        OnCollected?.Invoke(1);
        _isCollecting = true;
        (_counters ?? Scene.GetSystem<GameCounters>())?.Add(CollectedCounter);
    }

    /// <summary>The run counter that this kind of pickup adds to when collected.</summary>
    private protected virtual string CollectedCounter => CoinsCollectedCounter;

    /// <summary>Caches the own transform and the player character's transform.</summary>
    private protected void Init()
    {
        _transform = Transform;
        _player = GameManager.Instance?.Player?.Transform;
        _counters = Scene.GetSystem<GameCounters>();
    }

    /// <summary>Turns the pickup about the world's vertical axis by this frame's share of its spin.</summary>
    private protected void Rotation()
    {
        if (_transform is null)
        {
            return;
        }

        Quaternion turn = Quaternion.CreateFromAxisAngle(VectorMath.Up, rotationSpeed * Time.DeltaTime * (MathF.PI / 180f));
        _transform.Rotation = Quaternion.Normalize(turn * _transform.Rotation);
    }

    /// <summary>
    /// Once collected, leaves any jump at once and moves straight towards the point 1 unit above the player, taken
    /// anew every frame, by at most <see cref="FlightSpeed"/> × frame time; within <see cref="ArrivalSqrDistance"/> of
    /// it the pickup is deactivated.
    /// </summary>
    private protected void MoveToPlayer()
    {
        if (!_isCollecting || _transform is null)
        {
            return;
        }

        _transform.KillTweens();
        if (!EngineObject.IsAlive(_player))
        {
            return;
        }

        Vector3 target = _player.Position + new Vector3(0f, ArrivalHeight, 0f);
        Vector3 at = VectorMath.MoveTowards(_transform.Position, target, FlightSpeed * Time.DeltaTime);
        _transform.Position = at;
        if (Vector3.DistanceSquared(at, target) <= ArrivalSqrDistance)
        {
            GameObject.SetActive(false);
        }
    }

    /// <summary>Sets the spin in code, for scenes built without content.</summary>
    internal void Configure(float spin) => rotationSpeed = spin;
}
