using System.Numerics;
using System.Runtime.InteropServices;
using Kegfire.Backend.Windowing;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Splits a level ground plane into the part a shadow can reach and the rest, through the window's stencil buffer:
/// each caster's footprint (its disc in the shadow map, followed along the sunlight down to the plane) is marked,
/// then the plane is drawn twice, with the shadow lookup where marked and without it elsewhere. Every pixel is drawn
/// once, by exactly one of the two, so the picture is that of one draw with the lookup everywhere; the software
/// driver rejects the unmarked blocks before shading them, which saves most of the ground's filter taps. Needs an
/// open window.
/// </summary>
internal sealed partial class GroundStencil : IDisposable
{
    private const int GlStencilTest = 0x0B90;
    private const int GlStencilBufferBit = 0x00000400;
    private const int GlAlways = 0x0207;
    private const int GlEqual = 0x0202;
    private const int GlNotEqual = 0x0205;
    private const int GlKeep = 0x1E00;
    private const int GlReplace = 0x1E01;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlStencil = 0x1802;
    private const int GlStencilSize = 0x2217;
    private const int GlAttachmentObjectType = 0x8CD0;
    private const int GlFramebufferDefault = 0x8218;
    private const int GlNoError = 0;
    private const int RlQuads = 0x0007;

    private const string MarkVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string MarkFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0); }
        """;

    private readonly Shader _mark;
    private float _markedHeight = float.NaN;

    /// <summary>Compiles the marking shader and asks the window's framebuffer whether it has a stencil buffer.</summary>
    public GroundStencil()
    {
        _mark = Raylib.LoadShaderFromMemory(MarkVertex, MarkFragment);
        if (_mark.Id == 0 || _mark.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(_mark))
        {
            throw new GraphicsStartupException("graphics: the 'stencil mark' shader failed to compile or link (the driver's log is above)");
        }

        // Drain any error left by earlier calls, so that the query's own result is what is read.
        while (glGetError() != GlNoError)
        {
        }

        // A stencil attachment is there when its type is the window's own; Mesa then refuses the size query itself
        // (an invalid-enum error) for the window's framebuffer, so only a size that is given is checked.
        int type = 0;
        glGetFramebufferAttachmentParameteriv(GlDrawFramebuffer, GlStencil, GlAttachmentObjectType, ref type);
        bool attached = glGetError() == GlNoError && type == GlFramebufferDefault;
        int bits = 0;
        glGetFramebufferAttachmentParameteriv(GlDrawFramebuffer, GlStencil, GlStencilSize, ref bits);
        Available = attached && (glGetError() != GlNoError || bits > 0);
    }

    /// <summary>Whether the window's framebuffer has a stencil buffer (render textures have none, so only the window).</summary>
    public bool Available { get; }

    /// <summary>Forgets the marks, so the next plane marks afresh (call once per frame before the late surfaces).</summary>
    public void Reset() => _markedHeight = float.NaN;

    /// <summary>
    /// Marks, for a plane at world height <paramref name="height"/>, every pixel where a caster of
    /// <paramref name="reach"/> can shade it (unless that height is already marked this frame), then leaves the
    /// stencil test on for <see cref="DrawShadowed"/> and <see cref="DrawSunlit"/>. The 3D matrices must be set.
    /// </summary>
    public void Mark(ShadowReach reach, Vector3 sun, float height)
    {
        Rlgl.DrawRenderBatchActive();
        glEnable(GlStencilTest);
        if (height == _markedHeight)
        {
            return;
        }

        _markedHeight = height;
        glStencilMask(0xFF);
        glClearStencil(0);
        glClear(GlStencilBufferBit);
        glStencilFunc(GlAlways, 1, 0xFF);
        glStencilOp(GlKeep, GlKeep, GlReplace);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Matrix4x4.Invert(reach.LightViewProjection, out Matrix4x4 toWorld);
        Raylib.BeginShaderMode(_mark);
        Rlgl.Begin(RlQuads);
        foreach (Vector3 c in reach.Casters)
        {
            Corner(toWorld, sun, height, c.X - c.Z, c.Y - c.Z);
            Corner(toWorld, sun, height, c.X + c.Z, c.Y - c.Z);
            Corner(toWorld, sun, height, c.X + c.Z, c.Y + c.Z);
            Corner(toWorld, sun, height, c.X - c.Z, c.Y + c.Z);
        }

        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        glStencilOp(GlKeep, GlKeep, GlKeep);
    }

    /// <summary>Draws the plane where a shadow can reach it, with the lookup.</summary>
    public static void DrawShadowed(Mesh mesh, Material material, Matrix4x4 transform)
    {
        glStencilFunc(GlEqual, 1, 0xFF);
        Raylib.DrawMesh(mesh, material, transform);
    }

    /// <summary>Draws the rest of the plane, without the lookup, and turns the stencil test off again.</summary>
    public static void DrawSunlit(Mesh mesh, Material material, Matrix4x4 transform)
    {
        glStencilFunc(GlNotEqual, 1, 0xFF);
        Raylib.DrawMesh(mesh, material, transform);
        glDisable(GlStencilTest);
    }

    /// <inheritdoc />
    public void Dispose() => Raylib.UnloadShader(_mark);

    // The point of the plane at world height h that the sunlight reaching light-space (x, y) passes through.
    private static void Corner(Matrix4x4 toWorld, Vector3 sun, float h, float x, float y)
    {
        Vector3 p = Vector3.Transform(new Vector3(x, y, 0f), toWorld);
        Vector3 world = p + (sun * ((h - p.Y) / sun.Y));
        Rlgl.Vertex3f(world.X, world.Y, world.Z);
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glEnable(int capability);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(int capability);

    [LibraryImport("libGL.so.1")]
    private static partial void glStencilFunc(int function, int reference, uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glStencilOp(int fail, int depthFail, int pass);

    [LibraryImport("libGL.so.1")]
    private static partial void glStencilMask(uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glClearStencil(int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(int mask);

    [LibraryImport("libGL.so.1")]
    private static partial int glGetError();

    [LibraryImport("libGL.so.1")]
    private static partial void glGetFramebufferAttachmentParameteriv(int target, int attachment, int name, ref int value);
}
