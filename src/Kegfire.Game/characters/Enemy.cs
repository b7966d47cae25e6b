using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Physics;
using Kegfire.Game.Flow;
using Kegfire.Game.Player;

namespace Kegfire.Game.Characters;

/// <summary>
/// What both enemy kinds share: the player as target, the attack cadence, the way to go (towards the player, or a
/// fixed random heading while burning), the physical move step and an optional patrol.
/// </summary>
public abstract class Enemy : BaseCharacterController
{
    /// <summary>Run-report counter of enemies that died (burnt, thrown or fallen) and were taken away.</summary>
    public const string EnemiesKilledCounter = "enemiesKilled";

    /// <summary>Animation layer of the burning overlay.</summary>
    internal const int BurningLayer = 1;

    private Vector3 _randomDirection;

    /// <summary>Seconds between two attacks of this enemy.</summary>
    [Authored]
    internal float attackTime;

    /// <summary>The player character, taken in the concrete enemy's start hook.</summary>
    private protected PlayerController? _target;

    /// <summary>The game manager, taken in the concrete enemy's start hook.</summary>
    private protected GameManager? _gameManager;

    /// <summary>Seconds left before the next attack is allowed; counts down below 0 and is only compared with 0.</summary>
    private protected float _attackDelay;

    /// <summary>The patrol on the enemy's own object, or null.</summary>
    private protected Patrol? _patrol;

    /// <summary>Seconds left before the next attack (for tests and tools).</summary>
    internal float AttackDelay => _attackDelay;

    /// <summary>The heading a burning enemy runs along (y always 0).</summary>
    internal Vector3 RandomDirection => _randomDirection;

    /// <summary>The patrol, or null.</summary>
    internal Patrol? PatrolComponent => _patrol;

    /// <summary>
    /// The way to go (world, not normalized): the fixed random heading while burning, otherwise from the enemy to the
    /// player; its squared length is the squared distance to the player when not burning.
    /// </summary>
    protected Vector3 Direction =>
        IsBurning ? _randomDirection
        : _target is not null && _transform is not null ? _target.Transform.Position - _transform.Position
        : Vector3.Zero;

    /// <summary>
    /// The base set-up, then a random burning heading (x drawn before z, both from −1 to 1) and the patrol, if the
    /// object carries one, bound to this enemy's move step. Called from the creation hook.
    /// </summary>
    public override void Init()
    {
        base.Init();
        float a = Random.Range(-1f, 1f);
        float b = Random.Range(-1f, 1f);
        _randomDirection = new Vector3(a, 0f, b);
        _patrol = GetComponent<Patrol>();
        _patrol?.Init(MoveToPoint);
    }

    /// <summary>The base switch, then the burning overlay off, whichever way the ragdoll goes.</summary>
    protected override void ToggleRagdoll(bool value)
    {
        base.ToggleRagdoll(value);
        animator?.SetLayerWeight(BurningLayer, 0f);
    }

    /// <summary>Counts the death for the run report, then the base removal.</summary>
    protected override void Death()
    {
        Scene.GetSystem<GameCounters>()?.Add(EnemiesKilledCounter);
        base.Death();
    }

    /// <summary>Counts the attack delay down by the frame's delta while it is positive. Called from frame hooks.</summary>
    protected void UpdateAttackTime()
    {
        if (_attackDelay > 0f)
        {
            _attackDelay -= Time.DeltaTime;
        }
    }

    /// <summary>One attack attempt; succeeds only when the delay is over and then restarts it at <c>attackTime</c>.</summary>
    protected abstract void Attack();

    /// <summary>
    /// One move step from a physics-step hook: turns the visible body towards <paramref name="direction"/> by the
    /// fraction (step × <paramref name="rotationSpeed"/>) and pushes the root body with an impulse of
    /// <paramref name="speed"/> × step along it. A direction of (almost) zero length gives no push.
    /// </summary>
    private protected void MoveToPoint(Vector3 direction, float speed, float rotationSpeed)
    {
        Vector3 n = VectorMath.Normalized(direction);
        if (body is not null)
        {
            body.Rotation = VectorMath.Slerp(body.Rotation, VectorMath.LookRotation(n, VectorMath.Up), MathF.Min(Time.DeltaTime * rotationSpeed, 1f));
        }

        _rigidbody?.AddForce(n * (Time.FixedDeltaTime * speed), ForceMode.Impulse);
    }

    /// <summary>Takes the game manager, the player and the registry; the first part of every enemy's start hook.</summary>
    private protected void TakeLinks()
    {
        _gameManager = GameManager.Instance;
        _target = _gameManager?.Player;
        _controller = _gameManager?.ObjectsController;
    }

    /// <summary>True while the game runs.</summary>
    private protected bool IsGame => _gameManager is not null && _gameManager.IsGame;
}
