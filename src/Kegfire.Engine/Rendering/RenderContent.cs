using Kegfire.Engine.Content;
using Kegfire.Engine.Particles;

namespace Kegfire.Engine.Rendering;

/// <summary>Adds what content needs to describe looks to a loader: materials, gradients and particle settings.</summary>
public static class RenderContent
{
    /// <summary>
    /// Registers <see cref="RenderContentConverter"/>, <see cref="ParticleSettingsConverter"/> and
    /// <see cref="SightFadeContentRule"/>; returns the loader.
    /// </summary>
    public static ContentLoader Register(ContentLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        return loader.AddConverter(new RenderContentConverter()).AddConverter(new ParticleSettingsConverter()).AddRule(new SightFadeContentRule());
    }
}
