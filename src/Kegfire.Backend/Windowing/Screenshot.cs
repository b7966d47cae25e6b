using System.Runtime.InteropServices;
using Kegfire.Backend.Platform;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// Saves what has been drawn so far in the current frame as a PNG at a path of the caller's choosing (raylib's own
/// screenshot call ignores folders). Call between drawing and the end of the frame.
/// </summary>
public static partial class Screenshot
{
    private const int GlSampleBuffers = 0x80A8;
    private const int GlSamples = 0x80A9;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;

    /// <summary>
    /// Writes the PNG to <paramref name="path"/> (absolute, or relative to the working folder), creating its folder.
    /// The file appears complete or not at all; a file that cannot be written throws <see cref="OutputFileException"/>.
    /// </summary>
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        int samples = 0;
        glGetIntegerv(GlSampleBuffers, ref samples);
        Write(samples > 0 ? Resolved() : Raylib.LoadImageFromScreen(), path);
    }

    // A multisampled window is read through a copy that averages its samples, as the window shows them; read directly,
    // the driver gives one sample per pixel and the edges come out jagged.
    private static Image Resolved()
    {
        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        RenderTexture2D target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        try
        {
            glBindFramebuffer(GlReadFramebuffer, 0);
            glBindFramebuffer(GlDrawFramebuffer, target.Id);
            glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
            glBindFramebuffer(GlDrawFramebuffer, 0);
            Image image = Raylib.LoadImageFromTexture(target.Texture);
            // Textures count rows from the bottom.
            Raylib.ImageFlipVertical(ref image);
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// Draws a frame of <paramref name="width"/> by <paramref name="height"/> pixels into a render texture (handing
    /// <paramref name="draw"/> the framebuffer drawn into) and writes it as <see cref="Save"/> does: for a window that
    /// can no longer show a frame, such as one destroyed by another program. A multisampled window's frame is drawn
    /// with as many samples and resolved, so it keeps the smooth edges the window showed.
    /// </summary>
    public static void SaveOffscreen(string path, int width, int height, Action<uint> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int samples = 0;
        glGetIntegerv(GlSamples, ref samples);
        RenderTexture2D target = Raylib.LoadRenderTexture(width, height);
        using var multisampled = samples > 1 ? MultisampledFramebuffer.Create(width, height, samples) : null;
        try
        {
            RenderTexture2D drawn = multisampled is null ? target : target with { Id = multisampled.Framebuffer };
            Raylib.BeginTextureMode(drawn);
            draw(drawn.Id);
            Raylib.EndTextureMode();
            if (multisampled is not null)
            {
                glBindFramebuffer(GlReadFramebuffer, multisampled.Framebuffer);
                glBindFramebuffer(GlDrawFramebuffer, target.Id);
                glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
                glBindFramebuffer(GlReadFramebuffer, 0);
                glBindFramebuffer(GlDrawFramebuffer, 0);
            }

            Image image = Raylib.LoadImageFromTexture(target.Texture);
            // Textures count rows from the bottom.
            Raylib.ImageFlipVertical(ref image);
            Write(image, path);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static unsafe void Write(Image image, string path)
    {
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            }

            if (data is null || size <= 0)
            {
                throw new OutputFileException($"screenshot: the frame could not be encoded as PNG for {path}");
            }

            try
            {
                byte[] png = new ReadOnlySpan<byte>(data, size).ToArray();
                OutputFile.Write("screenshot", path, stream => stream.Write(png));
            }

            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(int name, ref int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindFramebuffer(int target, uint framebuffer);

    [LibraryImport("libGL.so.1")]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
}
