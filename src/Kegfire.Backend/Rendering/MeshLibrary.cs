using System.Numerics;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// The meshes the renderer can draw, by small integer id: the built-in primitives first, then meshes added at run
/// time. Meshes are uploaded on first use, so the library can be filled before the window opens.
/// </summary>
public sealed class MeshLibrary : IDisposable
{
    /// <summary>Id of the unit box.</summary>
    public const int Box = 0;

    /// <summary>Id of the unit sphere.</summary>
    public const int Sphere = 1;

    /// <summary>Id of the eight-sided cylinder (diameter 1, height 1).</summary>
    public const int Cylinder = 2;

    /// <summary>Id of the eight-sided cone (base diameter 1, height 1).</summary>
    public const int Cone = 3;

    /// <summary>Id of the capsule (radius 0.25, height 1).</summary>
    public const int Capsule = 4;

    /// <summary>Id of the unit square in the XZ plane.</summary>
    public const int Plane = 5;

    private readonly List<MeshData> _data = [];
    private readonly List<GpuMesh?> _gpu = [];
    private readonly List<GpuMesh?> _gpuInstanced = [];
    private readonly List<float> _radius = [];
    private readonly List<(Vector3 Min, Vector3 Max)> _bounds = [];

    /// <summary>Creates the library with the built-in primitives.</summary>
    public MeshLibrary()
    {
        Add(LowPolyMeshes.Box());
        Add(LowPolyMeshes.Sphere());
        Add(LowPolyMeshes.Cylinder());
        Add(LowPolyMeshes.Cone());
        Add(LowPolyMeshes.Capsule());
        Add(LowPolyMeshes.Plane());
    }

    /// <summary>
    /// Whether mesh <paramref name="id"/> is one of the built-in primitives, every one of them convex (a mesh added at
    /// run time may not be).
    /// </summary>
    public static bool IsConvexPrimitive(int id) => id is >= Box and <= Plane;

    /// <summary>Number of meshes.</summary>
    public int Count => _data.Count;

    /// <summary>Adds a mesh and returns its id.</summary>
    public int Add(MeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data.Add(data);
        _gpu.Add(null);
        _gpuInstanced.Add(null);
        float radius = 0f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (Vector3 p in data.Positions)
        {
            radius = MathF.Max(radius, p.Length());
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        _radius.Add(radius);
        _bounds.Add(data.Positions.Count > 0 ? (min, max) : (default, default));
        return _data.Count - 1;
    }

    /// <summary>Distance from the local origin to the farthest vertex of <paramref name="id"/> (local units).</summary>
    public float Radius(int id) => _radius[id];

    /// <summary>Corners of the box around every vertex of <paramref name="id"/> (local units; a point at the origin for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Bounds(int id) => _bounds[id];

    /// <summary>The CPU mesh of <paramref name="id"/>.</summary>
    public MeshData Data(int id) => _data[id];

    /// <summary>The uploaded mesh of <paramref name="id"/> (uploaded now if needed; needs an open window).</summary>
    public GpuMesh Gpu(int id) => _gpu[id] ??= new GpuMesh(_data[id]);

    /// <summary>
    /// A second upload of <paramref name="id"/> used only for instanced drawing. An instanced draw leaves its
    /// per-instance attributes switched on in the mesh's vertex array, which garbles later single draws of the same
    /// mesh with another shader; keeping the two kinds of draw on separate vertex arrays avoids that.
    /// </summary>
    public GpuMesh GpuInstanced(int id) => _gpuInstanced[id] ??= new GpuMesh(_data[id]);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (GpuMesh? mesh in _gpu.Concat(_gpuInstanced))
        {
            mesh?.Dispose();
        }

        _gpu.Clear();
        _gpuInstanced.Clear();
    }
}
