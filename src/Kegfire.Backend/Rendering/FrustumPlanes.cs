using System.Numerics;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// The six planes of a view-projection (row-vector, GL depth range) in world space, for culling bounding spheres.
/// Each plane's normal points into the frustum.
/// </summary>
public readonly struct FrustumPlanes
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    /// <summary>Extracts the planes of <paramref name="viewProjection"/> (world → clip).</summary>
    public FrustumPlanes(Matrix4x4 viewProjection)
    {
        Matrix4x4 m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalize(c4 + c1);
        _right = Normalize(c4 - c1);
        _bottom = Normalize(c4 + c2);
        _top = Normalize(c4 - c2);
        _near = Normalize(c4 + c3);
        _far = Normalize(c4 - c3);
    }

    /// <summary>True when a sphere at world <paramref name="centre"/> of <paramref name="radius"/> may be visible.</summary>
    public bool Intersects(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(_left, p) >= -radius
            && Vector4.Dot(_right, p) >= -radius
            && Vector4.Dot(_bottom, p) >= -radius
            && Vector4.Dot(_top, p) >= -radius
            && Vector4.Dot(_near, p) >= -radius
            && Vector4.Dot(_far, p) >= -radius;
    }

    /// <summary>
    /// True when a sphere of <paramref name="radius"/> moved in a straight line from world <paramref name="from"/> to
    /// <paramref name="to"/> may touch the frustum: false only when both ends lie beyond the same plane, so a swept
    /// sphere that does reach inside is never rejected.
    /// </summary>
    public bool IntersectsSweep(Vector3 from, Vector3 to, float radius)
    {
        var a = new Vector4(from, 1f);
        var b = new Vector4(to, 1f);
        return Inside(_left, a, b, radius)
            && Inside(_right, a, b, radius)
            && Inside(_bottom, a, b, radius)
            && Inside(_top, a, b, radius)
            && Inside(_near, a, b, radius)
            && Inside(_far, a, b, radius);
    }

    private static bool Inside(Vector4 plane, Vector4 a, Vector4 b, float radius) =>
        Vector4.Dot(plane, a) >= -radius || Vector4.Dot(plane, b) >= -radius;

    private static Vector4 Normalize(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : plane;
    }
}
