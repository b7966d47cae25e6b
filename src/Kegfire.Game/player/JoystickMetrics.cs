using System.Numerics;

namespace Kegfire.Game.Player;

/// <summary>
/// The joystick's fixed measures, shared by the joystick and by everything that steers it with a virtual finger
/// (the autoplay pilot, keyboard and gamepad steering).
/// </summary>
public static class JoystickMetrics
{
    /// <summary>Screen width in pixels for which one reference unit is one pixel.</summary>
    public const float ReferenceWidth = 1536f;

    /// <summary>Knob travel in reference units; a drag of this length is full deflection.</summary>
    public const float Radius = 180f;

    /// <summary>Seconds the back plate and knob take to fade in or out.</summary>
    public const float FadeDuration = 0.2f;

    /// <summary>
    /// The finger offset in screen pixels (x right, y up) that gives <paramref name="deflection"/> (joystick units,
    /// length 0 to 1) on a screen <paramref name="screenWidth"/> pixels wide.
    /// </summary>
    public static Vector2 DragPixels(Vector2 deflection, float screenWidth) =>
        deflection * (Radius * screenWidth / ReferenceWidth);
}
