using System.Runtime.InteropServices;

namespace Kegfire.Backend.Platform;

/// <summary>
/// Starts the window library (the GLFW that raylib carries inside it) before raylib's own window start, retrying its
/// connection to the display. raylib's <c>InitWindow</c> goes on after its platform start failed and then calls
/// OpenGL functions that were never loaded, which ends the process (exit 139). The library's start connects to the X
/// server, and a busy server that handles another client's hang-up and this connect in the same turn of its loop
/// drops the new connection at once; started here, a refused connection is tried again, and a display that keeps
/// refusing becomes a one-line reason. Once started, the library's start inside <c>InitWindow</c> returns at once
/// with the connection made here.
/// </summary>
internal static unsafe class GlfwStartup
{
    /// <summary>
    /// Starts the window library with a few tries. Returns null when it runs (or cannot be reached, which leaves the
    /// start to raylib as before), else the one-line reason why the window cannot open.
    /// </summary>
    public static string? TryStart(Action<int> pause)
    {
        if (RaylibInternals.TryOpen(out _) is not RaylibInternals raylib)
        {
            return null;
        }

        nint initAt = raylib.Find("glfwInit");
        nint errorAt = raylib.Find("glfwGetError");
        nint monitorAt = raylib.Find("glfwGetPrimaryMonitor");
        if (initAt == 0 || errorAt == 0 || monitorAt == 0)
        {
            return null;
        }

        var init = (delegate* unmanaged[Cdecl]<int>)initAt;
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (DisplayProbe.OpenWithRetries(() => init() != 0 ? 1 : IntPtr.Zero, pause) == IntPtr.Zero)
        {
            return $"graphics: the window library cannot connect to the display '{display}' ({LastError(errorAt)})";
        }

        // raylib ends the process as well when the display reports no monitor to place the window on.
        if (((delegate* unmanaged[Cdecl]<nint>)monitorAt)() == 0)
        {
            return $"graphics: the display '{display}' reports no monitor to open the window on";
        }

        return null;
    }

    // The description of the window library's last error, one line.
    private static string LastError(nint errorAt)
    {
        byte* description = null;
        int code = ((delegate* unmanaged[Cdecl]<byte**, int>)errorAt)(&description);
        string? text = description == null ? null : Marshal.PtrToStringUTF8((nint)description);
        return string.IsNullOrWhiteSpace(text) ? $"error {code}" : text.ReplaceLineEndings(" ").Trim();
    }
}
