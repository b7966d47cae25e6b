using System.Runtime.InteropServices;

namespace Kegfire.Backend.Platform;

/// <summary>
/// Checks that an X display can be opened before the window is created. The window library bundled with raylib
/// speaks X11 only and takes the process down when it cannot reach a display, so the app asks libX11 first and
/// turns a missing display into a one-line reason.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why in one line.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display to open a window on (DISPLAY is not set); run with --headless to play without a window";
            return false;
        }

        try
        {
            IntPtr handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = $"cannot open the display '{display}' (no X server answers there); run with --headless to play without a window";
                return false;
            }

            _ = XCloseDisplay(handle);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "cannot open a window: libX11 is not installed (install libx11-6), or run with --headless";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
