using System.Numerics;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Engine.Particles;

/// <summary>
/// One live particle, as the backend draws it: a camera-facing round sprite of <see cref="Size"/> metres at
/// <see cref="Position"/> (world frame) in <see cref="Color"/>. Updated in frame phase 8.
/// </summary>
public struct Particle
{
    /// <summary>Position, world frame, metres.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Velocity, world frame, metres per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age { get; set; }

    /// <summary>Seconds the particle lives.</summary>
    public float Lifetime { get; set; }

    /// <summary>Diameter at emission, metres.</summary>
    public float StartSize { get; set; }

    /// <summary>Current diameter, metres.</summary>
    public float Size { get; set; }

    /// <summary>Current colour (start colour times the colour over life).</summary>
    public ColorF Color { get; set; }

    /// <summary>Age as a fraction of the lifetime, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Min(1f, Age / Lifetime) : 1f;
}
