using System.Numerics;

namespace Kegfire.Engine.Input;

/// <summary>
/// The input of the current frame as game code reads it: touches, the pointer, the screen size, keys and steering.
/// Written once per frame in frame phase 1 by <see cref="InputSystem"/>; constant for the rest of the frame.
/// </summary>
/// <remarks>
/// Screen coordinates are pixels of the game's screen with the origin at the bottom-left corner, x to the right and
/// y up, so that a finger dragged up the screen gives a positive y. Touches keep the order in which their fingers came
/// down; index 0 is the primary touch. A lifted finger stays in the list for the frame in which it was lifted, with
/// phase <see cref="TouchPhase.Ended"/> (or <see cref="TouchPhase.Canceled"/>), and is gone the frame after.
/// </remarks>
public sealed class InputState
{
    private readonly Touch[] _touches = new Touch[InputFrame.MaxContacts];
    private readonly Touch[] _previous = new Touch[InputFrame.MaxContacts];
    private readonly bool[] _used = new bool[InputFrame.MaxContacts];
    private readonly bool[] _keys = new bool[Enum.GetValues<InputKey>().Length];
    private readonly bool[] _keysBefore = new bool[Enum.GetValues<InputKey>().Length];

    /// <summary>Number of touches this frame, including those that ended in this frame.</summary>
    public int TouchCount { get; private set; }

    /// <summary>Width of the game's screen in pixels.</summary>
    public int ScreenWidth { get; private set; } = 1080;

    /// <summary>Height of the game's screen in pixels.</summary>
    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>
    /// The pointer in screen pixels: the primary touch (index 0) while there is one; otherwise the hovering mouse;
    /// otherwise where the last touch was.
    /// </summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while at least one finger is down (a touch whose phase is not finished).</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>Whether the game runs inside a level editor; always false in this engine.</summary>
    public bool IsEditor { get; }

    /// <summary>Steering from keys or a gamepad stick: x right, y up (forward), length at most 1.</summary>
    public Vector2 Steer { get; private set; }

    /// <summary>The touch at <paramref name="index"/> (0 is the primary touch).</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "There is no touch with this index this frame.");
        }

        return _touches[index];
    }

    /// <summary>Finds this frame's touch of finger <paramref name="fingerId"/>.</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        for (int i = 0; i < TouchCount; i++)
        {
            if (_touches[i].FingerId == fingerId)
            {
                touch = _touches[i];
                return true;
            }
        }

        touch = default;
        return false;
    }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsKeyDown(InputKey key) => _keys[(int)key];

    /// <summary>True in the frame in which <paramref name="key"/> went down.</summary>
    public bool WasKeyPressed(InputKey key) => _keys[(int)key] && !_keysBefore[(int)key];

    /// <summary>Derives this frame's touches, phases and deltas from <paramref name="frame"/> and the last frame.</summary>
    internal void Update(InputFrame frame)
    {
        ScreenWidth = frame.ScreenWidth;
        ScreenHeight = frame.ScreenHeight;
        Steer = ClampLength(frame.Steer);
        Array.Copy(_keys, _keysBefore, _keys.Length);
        for (int k = 0; k < _keys.Length; k++)
        {
            _keys[k] = frame.IsKeyDown((InputKey)k);
        }

        int previousCount = TouchCount;
        Array.Copy(_touches, _previous, previousCount);
        Array.Clear(_used);
        int count = 0;

        // Fingers that were down last frame keep their place in the order.
        for (int p = 0; p < previousCount; p++)
        {
            Touch before = _previous[p];
            if (before.IsFinished)
            {
                continue;
            }

            int c = FindContact(frame, before.FingerId);
            if (c < 0)
            {
                _touches[count++] = new Touch(before.FingerId, before.Position, Vector2.Zero, TouchPhase.Ended);
                continue;
            }

            _used[c] = true;
            Vector2 position = frame.ContactPosition(c);
            Vector2 delta = position - before.Position;
            TouchPhase phase = frame.ContactCanceled(c) ? TouchPhase.Canceled
                : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches[count++] = new Touch(before.FingerId, position, delta, phase);
        }

        // New fingers follow in the order the source reported them.
        for (int c = 0; c < frame.ContactCount && count < _touches.Length; c++)
        {
            if (_used[c] || frame.ContactCanceled(c))
            {
                continue;
            }

            _touches[count++] = new Touch(frame.ContactId(c), frame.ContactPosition(c), Vector2.Zero, TouchPhase.Began);
        }

        TouchCount = count;
        IsPointerDown = false;
        for (int i = 0; i < count; i++)
        {
            IsPointerDown |= !_touches[i].IsFinished;
        }

        if (count > 0)
        {
            PointerPosition = _touches[0].Position;
        }
        else if (frame.HoverPosition is Vector2 hover)
        {
            PointerPosition = hover;
        }
    }

    private static int FindContact(InputFrame frame, int fingerId)
    {
        for (int c = 0; c < frame.ContactCount; c++)
        {
            if (frame.ContactId(c) == fingerId)
            {
                return c;
            }
        }

        return -1;
    }

    private static Vector2 ClampLength(Vector2 v)
    {
        float lengthSquared = v.LengthSquared();
        return lengthSquared > 1f ? v / MathF.Sqrt(lengthSquared) : v;
    }
}
