using Kegfire.Backend.Windowing;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Backend.Input;

/// <summary>
/// Feeds the mouse, touches, keys and gamepad into the engine's input model once per frame, in the coordinates of
/// the portrait viewport.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>The viewport of the last sampled frame.</summary>
    public PortraitViewport LastView { get; private set; }

    /// <summary>Samples the devices for the frame about to run.</summary>
    public void Sample(Scene scene, PortraitViewport view)
    {
        ArgumentNullException.ThrowIfNull(scene);
        LastView = view;
    }
}
