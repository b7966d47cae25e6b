namespace Kegfire.Engine.Particles;

/// <summary>The built-in looks of <see cref="ParticlePresets"/>, by name for content.</summary>
public enum ParticlePreset
{
    /// <summary>No preset: the effect's own settings (or defaults).</summary>
    None,

    /// <summary><see cref="ParticlePresets.Fire"/>.</summary>
    Fire,

    /// <summary><see cref="ParticlePresets.Sparkle"/>.</summary>
    Sparkle,

    /// <summary><see cref="ParticlePresets.Explosion"/>.</summary>
    Explosion,

    /// <summary><see cref="ParticlePresets.Smoke"/>.</summary>
    Smoke,

    /// <summary><see cref="ParticlePresets.Stars"/>.</summary>
    Stars,

    /// <summary><see cref="ParticlePresets.PickupFlash"/>.</summary>
    PickupFlash,
}
