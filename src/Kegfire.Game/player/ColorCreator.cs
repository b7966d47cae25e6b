using Kegfire.Engine.Mathematics;

namespace Kegfire.Game.Player;

/// <summary>Shared fade colours of the HUD: the joystick fades its images out to a transparent white.</summary>
public static class ColorCreator
{
    static ColorCreator()
    {
        WhiteTransparent = new ColorF(1f, 1f, 1f, 0f);
        BlackTransparent = new ColorF(0f, 0f, 0f, 0f);
    }

    /// <summary>White with alpha 0: the end colour of a fade that keeps the hue.</summary>
    public static ColorF WhiteTransparent { get; }

    /// <summary>Black with alpha 0.</summary>
    public static ColorF BlackTransparent { get; }
}
