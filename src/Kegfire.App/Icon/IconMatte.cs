namespace Kegfire.App.Icon;

/// <summary>
/// Turns two renders of the same picture, one over black and one over white, into one picture with a transparent
/// background, and shrinks it to the icon sizes. A pixel's coverage is read off how much the background shows
/// through: where the two renders agree the picture is opaque, where they differ by the whole range it is empty, and
/// at anti-aliased or partly covered edges the difference gives the fraction in between. Pixels are RGBA bytes, rows
/// from the top.
/// </summary>
internal static class IconMatte
{
    /// <summary>
    /// The straight-alpha RGBA picture of two same-sized renders over black and over white (both RGBA, alpha ignored).
    /// </summary>
    public static byte[] Extract(ReadOnlySpan<byte> overBlack, ReadOnlySpan<byte> overWhite)
    {
        if (overBlack.Length != overWhite.Length || overBlack.Length % 4 != 0)
        {
            throw new ArgumentException("the two renders differ in size");
        }

        byte[] result = new byte[overBlack.Length];
        for (int i = 0; i < overBlack.Length; i += 4)
        {
            // The background's share is the mean difference over the three channels.
            int difference = 0;
            for (int c = 0; c < 3; c++)
            {
                difference += Math.Clamp(overWhite[i + c] - overBlack[i + c], 0, 255);
            }

            float alpha = 1f - (difference / (3f * 255f));
            if (alpha <= 1f / 255f)
            {
                continue;
            }

            for (int c = 0; c < 3; c++)
            {
                // Over black a pixel shows colour × alpha; dividing by alpha gives back the colour.
                result[i + c] = (byte)Math.Clamp(MathF.Round(overBlack[i + c] / alpha), 0f, 255f);
            }

            result[i + 3] = (byte)MathF.Round(alpha * 255f);
        }

        return result;
    }

    /// <summary>
    /// Shrinks a square straight-alpha RGBA picture of <paramref name="from"/> pixels a side to <paramref name="to"/>
    /// (at most <paramref name="from"/>): each target pixel is the area-weighted mean of the source pixels it covers,
    /// taken with the colour weighted by alpha, so an empty pixel's colour never bleeds into an edge.
    /// </summary>
    public static byte[] Shrink(ReadOnlySpan<byte> source, int from, int to)
    {
        if (from <= 0 || to <= 0 || to > from || source.Length != from * from * 4)
        {
            throw new ArgumentException($"cannot shrink a {from}-pixel picture of {source.Length} bytes to {to} pixels");
        }

        byte[] result = new byte[to * to * 4];
        double scale = from / (double)to;
        for (int ty = 0; ty < to; ty++)
        {
            for (int tx = 0; tx < to; tx++)
            {
                double r = 0, g = 0, b = 0, a = 0, area = 0;
                double y0 = ty * scale, y1 = (ty + 1) * scale;
                double x0 = tx * scale, x1 = (tx + 1) * scale;
                for (int sy = (int)y0; sy < Math.Min(from, (int)Math.Ceiling(y1)); sy++)
                {
                    double wy = Math.Min(y1, sy + 1) - Math.Max(y0, sy);
                    for (int sx = (int)x0; sx < Math.Min(from, (int)Math.Ceiling(x1)); sx++)
                    {
                        double w = wy * (Math.Min(x1, sx + 1) - Math.Max(x0, sx));
                        int i = ((sy * from) + sx) * 4;
                        double alpha = source[i + 3] / 255.0;
                        r += source[i] * alpha * w;
                        g += source[i + 1] * alpha * w;
                        b += source[i + 2] * alpha * w;
                        a += alpha * w;
                        area += w;
                    }
                }

                int o = ((ty * to) + tx) * 4;
                if (a > 0)
                {
                    result[o] = (byte)Math.Clamp(Math.Round(r / a), 0, 255);
                    result[o + 1] = (byte)Math.Clamp(Math.Round(g / a), 0, 255);
                    result[o + 2] = (byte)Math.Clamp(Math.Round(b / a), 0, 255);
                    result[o + 3] = (byte)Math.Clamp(Math.Round(a / area * 255), 0, 255);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// The smallest square around everything visible in a square straight-alpha RGBA picture of <paramref name="side"/>
    /// pixels, widened by <paramref name="margin"/> of its side on each edge and centred on it; parts of the square
    /// beyond the picture are transparent. Returns the square's pixels and its side.
    /// </summary>
    public static (byte[] Pixels, int Side) FitSquare(ReadOnlySpan<byte> picture, int side, float margin)
    {
        int left = side, top = side, right = -1, bottom = -1;
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                if (picture[(((y * side) + x) * 4) + 3] != 0)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        if (right < 0)
        {
            return (picture.ToArray(), side);
        }

        int extent = Math.Max(right - left + 1, bottom - top + 1);
        int fitted = Math.Max(1, (int)MathF.Ceiling(extent * (1f + (2f * margin))));
        int x0 = ((left + right + 1) / 2) - (fitted / 2);
        int y0 = ((top + bottom + 1) / 2) - (fitted / 2);
        byte[] result = new byte[fitted * fitted * 4];
        for (int y = 0; y < fitted; y++)
        {
            int sy = y0 + y;
            if (sy < 0 || sy >= side)
            {
                continue;
            }

            for (int x = 0; x < fitted; x++)
            {
                int sx = x0 + x;
                if (sx >= 0 && sx < side)
                {
                    picture.Slice(((sy * side) + sx) * 4, 4).CopyTo(result.AsSpan(((y * fitted) + x) * 4, 4));
                }
            }
        }

        return (result, fitted);
    }
}
