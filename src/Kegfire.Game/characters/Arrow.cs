using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;
using Kegfire.Game.Player;

namespace Kegfire.Game.Characters;

/// <summary>
/// An archer's shot. It flies from the bow to a target point along a high curve in a fixed time, swinging its tip
/// towards the target as it goes, and sticks into whatever its trigger touches; a plain arrow that touches the
/// player during its flight costs one hit point. A while after landing it goes back to its pool.
/// </summary>
public class Arrow : Component, IObject, ITriggerContactHandler
{
    /// <summary>Seconds a flight takes, whatever the distance.</summary>
    internal const float FlightTime = 2f;

    /// <summary>Height (m) of the path's middle point above the midpoint of start and target.</summary>
    internal const float ArcHeight = 4f;

    /// <summary>Turning rate of the tip towards the target: the fraction of the remaining turn made per second.</summary>
    private const float SteerRate = 5f;

    /// <summary>Resolution of the flight path's curve.</summary>
    private const int PathResolution = 10;

    // An arrow usually meets a few colliders as it lands (the prop, its parts, the ground), each a landing of its own:
    // that many landing sequences are made with the arrow and run again at every flight of the pooled arrow.
    private const int PreparedLandings = 4;

    private readonly Vector3[] _path = new Vector3[3];
    private Vector3 _targetPoint;
    private bool _isFlight;
    // Made with the arrow (pooled arrows are made while the level is built), not at its first flight.
    private readonly Action _finishFlight;
    private Collider? _collider;
    private bool _isStuck;
    private bool _isOrphaned;
    private IReadOnlyList<Collider>? _shooter;
    private readonly Func<Arrow, Landing> _newLanding;
    private readonly Landing[] _landings = new Landing[PreparedLandings];
    private readonly Routine[] _landingRoutines = new Routine[PreparedLandings];

    /// <summary>Creates a plain arrow with its end-of-flight callback made and its landing sequences prepared.</summary>
    public Arrow()
        : this(static arrow => new PlainLanding(arrow))
    {
    }

    /// <summary>
    /// Creates an arrow whose landings are the sequences <paramref name="newLanding"/> makes, with its end-of-flight
    /// callback made and a few of them prepared (pooled arrows are made while the level is built, not at a shot).
    /// </summary>
    private protected Arrow(Func<Arrow, Landing> newLanding)
    {
        _finishFlight = FinishFlight;
        _newLanding = newLanding;
        for (int i = 0; i < PreparedLandings; i++)
        {
            _landings[i] = newLanding(this);
            _landingRoutines[i] = PrepareRoutine(_landings[i]);
        }
    }

    /// <summary>Seconds a landed arrow stays stuck before it goes back to its pool.</summary>
    [Authored]
    public float DestroyTime { get; private set; }

    /// <summary>The arrow's own scene object.</summary>
    public GameObject GO => GameObject;

    /// <summary>The arrow's own transform.</summary>
    private protected Transform? _transform;

    /// <summary>The container of the arrow's pool: its parent when it was first enabled.</summary>
    private protected Transform? _pool;

    /// <summary>The object registry.</summary>
    private protected ObjectsController? _controller;

    /// <summary>True from <see cref="Flight"/> until the arrow lands or its path ends.</summary>
    internal bool IsFlight => _isFlight;

    /// <summary>The point the current flight aims at (world).</summary>
    internal Vector3 TargetPoint => _targetPoint;

    /// <summary>Caches the own transform and, the first time, the current parent as the pool's container.</summary>
    public void Init()
    {
        _transform ??= Transform;
        _pool ??= _transform.Parent;
    }

    /// <summary>Arrows are never registered among the placed objects.</summary>
    public virtual void AddToPool()
    {
    }

    /// <summary>
    /// Launches the arrow from where it stands to <paramref name="target"/> (world) along a curve through a point
    /// <see cref="ArcHeight"/> above the midpoint, in <see cref="FlightTime"/> seconds; it starts looking at that
    /// middle point.
    /// </summary>
    public void Flight(Vector3 target)
    {
        Transform t = _transform ?? Transform;
        Vector3 s = t.Position;
        _targetPoint = target;
        _isFlight = true;
        _isStuck = false;
        _isOrphaned = false;
        Vector3 m = ((s + target) / 2f) + new Vector3(0f, ArcHeight, 0f);
        _path[0] = s;
        _path[1] = m;
        _path[2] = target;
        t.KillTweens();
        t.LookAt(m);
        t.TweenPath(_path, FlightTime, PathResolution).OnComplete(_finishFlight);
    }

    /// <summary>
    /// Keeps the arrow out of its shooter's way: from now on the arrow's trigger passes through
    /// <paramref name="shooter"/> (the archer's own colliders, which the bow sits among), and the shooter of its
    /// previous flight is met again like anybody else.
    /// </summary>
    internal void IgnoreShooter(IReadOnlyList<Collider> shooter)
    {
        _collider ??= GetComponent<Collider>();
        if (_collider is null || ReferenceEquals(shooter, _shooter))
        {
            return;
        }

        if (_shooter is not null)
        {
            for (int i = 0; i < _shooter.Count; i++)
            {
                Physics.IgnoreCollision(_collider, _shooter[i], ignore: false);
            }
        }

        for (int i = 0; i < shooter.Count; i++)
        {
            Physics.IgnoreCollision(_collider, shooter[i]);
        }

        _shooter = shooter;
    }

