using Kegfire.Engine.Content;

namespace Kegfire.Engine.Animation;

/// <summary>Adds what content needs to describe animation to a loader: the controller converter and its check.</summary>
public static class AnimationContent
{
    /// <summary>Registers <see cref="AnimatorControllerConverter"/> and <see cref="AnimatorContentRule"/>; returns the loader.</summary>
    public static ContentLoader Register(ContentLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        return loader.AddConverter(new AnimatorControllerConverter()).AddRule(new AnimatorContentRule());
    }
}
