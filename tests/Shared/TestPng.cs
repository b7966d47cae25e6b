using System.Buffers.Binary;
using System.IO.Compression;

namespace Kegfire.Tests.Shared;

/// <summary>PNG files written byte by byte, for tests that hand images, whole or damaged, to the image checks.</summary>
internal static class TestPng
{
    /// <summary>
    /// An 8-bit RGBA PNG of <paramref name="rgba"/> (rows from the top, four bytes a pixel); null writes image data
    /// that is not a zlib stream.
    /// </summary>
    public static byte[] Rgba(int width, int height, byte[]? rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        if (rgba is null)
        {
            raw.Write("this is not a zlib stream"u8);
        }
        else
        {
            using var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true);
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>A whole 8-bit RGBA PNG of pixels drawn from <paramref name="random"/>.</summary>
    public static byte[] Random(int width, int height, Random random)
    {
        // One draw per row, filter byte included, as the content fuzz test's cases were drawn.
        byte[] rgba = new byte[width * height * 4];
        byte[] row = new byte[(width * 4) + 1];
        for (int y = 0; y < height; y++)
        {
            random.NextBytes(row);
            row.AsSpan(1).CopyTo(rgba.AsSpan(y * width * 4));
        }

        return Rgba(width, height, rgba);
    }

    private static void Chunk(Stream to, string type, byte[] body)
    {
        byte[] head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        to.Write(head);
        to.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in head.AsSpan(4).ToArray().Concat(body))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        byte[] tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFF);
        to.Write(tail);
    }
}
