using System.Globalization;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>
/// A first-in-first-out pool of inactive clones of one template. Clones are made up front by <see cref="InitPool"/>
/// and one at a time when a request finds the pool empty, so play never waits on a refusal; a pool given a
/// <c>maxSize</c> makes no more clones than that, so what is handed out and never comes back (enemies that keep
/// coming after a level is decided) cannot pile up for as long as the level stays open.
/// </summary>
/// <typeparam name="T">A component kind, or <see cref="GameObject"/> itself.</typeparam>
public sealed class Pool<T> : IPoolSettings
    where T : class
{
    private readonly Queue<T> _pool;
    private readonly HashSet<T> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Func<T, T> _instanceDelegate;
    private readonly List<T> _made = [];
    private readonly List<IPoolPrepared> _prepared = [];
    private Transform? _container;

    /// <summary>Creates an empty pool that clones its template into the scene root with the engine's cloning.</summary>
    public Pool()
        : this(EngineClone)
    {
    }

    /// <summary>Creates an empty pool that makes its clones with <paramref name="instantiateDelegate"/>.</summary>
    public Pool(Func<T, T> instantiateDelegate)
    {
        ArgumentNullException.ThrowIfNull(instantiateDelegate);
        _pool = new Queue<T>();
        _instanceDelegate = instantiateDelegate;
    }

    /// <summary>The object that is cloned (authored).</summary>
    [Authored]
    internal T? template;

    /// <summary>Number of clones <see cref="InitPool"/> makes (authored); 0 or less makes none.</summary>
    [Authored]
    internal int poolSize;

    /// <summary>
    /// Most clones the pool keeps in all, idle or handed out (authored); 0 or less sets no bound. A bound below
    /// <c>poolSize</c> is raised to it.
    /// </summary>
    [Authored]
    internal int maxSize;

    /// <summary>Number of idle items.</summary>
    public int Count => _pool.Count;

    /// <summary>
    /// Number of live clones the pool has made, idle or handed out. Counts without changing the pool: clones destroyed
    /// by someone else are dropped from its list only when the bound is in reach (see <c>AtBound</c>).
    /// </summary>
    public int Made
    {
        get
        {
            int live = 0;
            foreach (T item in _made)
            {
                if (!IsDead(item))
                {
                    live++;
                }
            }

            return live;
        }
    }

    /// <summary>Most clones the pool keeps (0: no bound), at least its authored size when bounded.</summary>
    public int MaxSize => maxSize > 0 ? Math.Max(maxSize, poolSize) : 0;

    /// <summary>The object that holds every clone of this pool, once <see cref="InitPool"/> ran.</summary>
    public Transform? Container => _container;

    /// <summary>The template the pool clones.</summary>
    public T? Template => template;

    /// <summary>
    /// Creates the container object at the scene root (named after the item kind, "PowderPool" for segments) and fills
    /// the pool with <c>poolSize</c> clones numbered from 0.
    /// </summary>
    public void InitPool()
    {
        if (template is null || IsDead(template))
        {
            return;
        }

        _container = SceneOf(template).CreateObject(typeof(T).Name + "Pool").Transform;
        for (int i = 0; i < poolSize; i++)
        {
            AddItem(i);
        }

        EffectReserve.ForPool(ObjectOf(template), poolSize);
    }

    /// <summary>
    /// Hands out the item at the front of the pool (inactive; the caller activates and places it). An empty pool first
    /// makes one new clone numbered 0, unless it already keeps <see cref="MaxSize"/> live clones. Idle items that were
    /// destroyed meanwhile are dropped rather than handed out. Returns null when the pool has no live template or has
    /// reached its bound with every clone handed out.
    /// </summary>
    public T? GetItem()
    {
        while (_pool.Count > 0)
        {
            T item = _pool.Dequeue();
            _idle.Remove(item);
            if (!IsDead(item))
            {
                return item;
            }
        }

        if (template is null || IsDead(template) || AtBound())
        {
            return null;
        }

        AddItem(0);
        T grown = _pool.Dequeue();
        _idle.Remove(grown);
        return grown;
    }

    /// <summary>
    /// Puts <paramref name="item"/> at the back of the pool and deactivates it; parent and pose stay. An item that is
    /// idle already is only deactivated: queued twice, it would be handed out to two users at once.
    /// </summary>
    public void ReturnToPool(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_idle.Add(item))
        {
            _pool.Enqueue(item);
        }

        ObjectOf(item)?.SetActive(false);
    }

    /// <summary>
    /// Makes room for <paramref name="items"/> idle items in all, so that items which join the pool on their first
    /// return (segments laid in the level beforehand) do not make it grow while the game plays.
    /// </summary>
    public void Reserve(int items)
    {
        if (items > 0)
        {
            _pool.EnsureCapacity(items);
            _idle.EnsureCapacity(items);
        }
    }

    /// <inheritdoc />
    Type IPoolSettings.ItemType => typeof(T);

    /// <summary>Lets the pool work on a template given in code rather than by content.</summary>
    internal void Configure(T newTemplate, int size, int max = 0)
    {
        template = newTemplate;
        poolSize = size;
        maxSize = max;
    }

    /// <inheritdoc />
    void IPoolSettings.Configure(object? newTemplate, int size, int max)
    {
        template = (T?)newTemplate;
        poolSize = size;
        maxSize = max;
    }

    private static T EngineClone(T item) => item switch
    {
        GameObject go => (T)(object)go.Scene.Clone(go, (Transform?)null),
        Component c => (T)(object)c.Scene.Clone(c, (Transform?)null),
        _ => throw new InvalidOperationException("A pool's template must be a scene object or a component."),
    };

    // Clones destroyed by someone else no longer count against the bound; the walk runs only when the bound is in
    // reach, so a pool below it pays nothing.
    private bool AtBound()
    {
        int max = MaxSize;
        if (max <= 0 || _made.Count < max)
        {
            return false;
        }

        PruneDead();
        return _made.Count >= max;
    }

    private void PruneDead() => _made.RemoveAll(static item => IsDead(item));

    private T AddItem(int number)
    {
        T clone = _instanceDelegate(template!);
        _made.Add(clone);
        _pool.Enqueue(clone);
        _idle.Add(clone);
        GameObject? obj = ObjectOf(clone);
        if (obj is not null)
        {
            obj.Name = obj.Name + " " + number.ToString(CultureInfo.InvariantCulture);
            if (_container is not null)
            {
                obj.Transform.SetParent(_container);
            }

            Prepare(obj);
            obj.SetActive(false);
        }

        return clone;
    }

    /// <summary>
    /// Makes a new clone's simulation parts and its components' prepared lists while it is still active, so that it
    /// keeps them while idle and its first hand-out in play allocates none of them, as a clone handed out again does.
    /// </summary>
    private void Prepare(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        Physics.Prepare(obj);
        _prepared.Clear();
        obj.GetComponentsInChildren(false, _prepared);
        foreach (IPoolPrepared component in _prepared)
        {
            component.PrepareForPool();
        }

        _prepared.Clear();
    }

    private static bool IsDead(T item) => item is EngineObject obj && !EngineObject.IsAlive(obj);

    private static GameObject? ObjectOf(T item) => item switch
    {
        GameObject go => go,
        Component c => c.GameObject,
        _ => null,
    };

    private static Scene SceneOf(T item) => ObjectOf(item)?.Scene
        ?? throw new InvalidOperationException("A pool's template must be a scene object or a component.");
}
