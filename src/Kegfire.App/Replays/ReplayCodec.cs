using System.Buffers.Binary;
using System.Numerics;

namespace Kegfire.App.Replays;

/// <summary>
/// The byte-level pieces of the replay format shared by the writer and the reader: unsigned LEB128 varints, zigzag
/// for signed values, and the coordinate code (a whole number of pixels as a short varint, anything else as its raw
/// IEEE bits). See the README's replay section for the whole layout.
/// </summary>
internal static class ReplayCodec
{
    /// <summary>Largest whole coordinate stored in the short form; beyond it the raw bits are stored.</summary>
    public const int MaxShortCoordinate = 1 << 20;

    /// <summary>
    /// The delta bits both sides start from: a NaN, which no recorded delta equals, so the first frame always
    /// carries its delta.
    /// </summary>
    public const uint NoDelta = 0xFFFF_FFFFu;

    public static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y);

    public static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));

    public static long UnZigZag(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);

    /// <summary>Writes <paramref name="value"/> as a varint at <paramref name="at"/>, which moves past it.</summary>
    public static void WriteVarint(Span<byte> into, ref int at, ulong value)
    {
        while (value >= 0x80)
        {
            into[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        into[at++] = (byte)value;
    }

    public static void WriteUInt32(Span<byte> into, ref int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(into[at..], value);
        at += 4;
    }

    /// <summary>
    /// A coordinate: a whole number in ±2^20 other than -0 is stored as zigzag(value) &lt;&lt; 1, anything else as
    /// (raw bits &lt;&lt; 1) | 1, both as varints. Mouse positions are whole pixels, so most take two bytes.
    /// </summary>
    public static void WriteCoordinate(Span<byte> into, ref int at, float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value);
        if (float.IsFinite(value) && MathF.Truncate(value) == value && MathF.Abs(value) <= MaxShortCoordinate && bits != 0x8000_0000u)
        {
            WriteVarint(into, ref at, ZigZag((long)value) << 1);
        }
        else
        {
            WriteVarint(into, ref at, ((ulong)bits << 1) | 1);
        }
    }

    public static void WritePosition(Span<byte> into, ref int at, Vector2 value)
    {
        WriteCoordinate(into, ref at, value.X);
        WriteCoordinate(into, ref at, value.Y);
    }
}
