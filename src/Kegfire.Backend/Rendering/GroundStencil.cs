using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Draws a level ground plane with the shadow lookup only where a shadow can land, through the window's stencil
/// buffer. The plane is drawn once without the lookup, marking every pixel it wins in the stencil with a value of its
/// own; then the footprints of this frame's casters on the plane (each caster's octagon in the shadow map, followed
/// along the sunlight down to the plane) are drawn with the lookup, only over pixels that carry that mark, and clear it as
/// they go. Each pixel of the footprints is so shaded once more, with the lookup, at the point of the plane it shows;
/// everywhere else the lookup would have found every tap sunlit. The software driver rasterises the full plane once
/// and the footprints once, instead of the plane twice. Needs an open window.
/// </summary>
internal sealed partial class GroundStencil : IDisposable
{
    private const int GlStencilTest = 0x0B90;
    private const int GlStencilBufferBit = 0x00000400;
    private const int GlAlways = 0x0207;
    private const int GlEqual = 0x0202;
    private const int GlKeep = 0x1E00;
    private const int GlZero = 0;
    private const int GlReplace = 0x1E01;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlStencil = 0x1802;
    private const int GlStencilSize = 0x2217;
    private const int GlAttachmentObjectType = 0x8CD0;
    private const int GlFramebufferDefault = 0x8218;
    private const int GlNoError = 0;

    // Marks run from 1 to this and then start again after a clear, so a mark left by an earlier plane (in this frame
    // or an earlier one) never equals the mark of the plane being drawn.
    private const int LastMark = 255;

    // A footprint's octagon is drawn as a fan of triangles.
    private const int VerticesPerFootprint = (ShadowFootprint.MaxCorners - 2) * 3;

    private Mesh _footprints;
    private int _capacity;
    private int _triangles;
    private int _mark = LastMark;
    private int _markedWidth;
    private int _markedHeight;

    /// <summary>Asks the window's framebuffer whether it has a stencil buffer.</summary>
    public GroundStencil()
    {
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

    /// <summary>
    /// Draws the plane <paramref name="plane"/> (world matrix <paramref name="world"/>, engine convention) lying at
    /// world height <paramref name="height"/>: all of it with <paramref name="sunlit"/> (the variant without the
    /// lookup), then the footprints of <paramref name="reach"/>'s casters on it with <paramref name="shadowed"/> (the
    /// variant with the lookup, set up with the same colour). Both materials' uniforms must be set. The 3D matrices
    /// must be set and the depth test on; <paramref name="framebufferWidth"/> and <paramref name="framebufferHeight"/>
    /// are the window's, whose stencil is cleared when they change.
    /// </summary>
    public void Draw(Mesh plane, Material sunlit, Material shadowed, Matrix4x4 world, ShadowReach reach, Vector3 sun, float height, int framebufferWidth, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        int mark = NextMark(framebufferWidth, framebufferHeight);
        glEnable(GlStencilTest);
        glStencilMask(0xFF);
        glStencilFunc(GlAlways, mark, 0xFF);
        glStencilOp(GlKeep, GlKeep, GlReplace);
        Raylib.DrawMesh(plane, sunlit, RaylibMath.ToRaylib(world));

        Build(reach, sun, height, world);

        if (_triangles > 0)
        {
            // The mark already says the plane is the nearest surface there, so the footprints need no depth test;
            // they write no depth, and clearing the mark as they go shades a pixel under overlapping footprints once.
            glStencilFunc(GlEqual, mark, 0xFF);
            glStencilOp(GlKeep, GlKeep, GlZero);
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Mesh drawn = _footprints;
            drawn.VertexCount = _triangles * 3;
            drawn.TriangleCount = _triangles;
            Raylib.DrawMesh(drawn, shadowed, Matrix4x4.Identity);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }

        glStencilOp(GlKeep, GlKeep, GlKeep);
        glDisable(GlStencilTest);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_capacity > 0)
        {
            Raylib.UnloadMesh(_footprints);
            _capacity = 0;
        }
    }

