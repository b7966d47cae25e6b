using System.Buffers.Binary;
using Kegfire.Backend.Platform;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Replays;

/// <summary>
/// Keeps the run's input in memory as replay frames, and writes it as a replay file on request. It sits between the
/// host's input source (the desktop's devices, or none headless) and the game: every frame it passes the source's
/// input on untouched and encodes what the source wrote, with the frame's delta, against the frame before. The
/// frames go into one byte buffer that grows by doubling up to <see cref="MaxBytes"/> (so steady play allocates
/// nothing); past that cap the run goes on and the replay ends at the last frame that fitted. Frames that change
/// nothing in a row share one run record, so a run left alone (headless, or a window nobody touches) keeps the same
/// few bytes however long it lasts.
/// </summary>
internal sealed class ReplayRecorder : IInputSource
{
    /// <summary>Cap on the input kept in memory: 64 MiB, many hours of play at the sizes measured.</summary>
    public const int DefaultMaxBytes = 64 << 20;

    private readonly Scene _scene;
    private readonly ReplayInput _previous = new() { DeltaBits = ReplayCodec.NoDelta };
    private readonly ReplayInput _current = new();
    private readonly ReplayEvent[] _events = new ReplayEvent[ReplayFrameCodec.MaxEvents];
    private int _eventCount;
    private byte[] _bytes;
    private int _length;
    private long _frames;

    // Where the last record starts when it is a lone unchanged frame (the second in a row turns it into a run), and
    // where the run being lengthened starts; -1 when the last record is neither.
    private int _loneUnchangedAt = -1;
    private int _runAt = -1;

    /// <summary>
    /// Records the input <paramref name="inner"/> gives the game of <paramref name="scene"/> (null: a run without
    /// input devices). <paramref name="header"/> is written at the head of every saved file.
    /// </summary>
    public ReplayRecorder(Scene scene, ReplayHeader header, IInputSource? inner, int initialBytes = 64 << 10, int maxBytes = DefaultMaxBytes)
    {
        _scene = scene;
        Header = header;
        Inner = inner;
        MaxBytes = Math.Max(ReplayFrameCodec.MaxFrameBytes, maxBytes);
        _bytes = new byte[Math.Clamp(initialBytes, ReplayFrameCodec.MaxFrameBytes, MaxBytes)];
    }

    public ReplayHeader Header { get; }

    /// <summary>The source whose input is recorded.</summary>
    public IInputSource? Inner { get; }

    /// <summary>Cap on the encoded frames, in bytes.</summary>
    public int MaxBytes { get; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames => _frames;

    /// <summary>Bytes of encoded frames so far.</summary>
    public int Length => _length;

    /// <summary>True once the cap stopped the recording.</summary>
    public bool Full { get; private set; }

    /// <summary>Notes a host event; it is stored with the next frame.</summary>
    public void AddEvent(ReplayEvent hostEvent)
    {
        // A later reload replaces an earlier one before the same frame: only the last content read is played.
        if (hostEvent.Kind == ReplayEventKind.ContentReload)
        {
            for (int i = 0; i < _eventCount; i++)
            {
                if (_events[i].Kind == ReplayEventKind.ContentReload)
                {
                    _events[i] = hostEvent;
                    return;
                }
            }
        }

        // The events that change the game (a restart, a reload) come at most once each per frame; only the ones that
        // tell the story (pause, focus) can pile up, and those beyond the room are dropped.
        if (_eventCount < _events.Length)
        {
            _events[_eventCount++] = hostEvent;
        }
        else if (hostEvent.Kind is ReplayEventKind.Restart or ReplayEventKind.ContentReload)
        {
            _events[^1] = hostEvent;
        }
    }

    /// <inheritdoc />
    public void Sample(InputFrame frame)
    {
        Inner?.Sample(frame);
        if (Full)
        {
            return;
        }

        // Frame phase 1: the frame's delta is already set, and it is the one the whole frame reads.
        _current.Capture(frame, _scene.Time.DeltaTime);
        Span<byte> record = stackalloc byte[ReplayFrameCodec.MaxFrameBytes];
        int size = ReplayFrameCodec.Encode(_previous, _current, _events.AsSpan(0, _eventCount), record);
        bool unchanged = size == 1 && record[0] == 0;
        if (!(unchanged && ExtendRun()))
        {
            if (_length + size > _bytes.Length && !Grow(_length + size))
            {
                Full = true;
                return;
            }

            record[..size].CopyTo(_bytes.AsSpan(_length));
            _loneUnchangedAt = unchanged ? _length : -1;
            _runAt = -1;
            _length += size;
        }

        _frames++;
        _eventCount = 0;
        _previous.CopyFrom(_current);
    }

    // Counts one more unchanged frame into the run that ends the buffer, or turns the lone unchanged frame before it
    // into a run of two; false when there is neither (or the run's count is full), so the frame is stored as itself.
    private bool ExtendRun()
    {
        if (_runAt >= 0)
        {
            Span<byte> count = _bytes.AsSpan(_runAt + 1, ReplayFrameCodec.RunBytes - 1);
            uint frames = BinaryPrimitives.ReadUInt32LittleEndian(count);
            if (frames == uint.MaxValue)
            {
                return false;
            }

            BinaryPrimitives.WriteUInt32LittleEndian(count, frames + 1);
            return true;
        }

        if (_loneUnchangedAt < 0)
        {
            return false;
        }

        int at = _loneUnchangedAt;
        if (at + ReplayFrameCodec.RunBytes > _bytes.Length && !Grow(at + ReplayFrameCodec.RunBytes))
        {
            return false;
        }

        _bytes[at] = ReplayFrameCodec.Run;
        BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(at + 1), 2);
        _length = at + ReplayFrameCodec.RunBytes;
        _runAt = at;
        _loneUnchangedAt = -1;
        return true;
    }

    /// <summary>
    /// Writes the frames so far as a replay file at <paramref name="path"/>: into a file beside it first, then moved
    /// over it, so the file is whole or absent.
    /// </summary>
    public void Save(string path, ReplayEndReason reason)
    {
        OutputFile.Write("replay", path, stream => WriteTo(stream, reason));
    }

    /// <summary>Writes the frames so far as a replay file to <paramref name="stream"/>.</summary>
    public void WriteTo(Stream stream, ReplayEndReason reason) =>
        ReplayFile.Write(stream, Header, _bytes.AsSpan(0, _length), _frames, Full ? ReplayEndReason.MemoryFull : reason);

    private bool Grow(int needed)
    {
        if (needed > MaxBytes)
        {
            return false;
        }

        int size = (int)Math.Min(MaxBytes, Math.Max((long)_bytes.Length * 2, needed));
        Array.Resize(ref _bytes, size);
        return true;
    }
}
