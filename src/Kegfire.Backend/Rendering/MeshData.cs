using System.Numerics;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// A flat-shaded triangle mesh on the CPU, in the engine's local coordinates: every triangle has its own three
/// vertices with the face normal, so the lighting shows each facet. Built by <see cref="LowPolyMeshes"/>, uploaded by
/// <see cref="GpuMesh"/>.
/// </summary>
public sealed class MeshData
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];

    /// <summary>Vertex positions, three per triangle.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>Vertex normals (the face normal, outwards), three per triangle.</summary>
    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => _positions.Count / 3;

    /// <summary>
    /// Adds the triangle (<paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>) facing away from the
    /// solid along <paramref name="outward"/>. The vertices are stored in the order that is front-facing after the
    /// view's mirror of Z (see <see cref="RaylibMath"/>): seen from outside, clockwise in the engine's left-handed
    /// world, which becomes counter-clockwise on screen. A degenerate triangle is skipped.
    /// </summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        Vector3 cross = Vector3.Cross(b - a, c - a);
        if (cross.LengthSquared() < 1e-14f)
        {
            return;
        }

        // Numerically, cross(b - a, c - a) points along the outside for a counter-clockwise triangle; the mirror
        // reverses that, so the stored order is the one whose cross product points inwards.
        if (Vector3.Dot(cross, outward) > 0f)
        {
            (b, c) = (c, b);
        }

        Vector3 n = Vector3.Normalize(outward.LengthSquared() > 1e-12f ? outward : -cross);
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        _normals.Add(n);
        _normals.Add(n);
        _normals.Add(n);
    }

    /// <summary>Adds the triangle with the normal of its own plane, chosen to point away from <paramref name="centre"/>.</summary>
    public void AddFacet(Vector3 a, Vector3 b, Vector3 c, Vector3 centre)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        Vector3 mid = (a + b + c) / 3f;
        if (Vector3.Dot(n, mid - centre) < 0f)
        {
            n = -n;
        }

        AddTriangle(a, b, c, n);
    }

    /// <summary>Adds the quad a-b-c-d (corners in order around it) as two triangles facing <paramref name="outward"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }
}
