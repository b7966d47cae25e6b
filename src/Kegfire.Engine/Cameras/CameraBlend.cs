namespace Kegfire.Engine.Cameras;

/// <summary>A blend between two virtual cameras: its curve and its duration in seconds of game time.</summary>
public readonly record struct CameraBlend(CameraBlendStyle Style, float Duration)
{
    /// <summary>True when the blend shows the new camera at once (a cut, or a duration of 0 s or less).</summary>
    public bool IsCut => Style == CameraBlendStyle.Cut || !(Duration > 0f);

    /// <summary>The blend weight of the new camera at linear progress <paramref name="t"/> in [0, 1].</summary>
    public float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - ((1f - t) * (1f - t)),
            CameraBlendStyle.EaseInOut => t * t * (3f - (2f * t)),
            _ => t,
        };
    }
}
