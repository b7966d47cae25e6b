using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kegfire.App.Tests.Window;

/// <summary>
/// Finds a window and reads what it shows, straight from the X server, so that a test can wait for the app to have
/// drawn something (its first frame, the pause screen, a panel) before it goes on, instead of sleeping for a time that
/// a busy machine may not keep. One connection per display is kept open for all of it: a busy X server that handles a
/// client's hang-up and another's connect in the same turn drops the new connection, so a test that connected and hung
/// up again and again could make the app's own window connection fail. <see cref="Forget"/> closes it before a test
/// stops that server (a connection to a server that is gone ends the process at its next use).
/// </summary>
internal static partial class WindowCapture
{
    private const int ZPixmap = 2;
    private const ulong AllPlanes = ulong.MaxValue;
    private static readonly Dictionary<string, IntPtr> _connections = [];
    private static readonly Lock _gate = new();

    static unsafe WindowCapture()
    {
        // Xlib's default error handler ends the process; a window that has just closed is only "nothing to read".
        _ = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreError);
    }

    /// <summary>The window's size in pixels, or null when it cannot be read (gone, or the display does not answer).</summary>
    public static (int Width, int Height)? Size(string display, string window)
    {
        lock (_gate)
        {
            IntPtr x = Connection(display);
            return x == IntPtr.Zero ? null : SizeOf(x, WindowId(window));
        }
    }

    /// <summary>
    /// The id of the first window (depth first from the root) whose title contains <paramref name="title"/> and, when
    /// <paramref name="pid"/> is given, whose _NET_WM_PID is that process; null when there is none yet.
    /// </summary>
    public static unsafe string? FindWindow(string display, string title, int? pid)
    {
        lock (_gate)
        {
            IntPtr x = Connection(display);
            if (x == IntPtr.Zero)
            {
                return null;
            }

            ulong pidAtom = XInternAtom(x, "_NET_WM_PID", 1);
            ulong? found = Search(x, XDefaultRootWindow(x), title, pid, pidAtom, depth: 0);
            return found?.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Closes the connection kept to <paramref name="display"/>; the next read opens a new one.</summary>
    public static void Forget(string display)
    {
        lock (_gate)
        {
            if (_connections.Remove(display, out IntPtr x))
            {
                _ = XCloseDisplay(x);
            }
        }
    }

    /// <summary>The window's content as it stands, or null when it cannot be read (unmapped, gone, not 32-bit).</summary>
    public static unsafe ScreenshotImage? Capture(string display, string window)
    {
        lock (_gate)
        {
            IntPtr x = Connection(display);
            if (x == IntPtr.Zero)
            {
                return null;
            }

            ulong id = WindowId(window);
            if (SizeOf(x, id) is not (int width, int height) || width <= 0 || height <= 0)
            {
                return null;
            }

            IntPtr image = XGetImage(x, id, 0, 0, (uint)width, (uint)height, AllPlanes, ZPixmap);
            if (image == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                XImageHead* head = (XImageHead*)image;
                if (head->BitsPerPixel != 32 || head->Data == IntPtr.Zero)
                {
                    return null;
                }

                // 32-bit pixels of a 24-bit visual: blue, green, red and an unused byte, rows from the top.
                var pixels = new Color[width * height];
                for (int y = 0; y < height; y++)
                {
                    byte* row = (byte*)head->Data + ((long)y * head->BytesPerLine);
                    for (int i = 0; i < width; i++)
                    {
                        pixels[(y * width) + i] = new Color(row[(i * 4) + 2], row[(i * 4) + 1], row[i * 4], (byte)255);
                    }
                }

                return new ScreenshotImage(width, height, pixels);
            }
            finally
            {
                // What XDestroyImage does for an image XGetImage made: free the pixels, then the structure.
                _ = XFree(((XImageHead*)image)->Data);
                _ = XFree(image);
            }
        }
    }

    private static IntPtr Connection(string display)
    {
        if (!_connections.TryGetValue(display, out IntPtr x) || x == IntPtr.Zero)
        {
            x = XOpenDisplay(display);
            if (x != IntPtr.Zero)
            {
                _connections[display] = x;
            }
        }

        return x;
    }

    private static unsafe ulong? Search(IntPtr x, ulong window, string title, int? pid, ulong pidAtom, int depth)
    {
        if (Matches(x, window, title, pid, pidAtom))
        {
            return window;
        }

        if (depth > 8 || XQueryTree(x, window, out _, out _, out IntPtr children, out uint count) == 0)
        {
            return null;
        }

        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (Search(x, ((ulong*)children)[i], title, pid, pidAtom, depth + 1) is ulong found)
                {
                    return found;
                }
            }

            return null;
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }
        }
    }

    private static unsafe bool Matches(IntPtr x, ulong window, string title, int? pid, ulong pidAtom)
    {
        if (XFetchName(x, window, out IntPtr name) == 0 || name == IntPtr.Zero)
        {
            return false;
        }

        bool titled;
        try
        {
            titled = Marshal.PtrToStringUTF8(name)?.Contains(title, StringComparison.Ordinal) == true;
        }
        finally
        {
            _ = XFree(name);
        }

        if (!titled || pid is not int wanted)
        {
            return titled;
        }

        if (pidAtom == 0
            || XGetWindowProperty(x, window, pidAtom, 0, 1, 0, 0, out _, out int format, out ulong items, out _, out IntPtr value) != 0
            || value == IntPtr.Zero)
        {
            return false;
        }

        try
        {
            // A 32-bit property comes back as one C long per item.
            return format == 32 && items >= 1 && *(long*)value == wanted;
        }
        finally
        {
            _ = XFree(value);
        }
    }

    private static ulong WindowId(string window) => ulong.Parse(window, System.Globalization.CultureInfo.InvariantCulture);

    private static unsafe (int Width, int Height)? SizeOf(IntPtr x, ulong window)
    {
        // XWindowAttributes starts with x, y, width and height as ints; the rest is not needed, only room for it.
        int* attributes = stackalloc int[64];
        return XGetWindowAttributes(x, window, attributes) == 0 ? null : (attributes[2], attributes[3]);
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    // The head of Xlib's XImage, up to the fields read here.
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHead
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public IntPtr Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XGetWindowAttributes(IntPtr display, ulong window, int* attributes);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, nint offset, nint length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr value);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);
}
