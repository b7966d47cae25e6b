using System.Numerics;
using CsCheck;
using Kegfire.App.Replays;

namespace Kegfire.App.Tests.Replays;

public sealed class ReplayFormatTests
{
    private static readonly Gen<float> _coordinate = Gen.OneOf(
        Gen.Int[-50, 2000].Select(i => (float)i),
        Gen.Float[-100f, 2000f],
        Gen.Const(-0f),
        Gen.Const(float.NaN),
        Gen.Const(3e7f));

    private static readonly Gen<Vector2> _position = Gen.Select(_coordinate, _coordinate, (x, y) => new Vector2(x, y));

    private static readonly Gen<InputStep> _step = Gen.OneOf(
        Gen.Select(Gen.Int[0, 3], _position, (id, at) => new InputStep("press", id, at)),
        Gen.Int[0, 3].Select(id => new InputStep("release", id, default)),
        Gen.Int[0, 3].Select(id => new InputStep("cancel", id, default)),
        Gen.Select(Gen.Int[0, 1], _position, (on, at) => new InputStep("hover", on, at)),
        Gen.Select(Gen.Float[-1.2f, 1.2f], Gen.Float[-1.2f, 1.2f], (x, y) => new InputStep("steer", 0, new Vector2(x, y))),
        Gen.Select(Gen.Int[0, 4], Gen.Bool, (k, down) => new InputStep("key", k, new Vector2(down ? 1 : 0, 0))),
        Gen.Select(Gen.Int[1, 3000], Gen.Int[1, 3000], (w, h) => new InputStep("screen", 0, default, w, h)));

    private static readonly Gen<float> _delta = Gen.OneOf(Gen.Const(1f / 60f), Gen.Float[0f, 0.25f], Gen.Const(0f), Gen.Const(-1f));

    private static readonly Gen<FrameScript[]> _script =
        Gen.Select(_delta, _step.Array[0, 4], (d, steps) => new FrameScript(d, steps)).Array[1, 60];

    // A run with every kind of input: two fingers that press, move, hold still, lift and cancel, a hover that comes
    // and goes, steering, keys, a resize, and deltas that change, repeat and are clamped.
    private static readonly FrameScript[] _rich =
    [
        new(1f / 60f, [new("press", 0, new Vector2(100, 200)), new("hover", 1, new Vector2(5.5f, 6))]),
        new(1f / 60f, [new("press", 0, new Vector2(110, 190)), new("press", 1, new Vector2(300.25f, 400))]),
        new(0.02f, [new("steer", 0, new Vector2(0.6f, -0.8f)), new("key", 1, Vector2.One)]),
        new(0.5f, [new("release", 0, default), new("screen", 0, default, 720, 1280)]),
        new(0f, [new("cancel", 1, default), new("key", 1, default), new("hover", 0, default)]),
        new(1f / 60f, []),
        new(1f / 60f, [new("press", 7, new Vector2(-0f, float.NaN)), new("steer", 0, default)]),
    ];

    // Whatever the input, the game reads exactly the same from the input model when the replay is played, frame by
    // frame and bit for bit; a failing script shrinks to the few frames that show the fault.
    [Fact]
    public void A_replay_gives_the_game_the_input_it_recorded_bit_for_bit()
    {
        _script.Sample(script =>
        {
            (byte[] file, List<string> recorded) = ReplayRig.Record(script);
            List<string> played = ReplayRig.Play(ReplayFile.Parse(file));
            Assert.Equal(recorded, played);
        }, iter: 300);

        (byte[] rich, List<string> richRecorded) = ReplayRig.Record(_rich);
        ReplayFile parsed = ReplayFile.Parse(rich);
        Assert.Equal(ReplayRig.Header(), parsed.Header);
        Assert.Equal(_rich.Length, parsed.FrameCount);
        Assert.Equal(richRecorded, ReplayRig.Play(parsed));
    }

