using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kegfire.Backend.Platform;
using Raylib_cs;

namespace Kegfire.Backend.Input;

/// <summary>
/// Sees every mouse-button and key event of the window as it arrives, in order, with the modifier keys held at that
/// moment. raylib keeps only each button's state at the last poll, so a click pressed and released between two
/// polls (a quick click, or any click on a slow software-GL frame) leaves no trace in it; the window system does
/// report both events, through GLFW's callbacks, which raylib registers on its window. This sits in front of those
/// two callbacks: each event is recorded here and then handed on to raylib's own callback, so raylib's state stays as
/// it was.
/// </summary>
/// <remarks>
/// The raylib library carries GLFW inside it without exporting it; the callback setters are found by name in the
/// library file's symbol table, and the hook is only installed when the library's exported functions sit where that
/// table says and the callbacks it replaces are raylib's own (so a library built differently is left alone, and the
/// window falls back to raylib's per-poll state). The events are kept in a static buffer because a GLFW callback
/// receives no context of ours; there is one window per process.
/// </remarks>
internal static unsafe class WindowEventHook
{
    /// <summary>GLFW's action code of a press.</summary>
    public const int Press = 1;

    /// <summary>GLFW's action code of a release.</summary>
    public const int Release = 0;

    /// <summary>GLFW's modifier bit of an Alt key.</summary>
    public const int AltModifier = 0x0004;

    // Far more events than one frame receives; past it a frame's further events are dropped and counted.
    private const int Capacity = 256;

    private static readonly WindowEvent[] _events = new WindowEvent[Capacity];
    private static int _count;
    private static int _dropped;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;

    private static nint _window;

    /// <summary>True while the hook sits in front of raylib's callbacks on its window.</summary>
    public static bool Installed => _window != 0;

    /// <summary>
    /// Installs the hook on raylib's open window. Returns null on success (or when already installed), else why it
    /// could not be installed. Call on the main thread after the window opened.
    /// </summary>
    public static string? TryInstall()
    {
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            return "raylib has no window";
        }

        if (window == _window)
        {
            return null;
        }

        if (RaylibInternals.TryOpen(out string reason) is not RaylibInternals raylib)
        {
            return reason;
        }

        nint setMouseAt = raylib.Find("glfwSetMouseButtonCallback");
        nint setKeyAt = raylib.Find("glfwSetKeyCallback");
        nint raylibMouseAt = raylib.Find("MouseButtonCallback");
        nint raylibKeyAt = raylib.Find("KeyCallback");
        if (setMouseAt == 0 || setKeyAt == 0 || raylibMouseAt == 0 || raylibKeyAt == 0)
        {
            return $"'{raylib.Path}' does not list GLFW's callback setters";
        }

        var setMouse = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setMouseAt;
        var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKeyAt;
        nint ownMouse = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        nint ownKey = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        nint previousMouse = setMouse(window, ownMouse);
        if (previousMouse != raylibMouseAt)
        {
            setMouse(window, previousMouse);
            return "the window's mouse-button callback is not raylib's";
        }

        nint previousKey = setKey(window, ownKey);
        if (previousKey != raylibKeyAt)
        {
            setKey(window, previousKey);
            setMouse(window, previousMouse);
            return "the window's key callback is not raylib's";
        }

        _raylibMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previousMouse;
        _raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previousKey;
        _count = 0;
        _window = window;
        return null;
    }

    /// <summary>Forgets the window; called just before raylib closes it, so a window opened later is hooked anew.</summary>
    public static void Forget()
    {
        _window = 0;
        _count = 0;
    }

    /// <summary>
    /// Copies the events recorded since the last call (oldest first) into <paramref name="into"/> and forgets them;
    /// returns how many were copied. Call once per frame, after the window's events were polled.
    /// </summary>
    public static int Drain(Span<WindowEvent> into, out int dropped)
    {
        int n = Math.Min(_count, into.Length);
        _events.AsSpan(0, n).CopyTo(into);
        dropped = _dropped + (_count - n);
        _count = 0;
        _dropped = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        Record(new WindowEvent(WindowEventKind.MouseButton, button, action, mods));
        _raylibMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Record(new WindowEvent(WindowEventKind.Key, key, action, mods));
        _raylibKey(window, key, scancode, action, mods);
    }

    private static void Record(WindowEvent e)
    {
        if (_count < Capacity)
        {
            _events[_count++] = e;
        }
        else
        {
            _dropped++;
        }
    }
}
