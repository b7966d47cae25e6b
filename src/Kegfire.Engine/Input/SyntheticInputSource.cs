using System.Numerics;

namespace Kegfire.Engine.Input;

/// <summary>
/// An input source driven by code: tests and the autoplay pilot press, drag and release fingers by id, set the
/// screen size, hold keys and steer. Calls take effect at the next input sample (frame phase 1). Screen pixels,
/// bottom-left origin, y up.
/// </summary>
/// <remarks>
/// A finger pressed and released between two samples is still seen: it begins at one sample and ends at the next.
/// </remarks>
public sealed class SyntheticInputSource : IInputSource
{
    private readonly List<Finger> _fingers = [];
    private readonly HashSet<InputKey> _keys = [];

    /// <summary>Creates a source for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public SyntheticInputSource(int width = 1080, int height = 1920) => SetScreenSize(width, height);

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; private set; }

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; private set; }

    /// <summary>Where a hovering mouse is (screen pixels), or null for none.</summary>
    public Vector2? HoverPosition { get; set; }

    /// <summary>Steering direction (x right, y up, length at most 1) reported as keys or a gamepad stick would.</summary>
    public Vector2 Steer { get; set; }

    /// <summary>True while finger <paramref name="fingerId"/> is held down (pressed and not released).</summary>
    public bool IsDown(int fingerId) => IndexOf(fingerId) is int i && i >= 0 && !_fingers[i].Releasing;

    /// <summary>Sets the screen size in pixels (at least 1 × 1).</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// Puts finger <paramref name="fingerId"/> down at <paramref name="position"/> (screen pixels, bottom-left origin, y up);
    /// a finger already down moves there. Seen by the game in frame phase 1 of the next frame.
    /// </summary>
    public void Press(int fingerId, Vector2 position)
    {
        int i = IndexOf(fingerId);
        if (i >= 0)
        {
            _fingers[i] = _fingers[i] with { Position = position, Releasing = false, Canceling = false };
            return;
        }

        _fingers.Add(new Finger(fingerId, position, false, false, false));
    }

    /// <summary>Moves a finger that is down to <paramref name="position"/>; a finger that is not down is pressed there.</summary>
    public void Drag(int fingerId, Vector2 position) => Press(fingerId, position);

    /// <summary>Lifts finger <paramref name="fingerId"/>; its touch ends at the next sample. Unknown ids are ignored.</summary>
    public void Release(int fingerId)
    {
        int i = IndexOf(fingerId);
        if (i >= 0)
        {
            _fingers[i] = _fingers[i] with { Releasing = true };
        }
    }

    /// <summary>Takes finger <paramref name="fingerId"/> away as the platform would; its touch is canceled at the next sample.</summary>
    public void Cancel(int fingerId)
    {
        int i = IndexOf(fingerId);
        if (i >= 0)
        {
            _fingers[i] = _fingers[i] with { Canceling = true };
        }
    }

    /// <summary>Lifts every finger.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            _fingers[i] = _fingers[i] with { Releasing = true };
        }
    }

    /// <summary>Holds or lets go of <paramref name="key"/>.</summary>
    public void SetKey(InputKey key, bool down)
    {
        if (down)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    /// <inheritdoc />
    public void Sample(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.SetScreenSize(ScreenWidth, ScreenHeight);
        frame.HoverPosition = HoverPosition;
        frame.Steer = Steer;
        foreach (InputKey key in _keys)
        {
            frame.SetKey(key, true);
        }

        int i = 0;
        while (i < _fingers.Count)
        {
            Finger f = _fingers[i];
            if (f.Seen && (f.Releasing || f.Canceling))
            {
                // A lifted finger is simply absent (the input model ends it); a canceled one is reported once more.
                if (f.Canceling)
                {
                    frame.AddContact(f.Id, f.Position, canceled: true);
                }

                _fingers.RemoveAt(i);
                continue;
            }

            if (f.Canceling)
            {
                // Canceled before any sample saw it: there is nothing to report.
                _fingers.RemoveAt(i);
                continue;
            }

            _fingers[i] = f with { Seen = true };
            frame.AddContact(f.Id, f.Position);
            i++;
        }
    }

    private int IndexOf(int fingerId)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Id == fingerId)
            {
                return i;
            }
        }

        return -1;
    }

    private readonly record struct Finger(int Id, Vector2 Position, bool Releasing, bool Canceling, bool Seen);
}