    // The next plane's mark, clearing the stencil when the marks start again or the window's size changed (a new
    // buffer's content is undefined).
    private int NextMark(int width, int height)
    {
        if (_mark >= LastMark || width != _markedWidth || height != _markedHeight)
        {
            glStencilMask(0xFF);
            glClearStencil(0);
            glClear(GlStencilBufferBit);
            _mark = 0;
            _markedWidth = width;
            _markedHeight = height;
        }

        return ++_mark;
    }

    // Each caster's footprint in the map, carried along the sunlight to the plane at world height h, as a fan of
    // triangles in world space with the plane's upward normal; only those that overlap the plane's own square (seen
    // from above), since every other one would be rasterised only to fail the plane's mark. The map's projection is
    // orthographic and the plane flat, so the footprint's outline in the map carries over corner by corner.
    private unsafe void Build(ShadowReach reach, Vector3 sun, float h, in Matrix4x4 world)
    {
        IReadOnlyList<ShadowFootprint> casters = reach.Casters;
        _triangles = 0;
        if (casters.Count == 0)
        {
            return;
        }

        if (casters.Count > _capacity)
        {
            Grow(Math.Max(casters.Count, _capacity * 2));
        }

        Vector3 x = new Vector3(world.M11, world.M12, world.M13) * 0.5f;
        Vector3 z = new Vector3(world.M31, world.M32, world.M33) * 0.5f;
        float reachX = MathF.Abs(x.X) + MathF.Abs(z.X);
        float reachZ = MathF.Abs(x.Z) + MathF.Abs(z.Z);
        Vector2 planeMin = new(world.M41 - reachX, world.M43 - reachZ);
        Vector2 planeMax = new(world.M41 + reachX, world.M43 + reachZ);

        Matrix4x4.Invert(reach.LightViewProjection, out Matrix4x4 toWorld);
        Span<Vector3> positions = _footprints.VerticesAs<Vector3>();
        Span<Vector2> outline = stackalloc Vector2[ShadowFootprint.MaxCorners];
        Span<Vector3> corners = stackalloc Vector3[ShadowFootprint.MaxCorners];
        int v = 0;
        foreach (ShadowFootprint f in casters)
        {
            int n = f.Outline(outline);
            if (n < 3)
            {
                continue;
            }

            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            for (int i = 0; i < n; i++)
            {
                Vector3 c = Corner(toWorld, sun, h, outline[i].X, outline[i].Y);
                corners[i] = c;
                min = Vector2.Min(min, new Vector2(c.X, c.Z));
                max = Vector2.Max(max, new Vector2(c.X, c.Z));
            }

            if (max.X < planeMin.X || min.X > planeMax.X || max.Y < planeMin.Y || min.Y > planeMax.Y)
            {
                continue;
            }

            for (int i = 2; i < n; i++)
            {
                positions[v++] = corners[0];
                positions[v++] = corners[i - 1];
                positions[v++] = corners[i];
            }
        }

        _triangles = v / 3;
        if (_triangles > 0)
        {
            Raylib.UpdateMeshBuffer(_footprints, 0, (ReadOnlySpan<Vector3>)positions[..v], 0);
        }
    }

    // A vertex buffer for `capacity` footprints; every normal points up, as the plane's.
    private unsafe void Grow(int capacity)
    {
        Dispose();
        int vertices = capacity * VerticesPerFootprint;
        _footprints = new Mesh(vertices, vertices / 3);
        _footprints.AllocVertices();
        _footprints.AllocNormals();
        _footprints.NormalsAs<Vector3>().Fill(Vector3.UnitY);
        Raylib.UploadMesh(ref _footprints, true);
        _capacity = capacity;
    }

    // The point of the plane at world height h that the sunlight reaching light-space (x, y) passes through.
    private static Vector3 Corner(Matrix4x4 toWorld, Vector3 sun, float h, float x, float y)
    {
        Vector3 p = Vector3.Transform(new Vector3(x, y, 0f), toWorld);
        return p + (sun * ((h - p.Y) / sun.Y));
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
