using System.Numerics;
using Kegfire.Engine.Mathematics;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Everything to draw in one frame, collected from the scene before drawing: meshes with their world matrix,
/// colour, shading and dissolve value, and particles as points with a size and colour. The lists are kept between
/// frames and cleared, so collecting does not allocate in steady play.
/// </summary>
public sealed class DrawList
{
    private MeshItem[] _meshes = new MeshItem[256];
    private ParticleItem[] _particles = new ParticleItem[256];
    private QuadItem[] _quads = new QuadItem[16];

    /// <summary>Mesh items collected this frame.</summary>
    public int MeshCount { get; private set; }

    /// <summary>Particles collected this frame.</summary>
    public int ParticleCount { get; private set; }

    /// <summary>Textured quads collected this frame.</summary>
    public int QuadCount { get; private set; }

    internal Span<MeshItem> Meshes => _meshes.AsSpan(0, MeshCount);

    internal Span<ParticleItem> Particles => _particles.AsSpan(0, ParticleCount);

    internal Span<QuadItem> Quads => _quads.AsSpan(0, QuadCount);

    /// <summary>Empties the list for the next frame.</summary>
    public void Clear()
    {
        MeshCount = 0;
        ParticleCount = 0;
        QuadCount = 0;
    }

    /// <summary>
    /// Adds mesh <paramref name="mesh"/> (an id from <see cref="MeshLibrary"/>) at the engine world matrix
    /// <paramref name="world"/>; <paramref name="clip"/> is the dissolve value in [0, 1].
    /// </summary>
    public void AddMesh(int mesh, in Matrix4x4 world, ColorF color, ShadingKind shading, float clip = 0f) =>
        AddMesh(mesh, world, color, shading, clip, ColorF.Black, castShadows: true);

    /// <summary>
    /// Adds a mesh with an emission colour (added after lighting; black for none) and whether it casts a shadow.
    /// </summary>
    public void AddMesh(int mesh, in Matrix4x4 world, ColorF color, ShadingKind shading, float clip, ColorF emission, bool castShadows)
    {
        if (MeshCount == _meshes.Length)
        {
            Array.Resize(ref _meshes, _meshes.Length * 2);
        }

        bool emits = emission.R > 0f || emission.G > 0f || emission.B > 0f;
        _meshes[MeshCount++] = new MeshItem(mesh, world, color, shading, Math.Clamp(clip, 0f, 1f), emits ? emission : ColorF.Black, emits, castShadows);
    }

    /// <summary>Adds a camera-facing particle at world <paramref name="position"/>, <paramref name="size"/> metres across.</summary>
    public void AddParticle(Vector3 position, float size, ColorF color, bool additive, float rotationDegrees = 0f)
    {
        if (ParticleCount == _particles.Length)
        {
            Array.Resize(ref _particles, _particles.Length * 2);
        }

        _particles[ParticleCount++] = new ParticleItem(position, size, color, additive, rotationDegrees);
    }

    /// <summary>
    /// Adds a flat quad showing GL texture <paramref name="textureId"/>, its corners at world points (metres): the
    /// texture's top-left texel at <paramref name="topLeft"/>. <paramref name="flipped"/> says the texture was
    /// rendered into (its rows run bottom to top), as a render target's are.
    /// </summary>
    public void AddQuad(uint textureId, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 bottomLeft, bool flipped)
    {
        if (QuadCount == _quads.Length)
        {
            Array.Resize(ref _quads, _quads.Length * 2);
        }

        _quads[QuadCount++] = new QuadItem(textureId, topLeft, topRight, bottomRight, bottomLeft, flipped);
    }

    internal readonly record struct QuadItem(uint TextureId, Vector3 TopLeft, Vector3 TopRight, Vector3 BottomRight, Vector3 BottomLeft, bool Flipped);

    internal readonly record struct MeshItem(
        int Mesh, Matrix4x4 World, ColorF Color, ShadingKind Shading, float Clip, ColorF Emission, bool Emits, bool CastShadows);

    internal readonly record struct ParticleItem(Vector3 Position, float Size, ColorF Color, bool Additive, float Rotation);
}
