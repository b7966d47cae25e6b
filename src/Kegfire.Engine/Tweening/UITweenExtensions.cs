using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.UI;

namespace Kegfire.Engine.Tweening;

/// <summary>
/// Tweens of UI elements: the colour of an image or text (any graphic), and the scale and anchored position of a rect
/// transform. Colour tweens target the graphic, rect tweens the element's transform, so <see cref="KillTweens(RectTransform, bool)"/>
/// and <see cref="KillTweens(Graphic, bool)"/> end them. They advance in frame phase 6; durations are seconds of game
/// time, positions canvas units.
/// </summary>
public static class UITweenExtensions
{
    /// <summary>Tweens the colour of <paramref name="graphic"/> channel by channel to <paramref name="target"/>.</summary>
    public static Tween TweenColor(this Graphic graphic, ColorF target, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        Tweener t = graphic.Scene.Tweens().Take(TweenKind.GraphicColor, duration, null, graphic);
        t.Graphic = graphic;
        t.EndC = target;
        return new Tween(t);
    }

    /// <summary>Ends the colour tweens of <paramref name="graphic"/>; see <see cref="TweenSystem.Kill(object, bool)"/>.</summary>
    public static int KillTweens(this Graphic graphic, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return graphic.Scene.Tweens().Kill(graphic, complete);
    }

    /// <summary>Scales the element (its transform's local scale) to <paramref name="target"/>.</summary>
    public static Tween TweenScale(this RectTransform rect, Vector3 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Transform.TweenScale(target, duration);
    }

    /// <summary>Scales all three axes of the element to <paramref name="target"/>.</summary>
    public static Tween TweenScale(this RectTransform rect, float target, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Transform.TweenScale(target, duration);
    }

    /// <summary>Moves the element's anchored position (canvas units, relative to its anchors) to <paramref name="target"/>.</summary>
    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 target, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Scene.Tweens().To(
            () => new Vector3(rect.AnchoredPosition, 0f),
            v => rect.AnchoredPosition = new Vector2(v.X, v.Y),
            new Vector3(target, 0f),
            duration,
            rect.Transform);
    }

    /// <summary>Ends every tween of the element's transform (scale and anchored position included).</summary>
    public static int KillTweens(this RectTransform rect, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Transform.KillTweens(complete);
    }
}
