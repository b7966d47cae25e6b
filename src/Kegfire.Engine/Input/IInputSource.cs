namespace Kegfire.Engine.Input;

/// <summary>
/// Where the input model gets its raw input: the desktop window, a test or the autoplay pilot. Called once per frame
/// in frame phase 1 by <see cref="InputSystem"/>; the source writes what is true now (fingers down, screen size,
/// keys held) and the input system derives phases and deltas from the previous frame.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Writes the current raw input into <paramref name="frame"/>, which arrives cleared except for the screen size
    /// of the previous frame. Positions are screen pixels, bottom-left origin, y up.
    /// </summary>
    void Sample(InputFrame frame);
}
