using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Physics;

/// <summary>
/// The scene's rigid-body simulation. Steps once per fixed step in frame phase 2, after the physics-step hooks:
/// kinematic bodies take their transforms' poses, moved dynamic bodies are teleported, queued forces act, the world
/// advances (single-threaded, in a mode that gives bit-identical results across runs), dynamic bodies write their
/// poses to their transforms, and trigger entries found in that step call the trigger-contact hooks of both objects.
/// A scene reload empties the world and keeps it, so the next scene's bodies reuse its memory.
/// </summary>
public sealed partial class PhysicsSystem : ISceneSystem, IDisposable
{
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Rigidbody> _writeOrder = [];
    private readonly List<Rigidbody> _massDirty = [];
    private readonly List<Collider> _dirty = [];
    private readonly TransformWatch<Collider> _staticWatch = new();
    private readonly List<Collider> _triggers = [];
    private readonly List<Joint> _joints = [];
    private readonly List<Collider> _scratchColliders = [];
    // The pair sets and trigger lists start with room for what a large level holds at once (the stress copy of the
    // first level peaks at about 110 ignored pairs and 110 trigger overlaps): they are emptied and kept across reloads,
    // so without it they would grow only once, but in play, during the first run.
    private readonly List<IDynamicTreeProxy> _hits = new(64);
    private readonly List<(Collider Trigger, Collider Other)> _entered = new(128);
    private readonly HashSet<long> _ignoredColliderPairs = new(256);
    private readonly HashSet<long> _jointedBodyPairs = new(64);
    private readonly ContactFilter _filter;
    private readonly Predicate<long> _purgeMatch;
    private HashSet<long> _overlaps = new(256);
    private HashSet<long> _previousOverlaps = new(256);
    private World _world;
    private int _purgeId;
    private int _substepCount = 2;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private float _dampingStep = -1f;

    // How far a kinematic body may end from its pose before it is set onto it when it stops: 0.1 mm, and 1 - |cos| of
    // half the angle between the rotations (2e-7 is about 0.07 degrees, a little above what a float dot resolves).
    private const float SettleDistance = 1e-4f;
    private const float SettleRotation = 2e-7f;

    /// <summary>Creates the system with an empty world.</summary>
    public PhysicsSystem()
    {
        _filter = new ContactFilter(this);
        _purgeMatch = key => (int)(key >> 32) == _purgeId || (int)key == _purgeId;
        _sweepFilter = SweepCandidate;
        _world = CreateWorld();
    }

    /// <summary>Sub-steps per fixed step (default 2: stacks and ragdolls stay stable at a 0.02 s step).</summary>
    public int SubstepCount
    {
        get => _substepCount;
        set
        {
            _substepCount = Math.Max(1, value);
            _world.SubstepCount = _substepCount;
        }
    }

    /// <summary>Gravity in metres per second squared, world frame (default 9.81 downwards).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value.ToJ();
        }
    }

    /// <summary>
    /// Largest change of speed in metres per second that one explosion may give one body (default 25), so that light
    /// ragdoll limbs are thrown rather than torn from their joints.
    /// </summary>
    public float MaxExplosionVelocityChange { get; set; } = 25f;

    /// <summary>Fixed steps simulated since the system was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>Rigid bodies now in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Rigid bodies in the simulation that are awake.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (Rigidbody rb in _bodies)
            {
                if (!rb.IsSleeping)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal World World => _world;

    /// <summary>Where the step's parts are timed, when a profiling host installed a profile; null otherwise.</summary>
    internal Hosting.FrameProfile? Profile { get; set; }

    /// <summary>Phase 2: one fixed step of <paramref name="fixedDelta"/> seconds. See the type's summary for the order.</summary>
    public void StepPhysics(float fixedDelta)
    {
        if (!(fixedDelta > 0f))
        {
            return;
        }

        Flush();
        if (fixedDelta != _dampingStep)
        {
            _dampingStep = fixedDelta;
            foreach (Rigidbody rb in _bodies)
            {
                rb.ApplyDamping();
            }
        }

        Hosting.FrameProfile? profile = Profile;
        long mark = profile is null ? 0 : Hosting.FrameProfile.Start();
        PrepareBodies(fixedDelta);
        MoveStaticColliders();
        BuildJoints();
        mark = Lap(profile, Hosting.FrameProfile.PhysicsPrepareId, mark);

        _world.Step(fixedDelta, multiThread: false);
        StepCount++;
        mark = Lap(profile, Hosting.FrameProfile.PhysicsWorldId, mark);

        WriteBack();
        mark = Lap(profile, Hosting.FrameProfile.WriteBackId, mark);
        FindTriggerEntries();
        RaiseTriggerEntries();
        Lap(profile, Hosting.FrameProfile.TriggersId, mark);
    }

    /// <summary>
    /// True (the default): a reload empties the world and keeps it, with the room its broad phase, pair table and
    /// body lists grew to (about half a megabyte on a shipped level that a new world would allocate again); false: a
    /// new world replaces it. Either way the next scene plays as in a new world: body ids only grow, in creation
    /// order, and nothing of the old scene's bodies, contacts or islands is left. Read at each reload.
    /// </summary>
    internal bool KeepWorldOnReload { get; set; } = true;

    /// <summary>Scene reload: every body has left with its object; the world is emptied (or replaced, see <see cref="KeepWorldOnReload"/>).</summary>
    public void OnSceneUnloaded()
    {
        foreach (Rigidbody rb in _bodies)
        {
            rb.Body = null;
            rb.Colliders.Clear();
        }

        _bodies.Clear();
        _writeOrder.Clear();
        _massDirty.Clear();
        _dirty.Clear();
        _staticWatch.Clear();
        _triggers.Clear();
        _joints.Clear();
        _entered.Clear();
        _ignoredColliderPairs.Clear();
        _jointedBodyPairs.Clear();
        _overlaps.Clear();
        _previousOverlaps.Clear();
        if (KeepWorldOnReload)
        {
            _world.Clear();
            return;
        }

        _world.Dispose();
        _world = CreateWorld();
    }

    /// <summary>Releases the simulation's unmanaged memory; the system cannot step afterwards.</summary>
    public void Dispose() => _world.Dispose();

    private static long Lap(Hosting.FrameProfile? profile, int section, long mark)
    {
        if (profile is null)
        {
            return 0;
        }

        profile.Stop(section, mark);
        return Hosting.FrameProfile.Start();
    }

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private World CreateWorld() => new()
    {
        SolveMode = SolveMode.Deterministic,
        SubstepCount = _substepCount,
        Gravity = _gravity.ToJ(),
        BroadPhaseFilter = _filter,
    };
}
