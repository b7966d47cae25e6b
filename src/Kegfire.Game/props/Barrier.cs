using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tweening;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Props;

/// <summary>
/// A part of a structure that does not burn: stone walls, towers, pillars. It stands on a kinematic body until an
/// explosion throws it (or its building goes up); <see cref="DestroyTime"/> later it sinks through the ground to the
/// height −3 over 3 s and is taken away by the registry.
/// </summary>
public sealed class Barrier : BaseObject, IExplodable, IObject
{
    /// <summary>World height the sinking barrier is moved to, metres.</summary>
    public const float SinkHeight = -3f;

    /// <summary>Seconds the sinking takes.</summary>
    public const float SinkTime = 3f;

    // The sinking routine made with the barrier, so that a throw or a collapse in play allocates nothing; a barrier
    // both thrown and collapsed runs a second sinking of its own (see DestroyRoutine).
    private Routine _sinking;

    /// <summary>Creates a barrier with its sinking routine prepared.</summary>
    public Barrier() => _sinking = PrepareRoutine(new SinkSteps(this));

    /// <summary>Strength of the explosion force the barrier receives (authored).</summary>
    [Authored]
    public float ExplosionForce { get; private set; }

    /// <summary>
    /// Radius (m) of that force, and, as a squared reach (m²), how far from an explosion the barrier is found
    /// (authored).
    /// </summary>
    [Authored]
    public float ExplosionRadius { get; private set; }

    /// <summary>Seconds from the throw (or the building's collapse) until the barrier starts to sink (authored).</summary>
    [Authored]
    public float DestroyTime { get; private set; }

    /// <summary>True from the throw until the barrier is taken away.</summary>
    public bool IsExplosed { get; private set; }

    /// <summary>The barrier's own scene object.</summary>
    public GameObject GO => GameObject;

    /// <summary>
    /// An explosion at <paramref name="position"/> (world) throws the barrier: its body turns dynamic and is pushed
    /// during the next fixed step, it no longer collides with the player, and it starts sinking
    /// <see cref="DestroyTime"/> from now.
    /// </summary>
    public void AddExplosionForce(Vector3 position)
    {
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = false;
            _rigidbody.AddExplosionForce(ExplosionForce, position, ExplosionRadius, 0f, ForceMode.Force);
        }

        IsExplosed = true;
        if (GetComponentInChildren<Collider>() is { } own && GameManager.Instance?.Player?.Collider is { } player)
        {
            Physics.IgnoreCollision(own, player);
        }

        StartSinking();
    }

    /// <summary>The barrier's building went up: an active barrier starts sinking <see cref="DestroyTime"/> from now.</summary>
    public void DestroyBarrier()
    {
        if (GameObject.ActiveInHierarchy)
        {
            StartSinking();
        }
    }

    /// <summary>Registers the barrier with the registry, among the explodables.</summary>
    public void AddToPool() => _controller?.AddObject(this);

    /// <summary>Sets the authored values in code, for scenes built without content.</summary>
    internal void Configure(float explosionForce, float explosionRadius, float destroyTime)
    {
        ExplosionForce = explosionForce;
        ExplosionRadius = explosionRadius;
        DestroyTime = destroyTime;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Init();
        AddToPool();
    }

    /// <inheritdoc />
    protected override void OnTeardown() => Transform.KillTweens();

    /// <summary>
    /// Waits <see cref="DestroyTime"/>, sinks to the height −3 over 3 s (the body turns kinematic so it follows the
    /// tween through the ground instead of resting on it) and hands the barrier to the registry, which deactivates it.
    /// A barrier both thrown and collapsed runs this twice; the earlier removal ends the other run.
    /// </summary>
    private IEnumerator<Wait> DestroyRoutine()
    {
        yield return Wait.ForSeconds(DestroyTime);
        Sink();
        yield return Wait.ForSeconds(SinkTime);
        Remove();
    }

    /// <summary>Runs the sinking on the prepared handle, or as a routine of its own while that one is under way.</summary>
    private void StartSinking()
    {
        if (_sinking is { IsRunning: false, IsStepping: false })
        {
            _sinking = RestartRoutine(_sinking);
        }
        else
        {
            StartRoutine(DestroyRoutine());
        }
    }

    private void Sink()
    {
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = true;
        }

        Transform.TweenMoveY(SinkHeight, SinkTime);
    }

    private void Remove()
    {
        IsExplosed = false;
        _controller?.RemoveObject(this);
    }

    /// <summary><see cref="DestroyRoutine"/> as a sequence that rewinds, run on the barrier's prepared handle.</summary>
    private sealed class SinkSteps(Barrier barrier) : StepSequence
    {
        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    Stage = 1;
                    Current = Wait.ForSeconds(barrier.DestroyTime);
                    return true;
                case 1:
                    Stage = 2;
                    barrier.Sink();
                    Current = Wait.ForSeconds(SinkTime);
                    return true;
                case 2:
                    Stage = 3;
                    barrier.Remove();
                    return false;
                default:
                    return false;
            }
        }
    }
}
