using System.Numerics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Fire;

/// <summary>Distance helpers on transforms. Reaches in this game are squared, so no square root is taken.</summary>
public static class TransformExtensions
{
    /// <summary>Squared distance between the world positions of two transforms.</summary>
    public static float GetSqrDistance(this Transform origin, Transform target)
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(target);
        return GetSqrDistance(origin, target.Position);
    }

    /// <summary>Squared distance between the world position of <paramref name="origin"/> and a world point.</summary>
    public static float GetSqrDistance(this Transform origin, Vector3 target)
    {
        ArgumentNullException.ThrowIfNull(origin);
        Vector3 o = origin.Position;
        float dx = target.X - o.X;
        float dy = target.Y - o.Y;
        float dz = target.Z - o.Z;
        return (dx * dx) + (dy * dy) + (dz * dz);
    }

    /// <summary>True when both refer to the same transform; two absent transforms count as the same.</summary>
    public static bool IsSameTransform(this Transform? origin, Transform? target) => ReferenceEquals(origin, target);
}
