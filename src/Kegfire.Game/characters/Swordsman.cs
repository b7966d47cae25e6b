using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Game.Fire;
using Kegfire.Game.Pickups;

namespace Kegfire.Game.Characters;

/// <summary>
/// The melee enemy. It idles or patrols until the player comes within its reach, then chases the player for good
/// and strikes whenever it stands within reach and its attack delay is over. Set on fire it runs off along its own
/// random heading until it collapses, throwing the coins it carries. Swordsmen from the enemy pool chase from the
/// moment they are handed out and go back to the pool when they die.
/// </summary>
public sealed class Swordsman : Enemy, IMovable, IPoolable
{
    /// <summary>Squared distance (m²) within which the swordsman stops running and only strikes.</summary>
    private const float StandSqrDistance = 1f;

    /// <summary>Horizontal scatter (m) of the coins thrown at the collapse.</summary>
    private const float CoinScatter = 5f;

    /// <summary>Seconds a thrown coin rests before it collects itself.</summary>
    private const float CoinDelay = 2f;

    private bool _isTargetDetected;

    /// <summary>Impulse per second (N·s per s) of the chase and the patrol.</summary>
    [Authored]
    public float Speed { get; private set; }

    /// <summary>Turning rate of the visible body: the fraction of the remaining turn made per second.</summary>
    [Authored]
    public float RotationSpeed { get; private set; }

    /// <summary>True on the enemy pool's template and its clones; false on swordsmen placed in a level.</summary>
    [Authored]
    public bool FromPool { get; private set; }

    /// <summary>Coins carried as inactive children; thrown when the swordsman collapses.</summary>
    [Authored]
    internal List<Coin> coins = [];

    /// <summary>Squared reach (m²) of detection and of the strike.</summary>
    [Authored]
    internal float triggerDistance;

    /// <summary>True once the player has been within <see cref="triggerDistance"/>; never cleared.</summary>
    internal bool IsTargetDetected => _isTargetDetected;

    /// <summary>
    /// Whether the swordsman runs this physics step: never while the game is not running or it lies as a ragdoll;
    /// always while burning; otherwise while the player is farther than 1 unit and it has detected the player or
    /// came from a pool.
    /// </summary>
    public bool IsMove =>
        IsGame && !_isDead
        && (IsBurning || (Direction.LengthSquared() > StandSqrDistance && (FromPool || _isTargetDetected)));

    /// <summary>
    /// One movement step from the physics-step hook: a standing swordsman stops dead and tries to strike; a running
    /// one turns towards its way and is pushed along it (the pushes add up; the body's drag limits the speed).
    /// </summary>
    public void UpdateMovement()
    {
        if (!IsMove || _isDead)
        {
            if (_rigidbody is not null)
            {
                _rigidbody.Velocity = Vector3.Zero;
            }

            Attack();
            return;
        }

        MoveToPoint(Direction, Speed, RotationSpeed);
    }

    /// <summary>The base burning, then the burning overlay at half weight (also when the call was ignored).</summary>
    public override void Burning(float delay)
    {
        base.Burning(delay);
        animator?.SetLayerWeight(BurningLayer, 0.5f);
    }

    /// <inheritdoc />
    protected override void Attack()
    {
        if (triggerDistance < Direction.LengthSquared() || _attackDelay > 0f || !IsGame || _isDead)
        {
            return;
        }

        _attackDelay = attackTime;
        animator?.SetTrigger("Attack");
        _target?.GetDamage();
    }

    /// <summary>The enemy's switch; turning the ragdoll on also throws the carried coins.</summary>
    protected override void ToggleRagdoll(bool value)
    {
        base.ToggleRagdoll(value);
        if (value)
        {
            SpawnCoin();
        }
    }

    /// <inheritdoc />
    protected override void UpdateAnimations()
    {
        bool isMove = IsMove;
        animator?.SetBool("Patrol", _patrol is not null && !isMove);
        animator?.SetBool("IsMove", isMove);
    }

    /// <inheritdoc />
    protected override void OnCreate() => Init();

    /// <inheritdoc />
    protected override void OnStart()
    {
        TakeLinks();
        int idle = Random.Range(0, 2);
        animator?.SetInteger("Idle", idle);
        if (FromPool)
        {
            return;
        }

        AddToPool();
        animator?.Play(idle == 0 ? "Idle" : "Idle 2", 0, Random.Range(0f, 1f));
    }

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        UpdateMovement();
        if (_patrol is not null && !IsMove)
        {
            _patrol.Patrolling(Speed, RotationSpeed);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        UpdateAttackTime();
        UpdateAnimations();
        UpdateFireFX();
        DetectTarget();
    }

    private void SpawnCoin()
    {
        if (_transform is null)
        {
            return;
        }

        for (int i = 0; i < coins.Count; i++)
        {
            Coin coin = coins[i];
            if (coin is null || !coin.Transform.IsChildOf(_transform))
            {
                // Thrown already: the collapse after an explosion, or a pooled swordsman's next life, would throw a
                // coin that lies elsewhere or was collected back into play.
                continue;
            }

            coin.ThrowOut(_transform.Position, CoinScatter, CoinDelay);
        }
    }

    private void DetectTarget()
    {
        if (!_isTargetDetected && triggerDistance >= Direction.LengthSquared())
        {
            _isTargetDetected = true;
        }
    }
}
