using Kegfire.Engine.Input;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Game.Player;

/// <summary>
/// Lets keys (WASD, arrows) and a gamepad's left stick steer the joystick. The desktop input reports them as a
/// steering direction; this component puts a <see cref="SteeringFingerSource"/> in front of the scene's input
/// source, which turns that direction into a virtual finger on the joystick. A mouse press or a real touch passes
/// through unchanged, so the joystick itself knows nothing of keys.
/// </summary>
public sealed class DesktopSteering : Component
{
    private InputSystem? _input;

    /// <inheritdoc />
    protected override void OnStart() => _input = Scene.GetSystem<InputSystem>();

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        // Checked every frame: a host may replace its input source after the scene has loaded.
        if (_input is not null)
        {
            SteeringFingerSource.Install(_input, Scene);
        }
    }
}
