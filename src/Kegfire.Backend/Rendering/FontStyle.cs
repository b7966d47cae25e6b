using System.Buffers.Binary;

namespace Kegfire.Backend.Rendering;

/// <summary>
/// Reads whether a TrueType or OpenType font file is a bold face: the bold bit of the 'head' table's style flags, or
/// a weight of 600 or more in the 'OS/2' table. Only the table directory and those two fields are read.
/// </summary>
public static class FontStyle
{
    private const int DirectoryStart = 12;
    private const int RecordSize = 16;

    /// <summary>
    /// True when <paramref name="font"/> (the bytes of a .ttf or .otf file) declares itself bold. A file that is cut
    /// short or not a font answers false.
    /// </summary>
    public static bool IsBold(ReadOnlySpan<byte> font)
    {
        if (font.Length < DirectoryStart)
        {
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < tables; i++)
        {
            int record = DirectoryStart + (i * RecordSize);
            if (record + RecordSize > font.Length)
            {
                return false;
            }

            ReadOnlySpan<byte> tag = font.Slice(record, 4);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            if (tag.SequenceEqual("head"u8) && offset + 46 <= font.Length)
            {
                // macStyle, bit 0: bold.
                if ((BinaryPrimitives.ReadUInt16BigEndian(font[(int)(offset + 44)..]) & 1) != 0)
                {
                    return true;
                }
            }
            else if (tag.SequenceEqual("OS/2"u8) && offset + 6 <= font.Length)
            {
                if (BinaryPrimitives.ReadUInt16BigEndian(font[(int)(offset + 4)..]) >= 600)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
