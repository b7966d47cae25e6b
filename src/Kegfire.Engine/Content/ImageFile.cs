using System.Buffers.Binary;
using StbImageSharp;

namespace Kegfire.Engine.Content;

/// <summary>
/// A PNG image decoded in managed code into 8-bit RGBA pixels, rows top to bottom, so that a backend hands its GPU
/// raw pixels and never gives a native decoder a file. Before decoding, the file's structure is checked: the PNG
/// signature, every chunk inside the file with a matching CRC, a header first with a supported bit depth and colour
/// type and a size of at most <see cref="MaxSide"/> pixels a side, image data, and an end chunk.
/// </summary>
public sealed class ImageFile
{
    /// <summary>Largest accepted width or height, in pixels (the smallest texture limit GPUs guarantee).</summary>
    public const int MaxSide = 4096;

    private static readonly uint[] _crcTable = CrcTable();

    private ImageFile(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Width × height × 4 bytes: red, green, blue and alpha per pixel, rows from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>The decoded image, or null with a one-line <paramref name="problem"/> when the bytes are not a sound PNG.</summary>
    public static ImageFile? Decode(byte[] png, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(png);
        problem = Structure(png, out int width, out int height);
        if (problem is not null)
        {
            return null;
        }

        try
        {
            ImageResult result = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            if (result.Width != width || result.Height != height || result.Data is null || result.Data.Length != width * height * 4)
            {
                problem = "the image decodes to a different size than its header states";
                return null;
            }

            return new ImageFile(width, height, result.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            problem = "the image data cannot be decoded: " + ex.Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    private static string? Structure(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (png.Length < 8 || !png[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return "not a PNG image";
        }

        int at = 8;
        bool header = false;
        bool data = false;
        while (true)
        {
            if (at + 12 > png.Length)
            {
                return "the image is cut short (no end chunk)";
            }

            long length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > png.Length - at - 12)
            {
                return "an image chunk runs past the end of the file";
            }

            ReadOnlySpan<byte> typeAndBody = png.Slice(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc(typeAndBody) != crc)
            {
                return "an image chunk is damaged (its CRC does not match)";
            }

            ReadOnlySpan<byte> type = typeAndBody[..4];
            ReadOnlySpan<byte> body = typeAndBody[4..];
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || body.Length != 13)
                {
                    return "the image does not start with its header";
                }

                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                if (width is < 1 or > MaxSide || height is < 1 or > MaxSide)
                {
                    return $"the image is {width}x{height} pixels; each side must be 1 to {MaxSide}";
                }

                if (!SupportedFormat(body[8], body[9]) || body[10] != 0 || body[11] != 0 || body[12] > 1)
                {
                    return "the image's bit depth, colour type or method is not a valid PNG one";
                }

                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                return data ? null : "the image holds no image data";
            }

            at += 12 + (int)length;
        }
    }

    private static bool SupportedFormat(byte depth, byte colour) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        2 or 4 or 6 => depth is 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        _ => false,
    };

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c = _crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFF;
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
