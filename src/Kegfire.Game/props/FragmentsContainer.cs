using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Props;

/// <summary>
/// The loose pieces of a prop, a bomb or the barrel: a hidden object whose children carry rigid bodies. An explosion
/// shows it, throws every piece outward from a centre, and hides the pieces again <see cref="DestroyTime"/> later.
/// The container gathers its pieces and hides in its start hook, so it is authored active.
/// </summary>
public sealed class FragmentsContainer : Component
{
    /// <summary>Name of the run counter of pieces thrown.</summary>
    public const string FragmentsThrownCounter = "fragmentsThrown";

    private Rigidbody[] _rigidbodies = [];
    private GameCounters? _counters;

    // The hiding routine made with the container, so that a throw in play allocates nothing.
    private Routine _hiding;

    /// <summary>Creates a container with its hiding routine prepared.</summary>
    public FragmentsContainer() => _hiding = PrepareRoutine(new HideSteps(this));

    /// <summary>Seconds the pieces stay visible after they are thrown (authored).</summary>
    [Authored]
    public float DestroyTime { get; private set; }

    /// <summary>Strength of the explosion force on each piece, in newtons for one fixed step (authored).</summary>
    [Authored]
    public float ExplosionForce { get; private set; }

    /// <summary>Radius of that force, metres: it falls off linearly to nothing there (authored).</summary>
    [Authored]
    public float ExplosionRadius { get; private set; }

    /// <summary>The pieces: every rigid body on the container and its active children, in hierarchy order.</summary>
    public IReadOnlyList<Rigidbody> Pieces => _rigidbodies;

    /// <summary>
    /// Throws every piece with an explosion at <paramref name="position"/> (world), acting in the next fixed step, and
    /// hides the container <see cref="DestroyTime"/> seconds later. Callers show the container first.
    /// </summary>
    public void AddExplosionForce(Vector3 position)
    {
        for (int i = 0; i < _rigidbodies.Length; i++)
        {
            _rigidbodies[i].AddExplosionForce(ExplosionForce, position, ExplosionRadius, 0f, ForceMode.Force);
        }

        _counters?.Add(FragmentsThrownCounter, _rigidbodies.Length);
        if (_hiding is { IsRunning: false, IsStepping: false })
        {
            _hiding = RestartRoutine(_hiding);
        }
        else
        {
            StartRoutine(DestroyRoutine());
        }
    }

    /// <summary>
    /// Gathers the pieces and hides the container. The pieces' shapes are made first, while the container still
    /// shows, so that hiding it keeps them and the throw in play takes them up instead of making them.
    /// </summary>
    protected override void OnStart()
    {
        Init();
        Physics.Prepare(GameObject);
        GameObject.SetActive(false);
    }

    /// <summary>Sets the authored values in code, for scenes built without content.</summary>
    internal void Configure(float destroyTime, float explosionForce, float explosionRadius)
    {
        DestroyTime = destroyTime;
        ExplosionForce = explosionForce;
        ExplosionRadius = explosionRadius;
    }

    private void Init()
    {
        _rigidbodies = [.. GetComponentsInChildren<Rigidbody>()];
        _counters = Scene.GetSystem<GameCounters>();
    }

    private IEnumerator<Wait> DestroyRoutine()
    {
        yield return Wait.ForSeconds(DestroyTime);
        GameObject.SetActive(false);
    }

    /// <summary><see cref="DestroyRoutine"/> as a sequence that rewinds, run on the container's prepared handle.</summary>
    private sealed class HideSteps(FragmentsContainer container) : StepSequence
    {
        public override bool MoveNext()
        {
            switch (Stage)
            {
                case 0:
                    Stage = 1;
                    Current = Wait.ForSeconds(container.DestroyTime);
                    return true;
                case 1:
                    Stage = 2;
                    container.GameObject.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }
    }
}
