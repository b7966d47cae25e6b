using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>
/// The scene's pools of reusable objects: powder segments and sparkle effects. Filled from their templates in the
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
        particlesPool = new Pool<GameObject>();
    }

    /// <summary>The live pool manager of the running scene, or null.</summary>
    public static PoolManager? Instance => IsLive(_instance) ? _instance : null;

    /// <summary>Trail segments (authored template and size).</summary>
    [Authored]
    internal Pool<Powder> powderPool;

    /// <summary>Sparkle effects (authored template and size).</summary>
    [Authored]
    internal Pool<GameObject> particlesPool;

    /// <summary>The pool of trail segments.</summary>
    public Pool<Powder> PowderPool => powderPool;

    /// <summary>The pool of sparkle effects.</summary>
    public Pool<GameObject> ParticlesPool => particlesPool;

    /// <summary>
    /// Hands out an idle item of the pool chosen by the requested kind, or null when no pool holds that kind; a request
    /// that no pool can serve takes nothing out of any pool.
    /// </summary>
    public T? GetItem<T>()
        where T : class => typeof(T).IsAssignableFrom(typeof(Powder)) ? powderPool.GetItem() as T : null;

    /// <summary>
    /// Returns <paramref name="item"/> to the pool of its kind, which deactivates it. An item of a kind that no pool
    /// holds is left alone: queued in another kind's pool it would be handed out as the wrong thing.
    /// </summary>
    public void ReturnToPool<T>(T item)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item is Powder powder)
        {
            powderPool.ReturnToPool(powder);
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
