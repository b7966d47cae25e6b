using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

/// <summary>
/// A rigid body simulated by the scene's <see cref="PhysicsSystem"/>. It is in the simulation exactly while it is
/// enabled and its object is active in the hierarchy; the colliders on its object and on descendants without a body
/// of their own make up its shape. A dynamic body writes its world pose to the transform after every fixed step;
/// a kinematic body follows its transform instead and pushes dynamic bodies out of its way. Moving the transform of
/// a dynamic body from game code teleports the body there at the next fixed step, keeping its velocity. A body that
/// leaves the simulation is kept aside, meeting nothing, and comes back at its next activation as a new body would
/// start, so a pooled object handed out again allocates nothing.
/// </summary>
/// <remarks>All vectors are in the world frame. Members may be used in any phase; forces act in the next fixed step.</remarks>
public sealed class Rigidbody : Component
{
    private static int _nextId;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;

    /// <summary>Authored: mass in kilograms (default 1; values at or below zero, and non-finite ones, count as 0.0001).</summary>
    [Authored]
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            if (Body is not null)
            {
                Scene.GetSystem<PhysicsSystem>()?.RefreshMass(this);
            }
        }
    }

    /// <summary>
    /// Authored: linear damping per second (default 0). Without other forces the speed decays as
    /// e^(−Drag·t); repeated pushes therefore settle at a running speed.
    /// </summary>
    [Authored]
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = value;
            ApplyDamping();
        }
    }

    /// <summary>Authored: angular damping per second (default 0.05), like <see cref="Drag"/> for spin.</summary>
    [Authored]
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            ApplyDamping();
        }
    }

    /// <summary>Authored: whether gravity accelerates the body (default true).</summary>
    [Authored]
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>
    /// Authored: a kinematic body ignores forces and follows its transform; switching it off at run time hands the body
    /// to the simulation with the velocity it had while following. Forces added after the switch act normally.
    /// </summary>
    [Authored]
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            PhysicsSystem.RefreshMotionType(this);
        }
    }

    /// <summary>Authored: keeps the body from turning under contacts and forces (a character's root body).</summary>
    [Authored]
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body is not null)
            {
                Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    /// <summary>
    /// Linear velocity in metres per second, world frame. Reads zero while the body sleeps or is not in the
    /// simulation. Setting it replaces the velocity at once (zero stops the body dead) and wakes the body when the
    /// new velocity is not zero. A velocity with a NaN or infinite part is ignored: it would spread through contacts
    /// to every body this one touches.
    /// </summary>
    public Vector3 Velocity
    {
        get => Body is null || IsSleeping ? Vector3.Zero : Body.Velocity.ToV();
        set
        {
            if (Body is null || !IsFinite(value))
            {
                return;
            }

            Body.Velocity = value.ToJ();
            if (value != Vector3.Zero)
            {
                WakeUp();
            }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; like <see cref="Velocity"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null || IsSleeping ? Vector3.Zero : Body.AngularVelocity.ToV();
        set
        {
            if (Body is null || !IsFinite(value))
            {
                return;
            }

            Body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero)
            {
                WakeUp();
            }
        }
    }

    /// <summary>
    /// True while the body sleeps (the simulation stopped moving it because it lay still, or <see cref="Sleep"/> was
    /// called). A call of <see cref="Sleep"/> or <see cref="WakeUp"/> shows here at once.
    /// </summary>
    public bool IsSleeping => Body is not null && (PendingActivation switch
    {
        ActivationRequest.Sleep => true,
        ActivationRequest.Wake => false,
        _ => !Body.IsActive,
    });

    /// <summary>True while the body is in the simulation (enabled, active in the hierarchy).</summary>
    public bool IsInSimulation => Body is not null;

    /// <summary>
    /// World position of the body interpolated between the last two fixed steps by <see cref="Timing.GameTime.FixedStepAlpha"/>;
    /// for drawing (frame phase 8 and later). A kinematic or sleeping body reads its current position.
    /// </summary>
    public Vector3 InterpolatedPosition => Vector3.Lerp(PreviousPosition, CurrentPosition, Time.FixedStepAlpha);

    /// <summary>World rotation interpolated like <see cref="InterpolatedPosition"/>.</summary>
    public Quaternion InterpolatedRotation => Quaternion.Slerp(PreviousRotation, CurrentRotation, Time.FixedStepAlpha);

    internal RigidBody? Body { get; set; }

    /// <summary>
    /// The simulation body kept while the component is out of the simulation (a pooled object put away): static,
    /// without shapes or velocity, so nothing meets it; the next stay reuses it. Dropped when the component is
    /// destroyed.
    /// </summary>
    internal RigidBody? ParkedBody { get; set; }

    /// <summary>Process-wide identity, used to key body pairs.</summary>
    internal int PhysicsId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>Registration order in the physics system; keeps stepping and reporting order stable.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>Transform version after the system last wrote or read the pose; a newer one means game code moved it.</summary>
    internal long SyncedVersion { get; set; }

    /// <summary>Number of ancestors; parents are written before their children.</summary>
    internal int Depth { get; set; }

    /// <summary>The nearest rigid body above this one in the hierarchy (nested bodies never collide with it).</summary>
    internal Rigidbody? ParentBody { get; set; }

    /// <summary>Force to act during the next fixed step, in newtons.</summary>
    internal Vector3 PendingForce { get; set; }

    internal ActivationRequest PendingActivation { get; set; }

    /// <summary>Transform version a kinematic body was last driven towards; the same version next step stops it.</summary>
    internal long KinematicVersion { get; set; } = -1;

    /// <summary>True while a kinematic body has the velocity of its last drive and has not been stopped.</summary>
    internal bool KinematicMoving { get; set; }

    /// <summary>Pose a kinematic body reaches at the end of the current step.</summary>
    internal Vector3 KinematicTarget { get; set; }

    internal Quaternion KinematicTargetRotation { get; set; } = Quaternion.Identity;

    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    internal Vector3 CurrentPosition { get; set; }

    internal Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    /// <summary>Colliders whose shapes this body carries.</summary>
    internal List<Collider> Colliders { get; } = [];

    /// <summary>
    /// Adds a force (newtons, acting during the next fixed step) or an impulse (newton-seconds, applied at once), in
    /// the world frame, through the centre of the body. Wakes the body. A kinematic body or one outside the simulation
    /// ignores it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic || !IsFinite(force))
        {
            return;
        }

        if (mode == ForceMode.Impulse)
        {
            JVector impulse = force.ToJ();
            Body.ApplyImpulse(impulse, wakeup: true);
            PendingActivation = ActivationRequest.Wake;
        }
        else
        {
            PendingForce += force;
            WakeUp();
        }
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/> (world frame): along the line
    /// from the centre to the body's position, with <paramref name="explosionForce"/> at the centre falling off linearly
    /// to nothing at <paramref name="explosionRadius"/> metres (a radius of zero or less gives the full force at any
    /// distance). <paramref name="upwardsModifier"/> lowers the apparent centre by that many metres for the direction
    /// only, which throws bodies upwards. A body at the centre is pushed straight up. In <see cref="ForceMode.Force"/>
    /// the amount acts for the next fixed step; in <see cref="ForceMode.Impulse"/> at once. The velocity change per
    /// call is capped at <see cref="PhysicsSystem.MaxExplosionVelocityChange"/> so light limbs are not torn away.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic)
        {
            return;
        }

        Vector3 position = Transform.Position;
        float distance = Vector3.Distance(position, explosionPosition);
        float falloff = explosionRadius > 0f ? 1f - (distance / explosionRadius) : 1f;
        if (falloff <= 0f || !(explosionForce != 0f))
        {
            return;
        }

        Vector3 direction = position - (explosionPosition - new Vector3(0f, upwardsModifier, 0f));
        direction = direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : Vector3.UnitY;
        Vector3 amount = direction * (explosionForce * falloff);

        PhysicsSystem? system = Scene.GetSystem<PhysicsSystem>();
        if (system is not null)
        {
            float seconds = mode == ForceMode.Force ? Time.FixedDeltaTime : 1f;
            float deltaV = amount.Length() * seconds / EffectiveMass;
            if (deltaV > system.MaxExplosionVelocityChange)
            {
                amount *= system.MaxExplosionVelocityChange / deltaV;
            }
        }

        AddForce(amount, mode);
    }

    /// <summary>Puts the body to sleep at once: it stops and stays still until something touches or wakes it.</summary>
    public void Sleep()
    {
        if (Body is null || _isKinematic)
        {
            return;
        }

        PendingActivation = ActivationRequest.Sleep;
        PendingForce = Vector3.Zero;
    }

    /// <summary>
    /// Wakes the body, or keeps an awake one from falling asleep: a body woken in every frame never sleeps, however
    /// long it lies still.
    /// </summary>
    public void WakeUp()
    {
        if (Body is null)
        {
            return;
        }

        PendingActivation = ActivationRequest.Wake;
    }

    /// <summary>Mass used for velocity changes; never zero, never NaN or infinite (the simulation refuses those).</summary>
    internal float EffectiveMass => float.IsFinite(_mass) && _mass > 1e-4f ? _mass : 1e-4f;

    /// <inheritdoc />
    protected internal override void OnEnable() => Scene.GetSystem<PhysicsSystem>()?.AddBody(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Scene.GetSystem<PhysicsSystem>()?.RemoveBody(this);

    /// <inheritdoc />
    protected internal override void OnTeardown() => Scene.GetSystem<PhysicsSystem>()?.DiscardParked(this);

    internal void ApplyDamping()
    {
        if (Body is null)
        {
            return;
        }

        float dt = Scene.Time.FixedDeltaTime;
        Body.Damping = (PerStep(_drag, dt), PerStep(_angularDrag, dt));
    }

    /// <summary>Converts damping per second into the fraction of velocity the simulation removes per step.</summary>
    private static float PerStep(float perSecond, float dt) =>
        perSecond > 0f && dt > 0f ? Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f) : 0f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
