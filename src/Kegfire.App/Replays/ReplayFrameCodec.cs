using System.Numerics;
using Kegfire.Engine.Input;

namespace Kegfire.App.Replays;

/// <summary>
/// One frame record: a flags byte saying which parts changed since the previous frame, then those parts in order
/// (delta, screen size, hover, steering, keys, touches, host events). Unchanged parts cost nothing, so a frame with
/// the same delta and no new input is one byte, and a run of such frames is one record of five bytes however long it
/// lasts (a headless or idle run would otherwise keep a byte a frame for as long as it goes). The layout is described
/// in the README's replay section.
/// </summary>
internal static class ReplayFrameCodec
{
    public const byte DeltaChanged = 1;
    public const byte ScreenChanged = 2;
    public const byte HoverChanged = 4;
    public const byte SteerChanged = 8;
    public const byte KeysChanged = 16;
    public const byte TouchesChanged = 32;
    public const byte HasEvents = 64;

    /// <summary>The byte that ends the frames; the trailer follows it.</summary>
    public const byte EndOfFrames = 0x80;

    /// <summary>
    /// The byte that starts a run record: a 32-bit count (at least 2) of frames that each changed nothing and carry
    /// no event. The count has a fixed width so the recorder lengthens a run in place.
    /// </summary>
    public const byte Run = 0x81;

    /// <summary>Bytes of a run record: its marker and its count.</summary>
    public const int RunBytes = 5;

    /// <summary>Most host events stored with one frame.</summary>
    public const int MaxEvents = 16;

    /// <summary>Largest encoded frame: every part present, ten touches and ten ended fingers, every event a reload.</summary>
    public const int MaxFrameBytes = 1 + 4 + 10 + 21 + 8 + 1 + 1 + (InputFrame.MaxContacts * 26) + 1 + (InputFrame.MaxContacts * 5) + 1 + (MaxEvents * 33);

    /// <summary>Encodes <paramref name="current"/> against <paramref name="previous"/>; returns the bytes written.</summary>
    public static int Encode(ReplayInput previous, ReplayInput current, ReadOnlySpan<ReplayEvent> events, Span<byte> into)
    {
        int at = 1;
        byte flags = 0;
        if (current.DeltaBits != previous.DeltaBits)
        {
            flags |= DeltaChanged;
            ReplayCodec.WriteUInt32(into, ref at, current.DeltaBits);
        }

        if (current.ScreenWidth != previous.ScreenWidth || current.ScreenHeight != previous.ScreenHeight)
        {
            flags |= ScreenChanged;
            ReplayCodec.WriteVarint(into, ref at, (ulong)current.ScreenWidth);
            ReplayCodec.WriteVarint(into, ref at, (ulong)current.ScreenHeight);
        }

        if (!SameHover(previous.Hover, current.Hover))
        {
            flags |= HoverChanged;
            into[at++] = current.Hover is null ? (byte)0 : (byte)1;
            if (current.Hover is Vector2 hover)
            {
                ReplayCodec.WritePosition(into, ref at, hover);
            }
        }

        if (!ReplayCodec.SameBits(current.Steer, previous.Steer))
        {
            flags |= SteerChanged;
            ReplayCodec.WriteUInt32(into, ref at, BitConverter.SingleToUInt32Bits(current.Steer.X));
            ReplayCodec.WriteUInt32(into, ref at, BitConverter.SingleToUInt32Bits(current.Steer.Y));
        }

        if (current.Keys != previous.Keys)
        {
            flags |= KeysChanged;
            into[at++] = (byte)current.Keys;
        }

        if (!current.SameContacts(previous))
        {
            flags |= TouchesChanged;
            EncodeTouches(previous, current, into, ref at);
        }

        if (events.Length > 0)
        {
            flags |= HasEvents;
            int count = Math.Min(events.Length, MaxEvents);
            ReplayCodec.WriteVarint(into, ref at, (ulong)count);
            for (int i = 0; i < count; i++)
            {
                into[at++] = (byte)events[i].Kind;
                if (events[i].Kind == ReplayEventKind.ContentReload)
                {
                    events[i].ContentHash.WriteTo(into[at..]);
                    at += ContentHash.Size;
                }
            }
        }

        into[0] = flags;
        return at;
    }

