using Kegfire.Engine.Randomness;
using Kegfire.Engine.Routines;
using Kegfire.Engine.Timing;

namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// Base of all behaviour attached to a <see cref="GameObject"/>. The scene calls its hooks on the main thread.
/// </summary>
/// <remarks>
/// <para>The lifecycle, in the order the hooks can run:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, at the object's first activation in the hierarchy. For objects loaded with
/// the scene it runs when loading completes (for objects under an inactive root: inside the call that activates
/// the root); for a clone of an active template, during the cloning call.</item>
/// <item><see cref="OnEnable"/>: at every activation (right after <see cref="OnCreate"/> the first time) and when
/// <see cref="Enabled"/> turns true on an active object.</item>
/// <item><see cref="OnStart"/>: once, in frame phase 3 of the first frame after the first activation, before the
/// first <see cref="OnFrame"/>; after every creation hook of the scene load has run.</item>
/// <item><see cref="OnPhysicsStep"/>: every fixed step (frame phase 2) once started; <see cref="GameTime.DeltaTime"/>
/// is the fixed step inside it.</item>
/// <item><see cref="OnFrame"/>: every frame (phase 4) once started.</item>
/// <item>Timed routines and delayed calls resume in phase 5; tweens advance in phase 6.</item>
/// <item><see cref="OnLateFrame"/>: every frame after all frame hooks (phase 7).</item>
/// <item><see cref="OnDisable"/>: when the object leaves the active hierarchy, when <see cref="Enabled"/> turns
/// false, and before teardown. Deactivation also ends every timed routine of the component for good.</item>
/// <item><see cref="OnTeardown"/>: once, at the end of the frame in which the object was destroyed (phase 9), and
/// when the scene is unloaded or reloaded; only for components whose <see cref="OnCreate"/> ran. Every disable hook
/// of the dying hierarchy (or of the whole scene on reload) runs before the first teardown hook, each in hierarchy
/// order, parents before children.</item>
/// </list>
/// <para>A derived component that overrides a hook replaces the base's; call <c>base</c> to keep it. Only components
/// that override the per-frame hooks are visited for them, so an empty component costs nothing per frame.</para>
/// </remarks>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    // The routines this component started that have not ended, linked through the routines themselves so that
    // starting and ending one allocates nothing; newest last.
    private Routine? _lastRoutine;

    internal HookMask Hooks { get; private set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool InStartQueue { get; set; }

    internal bool EnabledState { get; set; }

    internal bool DestroyedSelf { get; set; }

    internal int FrameSlot { get; set; } = -1;

    internal int PhysicsSlot { get; set; } = -1;

    internal int LateSlot { get; set; } = -1;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The scene that owns the object.</summary>
    public Scene Scene => GameObject.Scene;

    /// <summary>The scene's clock.</summary>
    public GameTime Time => GameObject.Scene.Time;

    /// <summary>The scene's one random source.</summary>
    public GameRandom Random => GameObject.Scene.Random;

    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => GameObject.Tag;

    /// <inheritdoc />
    public override bool IsDestroyed => DestroyedSelf || _gameObject is null || _gameObject.IsDestroyed;

    /// <summary>
    /// Whether the component takes part in its object's hooks. Turning it off calls <see cref="OnDisable"/> and stops
    /// the per-frame hooks; timed routines keep running (only deactivating the object ends them).
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject is not null && !_gameObject.IsPending)
            {
                Scene.RefreshEnabledState(this);
            }
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.ActiveInHierarchy && !IsDestroyed;

    /// <summary>True when the object's tag equals <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on the object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>All components of type <typeparamref name="T"/> on the object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on the object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// Starts a timed routine owned by this component. Its first step runs at once, inside this call.
    /// On an object that is not active in the hierarchy nothing runs and the returned handle is already finished.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        if (!IsAliveAndActive())
        {
            routine.MarkFinished();
            return routine;
        }

        Run(routine);
        return routine;
    }

    /// <summary>
    /// Makes an ended handle that carries <paramref name="body"/> without running it, for
    /// <see cref="RestartRoutine"/> to run later. Components that are made in advance (pooled objects, props laid in a
    /// level) prepare their routines then, so that their first run in play allocates nothing either. The first run
    /// takes the body as it is, without rewinding it, so a body written with <c>yield return</c> (which cannot rewind)
    /// can be prepared and run once; running it again needs a body that rewinds. Needs no scene; nothing runs now.
    /// </summary>
    public Routine PrepareRoutine(IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(this, body);
        routine.MarkFinished();
        routine.Prepared = true;
        return routine;
    }

    /// <summary>
    /// Runs an ended routine of this component again from its start: its body is rewound with
    /// <see cref="System.Collections.IEnumerator.Reset"/> (unless the handle was prepared and has not run yet) and its
    /// first step runs at once, inside this call, as with
    /// <see cref="StartRoutine(IEnumerator{Wait})"/>. Components that run the same routine again and again keep one
    /// body that supports rewinding, so that a new run allocates nothing. The returned handle is usually
    /// <paramref name="routine"/> itself, and a new one when the scheduler still holds the old run's last wait. A
    /// routine that waits for the handle (<see cref="Wait.ForRoutine(Routine)"/>) and has not yet seen it end waits
    /// for the new run. On an object that is not active in the hierarchy nothing runs and the handle stays ended.
    /// </summary>
    /// <exception cref="ArgumentException">The routine belongs to another component.</exception>
    /// <exception cref="InvalidOperationException">The routine is still running, or its step is under way.</exception>
    public Routine RestartRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Owner != this)
        {
            throw new ArgumentException("The routine belongs to another component.", nameof(routine));
        }

        if (routine.IsRunning || routine.IsStepping)
        {
            throw new InvalidOperationException("Only an ended routine can run again.");
        }

        if (!routine.Prepared)
        {
            routine.Body.Reset();
        }

        if (!IsAliveAndActive())
        {
            return routine;
        }

        routine.Prepared = false;

        if (routine.Listed)
        {
            // A stale entry of the old run could resume the handle; the new run gets a handle of its own.
            routine = new Routine(this, routine.Body);
        }
        else
        {
            ForgetRoutine(routine);
            routine.Restart();
        }

        Run(routine);
        return routine;
    }

    /// <summary>Stops one routine of this component; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        // Stopping one routine can stop others of this component (its nested routine), so take them one at a time,
        // newest first.
        while (_lastRoutine is { } last)
        {
            ForgetRoutine(last);
            last.Stop();
        }
    }

    /// <summary>
    /// Runs <paramref name="operation"/> after <paramref name="seconds"/> of game time (phase 5 of the due frame).
    /// The call survives deactivation of the object and is dropped when the component is destroyed.
    /// </summary>
    public DelayedCall Invoke(Action operation, float seconds)
    {
        ArgumentNullException.ThrowIfNull(operation);
        return Scene.Routines.Schedule(this, operation, seconds);
    }

    /// <summary>
    /// Runs <paramref name="operation"/> after <paramref name="seconds"/> of game time, as <see cref="Invoke"/> does,
    /// without handing out the call's handle: only <see cref="CancelInvoke(Action)"/> and <see cref="CancelInvoke()"/>
    /// drop it, and the scheduler reuses the record for a later call once this one has run or was dropped, so that
    /// scheduling it again and again (a thrown coin collecting itself) allocates nothing.
    /// </summary>
    public void InvokeUnheld(Action operation, float seconds)
    {
        ArgumentNullException.ThrowIfNull(operation);
        Scene.Routines.ScheduleUnheld(this, operation, seconds);
    }

    /// <summary>Cancels every pending delayed call of <paramref name="operation"/> on this component.</summary>
    public void CancelInvoke(Action operation) => Scene.Routines.Cancel(this, operation);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Scene.Routines.Cancel(this, null);

    /// <summary>True when a delayed call of <paramref name="operation"/> is pending on this component.</summary>
    public bool IsInvoking(Action operation) => Scene.Routines.IsPending(this, operation);

    /// <summary>Creation hook. See the lifecycle on <see cref="Component"/>.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Enable hook. See the lifecycle on <see cref="Component"/>.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Start hook. See the lifecycle on <see cref="Component"/>.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Frame hook (phase 4). See the lifecycle on <see cref="Component"/>.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Physics-step hook (phase 2). See the lifecycle on <see cref="Component"/>.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Late-frame hook (phase 7). See the lifecycle on <see cref="Component"/>.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Disable hook. See the lifecycle on <see cref="Component"/>.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Teardown hook. See the lifecycle on <see cref="Component"/>.</summary>
    protected internal virtual void OnTeardown()
    {
    }

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
        Hooks = HookMasks.Of(GetType());
    }

    internal bool IsAttached => _gameObject is not null;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    private void Run(Routine routine)
    {
        routine.PreviousOfOwner = _lastRoutine;
        routine.OnOwnerList = true;
        if (_lastRoutine is not null)
        {
            _lastRoutine.NextOfOwner = routine;
        }

        _lastRoutine = routine;
        Scene.Routines.Start(routine);
    }

    internal void ForgetRoutine(Routine routine)
    {
        if (!routine.OnOwnerList)
        {
            return;
        }

        Routine? previous = routine.PreviousOfOwner;
        Routine? next = routine.NextOfOwner;
        if (previous is not null)
        {
            previous.NextOfOwner = next;
        }

        if (next is not null)
        {
            next.PreviousOfOwner = previous;
        }
        else
        {
            _lastRoutine = previous;
        }

        routine.PreviousOfOwner = null;
        routine.NextOfOwner = null;
        routine.OnOwnerList = false;
    }

    private bool IsAliveAndActive() => _gameObject is not null && !IsDestroyed && _gameObject.ActiveInHierarchy && !_gameObject.IsPending;
}
