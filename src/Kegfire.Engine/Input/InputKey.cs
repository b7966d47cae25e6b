namespace Kegfire.Engine.Input;

/// <summary>
/// Abstract keys the desktop mapping reports. Steering keys (arrows, WASD) and the gamepad stick arrive as
/// <see cref="InputState.Steer"/>; these are the discrete buttons.
/// </summary>
public enum InputKey
{
    /// <summary>Confirm: Enter or Space, gamepad south button. Presses the focused screen button.</summary>
    Confirm,

    /// <summary>Back: Escape, gamepad east button.</summary>
    Back,

    /// <summary>Restart the level: R, gamepad start.</summary>
    Restart,

    /// <summary>Next level: N, gamepad right shoulder.</summary>
    Next,

    /// <summary>Pause: P, gamepad select.</summary>
    Pause,
}
