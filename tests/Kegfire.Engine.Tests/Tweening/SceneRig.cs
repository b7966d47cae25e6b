using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Timing;

namespace Kegfire.Engine.Tests.Tweening;

/// <summary>A scene with the engine systems installed, driven by a fixed clock of 1/16 s frames (exact in binary).</summary>
internal sealed class SceneRig
{
    public const float Frame = 1f / 16f;

    public SceneRig()
    {
        Scene = EngineSystems.Install(new Scene());
        Loop = new FrameLoop(Scene);
        Host = new HeadlessHost(Loop, new FixedFrameClock(Frame));
    }

    public Scene Scene { get; }

    public FrameLoop Loop { get; }

    public HeadlessHost Host { get; }

    public GameObject Create(string name, Transform? parent = null) => Scene.CreateObject(name, parent);

    /// <summary>Runs whole frames covering <paramref name="seconds"/> (a multiple of <see cref="Frame"/>).</summary>
    public void Run(float seconds) => Host.RunFrames((long)MathF.Round(seconds / Frame));
}
