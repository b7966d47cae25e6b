/*
 * Makes an off-screen OpenGL draw target by calling libGL directly, with a colour and a
 * depth-stencil renderbuffer of the same size and sample count. Create builds and checks it, then
 * hands out a complete object or null. Screenshot.SaveOffscreen draws into its Framebuffer id and
 * blits the result into a texture, since a renderbuffer cannot be read as one. Dispose deletes the
 * GL objects, so it too needs the context that made them to be current.
 */
using System.Runtime.InteropServices;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// A framebuffer with multisampled colour and depth-stencil renderbuffers, to draw a frame off screen with the
/// window's samples; resolved into a plain texture by a blit. Needs a current OpenGL context.
/// </summary>
internal sealed partial class MultisampledFramebuffer : IDisposable
{
    private const int GlFramebuffer = 0x8D40;
    private const int GlRenderbuffer = 0x8D41;
    private const int GlColorAttachment0 = 0x8CE0;
    private const int GlDepthStencilAttachment = 0x821A;
    private const int GlRgba8 = 0x8058;
    private const int GlDepth24Stencil8 = 0x88F0;
    private const int GlFramebufferComplete = 0x8CD5;

    /// <summary>
    /// Zero means nothing is held, as OpenGL never generates the name 0; Dispose relies on this.
    /// </summary>
    private uint _colour;
    private uint _depth;

    private MultisampledFramebuffer()
    {
    }

    /// <summary>The framebuffer's id.</summary>
    public uint Framebuffer { get; private set; }

    /// <summary>
    /// A framebuffer of <paramref name="width"/> by <paramref name="height"/> pixels with <paramref name="samples"/>
    /// samples each, or null when the driver cannot make one complete (the caller then draws without).
    /// </summary>
    public static MultisampledFramebuffer? Create(int width, int height, int samples)
    {
        var made = new MultisampledFramebuffer();
        uint id = 0;
        glGenFramebuffers(1, ref id);
        // Kept before the completeness check, so that Dispose can delete the framebuffer when the
        // check fails.
        made.Framebuffer = id;
        glBindFramebuffer(GlFramebuffer, id);
        // Both attachments get the same sample count, without which the framebuffer would not be
        // complete. Storage changes only the renderbuffer binding, so the framebuffer stays bound
        // for the attach calls.
        made._colour = Storage(GlRgba8, width, height, samples);
        glFramebufferRenderbuffer(GlFramebuffer, GlColorAttachment0, GlRenderbuffer, made._colour);
        made._depth = Storage(GlDepth24Stencil8, width, height, samples);
        glFramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, made._depth);
        bool complete = glCheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        // Binds the window's framebuffer on success and failure alike, not whichever was bound
        // before the call.
        glBindFramebuffer(GlFramebuffer, 0);
        if (!complete)
        {
            made.Dispose();
            return null;
        }

        return made;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // A property cannot be passed by ref, hence the local copy. Zeroing each id after its
        // deletion makes a second Dispose do nothing.
        uint framebuffer = Framebuffer;
        if (framebuffer != 0)
        {
            glDeleteFramebuffers(1, ref framebuffer);
            Framebuffer = 0;
        }

        if (_colour != 0)
        {
            glDeleteRenderbuffers(1, ref _colour);
            _colour = 0;
        }

        if (_depth != 0)
        {
            glDeleteRenderbuffers(1, ref _depth);
            _depth = 0;
        }
    }

    private static uint Storage(int format, int width, int height, int samples)
    {
        uint id = 0;
        glGenRenderbuffers(1, ref id);
        glBindRenderbuffer(GlRenderbuffer, id);
        // Acts on the bound renderbuffer, so the bind must come first; unbinding afterwards keeps
        // the storage.
        glRenderbufferStorageMultisample(GlRenderbuffer, samples, format, width, height);
        glBindRenderbuffer(GlRenderbuffer, 0);
        return id;
    }

    /// <summary>
    /// The C function takes a pointer to an array of ids; a ref to one uint fits only while count
    /// is 1.
    /// </summary>
    [LibraryImport("libGL.so.1")]
    private static partial void glGenFramebuffers(int count, ref uint id);

    [LibraryImport("libGL.so.1")]
    private static partial void glDeleteFramebuffers(int count, ref uint id);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindFramebuffer(int target, uint framebuffer);

    [LibraryImport("libGL.so.1")]
    private static partial void glGenRenderbuffers(int count, ref uint id);

    [LibraryImport("libGL.so.1")]
    private static partial void glDeleteRenderbuffers(int count, ref uint id);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindRenderbuffer(int target, uint renderbuffer);

    [LibraryImport("libGL.so.1")]
    private static partial void glRenderbufferStorageMultisample(int target, int samples, int format, int width, int height);

    [LibraryImport("libGL.so.1")]
    private static partial void glFramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint renderbuffer);

    [LibraryImport("libGL.so.1")]
    private static partial int glCheckFramebufferStatus(int target);
}
