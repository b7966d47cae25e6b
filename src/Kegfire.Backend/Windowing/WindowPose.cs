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
