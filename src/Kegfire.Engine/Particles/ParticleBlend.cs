namespace Kegfire.Engine.Particles;

/// <summary>How the backend blends particles over the scene.</summary>
public enum ParticleBlend
{
    /// <summary>Colours add up (glows: fire, sparkles, flashes); drawn without depth writes.</summary>
    Additive,

    /// <summary>Ordinary transparency by alpha (smoke); drawn far to near.</summary>
    Alpha,
}
