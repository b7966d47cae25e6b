using System.Numerics;
using Kegfire.Engine.Animation;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Characters;

/// <summary>
/// What every character shares: it catches fire and burns down, an explosion throws it, and its skeleton switches
/// between animation and a physics ragdoll. Concrete characters add their movement, animation parameters and, where
/// they need to, their own burning and ragdoll behaviour through the virtual operations.
/// </summary>
public abstract class BaseCharacterController : Component, IFlammable, IObject, IExplodable
{
    /// <summary>Seconds the collapsed character lies before it is removed.</summary>
    private const float LyingTime = 3f;

    private RagdollController? _ragdoll;

    // The default burning as one rewindable sequence, made with the character, so that a pooled character that burns
    // again and again allocates nothing; its delay is read at its first step.
    private Routine _burnSteps;
    private float _burnDelay;

    /// <summary>Creates a character with its default burning prepared.</summary>
    protected BaseCharacterController() => _burnSteps = PrepareRoutine(new BurnSteps(this));

    /// <summary>The fire effect; inactive until the character burns.</summary>
    [Authored]
    public GameObject? FireParticle { get; set; }

    /// <summary>Squared reach (m²) within which a fire sets the character alight.</summary>
    [Authored]
    public float FlammableDistance { get; private set; }

    /// <summary>Seconds from the moment the fire effect shows until the character collapses.</summary>
    [Authored]
    public float DestroyTime { get; private set; }

    /// <summary>Strength of the explosion force that throws the ragdoll's bodies.</summary>
    [Authored]
    public float ExplosionForce { get; private set; }

    /// <summary>Radius (m) of that force; as a squared reach (m²) also where explosions find the character.</summary>
    [Authored]
    public float ExplosionRadius { get; private set; }

    /// <summary>True from the call that sets the character on fire until it is removed (or the fire is put out).</summary>
    public bool IsBurning { get; protected set; }

    /// <summary>True from the moment an explosion reaches the character until it is removed.</summary>
    public bool IsExplosed { get; private set; }

    /// <summary>The character's own scene object.</summary>
    public GameObject GO => GameObject;

    /// <summary>The visible body: movement and aiming turn it, never the root.</summary>
    [Authored]
    internal Transform? body;

    /// <summary>The character's animation controller.</summary>
    [Authored]
    internal Animator? animator;

    /// <summary>The rigid body on the character's own object, the one movement pushes.</summary>
    private protected Rigidbody? _rigidbody;

    /// <summary>The character's own transform.</summary>
    private protected Transform? _transform;

    /// <summary>The object registry, set by the concrete character's start hook.</summary>
    private protected ObjectsController? _controller;

    /// <summary>True while the ragdoll is on.</summary>
    private protected bool _isDead;

    /// <summary>The burning routine started last, kept so a derived character can stop it.</summary>
    private protected Routine? _burningRoutine;

    /// <summary>True while the ragdoll is on (for tests and tools).</summary>
    internal bool IsDead => _isDead;

    /// <summary>
    /// Caches the own transform, the own rigid body and the first ragdoll on the object or below it, and makes room
    /// for the registry's watch of the transform (a pooled character is filed when it is handed out, in play).
    /// </summary>
    public virtual void Init()
    {
        _transform = Transform;
        _transform.ReserveWatches(1);
        _rigidbody = GetComponent<Rigidbody>();
        _ragdoll = GetComponentInChildren<RagdollController>();
        EffectReserve.ForFire(FireParticle);
    }

    /// <summary>Registers the character with the object registry as a flammable.</summary>
    public void AddToPool() => _controller?.AddObject(this);

    /// <summary>
    /// Sets the character on fire: starts its burning (<see cref="StartBurning"/>) with <paramref name="delay"/>
    /// (seconds of game time) as a timed routine of the character, whose first step runs inside this call, and keeps
    /// its handle. A character that burns already ignores the call, keeping the timing of the first.
    /// </summary>
    public virtual void Burning(float delay)
    {
        if (IsBurning)
        {
            return;
        }

        IsBurning = true;
        _burningRoutine = StartBurning(delay);
    }

