using Raylib_cs;

namespace Kegfire.Backend.Input;

/// <summary>
/// The keys pressed and the left mouse button's presses and releases since the window's events were last polled,
/// read once per frame, each counted however briefly it lasted. With <see cref="WindowEventHook"/> installed they come
/// from the window system's events in order, each key press with the modifiers held at that moment (so Alt+Enter
/// typed as a quick chord is still a chord when Alt is up again by the frame's end). Without it they come from
/// raylib: its queue of key presses, and for the mouse the button's state compared between two polls, which misses
/// a click pressed and released between them.
/// </summary>
internal sealed class FrameEvents
{
    private const int KeyCodes = 512;

    // Room for more presses and button changes than one frame holds, so collecting never grows during play.
    private readonly HashSet<KeyboardKey> _pressed = new(32);
    private readonly HashSet<KeyboardKey> _pressedWithAlt = new(8);

    // Presses per key code this frame, all of them and those with no Alt held (key codes stay below 512).
    private readonly int[] _presses = new int[KeyCodes];
    private readonly int[] _pressesWithoutAlt = new int[KeyCodes];
    private readonly WindowEvent[] _drained = new WindowEvent[256];
    private readonly bool[] _left = new bool[64];
    private int _leftCount;
    private bool _altBefore;

    /// <summary>The left mouse button's changes this frame in order: true a press, false a release.</summary>
    public ReadOnlySpan<bool> LeftButtonChanges => _left.AsSpan(0, _leftCount);

    /// <summary>Presses of the left mouse button this frame.</summary>
    public int LeftPresses
    {
        get
        {
            int n = 0;
            foreach (bool press in LeftButtonChanges)
            {
                n += press ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>
    /// Reads this frame's events. Called once per frame, after the events were polled and before any key or button
    /// is asked about.
    /// </summary>
    public void Collect()
    {
        Clear();
        if (WindowEventHook.Installed)
        {
            int n = WindowEventHook.Drain(_drained, out _);
            for (int i = 0; i < n; i++)
            {
                Add(_drained[i]);
            }

            // raylib's own queue is emptied too, so that nothing reads stale presses from it.
            while (Raylib.GetKeyPressed() != 0)
            {
            }

            return;
        }

        // raylib's queue keeps no modifiers: a press counts with Alt when Alt was held at the previous poll, went
        // down in this one, or is held now.
        bool alt = _altBefore || AltDown();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            alt |= IsAlt((KeyboardKey)key);
            _pressed.Add((KeyboardKey)key);
            Count(_presses, key);
        }

        if (alt)
        {
            _pressedWithAlt.UnionWith(_pressed);
        }
        else
        {
            Array.Copy(_presses, _pressesWithoutAlt, KeyCodes);
        }

        _altBefore = AltDown();
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _left[_leftCount++] = false;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _left[_leftCount++] = true;
        }
    }

    /// <summary>Adds one window event; what <see cref="Collect"/> does with each event the hook recorded.</summary>
    public void Add(WindowEvent e)
    {
        if (e.Kind == WindowEventKind.MouseButton && e.Code == (int)MouseButton.Left && e.Action != 2 && _leftCount < _left.Length)
        {
            _left[_leftCount++] = e.Action == WindowEventHook.Press;
        }
        else if (e.Kind == WindowEventKind.Key && e.Action == WindowEventHook.Press)
        {
            var key = (KeyboardKey)e.Code;
            _pressed.Add(key);
            Count(_presses, e.Code);
            if ((e.Modifiers & WindowEventHook.AltModifier) != 0)
            {
                _pressedWithAlt.Add(key);
            }
            else
            {
                Count(_pressesWithoutAlt, e.Code);
            }
        }
    }

    /// <summary>Forgets what was collected or added (for a frame whose events are to be ignored).</summary>
    public void Clear()
    {
        _pressed.Clear();
        _pressedWithAlt.Clear();
        Array.Clear(_presses);
        Array.Clear(_pressesWithoutAlt);
        _leftCount = 0;
    }

    /// <summary>How many times <paramref name="key"/> went down this frame, each press counted however brief.</summary>
    public int Presses(KeyboardKey key) => (uint)key < KeyCodes ? _presses[(int)key] : 0;

    /// <summary>How many times <paramref name="key"/> went down this frame with no Alt key held.</summary>
    public int PressesWithoutAlt(KeyboardKey key) => (uint)key < KeyCodes ? _pressesWithoutAlt[(int)key] : 0;

    /// <summary>True when <paramref name="key"/> went down this frame, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => _pressed.Contains(key);

    /// <summary>True when <paramref name="key"/> went down this frame while an Alt key was held.</summary>
    public bool WasPressedWithAlt(KeyboardKey key) => _pressedWithAlt.Contains(key);

    /// <summary>True when <paramref name="key"/> went down this frame with no Alt key held.</summary>
    public bool WasPressedWithoutAlt(KeyboardKey key) => _pressed.Contains(key) && !_pressedWithAlt.Contains(key);

    private static void Count(int[] presses, int key)
    {
        if ((uint)key < KeyCodes)
        {
            presses[key]++;
        }
    }

    private static bool AltDown() => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    private static bool IsAlt(KeyboardKey key) => key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt;
}
