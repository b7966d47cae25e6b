using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kegfire.Backend.Platform;

/// <summary>
/// Keeps the X window system's failures from ending the process on the spot. Xlib's default handlers print a bare
/// "X Error" or "XIO: fatal IO error" and exit with code 1, in the middle of a frame, so nothing the run was asked to
/// write (the report, the screenshot, the window's place) is written. With this guard an X protocol error (such as
/// the window being destroyed by another program, <c>xdotool windowclose</c>) or the loss of the connection (the X
/// server went away) is recorded in <see cref="Lost"/> instead, later X calls fail quietly, and the window loop ends
/// the run in order on its next frame.
/// </summary>
/// <remarks>
/// The handlers are process-wide in Xlib, so their record is static; GLFW's own short-lived handlers for errors it
/// expects take precedence while they are set and hand back to these afterwards.
/// </remarks>
internal static unsafe partial class XConnectionGuard
{
    // GLFW's platform code of X11.
    private const int GlfwPlatformX11 = 0x00060004;

    private static volatile string? _lost;
    private static volatile bool _connectionLost;

    /// <summary>What ended the window from outside, one line, or null while nothing did.</summary>
    public static string? Lost => _lost;

    /// <summary>True when <see cref="Lost"/> is the loss of the connection to the X server.</summary>
    public static bool ConnectionLost => _connectionLost;

    /// <summary>
    /// Installs the handlers for raylib's X display. Returns null on success, else why not (another window system,
    /// or a raylib library whose GLFW cannot be reached); then X failures keep Xlib's default handling.
    /// </summary>
    public static string? TryInstall()
    {
        _lost = null;
        _connectionLost = false;
        if (RaylibInternals.TryOpen(out string reason) is not RaylibInternals raylib)
        {
            return reason;
        }

        nint platformAt = raylib.Find("glfwGetPlatform");
        nint displayAt = raylib.Find("glfwGetX11Display");
        if (platformAt == 0 || displayAt == 0)
        {
            return $"'{raylib.Path}' does not list GLFW's X11 functions";
        }

        if (((delegate* unmanaged[Cdecl]<int>)platformAt)() != GlfwPlatformX11)
        {
            return "the window does not run on X11";
        }

        nint display = ((delegate* unmanaged[Cdecl]<nint>)displayAt)();
        if (display == 0)
        {
            return "GLFW has no X display open";
        }

        XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>)&OnError);
        XSetIOErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, int>)&OnConnectionError);
        XSetIOErrorExitHandler(display, (nint)(delegate* unmanaged[Cdecl]<nint, nint, void>)&OnConnectionExit, 0);
        return null;
    }

    /// <summary>The one-line reason for an X protocol error with these codes.</summary>
    public static string Describe(byte errorCode, byte requestCode, byte minorCode) => errorCode switch
    {
        // BadWindow and BadDrawable: the window, or its drawable, no longer exists.
        3 or 9 => $"the window was destroyed from outside (X error {errorCode} on request {requestCode}.{minorCode})",
        _ => $"the X server refused a request (X error {errorCode} on request {requestCode}.{minorCode})",
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* error)
    {
        _lost ??= Describe(error->ErrorCode, error->RequestCode, error->MinorCode);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionError(nint display)
    {
        _connectionLost = true;
        _lost = "the connection to the X server was lost";
        return 0;
    }

    // Xlib calls this after the handler above in place of exit(); returning leaves the display marked as failed, so
    // every later call on it returns at once.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnConnectionExit(nint display, nint data)
    {
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(nint handler);

    [LibraryImport("libX11.so.6")]
    private static partial void XSetIOErrorExitHandler(nint display, nint handler, nint data);

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }
}
