using System.Buffers.Binary;

namespace Kegfire.App.Icon;

/// <summary>
/// Writes a Windows icon file (.ico) whose images are PNG files, as Windows has read them since Vista: a six-byte
/// header, one sixteen-byte directory entry per image (width and height, 0 meaning 256; 32 bits per pixel; the
/// PNG's length and offset), then the PNG files one after another.
/// </summary>
internal static class IconFile
{
    /// <summary>The icon file holding <paramref name="images"/>, each a PNG of the given side (1 to 256 pixels).</summary>
    public static byte[] Build(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        if (images.Count is 0 or > ushort.MaxValue)
        {
            throw new ArgumentException("an icon file holds 1 to 65535 images");
        }

        int offset = 6 + (16 * images.Count);
        using var stream = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Count);
        stream.Write(header);
        Span<byte> entry = stackalloc byte[16];
        foreach ((int size, byte[] png) in images)
        {
            if (size is < 1 or > 256)
            {
                throw new ArgumentException($"an icon image is 1 to 256 pixels a side, not {size}");
            }

            entry.Clear();
            entry[0] = (byte)(size == 256 ? 0 : size);
            entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            stream.Write(entry);
            offset += png.Length;
        }

        foreach ((_, byte[] png) in images)
        {
            stream.Write(png);
        }

        return stream.ToArray();
    }
}
