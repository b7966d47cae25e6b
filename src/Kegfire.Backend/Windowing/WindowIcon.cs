using System.Buffers.Binary;
using Kegfire.Engine.Content;
using Kegfire.Engine.IO;
using Raylib_cs;
using StbImageSharp;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// The window's icon, read from PNG files of several sizes (the window system picks the one it needs for the title
/// bar, the task switcher and the dock). Each file is checked and decoded here in managed code; only its decoded
/// pixels reach raylib. A file that is missing is skipped without a word (a content folder need not carry icons); one
/// that is damaged, too large or not square is skipped with a one-line notice that names it.
/// </summary>
public static class WindowIcon
{
    /// <summary>The largest icon file read, in bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The largest icon side accepted, in pixels.</summary>
    public const int MaxSide = 512;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decodes every file of <paramref name="files"/> (paths relative to <paramref name="contentDirectory"/>, with '/'
    /// separators) that exists into its side (pixels) and RGBA bytes (rows from the top). Bad files are reported
    /// through <paramref name="notice"/> and left out. Needs no window.
    /// </summary>
    public static IReadOnlyList<(int Side, byte[] Rgba)> Load(string contentDirectory, IEnumerable<string> files, Action<string> notice)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDirectory);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(notice);
        var icons = new List<(int Side, byte[] Rgba)>();
        foreach (string file in files)
        {
            // Read as every content file is: a small regular file (a FIFO or a device in its place is refused without
            // waiting on it) whose opened path lies inside the content folder.
            byte[]? bytes = ContentFiles.Read(contentDirectory, file, MaxFileBytes, out string? unreadable);
            if (bytes is null)
            {
                if (unreadable != "file not found")
                {
                    notice($"icon: {Printable.Path(file)}: cannot be read ({unreadable}); the window keeps no icon of this size");
                }

                continue;
            }

            if (Decode(bytes, out int side, out byte[]? rgba, out string? problem))
            {
                icons.Add((side, rgba!));
            }
            else
            {
                notice($"icon: {file}: {problem}; the window keeps no icon of this size");
            }
        }

        return icons;
    }

    /// <summary>
    /// Decodes a square PNG of at most <see cref="MaxSide"/> pixels a side. The size is read from the file's header
    /// before any pixel is decoded, so a small file that claims a huge picture costs nothing.
    /// </summary>
    public static bool Decode(byte[] png, out int side, out byte[]? rgba, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(png);
        side = 0;
        rgba = null;
        // Signature, then the IHDR chunk: length (4), type (4), width (4), height (4).
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            problem = "not a PNG file";
            return false;
        }

        uint width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16, 4));
        uint height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20, 4));
        if (width != height || width == 0 || width > MaxSide)
        {
            problem = $"the picture is {width}x{height}; an icon is square, 1 to {MaxSide} pixels a side";
            return false;
        }

        try
        {
            ImageResult image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
            {
                problem = "the decoded picture does not match its header";
                return false;
            }

            side = (int)width;
            rgba = image.Data;
            problem = null;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports every kind of damage with a plain exception.
            problem = $"the PNG data is damaged ({ex.Message.ReplaceLineEndings(" ")})";
            return false;
        }
    }

    /// <summary>Gives the open window the decoded <paramref name="icons"/>; does nothing when there are none.</summary>
    public static unsafe void Apply(IReadOnlyList<(int Side, byte[] Rgba)> icons)
    {
        ArgumentNullException.ThrowIfNull(icons);
        if (icons.Count == 0)
        {
            return;
        }

        // The window system copies the pixels, so they need to stay put only for the length of the call.
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Side,
                    Height = icons[i].Side,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (System.Runtime.InteropServices.GCHandle handle in handles)
            {
                if (handle.IsAllocated)
                {
                    handle.Free();
                }
            }
        }
    }
}
