using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;

namespace Kegfire.Engine.Particles;

/// <summary>
/// Everything that decides how a <see cref="ParticleEffect"/> looks: emission, lifetime, speed, size and colour over
/// life, gravity and drag, the emitter shape and the blend. Times in seconds, lengths in metres, angles in degrees.
/// A clone gets its own copy, so per-object changes stay per object. Ranges are (min, max) pairs drawn uniformly.
/// </summary>
public sealed class ParticleSettings : IAuthoredCopy
{
    /// <summary>Length of one emission cycle in seconds; bursts repeat every cycle of a looping effect.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Whether emission repeats cycle after cycle until stopped; otherwise it ends after one cycle.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once at set times of each cycle.</summary>
    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>Shortest lifetime, seconds.</summary>
    public float LifetimeMin { get; set; } = 1f;

    /// <summary>Longest lifetime, seconds.</summary>
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Lowest start speed, metres per second.</summary>
    public float SpeedMin { get; set; } = 1f;

    /// <summary>Highest start speed, metres per second.</summary>
    public float SpeedMax { get; set; } = 1f;

    /// <summary>Smallest start diameter, metres.</summary>
    public float SizeMin { get; set; } = 0.2f;

    /// <summary>Largest start diameter, metres.</summary>
    public float SizeMax { get; set; } = 0.2f;

    /// <summary>
    /// Size multipliers over the particle's life, spaced evenly from birth to death and blended linearly
    /// (for example [0.5, 1, 0]: grow to full size at mid-life, then shrink away). Empty: constant size.
    /// </summary>
    public float[] SizeOverLife { get; set; } = [];

    /// <summary>Colour at emission, multiplied with <see cref="ColorOverLife"/>.</summary>
    public ColorF StartColor { get; set; } = ColorF.White;

    /// <summary>Colour multiplier over the particle's life (t = age / lifetime), or null for none.</summary>
    public Gradient? ColorOverLife { get; set; }

    /// <summary>Multiple of the world gravity (9.81 m/s² down); negative values make particles rise.</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of the velocity lost per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>The emitter shape.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc, metres.</summary>
    public float Radius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone around local +Y, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>How the particles blend over the scene.</summary>
    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;

    /// <summary>Most particles alive at once; new ones beyond it are not emitted. Fixes the effect's buffer size.</summary>
    public int MaxParticles { get; set; } = 64;

    /// <summary>An independent copy (arrays copied; the gradient, which is not changed at run time, shared).</summary>
    public ParticleSettings Copy()
    {
        var copy = (ParticleSettings)MemberwiseClone();
        copy.Bursts = [.. Bursts];
        copy.SizeOverLife = [.. SizeOverLife];
        return copy;
    }

    /// <inheritdoc />
    object IAuthoredCopy.CopyForClone() => Copy();

    /// <summary>The size multiplier at normalized age <paramref name="t"/> (0 to 1).</summary>
    internal float SizeAt(float t)
    {
        float[] curve = SizeOverLife;
        if (curve.Length == 0)
        {
            return 1f;
        }

        if (curve.Length == 1)
        {
            return curve[0];
        }

        float x = Math.Clamp(t, 0f, 1f) * (curve.Length - 1);
        int i = Math.Min((int)x, curve.Length - 2);
        return curve[i] + ((curve[i + 1] - curve[i]) * (x - i));
    }
}
