using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Kegfire.App.Replays;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Tests.Replays;

/// <summary>
/// A bare scene with the input model, driven by a script of synthetic input: records it into a replay file and plays
/// that file into a second scene, each time noting what the game reads from the input model frame by frame.
/// </summary>
internal static class ReplayRig
{
    public static ReplayHeader Header(float maxDelta = 0.1f) => new()
    {
        GameVersion = "test",
        Content = new ContentHash(1, 2),
        CpuFeatures = "test-cpu",
        Runtime = "test-runtime",
        Seed = 5,
        StoredLevel = 1,
        FixedDelta = 0.02f,
        MaxFrameDelta = maxDelta,
        MaxFixedSteps = 8,
    };

    /// <summary>Runs <paramref name="script"/> (one list of steps per frame) through a recorder; returns the file and what each frame read.</summary>
    public static (byte[] File, List<string> Read) Record(IReadOnlyList<FrameScript> script, int maxBytes = ReplayRecorder.DefaultMaxBytes)
    {
        var source = new SyntheticInputSource(540, 960);
        var scene = new Scene();
        var input = new InputSystem();
        scene.AddSystem(input);
        scene.Load(_ => { });
        var recorder = new ReplayRecorder(scene, Header(), source, initialBytes: 0, maxBytes: maxBytes);
        input.Source = recorder;
        var loop = new FrameLoop(scene);
        var read = new List<string>();
        foreach (FrameScript frame in script)
        {
            foreach (InputStep step in frame.Steps)
            {
                step.Apply(source);
            }

            loop.RunFrame(frame.Delta);
            read.Add(Describe(scene, input.State));
        }

        using var stream = new MemoryStream();
        recorder.WriteTo(stream, ReplayEndReason.RunEnded);
        return (stream.ToArray(), read);
    }

    /// <summary>Plays <paramref name="file"/> into a fresh scene; returns what each frame read.</summary>
    public static List<string> Play(ReplayFile file)
    {
        var scene = new Scene();
        var input = new InputSystem();
        scene.AddSystem(input);
        scene.Load(_ => { });
        var player = new ReplayPlayer(file, scene);
        input.Source = player;
        var loop = new FrameLoop(scene) { MaxFrameDelta = file.Header.MaxFrameDelta };
        var read = new List<string>();
        while (!player.Finished)
        {
            loop.RunFrame(player.NextFrame());
            read.Add(Describe(scene, input.State));
        }

        return read;
    }

    /// <summary>The file with its checksum made right again after the bytes before it were changed.</summary>
    public static byte[] Resealed(byte[] file)
    {
        byte[] copy = (byte[])file.Clone();
        SHA256.HashData(copy.AsSpan(0, copy.Length - 32)).CopyTo(copy, copy.Length - 32);
        return copy;
    }

    // Everything the game can read from the input model, with floats as raw bits, so equal text means equal input.
    private static string Describe(Scene scene, InputState s)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"dt={Bits(scene.Time.DeltaTime)} screen={s.ScreenWidth}x{s.ScreenHeight} ");
        text.Append(CultureInfo.InvariantCulture, $"pointer={Bits(s.PointerPosition)} down={s.IsPointerDown} steer={Bits(s.Steer)} keys=");
        foreach (InputKey key in Enum.GetValues<InputKey>())
        {
            text.Append(s.IsKeyDown(key) ? '1' : '0').Append(s.WasKeyPressed(key) ? 'p' : '-');
        }

        for (int i = 0; i < s.TouchCount; i++)
        {
            Touch t = s.GetTouch(i);
            text.Append(CultureInfo.InvariantCulture, $" [{t.FingerId} {t.Phase} {Bits(t.Position)} {Bits(t.DeltaPosition)}]");
        }

        return text.ToString();
    }

    private static string Bits(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);

    private static string Bits(Vector2 v) => Bits(v.X) + "," + Bits(v.Y);
}

/// <summary>One frame of a script: its delta and the input changes made before it.</summary>
internal sealed record FrameScript(float Delta, IReadOnlyList<InputStep> Steps)
{
    public override string ToString() => $"{Delta}: {string.Join(", ", Steps)}";
}

/// <summary>One change to the synthetic input.</summary>
internal sealed record InputStep(string Kind, int Id, Vector2 At, int Width = 0, int Height = 0)
{
    public void Apply(SyntheticInputSource source)
    {
        switch (Kind)
        {
            case "press":
                source.Press(Id, At);
                break;
            case "release":
                source.Release(Id);
                break;
            case "cancel":
                source.Cancel(Id);
                break;
            case "hover":
                source.HoverPosition = Id == 0 ? null : At;
                break;
            case "steer":
                source.Steer = At;
                break;
            case "key":
                source.SetKey((InputKey)(Id % ReplayInput.KeyCount), At.X > 0);
                break;
            case "screen":
                source.SetScreenSize(Width, Height);
                break;
            default:
                throw new ArgumentException(Kind);
        }
    }

    public override string ToString() => $"{Kind} {Id} {At} {Width}x{Height}";
}
