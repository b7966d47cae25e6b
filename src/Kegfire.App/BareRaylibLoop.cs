/*
 * Splits a draw list once, in the constructor, into ordinary props and trail segments, then draws
 * that same split on each call to Draw. Props keep a mesh, matrix and colour each, while segments
 * keep only their matrices and share one mesh and one colour. Later changes to the draw list
 * therefore don't show. The constructor loads a shader, so raylib's window must be open before it
 * runs, and Draw must not follow Dispose.
 */
using System.Numerics;
using Kegfire.Backend.Rendering;
using Raylib_cs;

namespace Kegfire.App;

/// <summary>
/// The benchmark's floor: the test scene's meshes drawn the plainest way raylib allows, with no engine in between.
/// Matrices are prepared once; each frame is one DrawMesh per prop with raylib's default material and one instanced
/// call for the trail with a minimal instancing shader (flat colours, no light, no shadow), under raylib's own 3D
/// camera.
/// </summary>
internal sealed class BareRaylibLoop : IDisposable
{
    /// <summary>
    /// Each instance's matrix stands in for the model matrix, so mvp carries only what all segments
    /// share: view and projection.
    /// </summary>
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string PlainFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    private readonly MeshLibrary _meshes;
    private readonly List<(int Mesh, Matrix4x4 Transform, Color Color)> _props = [];
    private readonly Matrix4x4[] _segments;
    private readonly int _segmentMesh;
    private readonly Material _plain;
    private readonly Material _instanced;
    private readonly Shader _instancedShader;

    public unsafe BareRaylibLoop(MeshLibrary meshes, DrawList list)
    {
        _meshes = meshes;
        var segments = new List<Matrix4x4>();
        foreach (ref readonly DrawList.MeshItem item in list.Meshes)
        {
            // For an unrotated box M22 is its height scale: 0.05 counts as a trail segment, while
            // 0.1 or more stays a prop.
            if (item.Shading == ShadingKind.Dissolve && item.Mesh == MeshLibrary.Box && item.World.M22 < 0.1f)
            {
                segments.Add(RaylibMath.ToRaylib(item.World));
                _segmentMesh = item.Mesh;
            }
            else
            {
                _props.Add((item.Mesh, RaylibMath.ToRaylib(item.World), RaylibMath.ToColor(item.Color)));
            }
        }

        _segments = [.. segments];
        _plain = Raylib.LoadMaterialDefault();
        _instancedShader = Raylib.LoadShaderFromMemory(InstancedVertex, PlainFragment);
        // DrawMeshInstanced looks in this slot for the attribute that receives the per-instance
        // matrices; without it the segments would not be placed.
        _instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instancedShader, "instanceTransform");
        // A second material has its own colour map, so SetColor on the plain one leaves the
        // trail's colour alone.
        _instanced = Raylib.LoadMaterialDefault();
        _instanced.Shader = _instancedShader;
        _instanced.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(42, 38, 34, 255);
    }

    /// <summary>
    /// The instanced call counts as one however many segments it draws: 20 props give 21.
    /// </summary>
    public int DrawCalls => _props.Count + 1;

    public void Draw()
    {
        var camera = new Camera3D(new Vector3(7.5f, 21.3f, -12.9f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        foreach ((int mesh, Matrix4x4 transform, Color color) in _props)
        {
            SetColor(_plain, color);
            Raylib.DrawMesh(_meshes.Gpu(mesh).Mesh, _plain, transform);
        }

        Raylib.DrawMeshInstanced(_meshes.GpuInstanced(_segmentMesh).Mesh, _instanced, _segments, _segments.Length);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The struct is passed by value, but Maps is a pointer, so the write reaches the caller's
    /// material.
    /// </summary>
    private static unsafe void SetColor(Material material, Color color) => material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    public void Dispose() => Raylib.UnloadShader(_instancedShader);
}
