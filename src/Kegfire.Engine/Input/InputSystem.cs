using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Input;

/// <summary>
/// The input model of a scene: samples <see cref="Source"/> once per frame in frame phase 1 into
/// <see cref="State"/>, which game code reads for the rest of the frame. Components find it with
/// <c>Scene.GetSystem&lt;InputSystem&gt;()</c>. Survives scene reloads (fingers that are down stay down).
/// </summary>
public sealed class InputSystem : ISceneSystem
{
    private readonly InputFrame _frame = new();

    /// <summary>Creates the input model reading from <paramref name="source"/> (none: no input, a 1080 × 1920 screen).</summary>
    public InputSystem(IInputSource? source = null) => Source = source;

    /// <summary>
    /// Where raw input comes from; the host may swap it at any time (the desktop window, a test's synthetic source,
    /// the autoplay pilot). Null gives no touches and keeps the last screen size.
    /// </summary>
    public IInputSource? Source { get; set; }

    /// <summary>This frame's input.</summary>
    public InputState State { get; } = new();

    /// <summary>Phase 1: reads the source and derives touches, phases and deltas.</summary>
    public void SampleInput()
    {
        _frame.Clear();
        Source?.Sample(_frame);
        State.Update(_frame);
    }
}