    /// <summary>Puts the arrow back under its pool's container, keeping its world pose.</summary>
    public void ReturnToParent() => (_transform ?? Transform).SetParent(_pool, keepWorldPose: true);

    /// <summary>Stops the flight where the arrow is, without completing its tween.</summary>
    protected void FinishFlight()
    {
        (_transform ?? Transform).KillTweens();
        _isFlight = false;
    }

    /// <summary>While flying, swings the tip towards the target point. Called every frame.</summary>
    protected void Rotation()
    {
        if (!_isFlight || _transform is null)
        {
            return;
        }

        Vector3 d = VectorMath.Normalized(_targetPoint - _transform.Position);
        if (d.LengthSquared() < 1e-10f)
        {
            return;
        }

        _transform.Rotation = VectorMath.Slerp(_transform.Rotation, VectorMath.LookRotation(d, VectorMath.Up), MathF.Min(Time.DeltaTime * SteerRate, 1f));
    }

    /// <summary>Marks the arrow as stuck in what it hit, waiting to go back to its pool.</summary>
    private protected void MarkStuck() => _isStuck = true;

    /// <summary>Takes the arrow back to its pool once its stay where it stuck is over.</summary>
    private protected void Remove()
    {
        _isStuck = false;
        _controller?.RemoveObject(this);
    }

    /// <summary>
    /// Sticks the arrow into <paramref name="other"/>'s object, keeping its world pose, so that it moves with what it
    /// hit. Under a parent scaled unevenly (a ground tile stretched to size) a turned arrow cannot keep its shape, so it
    /// sticks into the nearest evenly scaled object above instead, or stays in the world.
    /// </summary>
    private protected void StickInto(Collider other)
    {
        Transform? host = other.Transform;
        while (host is not null && !IsEvenlyScaled(host.LossyScale))
        {
            host = host.Parent;
        }

        (_transform ?? Transform).SetParent(host, keepWorldPose: true);
    }

    private static bool IsEvenlyScaled(Vector3 s) =>
        MathF.Abs(s.X - s.Y) <= 1e-3f * MathF.Abs(s.X) && MathF.Abs(s.X - s.Z) <= 1e-3f * MathF.Abs(s.X);

    /// <inheritdoc />
    protected override void OnStart() => _controller = GameManager.Instance?.ObjectsController;

    /// <inheritdoc />
    protected override void OnEnable() => Init();

    /// <summary>
    /// An arrow stuck in something that was put away (a pooled swordsman, a prop taken away) loses its landing
    /// routine with it; when it comes back into play with its host it goes straight back to its pool instead of
    /// riding along for good.
    /// </summary>
    protected override void OnDisable()
    {
        if (_isStuck)
        {
            _isOrphaned = true;
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_isOrphaned)
        {
            _isOrphaned = false;
            Remove();
            return;
        }

        Rotation();
    }

    /// <summary>
    /// Any collider the arrow's trigger meets is a landing: the arrow sticks in it. Each landing runs a prepared
    /// sequence that is not under way; beyond those a landing gets a new one.
    /// </summary>
    public void OnTriggerContact(Collider other)
    {
        for (int i = 0; i < PreparedLandings; i++)
        {
            if (_landingRoutines[i] is { IsRunning: false, IsStepping: false } ended)
            {
                _landings[i].Other = other;
                _landingRoutines[i] = RestartRoutine(ended);
                return;
            }
        }

        Landing extra = _newLanding(this);
        extra.Other = other;
        StartRoutine(extra);
    }

    /// <summary>A landing as a sequence that rewinds: its steps, given the collider the arrow landed on.</summary>
    private protected abstract class Landing : StepSequence
    {
        /// <summary>The collider the arrow landed on; set before each run, let go when the run ends.</summary>
        public Collider? Other { get; set; }

        public override void Dispose()
        {
            Other = null;
            base.Dispose();
        }
    }

    /// <summary>
    /// A plain arrow's landing: a flying arrow that met the player costs it a hit point; the arrow sticks into
    /// <see cref="Landing.Other"/> and goes back to its pool at its destroy time.
    /// </summary>
    private sealed class PlainLanding(Arrow arrow) : Landing
    {
        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    if (arrow._isFlight && Other!.Transform.Root.GameObject.GetComponent<PlayerController>() is { } player)
                    {
                        player.GetDamage();
                    }

                    arrow.FinishFlight();
                    arrow.StickInto(Other!);
                    arrow.MarkStuck();
                    Stage = 1;
                    Current = Wait.ForSeconds(arrow.DestroyTime);
                    return true;
                case 1:
                    Stage = 2;
                    arrow.Remove();
                    return false;
                default:
                    return false;
            }
        }
    }
}
