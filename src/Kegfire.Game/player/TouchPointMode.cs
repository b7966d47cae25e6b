namespace Kegfire.Game.Player;

/// <summary>How the joystick's touch point behaves when the finger is dragged beyond the knob's radius.</summary>
public enum TouchPointMode
{
    /// <summary>The touch point stays where the finger came down.</summary>
    Static = 0,

    /// <summary>The touch point is pulled after the finger so that the knob never leaves the radius.</summary>
    Dynamic = 1,
}
