/*
 * Creates and owns the sun's depth target: a square depth texture attached to a framebuffer, which
 * one pass draws into and the lit shader then samples. All setup happens in the constructor, so a
 * graphics context must be current there and again in Dispose.
 */
using System.Runtime.InteropServices;
using Kegfire.Backend.Windowing;
using Raylib_cs;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// A depth-only framebuffer that the sun renders into. Its texture compares depths in hardware
/// (<c>sampler2DShadow</c>) with linear filtering, so four taps in the lit shader give a soft edge.
/// </summary>
internal sealed partial class ShadowMap : IDisposable
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlTextureCompareMode = 0x884C;
    private const int GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E;
    private const int GlLessEqual = 0x0203;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlLinear = 0x2601;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlClampToEdge = 0x812F;

    public ShadowMap(int size)
    {
        Size = size;
        FramebufferId = Rlgl.LoadFramebuffer();
        // Passing false asks for a texture rather than a renderbuffer, which a shader could not
        // sample.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(FramebufferId, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(FramebufferId))
        {
            throw new GraphicsStartupException("graphics: the shadow map framebuffer is incomplete");
        }

        Texture = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        // glTexParameteri acts on the bound texture, so the binding must last until the last
        // parameter is set.
        Rlgl.EnableTexture(depth);
        // Sampling now returns the comparison result: 1 where the fragment's depth is at most the
        // stored depth (sunlit), 0 where a caster is nearer the sun.
        glTexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        glTexParameteri(GlTexture2D, GlTextureCompareFunc, GlLessEqual);
        glTexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
        glTexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
        // Taps offset past the border read the edge texel instead of wrapping to the opposite
        // side.
        glTexParameteri(GlTexture2D, GlTextureWrapS, GlClampToEdge);
        glTexParameteri(GlTexture2D, GlTextureWrapT, GlClampToEdge);
        Rlgl.DisableTexture();
        Rlgl.DisableFramebuffer();
    }

    public int Size { get; }

    public uint FramebufferId { get; }

    public Texture2D Texture { get; }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(FramebufferId);
        Rlgl.UnloadTexture(Texture.Id);
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(int target, int name, int value);
}
