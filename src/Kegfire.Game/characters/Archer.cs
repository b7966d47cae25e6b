using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Characters;

/// <summary>
/// The ranged enemy. It never walks towards the player: it stands or patrols until the player is within its reach,
/// then turns towards the player and shoots an arrow at a point scattered around the player once per attack time.
/// An archer whose body falls collapses and is removed a little later.
/// </summary>
public sealed class Archer : Enemy
{
    /// <summary>Run-report counter of arrows shot by archers.</summary>
    public const string ArrowsShotCounter = "arrowsShot";

    /// <summary>Seconds from the start of an attack to the arrow leaving the bow (the draw).</summary>
    internal const float DrawTime = 0.5f;

    /// <summary>Turning rate of the aim: the fraction of the remaining turn made per second.</summary>
    private const float AimRotationSpeed = 15f;

    /// <summary>Horizontal scatter (m) of the aim points around the player.</summary>
    private const float AimScatter = 2f;

    /// <summary>Vertical speed (m/s) below which the root body counts as falling.</summary>
    private const float FallSpeed = -0.5f;

    /// <summary>Seconds a fallen archer lies before it is removed.</summary>
    private const float FallenLyingTime = 3f;

    /// <summary>Turning rate of the patrol.</summary>
    private const float PatrolRotationSpeed = 25f;

    private Action? _death;

    // One attack sequence, run again for every shot, so shooting allocates nothing.
    private Routine _attackRoutine;

    /// <summary>Creates an archer with its attack sequence prepared.</summary>
    public Archer() => _attackRoutine = PrepareRoutine(new AttackSteps(this));
    private List<Collider> _colliders = [];

    /// <summary>True: fire arrows; false: plain arrows.</summary>
    [Authored]
    internal bool isFire;

    /// <summary>Where a shot arrow starts (world position of this transform).</summary>
    [Authored]
    internal Transform? arrowPoint;

    /// <summary>Squared shooting reach (m²).</summary>
    [Authored]
    internal float radius;

    /// <summary>True while the player is within shooting reach (measured along <see cref="Enemy.Direction"/>).</summary>
    internal bool IsFire => radius >= Direction.LengthSquared();

    /// <summary>The base burning, then the burning overlay at half weight (also when the call was ignored).</summary>
    public override void Burning(float delay)
    {
        base.Burning(delay);
        animator?.SetLayerWeight(BurningLayer, 0.5f);
    }

    /// <inheritdoc />
    protected override void Attack()
    {
        if (!IsFire || _attackDelay > 0f || !IsGame || _isDead)
        {
            return;
        }

        _attackDelay = attackTime;
        animator?.SetTrigger("Attack");

        // An attack while the last one still draws (an attack time shorter than the draw) gets a sequence of its own.
        _attackRoutine = _attackRoutine is { IsRunning: false, IsStepping: false }
            ? RestartRoutine(_attackRoutine)
            : StartRoutine(new AttackSteps(this));
    }

    /// <inheritdoc />
    protected override void UpdateAnimations() => animator?.SetBool("Patrol", _patrol is not null && !IsFire);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _death = Death;
        Init();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        TakeLinks();
        _colliders = GetComponentsInChildren<Collider>(includeInactive: true);
        AddToPool();
    }

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        // The patrol step looks at neither the game state nor the ragdoll: a collapsed archer keeps its patrol going
        // until it is removed.
        if (_patrol is not null && !IsFire)
        {
            _patrol.Patrolling(Random.Range(10f, 20f), PatrolRotationSpeed);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        UpdateRigidbodyFreeze();
        UpdateAnimations();
        UpdateAttackTime();
        UpdateFireFX();
        LookAtTarget();
        Attack();
        if (_rigidbody is not null && _rigidbody.Velocity.Y < FallSpeed && !_isDead)
        {
            ToggleRagdoll(true);
            InvokeUnheld(_death!, FallenLyingTime);
        }
    }

    /// <summary>The end of an attack, <see cref="DrawTime"/> after it began: an arrow from the pool flies at the target.</summary>
    private void Shoot()
    {
        if (_isDead || arrowPoint is null || _controller is null)
        {
            return;
        }

        Vector3 target = GetArrowTargetPoint();
        Arrow? arrow = _controller.GetArrowFromPool(arrowPoint, isFire);
        if (arrow is null)
        {
            return;
        }

        Scene.GetSystem<GameCounters>()?.Add(ArrowsShotCounter);
        arrow.IgnoreShooter(_colliders);
        arrow.Flight(target);
    }

    private void LookAtTarget()
    {
        if (_isDead || !IsFire || _target is null || _transform is null || body is null)
        {
            return;
        }

        Vector3 own = _transform.Position;
        Vector3 player = _target.Transform.Position;
        Vector3 n = VectorMath.Normalized(new Vector3(player.X, own.Y, player.Z) - own);
        body.Rotation = VectorMath.Slerp(body.Rotation, VectorMath.LookRotation(n, VectorMath.Up), MathF.Min(Time.DeltaTime * AimRotationSpeed, 1f));
    }

    private Vector3 GetArrowTargetPoint()
    {
        Vector3 r = Random.InsideUnitSphere();
        Vector3 player = _target?.Transform.Position ?? Vector3.Zero;
        return new Vector3(player.X + (AimScatter * r.X), player.Y, player.Z + (AimScatter * r.Z));
    }

    /// <summary>The attack as a sequence that rewinds: the draw, then the shot.</summary>
    private sealed class AttackSteps(Archer archer) : StepSequence
    {
        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    Stage = 1;
                    Current = Wait.ForSeconds(DrawTime);
                    return true;
                case 1:
                    Stage = 2;
                    archer.Shoot();
                    return false;
                default:
                    return false;
            }
        }
    }
}
