using System.Globalization;
using System.Numerics;

namespace Kegfire.Engine.Mathematics;

/// <summary>An RGBA colour of 32-bit floats, each channel nominally in [0, 1] (sRGB as authored).</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static ColorF White => new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static ColorF Black => new(0f, 0f, 0f);

    /// <summary>Opaque red.</summary>
    public static ColorF Red => new(1f, 0f, 0f);

    /// <summary>Opaque green.</summary>
    public static ColorF Green => new(0f, 1f, 0f);

    /// <summary>Fully transparent black.</summary>
    public static ColorF Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Component-wise linear interpolation; <paramref name="t"/> is clamped to [0, 1].</summary>
    public static ColorF Lerp(ColorF a, ColorF b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ColorF(
            a.R + ((b.R - a.R) * t),
            a.G + ((b.G - a.G) * t),
            a.B + ((b.B - a.B) * t),
            a.A + ((b.A - a.A) * t));
    }

    /// <summary>Unclamped interpolation, for eases that overshoot.</summary>
    public static ColorF LerpUnclamped(ColorF a, ColorF b, float t) => new(
        a.R + ((b.R - a.R) * t),
        a.G + ((b.G - a.G) * t),
        a.B + ((b.B - a.B) * t),
        a.A + ((b.A - a.A) * t));

    /// <summary>The same colour with another alpha.</summary>
    public ColorF WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>The channels as a vector (R, G, B, A).</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (hexadecimal, case-insensitive). Returns false for anything else.
    /// </summary>
    public static bool TryParseHex(string text, out ColorF color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }

        if (text.Length == 7)
        {
            value = (value << 8) | 0xFFu;
        }

        color = new ColorF(
            ((value >> 24) & 0xFF) / 255f,
            ((value >> 16) & 0xFF) / 255f,
            ((value >> 8) & 0xFF) / 255f,
            (value & 0xFF) / 255f);
        return true;
    }
}
