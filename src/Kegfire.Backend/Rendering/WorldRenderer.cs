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
public sealed partial class WorldRenderer : IDisposable
{
    /// <summary>A mesh drawn at least this many times in one shading goes through one instanced call.</summary>
    public const int InstancingThreshold = 4;

    private const int ShadowMapSize = 1024;
    private const float ShadowHalfExtent = 16f;
    private const int RlQuads = 0x0007;
    private const byte VisibleInView = 1;
    private const byte VisibleToSun = 2;

    // A shadow may land on the item this frame: it is drawn with the shadow lookup. Without it the item is drawn with
    // the variant that leaves the lookup out, which gives the same colour.
    private const byte ShadowReaches = 4;

    // The dissolve shader melts nothing at or below this clip value (it neither runs its noise nor discards there).
    private const float WholeClip = 0.001f;

    // The dissolve value never exceeds this, so above it the shader discards every fragment: nothing is drawn.
    private const float GoneClip = 0.999f;

    // Indices into _programs, in the order the constructor compiles them.
    private const int LitProgram = 0;
    private const int UnlitProgram = 2;
    private const int DissolveProgram = 4;
    private const int ShadowProgram = 6;
    private const int ShadowDissolveProgram = 8;
    private const int SunlitProgram = 10;
    private const int SunlitDissolveProgram = 12;

    private readonly MeshLibrary _meshes;
    private readonly ShaderProgram[] _programs;
    private readonly Material[] _materials;
    private readonly ShadowMap _shadow;
    private readonly ShadowReach _reach = new(ShadowHalfExtent);
    private readonly GroundStencil _stencil;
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
            ShaderProgram.Compile("sunlit", "LIT", "NOSHADOW"),
            ShaderProgram.Compile("sunlit instanced", "LIT", "NOSHADOW", "INSTANCED"),
            ShaderProgram.Compile("sunlit dissolve", "LIT", "DISSOLVE", "NOSHADOW"),
            ShaderProgram.Compile("sunlit dissolve instanced", "LIT", "DISSOLVE", "NOSHADOW", "INSTANCED"),
        ];
        _stencil = new GroundStencil();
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

    /// <summary>
    /// Draws <paramref name="list"/> seen from <paramref name="camera"/> into <paramref name="view"/> (window pixels,
    /// origin at the top left); <paramref name="windowWidth"/> and <paramref name="windowHeight"/> are the window's
    /// size in the same pixels, and the viewport is the whole window again afterwards. Called once per drawn frame,
    /// after the engine frame, between the window's begin and end of drawing.
    /// </summary>
    public void Draw(DrawList list, CameraView camera, PortraitViewport view, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(list);
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        Matrix4x4 lightViewProjection = LightMatrices(camera, out Matrix4x4 lightView, out Matrix4x4 lightProjection);
        Matrix4x4 projection = RaylibMath.Perspective(camera.FieldOfView > 1f ? camera.FieldOfView : 50f, (float)view.Width / view.Height, 0.1f, 400f);
        Matrix4x4 eye = RaylibMath.View(camera.Position, camera.Rotation);
        Sort(list, camera.Position, new FrustumPlanes(eye * projection), new FrustumPlanes(lightViewProjection), lightViewProjection);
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

        // Opaque surfaces overwrite what lies behind them, so blending them would only cost the driver a read of the
        // colour buffer per fragment; the few drawn with an alpha below 1 switch it back on for themselves.
        Rlgl.DisableColorBlend();
        DrawOpaque(list, shadowPass: false);
        DrawLate(list, windowWidth, windowHeight);
        Rlgl.EnableColorBlend();
        DrawTransparent(list);
        DrawQuads(list);
        DrawParticles(list, camera);
        Rlgl.DisableBackfaceCulling();
        EndMatrices();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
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

    private static int ProgramIndex(ShadingKind shading, bool instanced, bool shadowPass, bool shadowReaches = true)
    {
        int i = instanced ? 1 : 0;
        if (shadowPass)
        {
            return (shading == ShadingKind.Dissolve ? ShadowDissolveProgram : ShadowProgram) + i;
        }

        return shading switch
        {
            ShadingKind.Unlit => UnlitProgram + i,
            ShadingKind.Dissolve => (shadowReaches ? DissolveProgram : SunlitDissolveProgram) + i,
            _ => (shadowReaches ? LitProgram : SunlitProgram) + i,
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
        _stencil.Dispose();
        Raylib.UnloadTexture(_particleTexture);
    }
}
