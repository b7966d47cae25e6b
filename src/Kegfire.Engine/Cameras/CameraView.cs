using System.Numerics;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Engine.Cameras;

/// <summary>
/// What a camera shows: a world position (metres), a world rotation (looking along its +Z) and a vertical field of
/// view in degrees.
/// </summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>The view between <paramref name="from"/> and <paramref name="to"/> at <paramref name="t"/> in [0, 1].</summary>
    public static CameraView Lerp(CameraView from, CameraView to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraView(
            Vector3.Lerp(from.Position, to.Position, t),
            VectorMath.Slerp(from.Rotation, to.Rotation, t),
            from.FieldOfView + ((to.FieldOfView - from.FieldOfView) * t));
    }
}
