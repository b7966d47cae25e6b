using System.Runtime.InteropServices;

namespace Kegfire.Backend.Platform;

/// <summary>
/// Checks that an X display can be opened, and that it can give an OpenGL context, before the window is created. The
/// window library bundled with raylib speaks X11 only and takes the process down when it cannot reach a display or
/// when the display has no GLX, so the app asks libX11 and libGL first and turns either into a one-line reason.
/// </summary>
/// <remarks>
/// The connection the checks open is held until <see cref="ReleaseConnection"/>, called once the window exists. An X
/// server that handles one client's hang-up and the next client's connect in the same turn of its loop can drop the
/// new connection at once (on a loaded Xvfb, 39 of 100 reconnects right after a close failed; 0 of 100 when the old
/// connection was closed after the new one had opened). Closing the probe's connection just before the window library
/// opened its own thus made the window library fail, and raylib then ended the process (exit 139).
/// </remarks>
public static partial class DisplayProbe
{
    // The checks' connection, kept open until the window has its own (startup runs on one thread).
    private static IntPtr _held;

    private const int GlxRgba = 4;
    private const int GlxDoubleBuffer = 5;
    private const int GlxDepthSize = 12;
    private const int GlRenderer = 0x1F01;
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxWindowBit = 1;
    private const int GlxRgbaBit = 1;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 1;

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
            if (HeldConnection() == IntPtr.Zero)
            {
                reason = $"cannot open the display '{display}' (no X server answers there); run with --headless to play without a window";
                return false;
            }

            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "cannot open a window: libX11 is not installed (install libx11-6), or run with --headless";
            return false;
        }
    }

    /// <summary>
    /// True when the display (which <see cref="CanOpenWindow"/> found) offers GLX and a double-buffered RGBA visual
    /// with a depth buffer, and an OpenGL 3.3 core context (what the window asks for) can be created on it; otherwise
    /// <paramref name="reason"/> says why in one line. X errors raised while probing are caught, not fatal.
    /// </summary>
    public static unsafe bool CanStartOpenGl(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        IntPtr x = IntPtr.Zero;
        IntPtr previous = IntPtr.Zero;
        try
        {
            x = HeldConnection();
            if (x == IntPtr.Zero)
            {
                reason = $"graphics: cannot open the display '{display}'";
                return false;
            }

            // Xlib's default error handler ends the process; a probe that fails must only say so.
            previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreError);
            if (glXQueryExtension(x, out _, out _) == 0)
            {
                reason = $"graphics: the X server on '{display}' has no GLX extension, so OpenGL cannot start";
                return false;
            }

            int* attributes = stackalloc int[] { GlxRgba, GlxDoubleBuffer, GlxDepthSize, 16, 0 };
            IntPtr visual = glXChooseVisual(x, XDefaultScreen(x), attributes);
            if (visual == IntPtr.Zero)
            {
                reason = $"graphics: the X server on '{display}' offers no double-buffered OpenGL visual with a depth buffer";
                return false;
            }

            _ = XFree(visual);
            // The window asks for an OpenGL 3.3 core context; a display that cannot give one fails the window's
            // creation, after which raylib calls OpenGL functions that were never loaded and the process ends. One
            // context of that kind is made and dropped (each context made costs start-up time on a software GL).
            if (!CanCreateCoreContext(x, XDefaultScreen(x)))
            {
                reason = $"graphics: the OpenGL on '{display}' cannot give a 3.3 core context, which the game needs";
                return false;
            }

            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "graphics: the OpenGL library (libGL.so.1) is not installed (install libgl1)";
            return false;
        }
        finally
        {
            if (x != IntPtr.Zero)
            {
                // The connection stays open: errors still on their way reach the probe's handler, not Xlib's default.
                _ = XSync(x, 0);
                _ = XSetErrorHandler(previous);
            }
        }
    }

    // Whether an OpenGL 3.3 core context can be created on the display, as the window will ask for one. Call with the
    // probe's error handler installed: a refused request raises an X error and gives no context.
    private static unsafe bool CanCreateCoreContext(IntPtr x, int screen)
    {
        string? extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(x, screen));
        if (extensions is null || !extensions.Split(' ').Contains("GLX_ARB_create_context_profile"))
        {
            return false;
        }

        var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB"u8);
        if (create == null)
        {
            return false;
        }

        int* configAttributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, GlxDepthSize, 16, 0 };
        IntPtr configs = glXChooseFBConfig(x, screen, configAttributes, out int count);
        if (configs == IntPtr.Zero || count <= 0)
        {
            return false;
        }

        int* contextAttributes = stackalloc int[] { GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0 };
        IntPtr context = create(x, *(IntPtr*)configs, IntPtr.Zero, 1, contextAttributes);
        _ = XSync(x, 0);
        _ = XFree(configs);
        if (context == IntPtr.Zero)
        {
            return false;
        }

        glXDestroyContext(x, context);
        _ = XSync(x, 0);
        return true;
    }

    /// <summary>
    /// Closes the connection the checks opened. Called right after the window (with its own connection) was created, or
    /// whenever no window follows; harmless when the checks never ran.
    /// </summary>
    public static void ReleaseConnection()
    {
        if (_held != IntPtr.Zero)
        {
            _ = XCloseDisplay(_held);
            _held = IntPtr.Zero;
        }
    }

    /// <summary>
    /// The name the display's OpenGL gives for its renderer (GL_RENDERER, such as "llvmpipe (LLVM 15.0.6, 256 bits)"),
    /// read from a throwaway context drawing into a 1 × 1 pixmap on the checks' connection before the window is created; null where it cannot be
    /// told (another system, no display, no GLX). X errors raised while probing are caught, not fatal.
    /// </summary>
    public static unsafe string? OpenGlRenderer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        IntPtr x = IntPtr.Zero;
        IntPtr previous = IntPtr.Zero;
        try
        {
            x = HeldConnection();
            if (x == IntPtr.Zero)
            {
                return null;
            }

            previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreError);
            int* attributes = stackalloc int[] { GlxRgba, GlxDepthSize, 16, 0 };
            int screen = XDefaultScreen(x);
            IntPtr visual = glXChooseVisual(x, screen, attributes);
            if (visual == IntPtr.Zero)
            {
                return null;
            }

            // XVisualInfo: visual pointer, visual id, screen, then the depth.
            int depth = *(int*)((byte*)visual + (2 * IntPtr.Size) + sizeof(int));
            IntPtr context = glXCreateContext(x, visual, IntPtr.Zero, 1);
            IntPtr pixmap = XCreatePixmap(x, XRootWindow(x, screen), 1, 1, (uint)depth);
            IntPtr drawable = glXCreateGLXPixmap(x, visual, pixmap);
            _ = XFree(visual);
            string? name = null;
            if (context != IntPtr.Zero && drawable != IntPtr.Zero && glXMakeCurrent(x, drawable, context) != 0)
            {
                name = Marshal.PtrToStringUTF8(glGetString(GlRenderer));
                _ = glXMakeCurrent(x, IntPtr.Zero, IntPtr.Zero);
            }

            if (drawable != IntPtr.Zero)
            {
                glXDestroyGLXPixmap(x, drawable);
            }

            _ = XFreePixmap(x, pixmap);
            if (context != IntPtr.Zero)
            {
                glXDestroyContext(x, context);
            }

            _ = XSync(x, 0);
            return name;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (x != IntPtr.Zero)
            {
                // The connection stays open until the window has its own, as for the other checks.
                _ = XSync(x, 0);
                _ = XSetErrorHandler(previous);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="renderer"/> (a GL_RENDERER name) is one of Mesa's rasterizers in software, which draw on
    /// the processor; null (unknown) counts as not.
    /// </summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    /// <summary>How many times a connection to the display is tried before the display counts as not answering.</summary>
    internal const int OpenAttempts = 4;

    /// <summary>
    /// Opens the display that DISPLAY names, trying again after 25, 50 and 100 ms: a busy X server now and then
    /// refuses a connection outright (measured on a loaded Xvfb: a few opens in a hundred), which must not end a run
    /// as "no display". A display that is really absent costs under a fifth of a second more.
    /// </summary>
    private static IntPtr OpenDisplay() => OpenWithRetries(() => XOpenDisplay(IntPtr.Zero), Thread.Sleep);

    private static IntPtr HeldConnection()
    {
        if (_held == IntPtr.Zero)
        {
            _held = OpenDisplay();
        }

        return _held;
    }

    /// <summary>Calls <paramref name="open"/> until it gives a handle or <see cref="OpenAttempts"/> calls failed, pausing in between (milliseconds).</summary>
    internal static IntPtr OpenWithRetries(Func<IntPtr> open, Action<int> pause)
    {
        int wait = 25;
        for (int attempt = 1; ; attempt++)
        {
            IntPtr handle = open();
            if (handle != IntPtr.Zero || attempt == OpenAttempts)
            {
                return handle;
            }

            pause(wait);
            wait *= 2;
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial IntPtr glXChooseVisual(IntPtr display, int screen, int* attributes);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateContext(IntPtr display, IntPtr visual, IntPtr share, int direct);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XRootWindow(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XCreatePixmap(IntPtr display, IntPtr drawable, uint width, uint height, uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial int XFreePixmap(IntPtr display, IntPtr pixmap);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateGLXPixmap(IntPtr display, IntPtr visual, IntPtr pixmap);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyGLXPixmap(IntPtr display, IntPtr pixmap);

    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(int name);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetProcAddressARB(ReadOnlySpan<byte> name);
}
