namespace Kegfire.Engine.Input;

/// <summary>
/// Abstract keys the desktop mapping reports to the game. Steering keys (arrows, WASD) and the gamepad stick arrive as
/// <see cref="InputState.Steer"/>; these are the discrete buttons. Keys of the window itself (pause, fullscreen,
/// restart, the panels) are the window's own and never reach the game.
/// </summary>
public enum InputKey
{
    /// <summary>Confirm: Enter or Space, the gamepad's south button. Presses the button the HUD shows (next level on the win panel, restart once the level is lost).</summary>
    Confirm,

    /// <summary>Next level: N, the gamepad's right shoulder. Goes on to the next level once the win panel shows.</summary>
    Next,
}