    /// <summary>
    /// Stands the fire effect upright over the character: its world rotation becomes the identity and it moves to the
    /// character's world x and z, keeping its own world height. Called from frame hooks.
    /// </summary>
    public void UpdateFireFX()
    {
        if (FireParticle is null || _transform is null)
        {
            return;
        }

        Transform fire = FireParticle.Transform;
        Vector3 at = _transform.Position;
        fire.Rotation = Quaternion.Identity;
        fire.Position = new Vector3(at.X, fire.Position.Y, at.Z);
    }

    /// <summary>
    /// An explosion centred on <paramref name="position"/> (world) reaches the character: it is marked as thrown,
    /// collapses into its ragdoll, whose bodies are pushed with <see cref="ExplosionForce"/> over
    /// <see cref="ExplosionRadius"/> during the next fixed step, and it catches fire with no delay.
    /// </summary>
    public void AddExplosionForce(Vector3 position)
    {
        IsExplosed = true;
        ToggleRagdoll(true);
        _ragdoll?.AddExplosionForce(ExplosionForce, position, ExplosionRadius);
        Burning(0f);
    }

    /// <summary>Sets the animation parameters; called by the concrete character's frame hook.</summary>
    protected abstract void UpdateAnimations();

    /// <summary>
    /// Starts the burning routine and returns its handle. The default burning: after <paramref name="delay"/> the fire
    /// shows, <see cref="DestroyTime"/> later the character collapses, and after lying a while it is removed; it runs
    /// the character's one prepared sequence again (see <see cref="BurnSteps"/>).
    /// </summary>
    protected virtual Routine StartBurning(float delay)
    {
        _burnDelay = delay;
        if (_burnSteps.IsRunning || _burnSteps.IsStepping)
        {
            // Put out while its last burning still runs (removed by a fall, not put away): the new burning runs
            // beside it on a sequence of its own, which serves the next ones.
            _burnSteps = PrepareRoutine(new BurnSteps(this));
        }

        _burnSteps = RestartRoutine(_burnSteps);
        return _burnSteps;
    }

    /// <summary>
    /// Returns the character to its initial state (not burning, not thrown, animated, fire off) and hands it to the
    /// registry for removal, so a pooled character comes back fresh.
    /// </summary>
    protected virtual void Death()
    {
        IsBurning = false;
        IsExplosed = false;
        _isDead = false;
        FireParticle?.SetActive(false);
        ToggleRagdoll(false);
        _controller?.RemoveObject(this);
    }

    /// <summary>True turns the ragdoll on (physics drives the skeleton); false gives the skeleton back to the animation.</summary>
    protected virtual void ToggleRagdoll(bool value)
    {
        _isDead = value;
        _ragdoll?.ToggleRagdoll(!value);
    }

    /// <summary>Keeps a sleeping body asleep and an awake one awake.</summary>
    protected void UpdateRigidbodyFreeze() => RigidbodyFreeze.Keep(_rigidbody);

    /// <summary>The default burning's steps: the delay, the fire, the collapse, the lying, the removal.</summary>
    private sealed class BurnSteps(BaseCharacterController character) : StepSequence
    {
        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    Stage = 1;
                    Current = Wait.ForSeconds(character._burnDelay);
                    return true;
                case 1:
                    Stage = 2;
                    character.FireParticle?.SetActive(true);
                    Current = Wait.ForSeconds(character.DestroyTime);
                    return true;
                case 2:
                    Stage = 3;
                    character.ToggleRagdoll(true);
                    Current = Wait.ForSeconds(LyingTime);
                    return true;
                case 3:
                    Stage = 4;
                    character.Death();
                    return false;
                default:
                    return false;
            }
        }
    }
}