    // Touches in the source's order, each with what it did since the previous frame: came down (position), moved
    // (position), held still (no position), canceled (position); then the fingers lifted since, by id.
    private static void EncodeTouches(ReplayInput previous, ReplayInput current, Span<byte> into, ref int at)
    {
        ReplayCodec.WriteVarint(into, ref at, (ulong)current.ContactCount);
        for (int i = 0; i < current.ContactCount; i++)
        {
            int id = current.ContactId(i);
            Vector2 position = current.ContactPosition(i);
            int before = previous.IndexOf(id);
            TouchPhase phase = current.ContactCanceled(i) ? TouchPhase.Canceled
                : before < 0 ? TouchPhase.Began
                : ReplayCodec.SameBits(previous.ContactPosition(before), position) ? TouchPhase.Stationary
                : TouchPhase.Moved;
            into[at++] = (byte)phase;
            ReplayCodec.WriteVarint(into, ref at, ReplayCodec.ZigZag(id));
            if (phase != TouchPhase.Stationary)
            {
                ReplayCodec.WritePosition(into, ref at, position);
            }
        }

        int lifted = 0;
        for (int p = 0; p < previous.ContactCount; p++)
        {
            if (current.IndexOf(previous.ContactId(p)) < 0)
            {
                lifted++;
            }
        }

        ReplayCodec.WriteVarint(into, ref at, (ulong)lifted);
        for (int p = 0; p < previous.ContactCount; p++)
        {
            if (current.IndexOf(previous.ContactId(p)) < 0)
            {
                ReplayCodec.WriteVarint(into, ref at, ReplayCodec.ZigZag(previous.ContactId(p)));
            }
        }
    }

    /// <summary>
    /// Decodes the next frame into <paramref name="state"/> (which holds the previous frame, and afterwards this one)
    /// and its events into <paramref name="events"/>; returns false at the end of the frames, leaving the reader on
    /// the trailer. <paramref name="scratch"/> holds the previous frame's touches while they are compared.
    /// <paramref name="runLeft"/> carries a run record between calls: the frames of the run still to come, each of
    /// which leaves the state as it is and reads nothing; a caller that only counts frames may take them at once.
    /// </summary>
    public static bool Decode(ref ReplaySpanReader reader, ReplayInput state, ReplayInput scratch, float maxDelta, Span<ReplayEvent> events, out int eventCount, ref uint runLeft)
    {
        eventCount = 0;
        if (runLeft > 0)
        {
            runLeft--;
            return true;
        }

        byte flags = reader.ReadByte();
        if (flags == EndOfFrames)
        {
            return false;
        }

        if (flags == Run)
        {
            if (reader.Frame == 1)
            {
                throw reader.Damaged("the first frame has no delta");
            }

            uint count = reader.ReadUInt32();
            if (count < 2)
            {
                throw reader.Damaged($"a run of {count} unchanged frames is shorter than 2");
            }

            runLeft = count - 1;
            return true;
        }

        if ((flags & EndOfFrames) != 0)
        {
            throw reader.Damaged($"frame flags 0x{flags:x2} use a reserved bit");
        }

        if ((flags & DeltaChanged) != 0)
        {
            uint bits = reader.ReadUInt32();
            float delta = BitConverter.UInt32BitsToSingle(bits);
            if (!(delta >= 0f && delta <= maxDelta))
            {
                throw reader.Damaged($"frame delta {delta} s is outside 0..{maxDelta}");
            }

            state.DeltaBits = bits;
        }
        else if (reader.Frame == 1)
        {
            throw reader.Damaged("the first frame has no delta");
        }

        if ((flags & ScreenChanged) != 0)
        {
            state.ScreenWidth = reader.ReadVarint(1, 65535, "screen width");
            state.ScreenHeight = reader.ReadVarint(1, 65535, "screen height");
        }

        if ((flags & HoverChanged) != 0)
        {
            byte present = reader.ReadByte();
            state.Hover = present switch
            {
                0 => null,
                1 => reader.ReadPosition(),
                _ => throw reader.Damaged($"hover marker {present} is neither 0 nor 1"),
            };
        }

        if ((flags & SteerChanged) != 0)
        {
            float x = reader.ReadSingle();
            state.Steer = new Vector2(x, reader.ReadSingle());
        }

        if ((flags & KeysChanged) != 0)
        {
            int keys = reader.ReadByte();
            if ((keys & ~ReplayInput.KnownKeyBits) != 0)
            {
                throw reader.Damaged($"key bits 0x{keys:x2} name keys that do not exist");
            }

            state.Keys = keys;
        }

        if ((flags & TouchesChanged) != 0)
        {
            scratch.CopyFrom(state);
            DecodeTouches(ref reader, scratch, state);
        }

        if ((flags & HasEvents) != 0)
        {
            eventCount = reader.ReadVarint(1, Math.Min(MaxEvents, events.Length), "event count");
            for (int i = 0; i < eventCount; i++)
            {
                byte kind = reader.ReadByte();
                if (kind < (byte)ReplayEventKind.Paused || kind > (byte)ReplayEventKind.ContentReload)
                {
                    throw reader.Damaged($"event kind {kind} is unknown");
                }

                ContentHash hash = kind == (byte)ReplayEventKind.ContentReload ? ContentHash.FromBytes(reader.Take(ContentHash.Size)) : default;
                events[i] = new ReplayEvent((ReplayEventKind)kind, hash);
            }
        }

        return true;
    }

