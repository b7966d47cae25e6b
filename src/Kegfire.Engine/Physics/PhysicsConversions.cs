using System.Numerics;
using Jitter2.LinearMath;

namespace Kegfire.Engine.Physics;

/// <summary>Conversions between the engine's numeric types and the simulation's; both use the same axes and units.</summary>
internal static class PhysicsConversions
{
    /// <summary>Smallest extent of a shape in metres; zero-sized shapes would break the contact solver.</summary>
    public const float MinExtent = 1e-4f;

    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation as a matrix that turns shape-local points into the carrier's frame.</summary>
    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
