using System.Globalization;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>
/// A first-in-first-out pool of inactive clones of one template. Clones are made up front by <see cref="InitPool"/>
/// and one at a time when a request finds the pool empty, so play never waits on a refusal.
/// </summary>
/// <typeparam name="T">A component kind, or <see cref="GameObject"/> itself.</typeparam>
public sealed class Pool<T> : IPoolSettings
    where T : class
{
    private readonly Queue<T> _pool;
    private readonly HashSet<T> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Func<T, T> _instanceDelegate;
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

    /// <summary>Number of idle items.</summary>
    public int Count => _pool.Count;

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
    }

    /// <summary>
    /// Hands out the item at the front of the pool (inactive; the caller activates and places it). An empty pool first
    /// makes one new clone numbered 0. Idle items that were destroyed meanwhile are dropped rather than handed out.
    /// Returns null only when the pool has no live template.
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

        if (template is null || IsDead(template))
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
    internal void Configure(T newTemplate, int size)
    {
        template = newTemplate;
        poolSize = size;
    }

    /// <inheritdoc />
    void IPoolSettings.Configure(object? newTemplate, int size)
    {
        template = (T?)newTemplate;
        poolSize = size;
    }

    private static T EngineClone(T item) => item switch
    {
        GameObject go => (T)(object)go.Scene.Clone(go, (Transform?)null),
        Component c => (T)(object)c.Scene.Clone(c, (Transform?)null),
        _ => throw new InvalidOperationException("A pool's template must be a scene object or a component."),
    };

    private T AddItem(int number)
    {
        T clone = _instanceDelegate(template!);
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

            obj.SetActive(false);
        }

        return clone;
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
