using System.Drawing;
using Kegfire.Engine.Settings;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// Where the window was and how big it was, kept in the settings store (which writes every change atomically).
/// A pose that is too small or lies far off every screen falls back to the default portrait window.
/// </summary>
public readonly record struct WindowPose(int X, int Y, int Width, int Height, bool Fullscreen)
{
    /// <summary>Default window width in pixels.</summary>
    public const int DefaultWidth = 540;

    /// <summary>Default window height in pixels.</summary>
    public const int DefaultHeight = 960;

    /// <summary>Smallest window side that is kept, in pixels.</summary>
    public const int MinimumSide = 180;

    /// <summary>Settings key of the window's left edge (pixels).</summary>
    public const string KeyX = "WindowX";

    /// <summary>Settings key of the window's top edge (pixels).</summary>
    public const string KeyY = "WindowY";

    /// <summary>Settings key of the window's width (pixels).</summary>
    public const string KeyWidth = "WindowWidth";

    /// <summary>Settings key of the window's height (pixels).</summary>
    public const string KeyHeight = "WindowHeight";

    /// <summary>Settings key of the fullscreen flag (0 or 1).</summary>
    public const string KeyFullscreen = "WindowFullscreen";

    /// <summary>True when a position was stored (a first run has none and lets the window system place it).</summary>
    public bool HasPosition => X != int.MinValue;

    /// <summary>The default pose: 540 by 960, placed by the window system, not fullscreen.</summary>
    public static WindowPose Default => new(int.MinValue, int.MinValue, DefaultWidth, DefaultHeight, false);

    /// <summary>Reads the pose from <paramref name="settings"/>; missing or unusable values give the defaults.</summary>
    public static WindowPose Load(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        WindowPose d = Default;
        int width = settings.GetInt(KeyWidth, d.Width);
        int height = settings.GetInt(KeyHeight, d.Height);
        if (width < MinimumSide || height < MinimumSide || width > 16384 || height > 16384)
        {
            width = d.Width;
            height = d.Height;
        }

        int x = int.MinValue;
        int y = int.MinValue;
        if (settings.HasKey(KeyX) && settings.HasKey(KeyY))
        {
            x = settings.GetInt(KeyX);
            y = settings.GetInt(KeyY);
            if (Math.Abs((long)x) > 32768 || Math.Abs((long)y) > 32768)
            {
                x = int.MinValue;
                y = int.MinValue;
            }
        }

        return new WindowPose(x, y, width, height, settings.GetInt(KeyFullscreen) == 1);
    }

    /// <summary>Least width and height in pixels of a window that must show on some screen for its place to be kept.</summary>
    public const int MinimumVisible = 64;

    /// <summary>
    /// The pose made to fit <paramref name="screens"/> (each screen's area in desktop pixels): a window that would
    /// show less than <see cref="MinimumVisible"/> pixels square on every screen (its screen was unplugged, or the
    /// desktop shrank) loses its place and is left for the window system to place; a window larger than its screen is
    /// shrunk to fit it. Without screens the pose stays as it is.
    /// </summary>
    public WindowPose FitTo(IReadOnlyList<Rectangle> screens)
    {
        ArgumentNullException.ThrowIfNull(screens);
        if (screens.Count == 0)
        {
            return this;
        }

        WindowPose pose = this;
        Rectangle home = screens[0];
        if (HasPosition)
        {
            var window = new Rectangle(X, Y, Width, Height);
            long best = -1;
            foreach (Rectangle screen in screens)
            {
                Rectangle shown = Rectangle.Intersect(window, screen);
                long area = shown.Width >= MinimumVisible && shown.Height >= MinimumVisible ? (long)shown.Width * shown.Height : -1;
                if (area > best)
                {
                    best = area;
                    home = screen;
                }
            }

            if (best < 0)
            {
                home = screens[0];
                pose = pose with { X = int.MinValue, Y = int.MinValue };
            }
        }

        return pose with
        {
            Width = Math.Max(MinimumSide, Math.Min(Width, home.Width)),
            Height = Math.Max(MinimumSide, Math.Min(Height, home.Height)),
        };
    }

    /// <summary>Writes the pose; values that did not change are not written again.</summary>
    public void Save(ISettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (HasPosition)
        {
            settings.SetInt(KeyX, X);
            settings.SetInt(KeyY, Y);
        }

        settings.SetInt(KeyWidth, Width);
        settings.SetInt(KeyHeight, Height);
        settings.SetInt(KeyFullscreen, Fullscreen ? 1 : 0);
    }
}
