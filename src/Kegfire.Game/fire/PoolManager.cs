using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;

namespace Kegfire.Game.Fire;

/// <summary>
/// The scene's pools of reusable objects: powder segments, enemies released by tents, plain and fire arrows, and
/// sparkle effects. Filled from their templates in the
/// start hook; handing out and taking back are queue operations and an activation change, so play clones nothing
/// while the pools cover what is in use.
/// </summary>
public sealed class PoolManager : Component
{
    private static PoolManager? _instance;

    /// <summary>Creates the pools; each clones its template into the scene root.</summary>
    public PoolManager()
    {
        powderPool = new Pool<Powder>();
        enemiesPool = new Pool<Enemy>();
        arrowsPool = new Pool<Arrow>();
        fireArrowsPool = new Pool<FireArrow>();
        particlesPool = new Pool<GameObject>();
    }

    /// <summary>The live pool manager of the running scene, or null.</summary>
    public static PoolManager? Instance => IsLive(_instance) ? _instance : null;

    /// <summary>Trail segments (authored template and size).</summary>
    [Authored]
    internal Pool<Powder> powderPool;

    /// <summary>Enemies released by tents (authored template and size): a swordsman whose FromPool is set.</summary>
    [Authored]
    internal Pool<Enemy> enemiesPool;

    /// <summary>Plain arrows (authored template and size).</summary>
    [Authored]
    internal Pool<Arrow> arrowsPool;

    /// <summary>Fire arrows (authored template and size).</summary>
    [Authored]
    internal Pool<FireArrow> fireArrowsPool;

    /// <summary>Sparkle effects (authored template and size).</summary>
    [Authored]
    internal Pool<GameObject> particlesPool;

    /// <summary>The pool of trail segments.</summary>
    public Pool<Powder> PowderPool => powderPool;

    /// <summary>The pool of enemies.</summary>
    public Pool<Enemy> EnemiesPool => enemiesPool;

    /// <summary>The pool of plain arrows.</summary>
    public Pool<Arrow> ArrowsPool => arrowsPool;

    /// <summary>The pool of fire arrows.</summary>
    public Pool<FireArrow> FireArrowsPool => fireArrowsPool;

    /// <summary>The pool of sparkle effects.</summary>
    public Pool<GameObject> ParticlesPool => particlesPool;

    /// <summary>
    /// Hands out an idle item of the pool chosen by the requested kind: <see cref="Enemy"/>, <see cref="Arrow"/>,
    /// <see cref="FireArrow"/> or <see cref="Powder"/>. A kind that no pool holds gets null and takes nothing out of
    /// any pool, rather than an item of another kind.
    /// </summary>
    public T? GetItem<T>()
        where T : class
    {
        Type kind = typeof(T);
        if (kind == typeof(Enemy))
        {
            return enemiesPool.GetItem() as T;
        }

        if (kind == typeof(FireArrow))
        {
            return fireArrowsPool.GetItem() as T;
        }

        if (kind == typeof(Arrow))
        {
            return arrowsPool.GetItem() as T;
        }

        return kind.IsAssignableFrom(typeof(Powder)) ? powderPool.GetItem() as T : null;
    }

    /// <summary>
    /// Returns <paramref name="item"/> to the pool of its kind, which deactivates it. An item of a kind that no pool
    /// holds is left alone: queued in another kind's pool it would be handed out as the wrong thing.
    /// </summary>
    public void ReturnToPool<T>(T item)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(item);
        switch (item)
        {
            case Powder powder:
                powderPool.ReturnToPool(powder);
                break;
            case FireArrow fireArrow:
                fireArrowsPool.ReturnToPool(fireArrow);
                break;
            case Arrow arrow:
                arrowsPool.ReturnToPool(arrow);
                break;
            case Enemy enemy:
                enemiesPool.ReturnToPool(enemy);
                break;
        }
    }

    /// <summary>Hands out an idle sparkle effect (inactive).</summary>
    public GameObject? GetParticle() => particlesPool.GetItem();

    /// <summary>Returns a sparkle effect to its pool, which deactivates it.</summary>
    public void ReturnParticle(GameObject particle) => particlesPool.ReturnToPool(particle);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (EngineObject.IsAlive(_instance) && _instance != this && _instance.Scene == Scene)
        {
            // A second manager in the scene gives way to the first.
            Scene.Destroy(GameObject);
            return;
        }

        _instance = this;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        powderPool.InitPool();
        enemiesPool.InitPool();
        arrowsPool.InitPool();
        fireArrowsPool.InitPool();
        particlesPool.InitPool();
    }

    /// <inheritdoc />
    protected override void OnTeardown()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static bool IsLive(PoolManager? manager) => EngineObject.IsAlive(manager);

}
