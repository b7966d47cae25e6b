namespace Kegfire.Backend.Input;

/// <summary>
/// Turns the left mouse button into the primary finger of the input model, one frame at a time. A press inside the
/// game's view puts the finger down, and it stays down (dragged outside the view too) until the button is released.
/// A click pressed and released within one frame still puts the finger down for that frame and lifts it in the next,
/// so a button under it sees one whole click; a further press in that next frame waits one more frame, so two quick
/// clicks stay two.
/// </summary>
internal sealed class PrimaryFinger
{
    private bool _held;
    private bool _liftNext;
    private bool _deferred;

    /// <summary>
    /// Advances one frame: <paramref name="presses"/> presses of the button this frame, whether it is down at the
    /// frame's end, and whether the pointer is inside the view. Returns whether the finger is down this frame.
    /// </summary>
    public bool Step(int presses, bool downNow, bool inside)
    {
        bool began = presses > 0 && inside;
        if (_liftNext)
        {
            _liftNext = false;
            _held = false;
            _deferred = began;
            return false;
        }

        if (_deferred)
        {
            _deferred = false;
            began = true;
        }

        if (_held)
        {
            _held = downNow;
            return downNow;
        }

        if (!began)
        {
            return false;
        }

        _held = downNow;
        _liftNext = !downNow;
        return true;
    }
}
