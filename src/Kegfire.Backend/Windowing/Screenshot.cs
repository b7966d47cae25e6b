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
    public static unsafe void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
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
                OutputFileException.Guard("screenshot", path, () =>
                {
                    string full = Path.GetFullPath(path);
                    string? folder = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(folder))
                    {
                        Directory.CreateDirectory(folder);
                    }

                    string temp = full + ".tmp";
                    File.WriteAllBytes(temp, png);
                    File.Move(temp, full, overwrite: true);
                });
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
