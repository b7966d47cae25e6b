using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Collections;
using Kegfire.Engine.Randomness;
using Kegfire.Engine.Routines;
using Kegfire.Engine.Settings;
using Kegfire.Engine.Timing;

namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// Owns every scene object, the lifecycle, the timed routines and the engine systems of one running game.
/// The frame loop (<see cref="Hosting.FrameLoop"/>) drives it; game code reaches it through
/// <see cref="Component.Scene"/>. Single-threaded: every member runs on the main thread.
/// </summary>
public sealed partial class Scene
{
    // Bound on the teardown passes of a reload, against hooks that keep creating objects as they are torn down.
    private const int MaxTeardownPasses = 8;

    // Roots that play may add beyond those a build makes, room made once after the first build.
    private const int RootRoom = 256;

    private readonly List<GameObject> _roots = [];
    private readonly List<ISceneSystem> _systems = [];
    private readonly Dictionary<Type, ISceneSystem> _systemByType = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<GameObject> _pending = [];
    private readonly ListPool<GameObject> _walkLists = new();
    private readonly ListPool<Component> _componentLists = new();
    private readonly List<Component> _destroyComponents = [];
    private Action<Scene>? _builder;

    // True from a build until the start hooks that follow it have run (see RunStarts).
    private bool _topUpAfterStarts;
    private int _building;

    /// <summary>Creates an empty scene with its own clock, random source and settings store.</summary>
    public Scene(ISettingsStore? settings = null, ulong seed = 1)
    {
        Time = new GameTime();
        Seed = seed;
        Random = new GameRandom(seed);
        EffectsRandom = new GameRandom(EffectsSeed(seed));
        Settings = settings ?? new MemorySettingsStore();
        Routines = new RoutineScheduler(Time);
        FrameHooks = new HookList(HookMask.Frame);
        PhysicsHooks = new HookList(HookMask.PhysicsStep);
        LateHooks = new HookList(HookMask.LateFrame);
    }

    /// <summary>The scene's clock.</summary>
    public GameTime Time { get; }

    /// <summary>
    /// The seed both random sources start from at every load and reload, so a restart draws what a fresh start draws.
    /// </summary>
    public ulong Seed { get; }

    /// <summary>The one random source of the game's rules (scatter, directions, choices).</summary>
    public GameRandom Random { get; }

    /// <summary>
    /// The random source of particle effects. It is kept apart from <see cref="Random"/> because effects draw once
    /// per particle emitted in a frame, and how many are emitted depends on the frame's length: in a window, whose
    /// frames last as long as the machine takes, sharing one source would let the frame times shift the game's draws
    /// (where the bombs thrown at the castle land, which swordsman idle plays).
    /// </summary>
    public GameRandom EffectsRandom { get; }

    /// <summary>The persistent integer settings store.</summary>
    public ISettingsStore Settings { get; }

    /// <summary>The arrays transforms keep their children in, given back by a reload and taken again by the rebuild.</summary>
    internal ChildArrays ChildArrays { get; } = new();

    /// <summary>The emptied map and lists of a finished clone, for the next clone to fill (see <see cref="Authoring.Cloner"/>).</summary>
    internal CloneBuffers? SpareCloneBuffers { get; set; }

    /// <summary>The top-level objects in creation order.</summary>
    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>
    /// Grows by one whenever an object changes parent, at any time of the frame. With <see cref="ComponentVersion"/>
    /// it lets what caches a fact about an object's ancestors (the body a renderer is drawn with) notice that it may
    /// have changed; a change of parent also grows the version of every transform it moves.
    /// </summary>
    internal long ParentVersion { get; private set; }

    /// <summary>Grows by one whenever an object gains a component, at any time of the frame.</summary>
    internal long ComponentVersion { get; private set; }

    /// <summary>Number of live scene objects (not destroyed).</summary>
    public int ObjectCount { get; private set; }

    /// <summary>Number of scene loads so far, reloads included (1 after the first load).</summary>
    public int LoadCount { get; private set; }

    /// <summary>True when a reload was requested and will run at the end of the current frame.</summary>
    public bool ReloadRequested { get; private set; }

    /// <summary>The number of the scene whose reload was requested last (this game has one scene, number 0).</summary>
    public int RequestedSceneIndex { get; private set; }

    /// <summary>The engine systems in frame order.</summary>
    public IReadOnlyList<ISceneSystem> Systems => _systems;

    internal RoutineScheduler Routines { get; }

    internal HookList FrameHooks { get; }

    internal HookList PhysicsHooks { get; }

    internal HookList LateHooks { get; }

    internal bool IsBuilding => _building > 0;

    /// <summary>Adds an engine system; systems run in the order they were added, in each phase.</summary>
    public T AddSystem<T>(T system)
        where T : class, ISceneSystem
    {
        _systems.Add(system);
        _systemByType[system.GetType()] = system;
        return system;
    }

