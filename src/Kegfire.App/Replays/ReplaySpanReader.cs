/*
 * Decodes the little-endian numbers, varints, coordinates and strings of a replay from a byte
 * span, moving a cursor forward as it goes. Fixed-size reads and single varint bytes go through
 * Take, the one place that checks the remaining length and advances Position; the range-checked
 * reads build on ReadVarint. Failures surface as ReplayReadException. The cursor lives in the
 * struct, so pass it by ref: a copy advances only its own Position. ReplayPlayer starts a new
 * reader for each decode at the offset where the previous one stopped.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Kegfire.App.Replays;

/// <summary>
/// Reads the replay format's pieces from a byte span, checking every bound: running out of bytes is "truncated",
/// a value out of its range is "damaged", and both name the byte offset and the frame being read.
/// </summary>
internal ref struct ReplaySpanReader
{
    private readonly ReadOnlySpan<byte> _bytes;

    public ReplaySpanReader(ReadOnlySpan<byte> bytes, int start = 0)
    {
        _bytes = bytes;
        Position = start;
    }

    /// <summary>Offset of the next byte to read.</summary>
    public int Position { get; private set; }

    /// <summary>The frame being read, for messages (0 while reading the header).</summary>
    public long Frame { get; set; }

    public readonly int Remaining => _bytes.Length - Position;

    /// <summary>
    /// Built here but thrown by the caller. The offset is the span's length, where the bytes ran
    /// out, not where the failed read began.
    /// </summary>
    public readonly ReplayReadException Truncated() =>
        new(Frame == 0 ? $"truncated at byte {_bytes.Length} (in the header)" : $"truncated at byte {_bytes.Length} (in frame {Frame})");

    /// <summary>
    /// A check made after a read sees Position already past the value, so the offset names the byte
    /// following it.
    /// </summary>
    public readonly ReplayReadException Damaged(string what) =>
        new(Frame == 0 ? $"damaged at byte {Position}: {what}" : $"damaged at byte {Position} (frame {Frame}): {what}");

    /// <summary>
    /// Returns a view into the span, without copying. On failure Position stays where it was.
    /// </summary>
    public ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
        {
            throw Truncated();
        }

        ReadOnlySpan<byte> taken = _bytes.Slice(Position, count);
        Position += count;
        return taken;
    }

    public byte ReadByte() => Take(1)[0];

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadSingle() => BitConverter.UInt32BitsToSingle(ReadUInt32());

    /// <summary>
    /// Seven bits per byte, lowest group first; a set high bit means another byte follows. Bytes AC
    /// 02 give 44 + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public ulong ReadVarint()
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = ReadByte();
            // Nine bytes fill 63 bits, so the tenth may add only the top bit.
            if (shift == 63 && b > 1)
            {
                throw Damaged("a number does not fit in 64 bits");
            }

            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw Damaged("a number does not fit in 64 bits");
    }

    /// <summary>A varint that must lie in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public int ReadVarint(int min, int max, string what)
    {
        ulong value = ReadVarint();
        // The casts need min and max to be non-negative: a negative min would become a huge
        // unsigned bound and reject valid values.
        if (value < (ulong)min || value > (ulong)max)
        {
            throw Damaged($"{what} {value} is outside {min}..{max}");
        }

        return (int)value;
    }

    public int ReadZigZagInt32(string what)
    {
        long value = ReplayCodec.UnZigZag(ReadVarint());
        if (value < int.MinValue || value > int.MaxValue)
        {
            throw Damaged($"{what} {value} does not fit in 32 bits");
        }

        return (int)value;
    }

    public float ReadCoordinate()
    {
        ulong code = ReadVarint();
        // The low bit selects the form: 0 for a zigzag whole number, 1 for raw float bits. Code 12
        // gives 12 >> 1 = 6, which unzigzags to 3.
        if ((code & 1) == 0)
        {
            long whole = ReplayCodec.UnZigZag(code >> 1);
            if (whole < -ReplayCodec.MaxShortCoordinate || whole > ReplayCodec.MaxShortCoordinate)
            {
                throw Damaged($"coordinate {whole} is out of range");
            }

            return whole;
        }

        ulong bits = code >> 1;
        if (bits > uint.MaxValue)
        {
            throw Damaged("a coordinate's bits do not fit in 32 bits");
        }

        return BitConverter.UInt32BitsToSingle((uint)bits);
    }

    public Vector2 ReadPosition()
    {
        float x = ReadCoordinate();
        return new Vector2(x, ReadCoordinate());
    }

    /// <summary>A UTF-8 string of at most <paramref name="maxBytes"/> bytes behind a 16-bit length.</summary>
    public string ReadString(int maxBytes, string what)
    {
        int length = ReadUInt16();
        // Checked before Take, so an oversized length reads as damage, not truncation.
        if (length > maxBytes)
        {
            throw Damaged($"{what} is {length} bytes long, more than {maxBytes}");
        }

        ReadOnlySpan<byte> bytes = Take(length);
        try
        {
            // The second argument makes invalid bytes throw, as an ArgumentException subclass,
            // instead of turning into replacement characters.
            return new System.Text.UTF8Encoding(false, true).GetString(bytes);
        }
        catch (ArgumentException)
        {
            throw Damaged($"{what} is not UTF-8");
        }
    }
}
