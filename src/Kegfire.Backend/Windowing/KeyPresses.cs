using Raylib_cs;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// The keys pressed since the window's events were last polled, read once per frame. raylib's own "pressed" test
/// compares the key's state between two polls, so a key pressed and released again within one frame (a quick tap on a
/// slow frame) never counts; raylib also queues every press, and this reads that queue, so such a tap is not lost.
/// </summary>
internal sealed class KeyPresses
{
    // Room for more keys than one frame's queue holds, so collecting never grows the set during play.
    private readonly HashSet<KeyboardKey> _pressed = new(32);

    /// <summary>Reads this frame's presses. Called once per frame, after the events were polled and before any key is asked about.</summary>
    public void Collect()
    {
        _pressed.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)key);
        }
    }

    /// <summary>True when <paramref name="key"/> went down this frame, however briefly.</summary>
    public bool WasPressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressed(key);
}
