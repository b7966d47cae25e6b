using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;

namespace Kegfire.Engine.Tweening;

/// <summary>
/// Tweens of a material's colour and named float properties. A material is not a scene object, so these are made on
/// the scene's tween system (<c>Scene.Tweens().TweenColor(material, color, 0.1f)</c>); the material is the tween's
/// target, so <c>Scene.Tweens().Kill(material)</c> ends them. They advance in frame phase 6; durations are seconds of
/// game time. They read and write the material directly, so making one allocates nothing.
/// </summary>
public static class MaterialTweenExtensions
{
    /// <summary>Tweens the colour of <paramref name="material"/> channel by channel to <paramref name="target"/>.</summary>
    public static Tween TweenColor(this TweenSystem tweens, Material material, ColorF target, float duration)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        ArgumentNullException.ThrowIfNull(material);
        Tweener t = tweens.Take(TweenKind.MaterialColor, duration, null, material);
        t.Material = material;
        t.EndC = target;
        return new Tween(t);
    }

    /// <summary>
    /// Tweens the named float property <paramref name="property"/> of <paramref name="material"/> (for example the
    /// dissolve amount "_Clip") to <paramref name="target"/>; a property never set starts from 0.
    /// </summary>
    public static Tween TweenFloat(this TweenSystem tweens, Material material, string property, float target, float duration)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        Tweener t = tweens.Take(TweenKind.MaterialFloat, duration, null, material);
        t.Material = material;
        t.Property = property;
        t.EndF = target;
        return new Tween(t);
    }
}
