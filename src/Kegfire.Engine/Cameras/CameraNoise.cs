using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Cameras;

/// <summary>
/// The noise channel of a <see cref="VirtualCamera"/> on the same object: a smooth, endless wobble of the view used
/// for shakes. The authored profile gives the wobble at gains 1; <see cref="AmplitudeGain"/> scales its size and
/// <see cref="FrequencyGain"/> its speed. At an amplitude gain of 0 the view is exactly the camera's own.
/// </summary>
/// <remarks>The noise time advances in frame phase 8 (by frame delta × frequency × frequency gain).</remarks>
public sealed class CameraNoise : Component
{
    // Each axis sums three sines with unrelated frequency ratios and fixed phases, so the wobble never visibly repeats.
    private static readonly float[] _ratios = [1f, 2.13f, 4.71f];
    private static readonly float[] _weights = [1f, 0.6f, 0.35f];
    private const float WeightSum = 1.95f;

    private double _phase;

    /// <summary>Size of the position wobble per world axis at gain 1, metres.</summary>
    [Authored]
    internal Vector3 positionAmplitude = new(0.15f, 0.15f, 0.05f);

    /// <summary>Size of the rotation wobble about the camera's own X, Y and Z at gain 1, degrees.</summary>
    [Authored]
    internal Vector3 rotationAmplitude = new(1.5f, 1.5f, 1f);

    /// <summary>Base wobble rate at frequency gain 1, cycles per second.</summary>
    [Authored]
    internal float frequency = 1f;

    /// <summary>Multiplier of the wobble's size; 0 leaves the view exactly still. Authored start value (default 0).</summary>
    [Authored]
    public float AmplitudeGain { get; set; }

    /// <summary>Multiplier of the wobble's speed; 0 freezes the wobble where it is. Authored start value (default 0).</summary>
    [Authored]
    public float FrequencyGain { get; set; }

    /// <summary>The current position offset in the world frame, metres (zero at amplitude gain 0).</summary>
    public Vector3 PositionOffset => AmplitudeGain == 0f
        ? Vector3.Zero
        : new Vector3(Wave(0), Wave(1), Wave(2)) * positionAmplitude * AmplitudeGain;

    /// <summary>The current rotation offset, Euler degrees about the camera's own axes (zero at amplitude gain 0).</summary>
    public Vector3 RotationOffset => AmplitudeGain == 0f
        ? Vector3.Zero
        : new Vector3(Wave(3), Wave(4), Wave(5)) * rotationAmplitude * AmplitudeGain;

    internal void Advance(float delta) => _phase += delta * frequency * FrequencyGain;

    private float Wave(int axis)
    {
        double x = _phase * Math.Tau;
        double sum = 0;
        for (int i = 0; i < 3; i++)
        {
            sum += _weights[i] * Math.Sin((x * _ratios[i]) + (axis * 1.7) + (i * 0.9));
        }

        return (float)(sum / WeightSum);
    }
}