    private static void DecodeTouches(ref ReplaySpanReader reader, ReplayInput previous, ReplayInput state)
    {
        int count = reader.ReadVarint(0, InputFrame.MaxContacts, "touch count");
        state.ClearContacts();
        for (int i = 0; i < count; i++)
        {
            byte code = reader.ReadByte();
            if (code > (byte)TouchPhase.Canceled || code == (byte)TouchPhase.Ended)
            {
                throw reader.Damaged($"touch phase {code} is not one a touch that is down can have");
            }

            var phase = (TouchPhase)code;
            int id = reader.ReadZigZagInt32("finger id");
            if (state.IndexOf(id) >= 0)
            {
                throw reader.Damaged($"finger {id} is listed twice");
            }

            int before = previous.IndexOf(id);
            if ((phase == TouchPhase.Began && before >= 0) || (phase is TouchPhase.Moved or TouchPhase.Stationary && before < 0))
            {
                throw reader.Damaged($"finger {id} is {phase} but was {(before >= 0 ? "already" : "not")} down");
            }

            Vector2 position = phase == TouchPhase.Stationary ? previous.ContactPosition(before) : reader.ReadPosition();
            state.AddContact(id, position, phase == TouchPhase.Canceled);
        }

        int lifted = reader.ReadVarint(0, InputFrame.MaxContacts, "lifted finger count");
        int expected = 0;
        for (int p = 0; p < previous.ContactCount; p++)
        {
            if (state.IndexOf(previous.ContactId(p)) < 0)
            {
                expected++;
            }
        }

        if (lifted != expected)
        {
            throw reader.Damaged($"{lifted} fingers are listed as lifted, but {expected} were");
        }

        for (int i = 0; i < lifted; i++)
        {
            int id = reader.ReadZigZagInt32("finger id");
            if (previous.IndexOf(id) < 0 || state.IndexOf(id) >= 0)
            {
                throw reader.Damaged($"finger {id} is listed as lifted but was not down");
            }
        }
    }

    private static bool SameHover(Vector2? a, Vector2? b) =>
        a is Vector2 x ? b is Vector2 y && ReplayCodec.SameBits(x, y) : b is null;
}
