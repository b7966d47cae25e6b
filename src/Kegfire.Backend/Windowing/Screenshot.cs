using Kegfire.Backend.Platform;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// Saves what has been drawn so far in the current frame as a PNG at a path of the caller's choosing (raylib's own
/// screenshot call ignores folders). Call between drawing and the end of the frame.
/// </summary>
public static class Screenshot
{
    /// <summary>
    /// Writes the PNG to <paramref name="path"/> (absolute, or relative to the working folder), creating its folder.
    /// The file appears complete or not at all; a file that cannot be written throws <see cref="OutputFileException"/>.
    /// </summary>
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Write(Raylib.LoadImageFromScreen(), path);
    }

    /// <summary>
    /// Draws a frame of <paramref name="width"/> by <paramref name="height"/> pixels into a render texture (handing
    /// <paramref name="draw"/> the texture's framebuffer) and writes it as <see cref="Save"/> does: for a window that
    /// can no longer show a frame, such as one destroyed by another program.
    /// </summary>
    public static void SaveOffscreen(string path, int width, int height, Action<uint> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        RenderTexture2D target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        try
        {
            Raylib.BeginTextureMode(target);
            draw(target.Id);
            Raylib.EndTextureMode();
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
}
