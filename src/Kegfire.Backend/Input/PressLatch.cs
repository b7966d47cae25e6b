namespace Kegfire.Backend.Input;

/// <summary>
/// Turns the presses of a key since the last frame, however short, into the held-or-not state the input model reads
/// once a frame. Every press shows as the key going down in a frame of its own: a key pressed and released within one
/// frame is down for that frame and up in the next, and presses that came faster than frames are played out one a
/// frame, each followed by a frame with the key up, so that none is lost and none merges with the next.
/// </summary>
internal sealed class PressLatch
{
    private int _pending;
    private bool _shown;

    /// <summary>
    /// Advances one frame: <paramref name="presses"/> presses of the key since the last frame and whether it is held at
    /// the frame's end. Returns whether the key counts as down this frame.
    /// </summary>
    public bool Step(int presses, bool downNow)
    {
        _pending += Math.Max(0, presses);
        if (_shown)
        {
            // A press already shown stays down while the key is held, until it is let go or pressed again.
            if (downNow && _pending == 0)
            {
                return true;
            }

            _shown = false;
            return false;
        }

        if (_pending == 0)
        {
            return false;
        }

        _pending--;
        _shown = true;
        return true;
    }
}
