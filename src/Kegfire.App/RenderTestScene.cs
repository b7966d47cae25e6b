using System.Numerics;
using Kegfire.Backend.Rendering;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Mathematics;

namespace Kegfire.App;

/// <summary>
/// A fixed scene for the renderer benchmark and for looking at the renderer: a ground, 300 props of every primitive
/// (some melting), a winding trail of 5,000 powder segments and a few fires of particles.
/// </summary>
internal sealed class RenderTestScene
{
    public const int PropCount = 300;
    public const int SegmentCount = 5000;

    private static readonly ColorF _ground = Hex("#9DBF6B");
    private static readonly ColorF _powder = Hex("#2A2622");
    private static readonly ColorF[] _propColours =
        [Hex("#A0642D"), Hex("#B8B2A7"), Hex("#3E6FB0"), Hex("#222222"), Hex("#F5B700"), Hex("#C0392B"), Hex("#2E7D32")];

    private readonly List<(int Mesh, Matrix4x4 World, ColorF Color, ShadingKind Shading, float ClipPhase)> _props = [];
    private readonly Matrix4x4[] _segments = new Matrix4x4[SegmentCount];
    private readonly Vector3[] _fires = new Vector3[6];

    public RenderTestScene()
    {
        var random = new Random(7);
        int[] meshes = [MeshLibrary.Box, MeshLibrary.Cylinder, MeshLibrary.Sphere, MeshLibrary.Cone, MeshLibrary.Capsule];
        for (int i = 0; i < PropCount; i++)
        {
            float angle = i * 2.39996f;
            float radius = 3f + (MathF.Sqrt(i) * 1.6f);
            var position = new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
            float size = 0.6f + ((float)random.NextDouble() * 0.9f);
            int mesh = meshes[i % meshes.Length];
            float height = mesh == MeshLibrary.Capsule ? size * 2f : size;
            position.Y = height / 2f;
            Matrix4x4 world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(VectorMath.Euler(0f, i * 37f, 0f)) * Matrix4x4.CreateTranslation(position);
            ShadingKind shading = i % 25 == 0 ? ShadingKind.Dissolve : i % 40 == 7 ? ShadingKind.Transparent : ShadingKind.Lit;
            ColorF colour = _propColours[i % _propColours.Length];
            if (shading == ShadingKind.Transparent)
            {
                colour = colour.WithAlpha(0.55f);
            }

            _props.Add((mesh, world, colour, shading, i * 0.13f));
        }

        // The trail spirals outwards from the centre, one segment every 0.3 units.
        float along = 0f;
        for (int i = 0; i < SegmentCount; i++)
        {
            along += 0.3f;
            float turn = MathF.Sqrt(along * 2f);
            float r = 1f + (turn * 0.9f);
            var p = new Vector3(MathF.Sin(turn) * r, 0.03f, MathF.Cos(turn) * r);
            float heading = turn * VectorMath.Rad2Deg;
            _segments[i] = Matrix4x4.CreateScale(0.32f, 0.06f, 0.16f) * Matrix4x4.CreateFromQuaternion(VectorMath.Euler(0f, heading, 0f)) * Matrix4x4.CreateTranslation(p);
        }

        for (int i = 0; i < _fires.Length; i++)
        {
            _fires[i] = new Vector3(-3f + (i * 1.3f), 0.1f, -2f + (i % 2));
        }
    }

    /// <summary>The camera of the benchmark: high behind the centre, looking down at about 55°, turned −30°.</summary>
    public static CameraView Camera(float time)
    {
        Quaternion rotation = VectorMath.Euler(55f, -30f + (MathF.Sin(time * 0.3f) * 4f), 0f);
        Vector3 forward = Vector3.Transform(VectorMath.Forward, rotation);
        return new CameraView(new Vector3(0f, 0f, 0f) - (forward * 26f), rotation, 45f);
    }

    /// <summary>Fills <paramref name="list"/> with the scene at <paramref name="time"/> seconds.</summary>
    public void Fill(DrawList list, float time)
    {
        list.Clear();
        list.AddMesh(MeshLibrary.Box, Matrix4x4.CreateScale(120f, 1f, 120f) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f), _ground, ShadingKind.Lit);
        foreach ((int mesh, Matrix4x4 world, ColorF colour, ShadingKind shading, float phase) in _props)
        {
            float clip = shading == ShadingKind.Dissolve ? 0.5f + (0.5f * MathF.Sin((time * 0.8f) + phase)) : 0f;
            list.AddMesh(mesh, world, colour, shading, clip);
        }

        // The oldest part of the trail has burnt black and melts; the rest is fresh powder.
        int burnt = (int)(time * 20f) % 200;
        for (int i = 0; i < _segments.Length; i++)
        {
            bool melting = i < burnt;
            float clip = melting ? Math.Clamp((burnt - i) / 60f, 0f, 1f) : 0f;
            list.AddMesh(MeshLibrary.Box, _segments[i], melting ? ColorF.Black : _powder, ShadingKind.Dissolve, clip);
        }

        for (int f = 0; f < _fires.Length; f++)
        {
            for (int k = 0; k < 24; k++)
            {
                float life = ((time * 1.5f) + (k / 24f) + (f * 0.17f)) % 1f;
                float wobble = MathF.Sin((k * 12.9898f) + f) * 0.35f;
                var p = _fires[f] + new Vector3(wobble * (1f - life), life * 1.8f, MathF.Cos(k * 7.1f) * 0.3f * (1f - life));
                ColorF c = ColorF.Lerp(Hex("#FFD23F"), Hex("#FF8A00"), life).WithAlpha(1f - life);
                list.AddParticle(p, 0.7f * (1f - (life * 0.6f)), c, additive: true, rotationDegrees: k * 40f);
            }

            var smoke = _fires[f] + new Vector3(0.2f, 2.2f + ((time * 0.5f) % 1f), 0f);
            list.AddParticle(smoke, 1.2f, new ColorF(0.3f, 0.3f, 0.3f, 0.35f), additive: false);
        }
    }

    private static ColorF Hex(string text) => ColorF.TryParseHex(text, out ColorF c) ? c : ColorF.White;
}
