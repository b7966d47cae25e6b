using System.Numerics;
using Jitter2.LinearMath;

namespace Kegfire.Engine.Physics;

/// <summary>Conversions between the engine's numeric types and the simulation's; both use the same axes and units.</summary>
internal static class PhysicsConversions
{
    /// <summary>Smallest extent of a shape in metres; zero-sized shapes would break the contact solver.</summary>
    public const float MinExtent = 1e-4f;

    /// <summary>
    /// Largest extent of a shape, and largest offset of a shape from its body, in metres. Past it the simulation's
    /// bounding boxes and inertia overflow (it throws), so a larger value, NaN or infinity is clamped here; the
    /// content check refuses such values before play.
    /// </summary>
    public const float MaxExtent = 1e3f;

    /// <summary>An extent clamped to [<see cref="MinExtent"/>, <see cref="MaxExtent"/>]; NaN becomes the smallest.</summary>
    public static float ClampExtent(float extent) => float.IsNaN(extent) ? MinExtent : Math.Clamp(extent, MinExtent, MaxExtent);

    /// <summary>An offset with each component clamped to ±<see cref="MaxExtent"/>; NaN becomes 0.</summary>
    public static Vector3 ClampOffset(Vector3 offset) => new(ClampComponent(offset.X), ClampComponent(offset.Y), ClampComponent(offset.Z));

    private static float ClampComponent(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -MaxExtent, MaxExtent);

    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation as a matrix that turns shape-local points into the carrier's frame.</summary>
    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
