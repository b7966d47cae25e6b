using Kegfire.Engine.Authoring;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Routines;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;

namespace Kegfire.Game.Props;

/// <summary>
/// An explodable prop that, once burning, explodes by itself: its fuse burns, the fire passes to what is in reach,
/// and at <see cref="FlammableObject.DestroyTime"/> the bomb shows its explosion, swaps its mesh for flying pieces,
/// throws and lights every explodable in reach but the player, and raises <see cref="OnExplosion"/>. Bombs in each
/// other's reach go up as a chain. It is taken away 1 s after the explosion, without sinking.
/// </summary>
public class Bomb : ExplodableObject
{
    /// <summary>Name of the run counter of bombs exploded.</summary>
    public const string BombsExplodedCounter = "bombsExploded";

    /// <summary>Seconds the explosion effect shows before the bomb is taken away.</summary>
    public const float AfterExplosionTime = 1f;

    private GameCounters? _bombCounters;

    /// <summary>Raised once for every bomb that explodes, after it has thrown its neighbours.</summary>
    public static event Action? OnExplosion;

    /// <summary>The explosion effect, an inactive child of the bomb until it explodes (authored).</summary>
    [Authored]
    internal GameObject? explosionFX;

    /// <summary>The whole bomb's visible mesh (authored).</summary>
    [Authored]
    internal GameObject? baseMesh;

    /// <summary>The bomb's pieces, hidden until the explosion shows and throws them (authored).</summary>
    [Authored]
    internal FragmentsContainer? fragmentedMesh;

    /// <summary>The explosion effect, once detached from the bomb (for tests and tools).</summary>
    internal GameObject? ExplosionEffect => explosionFX;

    /// <inheritdoc />
    public override void Init()
    {
        base.Init();
        _bombCounters = Scene.GetSystem<GameCounters>();
    }

    /// <summary>Reserves for the fuse's fire and for the explosion's effects.</summary>
    private protected override void ReserveEffects()
    {
        base.ReserveEffects();
        EffectReserve.ForExplosion(explosionFX);
    }

    /// <summary>
    /// The bomb's burning: after <see cref="FlammableObject.BurnDelay"/> the fuse burns; <see cref="FlammableObject.FireSpreadingTime"/>
    /// later the fire passes to the flammables in reach; at <see cref="FlammableObject.DestroyTime"/> the bomb
    /// explodes; 1 s after that the explosion effect goes out and the bomb is taken away.
    /// </summary>
    protected override IEnumerator<Wait> BurningRoutine()
    {
        yield return Wait.ForSeconds(BurnDelay);
        ShowFire();
        yield return Wait.ForSeconds(FireSpreadingTime);
        SpreadFire();
        yield return Wait.ForSeconds(DestroyTime - FireSpreadingTime);
        Explosion();
        yield return Wait.ForSeconds(AfterExplosionTime);
        explosionFX?.SetActive(false);
        _controller?.RemoveObject(this);
    }

    /// <summary>
    /// Goes off: the explosion effect is left where the bomb is, the fuse's fire and the mesh hide, the pieces show
    /// and fly from the bomb's position, every explodable in reach but the player and the bomb itself is thrown, and
    /// <see cref="OnExplosion"/> is raised.
    /// </summary>
    protected virtual void Explosion()
    {
        if (explosionFX is not null)
        {
            explosionFX.SetActive(true);
            explosionFX.Transform.SetParent(null, keepWorldPose: true);
        }

        FireParticle?.SetActive(false);
        baseMesh?.SetActive(false);
        if (fragmentedMesh is not null)
        {
            fragmentedMesh.GameObject.SetActive(true);
            fragmentedMesh.AddExplosionForce(Transform.Position);
        }

        _controller?.ExplodeNearestExplodable(Transform);
        _bombCounters?.Add(BombsExplodedCounter);
        OnExplosion?.Invoke();
    }

    /// <summary>Sets the effect, mesh and pieces in code, for scenes built without content.</summary>
    internal void ConfigureBomb(GameObject? effect, GameObject? mesh, FragmentsContainer? pieces)
    {
        explosionFX = effect;
        baseMesh = mesh;
        fragmentedMesh = pieces;
    }
}
