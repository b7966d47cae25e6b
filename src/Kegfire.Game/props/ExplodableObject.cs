using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Physics;
using Kegfire.Engine.Routines;
using Kegfire.Game.Fire;
using Kegfire.Game.Flow;

namespace Kegfire.Game.Props;

/// <summary>
/// A flammable prop that an explosion throws about and sets on fire. It may stand as a kinematic body until an
/// explosion reaches it; it burns, spreads the fire, sinks and is removed like any flammable prop, and never explodes
/// by itself.
/// </summary>
public class ExplodableObject : FlammableObject, IExplodable
{
    /// <summary>Strength of the explosion force that the prop's body receives, newtons for one fixed step (authored).</summary>
    [Authored]
    public float ExplosionForce { get; private set; }

    /// <summary>
    /// Radius of that force in metres (authored); compared with squared distances it is also the reach (m²) within
    /// which an explosion finds the prop.
    /// </summary>
    [Authored]
    public float ExplosionRadius { get; private set; }

    /// <summary>True once an explosion has thrown the prop; later explosions pass it by.</summary>
    public bool IsExplosed { get; private set; }

    /// <summary>
    /// An explosion at <paramref name="position"/> (world) reaches the prop: its body turns dynamic and is thrown
    /// (linear falloff to <see cref="ExplosionRadius"/>, acting in the next fixed step), the prop is marked as thrown,
    /// catches fire unless it burns already (keeping its timing if it does), and its collider stops meeting the
    /// player's, so debris passes through the barrel. A prop already sinking into the ground stays on its way down.
    /// </summary>
    public virtual void AddExplosionForce(Vector3 position)
    {
        if (_rigidbody is not null && !IsSinking)
        {
            _rigidbody.IsKinematic = false;
            _rigidbody.AddExplosionForce(ExplosionForce, position, ExplosionRadius, 0f, ForceMode.Force);
        }

        IsExplosed = true;
        Burning(0f);
        if (_collider is not null && GameManager.Instance?.Player?.Collider is { } player)
        {
            Physics.IgnoreCollision(_collider, player);
        }
    }

    /// <summary>
    /// The flammable prop's burning, step for step. It is not run as a nested routine waited for: its last step
    /// deactivates the prop, which would end the waiting routine in the same step, so nothing could follow it, and the
    /// nested run would only cost a handle of its own at every fire.
    /// </summary>
    protected override IEnumerator<Wait> BurningRoutine() => base.BurningRoutine();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        UpdateRigidbodyFreeze();
        UpdateFireFX();
    }

    /// <summary>Sets the authored explosion values in code, for scenes built without content.</summary>
    internal void ConfigureExplosion(float explosionForce, float explosionRadius)
    {
        ExplosionForce = explosionForce;
        ExplosionRadius = explosionRadius;
    }
}
