using System.Numerics;
using Kegfire.Backend.Windowing;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Mathematics;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> in 3D: a shadow pass from the sun into a depth map, then the opaque meshes (lit,
/// unlit, dissolving), the transparent meshes from far to near, and the particles as camera-facing quads. Meshes that
/// appear several times with the same shading are drawn instanced in one call. Needs an open window.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    /// <summary>A mesh drawn at least this many times in one shading goes through one instanced call.</summary>
    public const int InstancingThreshold = 4;

    private const int ShadowMapSize = 1024;
    private const float ShadowHalfExtent = 16f;
    private const int RlQuads = 0x0007;
    private const byte VisibleInView = 1;
    private const byte VisibleToSun = 2;

    // The dissolve shader melts nothing at or below this clip value (it neither runs its noise nor discards there).
    private const float WholeClip = 0.001f;

    private readonly MeshLibrary _meshes;
    private readonly ShaderProgram[] _programs;
    private readonly Material[] _materials;
    private readonly ShadowMap _shadow;
    private readonly Texture2D _particleTexture;
    private readonly Dictionary<(int Mesh, ShadingKind Shading, bool Single), List<int>> _buckets = [];
    private readonly List<(int Mesh, ShadingKind Shading, bool Single)> _bucketOrder = [];
    private readonly List<int> _transparent = [];
    private readonly List<(float Top, int Index)> _late = [];
    private readonly List<(float Distance, int Index)> _sorted = [];
    private Matrix4x4[] _instances = new Matrix4x4[1024];
    private byte[] _visibility = new byte[1024];
    private float[] _radii = new float[1024];

    /// <summary>Compiles the shaders and creates the shadow map; throws <see cref="GraphicsStartupException"/> on failure.</summary>
    public WorldRenderer(MeshLibrary meshes)
    {
        _meshes = meshes;
        _programs =
        [
            ShaderProgram.Compile("lit", "LIT"),
            ShaderProgram.Compile("lit instanced", "LIT", "INSTANCED"),
            ShaderProgram.Compile("unlit", "UNLIT"),
            ShaderProgram.Compile("unlit instanced", "UNLIT", "INSTANCED"),
            ShaderProgram.Compile("dissolve", "LIT", "DISSOLVE"),
            ShaderProgram.Compile("dissolve instanced", "LIT", "DISSOLVE", "INSTANCED"),
            ShaderProgram.Compile("shadow", "SHADOW"),
            ShaderProgram.Compile("shadow instanced", "SHADOW", "INSTANCED"),
            ShaderProgram.Compile("shadow dissolve", "SHADOW", "DISSOLVE"),
            ShaderProgram.Compile("shadow dissolve instanced", "SHADOW", "DISSOLVE", "INSTANCED"),
        ];
        _shadow = new ShadowMap(ShadowMapSize);
        _materials = new Material[_programs.Length];
        for (int i = 0; i < _programs.Length; i++)
        {
            Material material = Raylib.LoadMaterialDefault();
            material.Shader = _programs[i].Shader;
            unsafe
            {
                material.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadow.Texture;
            }

            _materials[i] = material;
        }

        Image dot = Raylib.GenImageGradientRadial(64, 64, 0.1f, Color.White, new Color(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>Direction the sunlight travels (world, unit length).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));

    /// <summary>Colour and strength of the sunlight.</summary>
    public Vector3 SunColor { get; set; } = new(0.78f, 0.72f, 0.62f);

    /// <summary>Ambient light from above.</summary>
    public Vector3 SkyColor { get; set; } = new(0.56f, 0.58f, 0.62f);

    /// <summary>Ambient light from below (warm bounce from the ground).</summary>
    public Vector3 GroundColor { get; set; } = new(0.42f, 0.36f, 0.28f);

    /// <summary>Whether the sun casts shadows (the shadow pass is the largest single cost on a software driver).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>How much the shadow darkens sunlit surfaces, 0 (none) to 1 (all sunlight blocked).</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>
    /// Draw calls issued by the last <see cref="Draw"/>, both passes together (meshes, instanced batches, particle
    /// batches).
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>The part of <see cref="DrawCalls"/> that the last <see cref="Draw"/> spent on the sun's shadow pass.</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>
    /// The framebuffer the main pass draws into: 0 for the window's, or a render texture's (to draw a frame when the
    /// window can no longer show one).
    /// </summary>
    public uint TargetFramebuffer { get; set; }

    /// <summary>Draws <paramref name="list"/> seen from <paramref name="camera"/> into <paramref name="view"/>.</summary>
    public void Draw(DrawList list, CameraView camera, PortraitViewport view, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(list);
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        Matrix4x4 lightViewProjection = LightMatrices(camera, out Matrix4x4 lightView, out Matrix4x4 lightProjection);
        Matrix4x4 projection = RaylibMath.Perspective(camera.FieldOfView > 1f ? camera.FieldOfView : 50f, (float)view.Width / view.Height, 0.1f, 400f);
        Matrix4x4 eye = RaylibMath.View(camera.Position, camera.Rotation);
        Sort(list, camera.Position, new FrustumPlanes(eye * projection), new FrustumPlanes(lightViewProjection));
        Rlgl.DrawRenderBatchActive();

        // Shadow pass: depth only, from the sun.
        // Without shadows the map stays cleared to the far plane, so every surface reads as sunlit.
        Rlgl.EnableFramebuffer(_shadow.FramebufferId);
        Rlgl.Viewport(0, 0, _shadow.Size, _shadow.Size);
        Rlgl.ClearScreenBuffers();
        if (ShadowsEnabled)
        {
            BeginMatrices(lightView, lightProjection);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            DrawOpaque(list, shadowPass: true);
            EndMatrices();
            ShadowDrawCalls = DrawCalls;
        }

        Rlgl.DisableFramebuffer();
        if (TargetFramebuffer != 0)
        {
            Rlgl.EnableFramebuffer(TargetFramebuffer);
        }

        // Main pass into the portrait viewport (GL counts rows from the bottom).
        Rlgl.Viewport(view.X, windowHeight - view.Y - view.Height, view.Width, view.Height);
        SetFrameUniforms(lightViewProjection);
        BeginMatrices(eye, projection);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        DrawOpaque(list, shadowPass: false);
        DrawLate(list);
        DrawTransparent(list);
        DrawQuads(list);
        DrawParticles(list, camera);
        Rlgl.DisableBackfaceCulling();
        EndMatrices();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
    }

    private void Sort(DrawList list, Vector3 eye, FrustumPlanes camera, FrustumPlanes light)
    {
        foreach ((int, ShadingKind, bool) key in _bucketOrder)
        {
            _buckets[key].Clear();
        }

        _bucketOrder.Clear();
        _transparent.Clear();
        _late.Clear();
        Span<DrawList.MeshItem> items = list.Meshes;
        if (_visibility.Length < items.Length)
        {
            _visibility = new byte[Math.Max(items.Length, _visibility.Length * 2)];
        }

        if (_radii.Length < items.Length)
        {
            _radii = new float[_visibility.Length];
        }

        // First the view: which items are seen, and how low the lowest seen surface reaches, which is as far as a
        // shadow needs to travel to land on anything in the picture.
        float floor = float.PositiveInfinity;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawList.MeshItem item = ref items[i];

            // Bounding sphere of a unit primitive (the capsule reaches 1 from its centre) under the world matrix.
            Matrix4x4 w = item.World;
            float scale = MathF.Sqrt(MathF.Max(
                MathF.Max((w.M11 * w.M11) + (w.M12 * w.M12) + (w.M13 * w.M13), (w.M21 * w.M21) + (w.M22 * w.M22) + (w.M23 * w.M23)),
                (w.M31 * w.M31) + (w.M32 * w.M32) + (w.M33 * w.M33)));
            float meshRadius = _meshes.Radius(item.Mesh);
            float radius = scale * meshRadius;
            _radii[i] = radius;
            if (camera.Intersects(w.Translation, radius))
            {
                _visibility[i] = VisibleInView;

                // Vertical half-extent of the mesh's bounding sphere under the matrix: far tighter than the radius
                // for flat, wide things such as the ground.
                float down = meshRadius * (MathF.Abs(w.M12) + MathF.Abs(w.M22) + MathF.Abs(w.M32));
                floor = MathF.Min(floor, w.Translation.Y - down);
            }
            else
            {
                _visibility[i] = 0;
            }
        }

        Vector3 sun = SunDirection;
        bool sweep = sun.Y < -0.05f && float.IsFinite(floor);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly DrawList.MeshItem item = ref items[i];
            Vector3 centre = item.World.Translation;
            float radius = _radii[i];
            byte mask = _visibility[i];

            // Something larger than the whole shadow box (the ground) only receives shadows: its depth would fill the
            // map for nothing, and on a software driver that fill is most of the shadow pass. A caster inside the
            // sun's box still draws nothing useful unless its shadow, followed down to the lowest surface in view,
            // can reach the view.
            if (item.CastShadows && radius < ShadowHalfExtent && item.Shading is not (ShadingKind.Unlit or ShadingKind.Transparent)
                && light.Intersects(centre, radius)
                && (!sweep || camera.IntersectsSweep(centre, centre + (sun * (MathF.Max(centre.Y + radius - floor, 0f) / -sun.Y)), radius)))
            {
                mask |= VisibleToSun;
            }

            _visibility[i] = mask;
            if (mask == 0)
            {
                continue;
            }

            if (item.Shading == ShadingKind.Transparent)
            {
                _transparent.Add(i);
                continue;
            }

            // Something larger than the shadow box (the ground, a road) is drawn after everything else: the software
            // driver then skips shading its fragments wherever a prop already stands in front, instead of shading
            // them and painting the prop over them. Higher surfaces first, so a road rejects the ground under it.
            if (radius >= ShadowHalfExtent && item.Shading is (ShadingKind.Lit or ShadingKind.Unlit) && (mask & VisibleInView) != 0)
            {
                _late.Add((item.World.Translation.Y, i));
                continue;
            }

            // Emission has no room in the packed instance data, so emitting meshes are drawn one by one. A dissolving
            // surface that is still whole looks exactly as a lit one and is drawn as one: the software driver runs the
            // melt's noise for every fragment of a dissolving draw, whole or not, and the discard in that shader
            // keeps the driver from rejecting hidden fragments before shading them.
            ShadingKind shading = item.Shading == ShadingKind.Dissolve && item.Clip <= WholeClip ? ShadingKind.Lit : item.Shading;
            var key = (item.Mesh, shading, item.Emits);
            if (!_buckets.TryGetValue(key, out List<int>? bucket))
            {
                bucket = [];
                _buckets[key] = bucket;
            }

            if (bucket.Count == 0)
            {
                _bucketOrder.Add(key);
            }

            bucket.Add(i);
        }

        _sorted.Clear();
        foreach (int i in _transparent)
        {
            if ((_visibility[i] & VisibleInView) == 0)
            {
                continue;
            }

            Vector3 p = items[i].World.Translation;
            _sorted.Add((Vector3.DistanceSquared(p, eye), i));
        }

        _sorted.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        _late.Sort((a, b) => b.Top.CompareTo(a.Top));
    }

    private Matrix4x4 LightMatrices(CameraView camera, out Matrix4x4 lightView, out Matrix4x4 lightProjection)
    {
        // A tight box around the ground the camera looks at keeps the map's texels small.
        Vector3 forward = Vector3.Transform(VectorMath.Forward, camera.Rotation);
        float distance = forward.Y < -0.05f ? Math.Clamp(-camera.Position.Y / forward.Y, 2f, 60f) : 15f;
        Vector3 focus = camera.Position + (forward * distance);
        focus.Y = 0f;
        Vector3 sun = SunDirection;
        Vector3 position = focus - (sun * 60f);
        Quaternion rotation = VectorMath.LookRotation(sun, MathF.Abs(sun.Y) > 0.99f ? VectorMath.Forward : VectorMath.Up);
        lightView = RaylibMath.View(position, rotation);
        lightProjection = RaylibMath.Orthographic(-ShadowHalfExtent, ShadowHalfExtent, -ShadowHalfExtent, ShadowHalfExtent, 1f, 140f);
        return lightView * lightProjection;
    }

    private void SetFrameUniforms(Matrix4x4 lightViewProjection)
    {
        Matrix4x4 light = RaylibMath.ToRaylib(lightViewProjection);
        float texel = 1f / _shadow.Size;
        Vector3 sun = SunDirection;
        Vector3 sunColor = SunColor;
        Vector3 sky = SkyColor;
        Vector3 ground = GroundColor;
        foreach (ShaderProgram p in _programs)
        {
            if (p.LightLocation >= 0)
            {
                Raylib.SetShaderValueMatrix(p.Shader, p.LightLocation, light);
            }

            SetVector(p, p.SunDirectionLocation, sun);
            SetVector(p, p.SunColorLocation, sunColor);
            SetVector(p, p.SkyColorLocation, sky);
            SetVector(p, p.GroundColorLocation, ground);
            if (p.ShadowStrengthLocation >= 0)
            {
                Raylib.SetShaderValue(p.Shader, p.ShadowStrengthLocation, ShadowStrength, ShaderUniformDataType.Float);
            }

            if (p.ShadowTexelLocation >= 0)
            {
                Raylib.SetShaderValue(p.Shader, p.ShadowTexelLocation, texel, ShaderUniformDataType.Float);
            }
        }
    }

    private static void SetVector(ShaderProgram p, int location, Vector3 value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(p.Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    private void DrawOpaque(DrawList list, bool shadowPass)
    {
        Span<DrawList.MeshItem> items = list.Meshes;
        foreach ((int mesh, ShadingKind shading, bool single) in _bucketOrder)
        {
            if (shadowPass && shading == ShadingKind.Unlit)
            {
                continue;
            }

            List<int> bucket = _buckets[(mesh, shading, single)];
            byte pass = shadowPass ? VisibleToSun : VisibleInView;
            int count = 0;
            foreach (int index in bucket)
            {
                if ((_visibility[index] & pass) != 0)
                {
                    count++;
                }
            }

            if (count == 0)
            {
                continue;
            }

            bool instanced = !single && count >= InstancingThreshold;
            Mesh gpu = (instanced ? _meshes.GpuInstanced(mesh) : _meshes.Gpu(mesh)).Mesh;
            int program = ProgramIndex(shading, instanced, shadowPass);
            Material material = _materials[program];
            if (instanced)
            {
                DrawInstanced(gpu, material, items, bucket, pass, count);
                continue;
            }

            ShaderProgram shader = _programs[program];
            foreach (int index in bucket)
            {
                if ((_visibility[index] & pass) == 0)
                {
                    continue;
                }

                ref readonly DrawList.MeshItem item = ref items[index];
                SetColor(material, item.Color);
                if (shader.ClipLocation >= 0)
                {
                    Raylib.SetShaderValue(shader.Shader, shader.ClipLocation, item.Clip, ShaderUniformDataType.Float);
                }

                SetEmission(shader, item.Emission);

                Raylib.DrawMesh(gpu, material, RaylibMath.ToRaylib(item.World));
                DrawCalls++;
            }
        }
    }

    private void DrawLate(DrawList list)
    {
        Span<DrawList.MeshItem> items = list.Meshes;
        foreach ((float _, int index) in _late)
        {
            ref readonly DrawList.MeshItem item = ref items[index];
            int program = ProgramIndex(item.Shading, instanced: false, shadowPass: false);
            Material material = _materials[program];
            SetColor(material, item.Color);
            SetEmission(_programs[program], item.Emission);
            Raylib.DrawMesh(_meshes.Gpu(item.Mesh).Mesh, material, RaylibMath.ToRaylib(item.World));
            DrawCalls++;
        }
    }

    private void DrawInstanced(Mesh mesh, Material material, Span<DrawList.MeshItem> items, List<int> bucket, byte pass, int count)
    {
        if (_instances.Length < count)
        {
            _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
        }

        int n = 0;
        foreach (int index in bucket)
        {
            if ((_visibility[index] & pass) == 0)
            {
                continue;
            }

            ref readonly DrawList.MeshItem item = ref items[index];
            Matrix4x4 m = item.World;

            // The spare fourth column carries the instance's colour and dissolve value to the shader.
            m.M14 = item.Color.R;
            m.M24 = item.Color.G;
            m.M34 = item.Color.B;
            m.M44 = item.Clip;
            _instances[n++] = RaylibMath.ToRaylib(m);
        }

        SetColor(material, ColorF.White);
        Raylib.DrawMeshInstanced(mesh, material, _instances, n);
        DrawCalls++;
    }

    private void DrawTransparent(DrawList list)
    {
        if (_sorted.Count == 0)
        {
            return;
        }

        Span<DrawList.MeshItem> items = list.Meshes;
        Material material = _materials[ProgramIndex(ShadingKind.Lit, false, false)];
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach ((float _, int index) in _sorted)
        {
            ref readonly DrawList.MeshItem item = ref items[index];
            SetColor(material, item.Color);
            SetEmission(_programs[0], item.Emission);
            Raylib.DrawMesh(_meshes.Gpu(item.Mesh).Mesh, material, RaylibMath.ToRaylib(item.World));
            DrawCalls++;
        }

        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    // Textured surfaces (world-space canvases) go after the transparent meshes: alpha-blended, hidden by what stands in
    // front of them, writing no depth so that particles behind the surface's clear texels still show.
    private void DrawQuads(DrawList list)
    {
        Span<DrawList.QuadItem> quads = list.Quads;
        if (quads.Length == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (ref readonly DrawList.QuadItem q in quads)
        {
            float top = q.Flipped ? 1f : 0f;
            float bottom = 1f - top;
            Rlgl.SetTexture(q.TextureId);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Vertex(q.TopLeft, 0f, top);
            Vertex(q.BottomLeft, 0f, bottom);
            Vertex(q.BottomRight, 1f, bottom);
            Vertex(q.TopRight, 1f, top);
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(DrawList list, CameraView camera)
    {
        Span<DrawList.ParticleItem> particles = list.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        Vector3 right = Vector3.Transform(VectorMath.Right, camera.Rotation);
        Vector3 up = Vector3.Transform(VectorMath.Up, camera.Rotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_particleTexture.Id);
            Rlgl.Begin(RlQuads);
            int drawn = 0;
            foreach (ref readonly DrawList.ParticleItem p in particles)
            {
                if (p.Additive != additive)
                {
                    continue;
                }

                float half = p.Size * 0.5f;
                (float s, float c) = MathF.SinCos(p.Rotation * VectorMath.Deg2Rad);
                Vector3 r = ((right * c) + (up * s)) * half;
                Vector3 u = ((up * c) - (right * s)) * half;
                Color color = RaylibMath.ToColor(p.Color);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Vertex(p.Position - r + u, 0f, 0f);
                Vertex(p.Position - r - u, 0f, 1f);
                Vertex(p.Position + r - u, 1f, 1f);
                Vertex(p.Position + r + u, 1f, 0f);
                drawn++;
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            if (drawn > 0)
            {
                DrawCalls++;
            }
        }

        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void SetEmission(ShaderProgram shader, ColorF emission)
    {
        if (shader.EmissionLocation >= 0)
        {
            Raylib.SetShaderValue(shader.Shader, shader.EmissionLocation, emission.ToVector4(), ShaderUniformDataType.Vec4);
        }
    }

    private static unsafe void SetColor(Material material, ColorF color) =>
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibMath.ToColor(color);

    private static int ProgramIndex(ShadingKind shading, bool instanced, bool shadowPass)
    {
        int i = instanced ? 1 : 0;
        if (shadowPass)
        {
            return (shading == ShadingKind.Dissolve ? 8 : 6) + i;
        }

        return shading switch
        {
            ShadingKind.Unlit => 2 + i,
            ShadingKind.Dissolve => 4 + i,
            _ => i,
        };
    }

    private static void BeginMatrices(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibMath.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(RaylibMath.ToRaylib(view));
    }

    private static void EndMatrices()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (ShaderProgram p in _programs)
        {
            p.Dispose();
        }

        _shadow.Dispose();
        Raylib.UnloadTexture(_particleTexture);
    }
}