    /// <summary>The system of type <typeparamref name="T"/> (or derived from it), or null.</summary>
    public T? GetSystem<T>()
        where T : class, ISceneSystem
    {
        if (_systemByType.TryGetValue(typeof(T), out ISceneSystem? exact))
        {
            return (T)exact;
        }

        foreach (ISceneSystem s in _systems)
        {
            if (s is T match)
            {
                _systemByType[typeof(T)] = s;
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// Builds the scene with <paramref name="builder"/> and remembers it for reloads. Objects made while the builder
    /// runs get no hooks until it returns; then the creation and enable hooks of every active object run, in
    /// creation order. Start hooks follow in phase 3 of the next frame.
    /// </summary>
    public void Load(Action<Scene> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        _builder = builder;
        Build(builder);
    }

    /// <summary>
    /// Asks for the scene to be reloaded at the end of the current frame (phase 9): tweens are killed, every object
    /// is torn down (objects that disable or teardown hooks make meanwhile as well), then the scene is rebuilt by the
    /// builder given to <see cref="Load"/>.
    /// </summary>
    public void RequestReload(int sceneIndex = 0)
    {
        RequestedSceneIndex = sceneIndex;
        ReloadRequested = true;
    }

    /// <summary>
    /// Creates an empty, active object named <paramref name="name"/> under <paramref name="parent"/>
    /// (the scene root when null), at the parent's origin. Under a destroyed parent the object is destroyed with it.
    /// </summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new GameObject(this, name, IsBuilding);
        ObjectCount++;
        if (IsBuilding)
        {
            _pending.Add(obj);
        }

        if (parent is null)
        {
            _roots.Add(obj);
        }
        else
        {
            parent.AttachChildUnchecked(obj.Transform);
            obj.SetActiveInHierarchy(parent.GameObject.ActiveInHierarchy);
            if (parent.GameObject.IsDestroyed)
            {
                // Made under a parent that is going away: it goes with it and never gets hooks.
                Destroy(obj);
            }
        }

        return obj;
    }

    /// <summary>
    /// Clones <paramref name="template"/> with its whole hierarchy under <paramref name="parent"/>, keeping the
    /// template's local position, rotation and scale relative to the new parent. See <see cref="Clone(GameObject, Vector3, Quaternion, Transform?)"/>.
    /// </summary>
    public GameObject Clone(GameObject template, Transform? parent = null) =>
        Cloner.Clone(this, template, parent, null, null);

    /// <summary>
    /// Clones <paramref name="template"/> with its whole hierarchy at a world position and rotation under
    /// <paramref name="parent"/>. Authored values are copied, references inside the hierarchy point into the clone,
    /// references outside stay, and every runtime field starts at its constructor value. When the clone is active in
    /// the hierarchy its creation and enable hooks run inside this call.
    /// </summary>
    public GameObject Clone(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(this, template, parent, position, rotation);

    /// <summary>
    /// Clones the object of <paramref name="template"/> at a world <paramref name="position"/> (metres) and world
    /// <paramref name="rotation"/> under <paramref name="parent"/>, and returns the clone's counterpart component.
    /// </summary>
    public T Clone<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component
    {
        GameObject clone = Clone(template.GameObject, position, rotation, parent);
        return (T)Cloner.Counterpart(template, clone);
    }

    /// <summary>Clones the object of <paramref name="template"/> under <paramref name="parent"/> and returns the counterpart component.</summary>
    public T Clone<T>(T template, Transform? parent = null)
        where T : Component
    {
        GameObject clone = Clone(template.GameObject, parent);
        return (T)Cloner.Counterpart(template, clone);
    }

    /// <summary>
    /// Destroys an object and its descendants. They count as absent at once (<see cref="EngineObject.IsDestroyed"/>),
    /// stop receiving hooks and lose their routines and delayed calls; at the end of the frame (phase 9) every disable
    /// hook of the hierarchy runs, then every teardown hook, parents before children.
    /// </summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(obj);
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component; its disable and teardown hooks run at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.DestroyedSelf = true;
        RemoveFromHooks(component);
        component.StopAllRoutines();
        Routines.Cancel(component, null);
        _destroyComponents.Add(component);
    }

    /// <summary>Finds the first root object named <paramref name="name"/>, or null.</summary>
    public GameObject? FindRoot(string name)
    {
        foreach (GameObject root in _roots)
        {
            if (root.Name == name && !root.IsDestroyed)
            {
                return root;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        foreach (GameObject root in _roots)
        {
            if (!root.IsDestroyed)
            {
                root.GetComponentsInChildren(includeInactive, results);
            }
        }

        return results;
    }

    // A different start for the effects' stream, so it does not repeat the game's draws one for one.
    private static ulong EffectsSeed(ulong seed) => ~seed;

    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);

    internal void BeginBuild() => _building++;

    internal void EndBuild()
    {
        _building--;
        if (_building == 0)
        {
            PublishPending();
        }
    }

    internal void NoteParentChange() => ParentVersion++;

    internal void NoteComponentAdded() => ComponentVersion++;

    private void Build(Action<Scene> builder)
    {
        // Every load starts from the seed: nothing of the previous run's draws reaches the rebuilt scene.
        Random.Reseed(Seed);
        EffectsRandom.Reseed(EffectsSeed(Seed));
        BeginBuild();
        try
        {
            builder(this);
        }
        finally
        {
            _building--;
        }

        LoadCount++;
        PublishPending();
        ChildArrays.TopUp();
        _topUpAfterStarts = true;

        // Objects that leave their parent in play (a coin thrown out, a bomb thrown) become roots: the list keeps its
        // room across reloads, and has it from the first build on.
        _roots.EnsureCapacity(_roots.Count + RootRoom);
    }

    private void PublishPending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // The batch is a borrowed list, not a copy made per build: a scene load publishes thousands of objects. Hooks
        // that clone while it is published add to the emptied pending list, which their own clone publishes.
        List<GameObject> batch = _walkLists.Rent();
        batch.AddRange(_pending);
        _pending.Clear();
        foreach (GameObject o in batch)
        {
            o.IsPending = false;
        }

        foreach (GameObject o in batch)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            for (int i = 0; i < o.ComponentCount; i++)
            {
                Activate(o.ComponentAt(i));
            }
        }

        _walkLists.Return(batch);
    }
}
