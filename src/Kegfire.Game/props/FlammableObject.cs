using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Props;

/// <summary>
/// A prop that catches fire: it registers with the object registry so that fire nearby finds it, and once lit it
/// shows its flames, passes the fire on to the flammables in its own reach (never to the player), sinks into the
/// ground and is taken away. The base of every burning world prop; subclasses change the sequence by overriding
/// <see cref="BurningRoutine"/>.
/// </summary>
public class FlammableObject : BaseObject, IFlammable, IObject, ISpreadable
{
    /// <summary>Name of the run counter of props whose fire showed.</summary>
    public const string PropsBurntCounter = "propsBurnt";

    /// <summary>World height the sinking prop is moved to, metres.</summary>
    public const float SinkHeight = -3f;

    /// <summary>Seconds the sinking takes.</summary>
    public const float SinkTime = 3f;

    private GameCounters? _counters;

    // The burning routine made while the level is built, so that a prop catching fire in play allocates nothing; it
    // serves the first fire, and a prop lit again later makes a new one.
    private Routine? _preparedBurning;
    private bool _effectsReserved;

    /// <summary>Seconds from the moment the fire shows until the fire passes to the neighbours (authored).</summary>
    [Authored]
    public float FireSpreadingTime { get; private set; }

    /// <summary>Squared reach (m²) within which another fire sets this prop alight (authored): 4 means 2 units.</summary>
    [Authored]
    public float FlammableDistance { get; private set; }

    /// <summary>
    /// Seconds from the moment the fire shows until the prop starts to sink, <see cref="FireSpreadingTime"/> included
    /// (authored).
    /// </summary>
    [Authored]
    public float DestroyTime { get; private set; }

    /// <summary>The prop's fire effect, inactive until the prop burns (authored).</summary>
    [Authored]
    public GameObject? FireParticle { get; private set; }

    /// <summary>True from the call that sets the prop on fire until the prop is taken away.</summary>
    public bool IsBurning { get; protected set; }

    /// <summary>
    /// Seconds of game time from the light to the fire showing, as given to <see cref="Burning"/>; read by
    /// <see cref="BurningRoutine"/> at its first step.
    /// </summary>
    protected float BurnDelay { get; private set; }

    /// <summary>The prop's own scene object.</summary>
    public GameObject GO => GameObject;

    /// <summary>The first collider on the prop or its active children, found by <see cref="Init"/>; null when none.</summary>
    private protected Collider? _collider;

    /// <summary>True from the moment the burnt prop starts to sink into the ground.</summary>
    private protected bool IsSinking { get; private set; }

    /// <summary>
    /// Caches the transform, rigid body and registry (see <see cref="BaseObject.Init"/>), then the collider; puts
    /// particle buffers for the fire in reserve and prepares the burning routine, so that the first fire allocates
    /// nothing.
    /// </summary>
    public override void Init()
    {
        base.Init();
        _collider = GetComponentInChildren<Collider>();
        _counters = Scene.GetSystem<GameCounters>();
        PrepareBurning();
    }

    /// <summary>
    /// Puts particle buffers for the prop's effects in reserve and makes its burning routine unless the prop burns or
    /// has one waiting, so that its first fire allocates nothing. <see cref="Init"/> does it at the prop's start; a
    /// carrier that keeps the prop inactive until play (the player's bombs) calls it while the level is built.
    /// </summary>
    internal void PrepareBurning()
    {
        if (!_effectsReserved)
        {
            // Once per prop: a carried bomb readied by the player at the build starts again in play.
            _effectsReserved = true;
            ReserveEffects();
        }

        if (!IsBurning)
        {
            _preparedBurning ??= PrepareRoutine(BurningRoutine());
        }
    }

    /// <summary>Puts particle buffers in reserve for the effects the prop shows in play: its fire and smoke.</summary>
    private protected virtual void ReserveEffects() => EffectReserve.ForFire(FireParticle);

    /// <summary>Registers the prop with the object registry, among the flammables.</summary>
    public void AddToPool() => _controller?.AddObject(this);

    /// <summary>
    /// Sets the prop on fire: <see cref="BurningRoutine"/> starts with <paramref name="delay"/> (seconds of game time)
    /// as its <see cref="BurnDelay"/>, as a routine of the prop, through the virtual slot, and its first step runs
    /// inside this call (the routine prepared when the prop started serves the first fire). A prop that burns already
    /// ignores the call, keeping the timing of the first.
    /// </summary>
    public void Burning(float delay)
    {
        if (IsBurning)
        {
            return;
        }

        IsBurning = true;
        BurnDelay = delay;
        if (_preparedBurning is { } prepared)
        {
            _preparedBurning = null;
            RestartRoutine(prepared);
        }
        else
        {
            StartRoutine(BurningRoutine());
        }
    }

    /// <summary>Puts the fire effect on the prop's world position with the identity rotation, so the flames stand upright.</summary>
    public void UpdateFireFX()
    {
        if (FireParticle is null)
        {
            return;
        }

        Transform fire = FireParticle.Transform;
        fire.Position = Transform.Position;
        fire.Rotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>
    /// The plain prop's burning: after <see cref="BurnDelay"/> the fire shows; <see cref="FireSpreadingTime"/> later
    /// it passes to the flammables in reach and <see cref="BaseObject.onDestroy"/> is raised; at
    /// <see cref="DestroyTime"/> the prop sinks to the height −3 over 3 s, and is then taken away. Overrides read
    /// the delay from <see cref="BurnDelay"/> at their first step, not when the routine is made.
    /// </summary>
    protected virtual IEnumerator<Wait> BurningRoutine()
    {
        yield return Wait.ForSeconds(BurnDelay);
        ShowFire();
        yield return Wait.ForSeconds(FireSpreadingTime);
        SpreadFire();
        Destroy();
        yield return Wait.ForSeconds(DestroyTime - FireSpreadingTime);
        Sink();
        yield return Wait.ForSeconds(SinkTime);
        IsBurning = false;
        FireParticle?.SetActive(false);
        _controller?.RemoveObject(this);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Init();
        AddToPool();
    }

    /// <inheritdoc />
    protected override void OnFrame() => UpdateRigidbodyFreeze();

    /// <summary>Shows the fire effect and counts the prop as burnt.</summary>
    private protected void ShowFire()
    {
        FireParticle?.SetActive(true);
        _counters?.Add(PropsBurntCounter);
    }

    /// <summary>Sets fire to the flammables in reach of the prop; a prop's fire never reaches the player.</summary>
    private protected void SpreadFire() => _controller?.BurnNearestFlammable(Transform, isPowder: false, isArrow: false);

    /// <summary>
    /// Starts the sinking: only the height is tweened, to <see cref="SinkHeight"/>. The body turns kinematic first,
    /// so that it follows the tween through the ground instead of being pushed back up by it.
    /// </summary>
    private void Sink()
    {
        IsSinking = true;
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = true;
        }

        Transform.TweenMoveY(SinkHeight, SinkTime);
    }

    /// <summary>Sets the authored values in code, for scenes built without content.</summary>
    internal void Configure(float fireSpreadingTime, float destroyTime, float flammableDistance, GameObject? fireParticle)
    {
        FireSpreadingTime = fireSpreadingTime;
        DestroyTime = destroyTime;
        FlammableDistance = flammableDistance;
        FireParticle = fireParticle;
    }
}
