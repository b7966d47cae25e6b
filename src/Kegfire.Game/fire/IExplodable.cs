using System.Numerics;

namespace Kegfire.Game.Fire;

/// <summary>An object that an explosion throws about.</summary>
public interface IExplodable : IObject
{
    /// <summary>Strength of the push the object receives from an explosion.</summary>
    float ExplosionForce { get; }

    /// <summary>
    /// Squared reach within which an explosion hits this object (compared with the squared distance); also the radius
    /// of the explosion push the object receives.
    /// </summary>
    float ExplosionRadius { get; }

    /// <summary>True while an explosion acts on the object; such an object is not hit again.</summary>
    bool IsExplosed { get; }

    /// <summary>An explosion at the world position <paramref name="position"/> hits the object.</summary>
    void AddExplosionForce(Vector3 position);
}
