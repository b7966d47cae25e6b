namespace Kegfire.Engine.Particles;

/// <summary>Where new particles start and which way they fly, in the emitter's local frame.</summary>
public enum ParticleShape
{
    /// <summary>At the emitter's origin, flying in a random direction.</summary>
    Point,

    /// <summary>Inside a sphere of <see cref="ParticleSettings.Radius"/>, flying outwards from its centre.</summary>
    Sphere,

    /// <summary>
    /// On a disc of <see cref="ParticleSettings.Radius"/> in the local XZ plane, flying along local +Y within
    /// <see cref="ParticleSettings.ConeAngle"/> degrees of it.
    /// </summary>
    Cone,
}
