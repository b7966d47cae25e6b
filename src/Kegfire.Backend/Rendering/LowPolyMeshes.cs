using System.Numerics;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Hand-built low-poly primitives, centred on the origin in local coordinates. The software OpenGL driver transforms
/// every vertex on the calling thread, so these carry a fraction of the vertices of raylib's generated shapes
/// (a box has 36, an eight-sided cylinder 96).
/// </summary>
public static class LowPolyMeshes
{
    /// <summary>A box of <paramref name="size"/> (default 1 × 1 × 1).</summary>
    public static MeshData Box(Vector3? size = null)
    {
        Vector3 h = (size ?? Vector3.One) * 0.5f;
        var m = new MeshData();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        m.AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        m.AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), -Vector3.UnitY);
        m.AddQuad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX);
        m.AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX);
        m.AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitZ);
        m.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ);
        return m;
    }

    /// <summary>A flat square of side 1 in the XZ plane, facing +Y.</summary>
    public static MeshData Plane()
    {
        var m = new MeshData();
        m.AddQuad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return m;
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces, diameter 1 and <paramref name="height"/> tall.</summary>
    public static MeshData Cylinder(int sides = 8, float height = 1f) => Frustum(sides, 0.5f, 0.5f, height);

    /// <summary>An upright cone of <paramref name="sides"/> faces, base diameter 1, <paramref name="height"/> tall.</summary>
    public static MeshData Cone(int sides = 8, float height = 1f) => Frustum(sides, 0.5f, 0f, height);

    /// <summary>A low-poly sphere of diameter 1: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static MeshData Sphere(int segments = 8, int rings = 6) => Capsule(segments, rings, 0f, 0.5f);

    /// <summary>
    /// A capsule along Y of <paramref name="radius"/> whose straight part is <paramref name="straight"/> long (total
    /// height straight + 2 × radius), with <paramref name="rings"/> bands over its two caps. The default is the
    /// engine's capsule: radius 0.25, total height 1.
    /// </summary>
    public static MeshData Capsule(int segments = 8, int rings = 6, float straight = 0.5f, float radius = 0.25f)
    {
        var m = new MeshData();
        int half = Math.Max(1, rings / 2);
        var rows = new List<Vector3[]>();
        for (int r = 0; r <= half; r++)
        {
            rows.Add(Ring(segments, MathF.PI / 2f * (1f - ((float)r / half)), straight / 2f, radius));
        }

        for (int r = 0; r <= half; r++)
        {
            rows.Add(Ring(segments, -MathF.PI / 2f * ((float)r / half), -straight / 2f, radius));
        }

        for (int r = 0; r + 1 < rows.Count; r++)
        {
            Vector3[] top = rows[r];
            Vector3[] bottom = rows[r + 1];
            Vector3 centre = new(0, (top[0].Y + bottom[0].Y) / 2f, 0);
            for (int s = 0; s < segments; s++)
            {
                int n = (s + 1) % segments;
                Vector3 c = r < half ? new Vector3(0, straight / 2f, 0) : r > half ? new Vector3(0, -straight / 2f, 0) : centre;
                m.AddFacet(top[s], top[n], bottom[n], c);
                m.AddFacet(top[s], bottom[n], bottom[s], c);
            }
        }

        return m;
    }

    private static Vector3[] Ring(int segments, float latitude, float yOffset, float sphereRadius)
    {
        var ring = new Vector3[segments];
        float radius = sphereRadius * MathF.Cos(latitude);
        float y = (sphereRadius * MathF.Sin(latitude)) + yOffset;
        for (int s = 0; s < segments; s++)
        {
            float a = MathF.Tau * s / segments;
            ring[s] = new Vector3(radius * MathF.Sin(a), y, radius * MathF.Cos(a));
        }

        return ring;
    }

    private static MeshData Frustum(int sides, float bottomRadius, float topRadius, float height)
    {
        sides = Math.Max(3, sides);
        var m = new MeshData();
        float y0 = -height / 2f;
        float y1 = height / 2f;
        var bottomCentre = new Vector3(0, y0, 0);
        var topCentre = new Vector3(0, y1, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides;
            float a1 = MathF.Tau * (s + 1) / sides;
            var b0 = new Vector3(bottomRadius * MathF.Sin(a0), y0, bottomRadius * MathF.Cos(a0));
            var b1 = new Vector3(bottomRadius * MathF.Sin(a1), y0, bottomRadius * MathF.Cos(a1));
            var t0 = new Vector3(topRadius * MathF.Sin(a0), y1, topRadius * MathF.Cos(a0));
            var t1 = new Vector3(topRadius * MathF.Sin(a1), y1, topRadius * MathF.Cos(a1));
            Vector3 axisPoint = Vector3.Zero;
            if (topRadius > 0f)
            {
                m.AddFacet(b0, b1, t1, axisPoint);
                m.AddFacet(b0, t1, t0, axisPoint);
                m.AddTriangle(topCentre, t0, t1, Vector3.UnitY);
            }
            else
            {
                m.AddFacet(b0, b1, topCentre, axisPoint);
            }

            m.AddTriangle(bottomCentre, b1, b0, -Vector3.UnitY);
        }

        return m;
    }
}
