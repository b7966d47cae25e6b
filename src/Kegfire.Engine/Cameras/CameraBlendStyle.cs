namespace Kegfire.Engine.Cameras;

/// <summary>The curve of a blend between two virtual cameras.</summary>
public enum CameraBlendStyle
{
    /// <summary>No blend: the new camera is shown at once.</summary>
    Cut,

    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slowly (quadratic).</summary>
    EaseIn,

    /// <summary>Ends slowly (quadratic).</summary>
    EaseOut,

    /// <summary>Slow at both ends (smoothstep, 3t² − 2t³); reaches half way at half time.</summary>
    EaseInOut,
}
