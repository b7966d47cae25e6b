namespace Kegfire.Backend.Windowing;

/// <summary>
/// The rectangle of the window that shows the game: the largest 9:16 portrait rectangle that fits, centred. A wide
/// window gets bars left and right (pillarbox), a tall one bars above and below; the picture is never stretched.
/// Coordinates are window pixels with the origin at the top left.
/// </summary>
public readonly record struct PortraitViewport(int X, int Y, int Width, int Height)
{
    /// <summary>Width over height of the game's view.</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>The viewport of a window of <paramref name="windowWidth"/> by <paramref name="windowHeight"/> pixels.</summary>
    public static PortraitViewport Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth);
        int h = Math.Max(1, windowHeight);
        int width = w;
        int height = (int)MathF.Round(w / Aspect);
        if (height > h)
        {
            height = h;
            width = Math.Max(1, (int)MathF.Round(h * Aspect));
        }

        return new PortraitViewport((w - width) / 2, (h - height) / 2, width, height);
    }

    /// <summary>True when the window point (<paramref name="x"/>, <paramref name="y"/>) lies inside the viewport.</summary>
    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}
