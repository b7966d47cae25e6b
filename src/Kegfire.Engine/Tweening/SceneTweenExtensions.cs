using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tweening;

/// <summary>Finds the tween system of a scene.</summary>
public static class SceneTweenExtensions
{
    /// <summary>
    /// The scene's <see cref="TweenSystem"/>; throws when the host did not install the engine systems
    /// (<see cref="Hosting.EngineSystems.Install"/>).
    /// </summary>
    public static TweenSystem Tweens(this Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetSystem<TweenSystem>()
            ?? throw new InvalidOperationException("The scene has no tween system; install the engine systems first.");
    }
}
