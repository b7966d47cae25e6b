using System.Numerics;

namespace Kegfire.Engine.Animation;

/// <summary>
/// A procedural channel: <c>Offset + Amplitude × sin(2π × (Cycles × time / length + Phase))</c>, per axis. With a
/// whole number of <see cref="Cycles"/> it loops seamlessly; <see cref="Rectified"/> takes the absolute value of the
/// sine (two bumps per cycle, never below <see cref="Offset"/>), which suits a body bobbing on each step.
/// </summary>
public sealed class WaveChannel : AnimationChannel
{
    /// <summary>
    /// Creates a wave on <paramref name="property"/> of the bone named <paramref name="bone"/> (local frame):
    /// <paramref name="amplitude"/> per axis (metres, degrees or scale factor, by property), <paramref name="cycles"/>
    /// waves per play of the clip, shifted by <paramref name="phase"/> cycles.
    /// </summary>
    public WaveChannel(string bone, BoneProperty property, Vector3 amplitude, float cycles = 1f, float phase = 0f)
        : base(bone, property)
    {
        Amplitude = amplitude;
        Cycles = cycles;
        Phase = phase;
        Offset = property == BoneProperty.Scale ? Vector3.One : Vector3.Zero;
    }

    /// <summary>Peak deviation per axis (metres, degrees or scale factor, by property).</summary>
    public Vector3 Amplitude { get; }

    /// <summary>Waves per play of the clip.</summary>
    public float Cycles { get; }

    /// <summary>Shift of the wave, in cycles (0.5 = half a wave later: the opposite limb).</summary>
    public float Phase { get; }

    /// <summary>Value around which the wave swings (zero, or one for scale).</summary>
    public Vector3 Offset { get; init; }

    /// <summary>Whether the absolute value of the sine is used.</summary>
    public bool Rectified { get; init; }

    /// <inheritdoc />
    public override Vector3 Evaluate(float time, float length)
    {
        float u = length > 0f ? time / length : 0f;
        float s = MathF.Sin(MathF.Tau * ((Cycles * u) + Phase));
        if (Rectified)
        {
            s = MathF.Abs(s);
        }

        return Offset + (Amplitude * s);
    }
}