    // Older builds also recorded back, restart and pause (bits 1, 2 and 4), which the game never read: a frame that
    // holds them still decodes, and plays as confirm up and next held, at the bits every build gave those two.
    [Fact]
    public void Keys_recorded_by_older_builds_still_play_with_confirm_and_next_where_they_were()
    {
        var held = new ReplayInput { Keys = 0b1_1110 };
        byte[] bytes = new byte[64];
        int length = ReplayFrameCodec.Encode(new ReplayInput(), held, [], bytes);
        var reader = new ReplaySpanReader(bytes.AsSpan(0, length));
        var state = new ReplayInput();
        uint runLeft = 0;
        Assert.True(ReplayFrameCodec.Decode(ref reader, state, new ReplayInput(), 0.1f, new ReplayEvent[16], out _, ref runLeft));

        var frame = new Kegfire.Engine.Input.InputFrame();
        state.Apply(frame);
        Assert.False(frame.IsKeyDown(Kegfire.Engine.Input.InputKey.Confirm));
        Assert.True(frame.IsKeyDown(Kegfire.Engine.Input.InputKey.Next));
        state.Capture(frame, 0f);
        Assert.Equal(0b1000, state.Keys);
    }

    // A frame whose delta and input are those of the frame before costs one byte, and a run of them one record of five
    // bytes however long it lasts: a finger held still for a minute or for twelve hours adds five bytes to the frame
    // that put it down, and the run plays back frame for frame.
    [Fact]
    public void A_run_of_unchanged_frames_costs_five_bytes_however_long()
    {
        static int FrameBytes(int frames)
        {
            FrameScript[] still = [.. Enumerable.Range(0, frames).Select(i => new FrameScript(1f / 60f, i == 0 ? [new InputStep("press", 0, new Vector2(10, 10))] : []))];
            ReplayFile parsed = ReplayFile.Parse(ReplayRig.Record(still).File);
            return parsed.FramesEnd - parsed.FramesStart;
        }

        Assert.Equal(1, FrameBytes(2) - FrameBytes(1));
        Assert.Equal(5, FrameBytes(3) - FrameBytes(1));
        Assert.Equal(5, FrameBytes(3600) - FrameBytes(1));
        Assert.Equal(5, FrameBytes(60 * 3600 * 12) - FrameBytes(1));

        // Unchanged frames between changes, runs of every short length, and the run ending the recording.
        FrameScript[] mixed = [.. Enumerable.Range(0, 400).Select(i => new FrameScript(1f / 60f, i % 97 == 0 || i % 13 == 0 || i == 50 || i == 52 ? [new InputStep("press", 0, new Vector2(i, 10))] : []))];
        (byte[] file, List<string> recorded) = ReplayRig.Record(mixed);
        ReplayFile parsed = ReplayFile.Parse(file);
        Assert.Equal(400, parsed.FrameCount);
        Assert.Equal(recorded, ReplayRig.Play(parsed));
    }

    // Cut anywhere, the file is refused with a reason; it never reads as a shorter run, and nothing else is thrown.
    [Fact]
    public void Every_truncation_is_refused_with_a_reason()
    {
        (byte[] file, _) = ReplayRig.Record(_rich);
        for (int length = 0; length < file.Length; length++)
        {
            ReplayReadException ex = Assert.Throws<ReplayReadException>(() => ReplayFile.Parse(file[..length]));
            Assert.Matches("^(truncated|damaged)", ex.Message);
            Assert.DoesNotContain('\n', ex.Message);
        }
    }

