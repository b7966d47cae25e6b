using System.Numerics;

namespace Kegfire.Engine.Input;

/// <summary>
/// The raw input of one frame as an <see cref="IInputSource"/> reports it: the fingers that are down, the screen
/// size, the hover position of a mouse, the keys held and the steering direction. Screen pixels, bottom-left origin,
/// y up. Filled in frame phase 1; holds a fixed-size buffer, so sampling allocates nothing.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Most fingers tracked at once; further contacts are ignored.</summary>
    public const int MaxContacts = 10;

    private readonly int[] _ids = new int[MaxContacts];
    private readonly Vector2[] _positions = new Vector2[MaxContacts];
    private readonly bool[] _canceled = new bool[MaxContacts];
    private readonly bool[] _keys = new bool[Enum.GetValues<InputKey>().Length];

    /// <summary>Width of the game's screen in pixels (at least 1).</summary>
    public int ScreenWidth { get; private set; } = 1080;

    /// <summary>Height of the game's screen in pixels (at least 1).</summary>
    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>Number of contacts written this frame.</summary>
    public int ContactCount { get; private set; }

    /// <summary>
    /// Where a hovering pointer (a mouse with no button held) is, in screen pixels; null when the source has none.
    /// Becomes <see cref="InputState.PointerPosition"/> while no finger is down.
    /// </summary>
    public Vector2? HoverPosition { get; set; }

    /// <summary>
    /// Steering direction from keys or a gamepad stick: x right, y up (screen up, which the game maps to forward),
    /// length at most 1. Zero when nothing steers.
    /// </summary>
    public Vector2 Steer { get; set; }

    /// <summary>Sets the screen size in pixels; values below 1 become 1.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// Reports that finger <paramref name="fingerId"/> is down at <paramref name="position"/> (screen pixels).
    /// A finger reported with <paramref name="canceled"/> set ends this frame as <see cref="TouchPhase.Canceled"/>.
    /// A second report of the same id in one frame replaces the first.
    /// </summary>
    public void AddContact(int fingerId, Vector2 position, bool canceled = false)
    {
        for (int i = 0; i < ContactCount; i++)
        {
            if (_ids[i] == fingerId)
            {
                _positions[i] = position;
                _canceled[i] = canceled;
                return;
            }
        }

        if (ContactCount >= MaxContacts)
        {
            return;
        }

        _ids[ContactCount] = fingerId;
        _positions[ContactCount] = position;
        _canceled[ContactCount] = canceled;
        ContactCount++;
    }

    /// <summary>Sets whether <paramref name="key"/> is held this frame.</summary>
    public void SetKey(InputKey key, bool down) => _keys[(int)key] = down;

    /// <summary>The finger id of contact <paramref name="index"/>.</summary>
    public int ContactId(int index) => _ids[index];

    /// <summary>The position of contact <paramref name="index"/>, screen pixels (bottom-left origin, y up).</summary>
    public Vector2 ContactPosition(int index) => _positions[index];

    /// <summary>True when contact <paramref name="index"/> was reported as canceled.</summary>
    public bool ContactCanceled(int index) => _canceled[index];

    /// <summary>True when <paramref name="key"/> is held this frame.</summary>
    public bool IsKeyDown(InputKey key) => _keys[(int)key];

    internal void Clear()
    {
        ContactCount = 0;
        HoverPosition = null;
        Steer = Vector2.Zero;
        Array.Clear(_keys);
    }
}
