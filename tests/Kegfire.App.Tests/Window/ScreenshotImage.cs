using Raylib_cs;

namespace Kegfire.App.Tests.Window;

/// <summary>A picture read back for checks (a PNG, or a window's content): its size and how many pixels are close to a given colour.</summary>
internal sealed class ScreenshotImage
{
    private readonly Color[] _pixels;

    internal ScreenshotImage(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe ScreenshotImage Load(string path)
    {
        Image image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable image");
            var pixels = new Color[image.Width * image.Height];
            Color* colors = Raylib.LoadImageColors(image);
            try
            {
                new ReadOnlySpan<Color>(colors, pixels.Length).CopyTo(pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }

            return new ScreenshotImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Fraction of pixels within <paramref name="tolerance"/> per channel of the colour "#RRGGBB".</summary>
    public double Share(string hex, int tolerance = 24)
    {
        int r = Convert.ToInt32(hex[1..3], 16);
        int g = Convert.ToInt32(hex[3..5], 16);
        int b = Convert.ToInt32(hex[5..7], 16);
        int near = 0;
        foreach (Color c in _pixels)
        {
            if (Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance)
            {
                near++;
            }
        }

        return (double)near / _pixels.Length;
    }

    /// <summary>
    /// Number of pixels whose colour differs from the same pixel of <paramref name="other"/> (of the same size),
    /// leaving out those inside <paramref name="skip"/>.
    /// </summary>
    public int Differences(ScreenshotImage other, System.Drawing.Rectangle skip)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int count = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color a = _pixels[(y * Width) + x];
                Color b = other._pixels[(y * Width) + x];
                if (!skip.Contains(x, y) && (a.R != b.R || a.G != b.G || a.B != b.B))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Fraction of the pixels inside <paramref name="area"/> within <paramref name="tolerance"/> of "#RRGGBB".</summary>
    public double ShareIn(System.Drawing.Rectangle area, string hex, int tolerance = 24)
    {
        int r = Convert.ToInt32(hex[1..3], 16);
        int g = Convert.ToInt32(hex[3..5], 16);
        int b = Convert.ToInt32(hex[5..7], 16);
        int near = 0;
        int all = 0;
        for (int y = Math.Max(0, area.Top); y < Math.Min(Height, area.Bottom); y++)
        {
            for (int x = Math.Max(0, area.Left); x < Math.Min(Width, area.Right); x++)
            {
                Color c = _pixels[(y * Width) + x];
                all++;
                if (Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance)
                {
                    near++;
                }
            }
        }

        return all == 0 ? 0 : (double)near / all;
    }

    /// <summary>Number of distinct colours after dropping the low 3 bits of each channel.</summary>
    public int DistinctColours() => _pixels.Select(c => (c.R >> 3, c.G >> 3, c.B >> 3)).Distinct().Count();
}