    // Damage anywhere is refused. With the checksum made right again (a file made by hand), the reader's own checks
    // either refuse the file or it plays to its end: a replay never throws anything but its one-line refusal.
    [Fact]
    public void Damaged_files_are_refused_and_never_crash_the_reader()
    {
        (byte[] file, _) = ReplayRig.Record(_rich);
        Gen<(int At, byte Xor)[]> damage = Gen.Select(Gen.Int[0, file.Length - 1], Gen.Byte[1, 255]).Array[1, 4];
        damage.Sample(changes =>
        {
            byte[] broken = (byte[])file.Clone();
            foreach ((int at, byte xor) in changes)
            {
                broken[at] ^= xor;
            }

            if (broken.AsSpan().SequenceEqual(file))
            {
                // Two changes of one byte that cancel out leave the file whole: nothing to refuse.
                return;
            }

            Assert.Throws<ReplayReadException>(() => ReplayFile.Parse(broken));

            byte[] resealed = ReplayRig.Resealed(broken);
            ReplayFile parsed;
            try
            {
                parsed = ReplayFile.Parse(resealed);
            }
            catch (ReplayReadException ex)
            {
                Assert.DoesNotContain('\n', ex.Message);
                return;
            }

            ReplayRig.Play(parsed);
        }, iter: 3000);
    }

    [Theory]
    [InlineData("", "truncated in its first bytes")]
    [InlineData("KFREP", "truncated in its first bytes")]
    [InlineData("PK\u0003\u0004 some zip", "is not a Kegfire replay")]
    public void A_file_that_is_not_a_replay_says_so(string text, string message)
    {
        ReplayReadException ex = Assert.Throws<ReplayReadException>(() => ReplayFile.Parse(System.Text.Encoding.Latin1.GetBytes(text)));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_newer_format_version_is_named()
    {
        (byte[] file, _) = ReplayRig.Record(_rich);
        file[8] = 3;
        ReplayReadException ex = Assert.Throws<ReplayReadException>(() => ReplayFile.Parse(ReplayRig.Resealed(file)));
        Assert.Equal("has format version 3; this build reads version 2", ex.Message);
    }

    // At its cap the recorder stops taking frames and the file says the memory ran out; what it holds still plays.
    [Fact]
    public void A_full_recorder_keeps_the_frames_that_fitted()
    {
        FrameScript[] moving = [.. Enumerable.Range(0, 2000).Select(i => new FrameScript(0.01f + (i * 1e-6f), [new InputStep("press", 0, new Vector2(i, i))]))];
        (byte[] file, List<string> recorded) = ReplayRig.Record(moving, maxBytes: 4096);
        ReplayFile parsed = ReplayFile.Parse(file);
        Assert.Equal(ReplayEndReason.MemoryFull, parsed.EndReason);
        Assert.InRange(parsed.FrameCount, 100, 1999);
        Assert.Equal(recorded[..(int)parsed.FrameCount], ReplayRig.Play(parsed));
    }

    // Recording a frame allocates nothing once the buffer has room: every frame a finger moves, the delta jitters,
    // the steering turns and a key goes up and down, and the least allocating of three windows of 600 frames is 0 bytes.
    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        var source = new Kegfire.Engine.Input.SyntheticInputSource(540, 960);
        var scene = new Kegfire.Engine.SceneGraph.Scene();
        var input = new Kegfire.Engine.Input.InputSystem();
        scene.AddSystem(input);
        scene.Load(_ => { });
        var recorder = new ReplayRecorder(scene, ReplayRig.Header(), source, initialBytes: 1 << 20);
        input.Source = recorder;
        var loop = new Kegfire.Engine.Hosting.FrameLoop(scene);
        int frame = 0;
        void Frame()
        {
            frame++;
            source.Press(0, new Vector2(100 + (frame % 200), 300 + (frame % 7)));
            source.Steer = new Vector2(MathF.Sin(frame * 0.1f), 0.5f);
            source.SetKey(Kegfire.Engine.Input.InputKey.Confirm, frame % 3 == 0);
            recorder.AddEvent(new ReplayEvent(frame % 50 == 0 ? ReplayEventKind.Paused : ReplayEventKind.FocusGained));
            loop.RunFrame((1f / 60f) + ((frame % 5) * 1e-5f));
        }

        for (int i = 0; i < 600; i++)
        {
            Frame();
        }

        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                Frame();
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(2400, recorder.Frames);
        Assert.Equal(0, least);
    }
}
