using System.Numerics;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>A <see cref="MeshData"/> uploaded to the GPU as a raylib mesh. Needs an open window.</summary>
public sealed class GpuMesh : IDisposable
{
    private Mesh _mesh;
    private bool _disposed;

    /// <summary>Uploads <paramref name="data"/> (positions and normals; no indices, no texture coordinates).</summary>
    public unsafe GpuMesh(MeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int count = data.Positions.Count;
        _mesh = new Mesh(count, count / 3);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        Span<Vector3> positions = _mesh.VerticesAs<Vector3>();
        Span<Vector3> normals = _mesh.NormalsAs<Vector3>();
        for (int i = 0; i < count; i++)
        {
            positions[i] = data.Positions[i];
            normals[i] = data.Normals[i];
        }

        Raylib.UploadMesh(ref _mesh, false);
        VertexCount = count;
    }

    /// <summary>The raylib mesh.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>Vertices of the mesh.</summary>
    public int VertexCount { get; }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Raylib.UnloadMesh(_mesh);
        }
    }
}
