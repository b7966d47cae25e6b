using System.Numerics;
using Kegfire.Engine.Input;

namespace Kegfire.App.Replays;

/// <summary>
/// The raw input of one frame as the host's input source handed it to the engine (before any game code wraps it):
/// the screen size, the fingers down with their ids, positions and cancel flags in the order reported, the hovering
/// pointer, the steering direction and the game keys, plus the frame's delta. Positions are pixels of the portrait
/// view (bottom-left origin, y up), kept bit for bit, so that a replay hands the game exactly what it read. Fixed-size
/// arrays: capturing and restoring allocate nothing.
/// </summary>
internal sealed class ReplayInput
{
    /// <summary>Number of game keys, one bit each in <see cref="Keys"/>.</summary>
    public static readonly int KeyCount = Enum.GetValues<InputKey>().Length;

    /// <summary>
    /// Every bit the key byte may hold: older builds also recorded three keys that the game never read (bits 1, 2 and
    /// 4: back, restart, pause); their files still play, those bits being ignored.
    /// </summary>
    public const int KnownKeyBits = 0x1F;

    // The bit of each game key, by its value: confirm keeps bit 0 and next bit 3, where every build recorded them.
    private static readonly int[] _keyBits = [0, 3];

    private readonly int[] _ids = new int[InputFrame.MaxContacts];
    private readonly Vector2[] _positions = new Vector2[InputFrame.MaxContacts];
    private readonly bool[] _canceled = new bool[InputFrame.MaxContacts];

    /// <summary>The frame's delta in seconds as the game read it (after the frame loop's clamp), as raw IEEE bits.</summary>
    public uint DeltaBits { get; set; }

    /// <summary>The screen (portrait view) width in pixels; the input model's default until a source says otherwise.</summary>
    public int ScreenWidth { get; set; } = 1080;

    /// <summary>The screen height in pixels.</summary>
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>Where a hovering mouse is, or null.</summary>
    public Vector2? Hover { get; set; }

    /// <summary>Steering from keys or the gamepad stick, as the source combined them.</summary>
    public Vector2 Steer { get; set; }

    /// <summary>The game keys held, one bit each (bit 0 confirm, bit 3 next; see <see cref="KnownKeyBits"/>).</summary>
    public int Keys { get; set; }

    /// <summary>Number of contacts.</summary>
    public int ContactCount { get; private set; }

    public int ContactId(int index) => _ids[index];

    public Vector2 ContactPosition(int index) => _positions[index];

    public bool ContactCanceled(int index) => _canceled[index];

    /// <summary>Index of the contact of finger <paramref name="id"/>, or -1.</summary>
    public int IndexOf(int id)
    {
        for (int i = 0; i < ContactCount; i++)
        {
            if (_ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }

    public void ClearContacts() => ContactCount = 0;

    /// <summary>Appends a contact; false when the list is full.</summary>
    public bool AddContact(int id, Vector2 position, bool canceled)
    {
        if (ContactCount >= InputFrame.MaxContacts)
        {
            return false;
        }

        _ids[ContactCount] = id;
        _positions[ContactCount] = position;
        _canceled[ContactCount] = canceled;
        ContactCount++;
        return true;
    }

    /// <summary>Takes the input the source wrote into <paramref name="frame"/>.</summary>
    public void Capture(InputFrame frame, float delta)
    {
        DeltaBits = BitConverter.SingleToUInt32Bits(delta);
        ScreenWidth = frame.ScreenWidth;
        ScreenHeight = frame.ScreenHeight;
        Hover = frame.HoverPosition;
        Steer = frame.Steer;
        int keys = 0;
        for (int k = 0; k < KeyCount; k++)
        {
            if (frame.IsKeyDown((InputKey)k))
            {
                keys |= 1 << _keyBits[k];
            }
        }

        Keys = keys;
        ContactCount = 0;
        for (int i = 0; i < frame.ContactCount; i++)
        {
            AddContact(frame.ContactId(i), frame.ContactPosition(i), frame.ContactCanceled(i));
        }
    }

    /// <summary>Writes this input into <paramref name="frame"/> as the recorded source did.</summary>
    public void Apply(InputFrame frame)
    {
        frame.SetScreenSize(ScreenWidth, ScreenHeight);
        frame.HoverPosition = Hover;
        frame.Steer = Steer;
        for (int k = 0; k < KeyCount; k++)
        {
            frame.SetKey((InputKey)k, (Keys & (1 << _keyBits[k])) != 0);
        }

        for (int i = 0; i < ContactCount; i++)
        {
            frame.AddContact(_ids[i], _positions[i], _canceled[i]);
        }
    }

    public void CopyFrom(ReplayInput other)
    {
        DeltaBits = other.DeltaBits;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        Hover = other.Hover;
        Steer = other.Steer;
        Keys = other.Keys;
        ContactCount = other.ContactCount;
        Array.Copy(other._ids, _ids, ContactCount);
        Array.Copy(other._positions, _positions, ContactCount);
        Array.Copy(other._canceled, _canceled, ContactCount);
    }

    /// <summary>True when both hold the same contacts, bit for bit and in the same order.</summary>
    public bool SameContacts(ReplayInput other)
    {
        if (ContactCount != other.ContactCount)
        {
            return false;
        }

        for (int i = 0; i < ContactCount; i++)
        {
            if (_ids[i] != other._ids[i] || _canceled[i] != other._canceled[i] || !ReplayCodec.SameBits(_positions[i], other._positions[i]))
            {
                return false;
            }
        }

        return true;
    }
}
