using Kegfire.Backend.Windowing;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Timing;

namespace Kegfire.App.Replays;

/// <summary>
/// Plays a replay file's frames: as the scene's input source it hands the game each frame's recorded input, as a
/// frame clock it gives each frame's recorded delta (headless, as fast as the machine goes), and as a window's frame
/// schedule it runs the frames at the pace they were recorded. Before a frame it carries out the host events
/// recorded with it (a restart or a content reload asks the scene to reload, as the window did).
/// </summary>
internal sealed class ReplayPlayer : IInputSource, IFrameClock, IFrameSchedule
{
    // A window frame runs the recorded frames whose time has come, a few at most; a window that falls further
    // behind (a slow machine) plays the rest slower rather than in bursts.
    private const int MaxFramesPerWindowFrame = 4;
    private const double BehindLimitSeconds = 0.25;
    private const double EarlySeconds = 0.004;

    private readonly ReplayFile _file;
    private readonly Scene _scene;
    private readonly ReplayInput _next = new() { DeltaBits = ReplayCodec.NoDelta };
    private readonly ReplayInput _playing = new();
    private readonly ReplayInput _scratch = new();
    private readonly ReplayEvent[] _nextEvents = new ReplayEvent[ReplayFrameCodec.MaxEvents];
    private int _nextEventCount;
    private uint _runLeft;
    private int _offset;
    private double _wallSeconds;
    private double _playedSeconds;

    /// <summary>Plays <paramref name="file"/> into <paramref name="scene"/>, at most <paramref name="frameLimit"/> frames.</summary>
    public ReplayPlayer(ReplayFile file, Scene scene, long? frameLimit = null)
    {
        _file = file;
        _scene = scene;
        Total = Math.Min(file.FrameCount, frameLimit ?? long.MaxValue);
        _offset = file.FramesStart;
        DecodeNext();
    }

    /// <summary>Frames this player plays.</summary>
    public long Total { get; }

    /// <summary>Frames played so far.</summary>
    public long Played { get; private set; }

    /// <inheritdoc />
    public bool Finished => Played >= Total;

    /// <summary>Seconds of recorded frames played.</summary>
    public double PlayedSeconds => _playedSeconds;

    /// <inheritdoc />
    public void Sample(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _playing.Apply(frame);
    }

    /// <inheritdoc />
    public float NextDelta() => NextFrame();

    /// <inheritdoc />
    public float NextFrame()
    {
        if (Finished)
        {
            throw new InvalidOperationException("the replay has no frames left");
        }

        _playing.CopyFrom(_next);
        for (int i = 0; i < _nextEventCount; i++)
        {
            if (_nextEvents[i].Kind is ReplayEventKind.Restart or ReplayEventKind.ContentReload)
            {
                _scene.RequestReload(_scene.RequestedSceneIndex);
            }
        }

        Played++;
        float delta = BitConverter.UInt32BitsToSingle(_playing.DeltaBits);
        _playedSeconds += delta;
        if (!Finished)
        {
            DecodeNext();
        }

        return delta;
    }

    /// <inheritdoc />
    public int FramesDue(double realSeconds)
    {
        _wallSeconds += Math.Max(0, realSeconds);
        if (_wallSeconds - _playedSeconds > BehindLimitSeconds)
        {
            _wallSeconds = _playedSeconds + BehindLimitSeconds;
        }

        double at = _playedSeconds;
        int due = 0;
        for (; due < MaxFramesPerWindowFrame && Played + due < Total; due++)
        {
            // Only the first frame's delta is known ahead; the ones after it are taken to be the same length.
            double next = BitConverter.UInt32BitsToSingle(_next.DeltaBits);
            if (at + next > _wallSeconds + EarlySeconds)
            {
                break;
            }

            at += next;
        }

        return due;
    }

    // The file was decoded once when it was read, so a frame that fails now would be a fault of this program.
    private void DecodeNext()
    {
        var reader = new ReplaySpanReader(_file.Bytes, _offset) { Frame = Played + 1 };
        if (!ReplayFrameCodec.Decode(ref reader, _next, _scratch, _file.Header.MaxFrameDelta, _nextEvents, out _nextEventCount, ref _runLeft))
        {
            throw new InvalidOperationException("the replay ended before its counted frames");
        }

        _offset = reader.Position;
    }
}
