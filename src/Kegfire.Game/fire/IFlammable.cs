using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>An object that catches fire.</summary>
public interface IFlammable : IObject
{
    /// <summary>
    /// Squared reach within which a fire sets this object alight: the registry compares it with the squared distance
    /// from the fire to this object, so 4 means 2 units.
    /// </summary>
    float FlammableDistance { get; }

    /// <summary>True while the object burns; a burning object is not set on fire again.</summary>
    bool IsBurning { get; }

    /// <summary>The object's fire effect.</summary>
    GameObject? FireParticle { get; }

    /// <summary>Sets the object on fire after <paramref name="delay"/> seconds; ignored while it burns already.</summary>
    void Burning(float delay);

    /// <summary>Puts the fire effect back on the object, upright.</summary>
    void UpdateFireFX();
}
