using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Hosting;

/// <summary>
/// Adds the engine's systems to a scene in the order the frame loop expects them within each phase:
/// input, physics, tweens, animation, camera rig, sight fading, particles. Hosts (the app, tests, benchmarks) call this once
/// before loading content.
/// </summary>
public static class EngineSystems
{
    /// <summary>Installs every engine system into <paramref name="scene"/>; returns the scene for chaining.</summary>
    public static Scene Install(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);

        // Each service adds its system here, in this order:
        // input model, physics world, tweens, animation controllers, camera rig, faders on the camera's sight line
        // (after the rig, which resolves the view they test against), particles.
        scene.AddSystem(new Input.InputSystem());
        scene.AddSystem(new UI.UISystem(scene));
        scene.AddSystem(new Physics.PhysicsSystem());
        scene.AddSystem(new Tweening.TweenSystem());
        scene.AddSystem(new Animation.AnimationSystem());
        scene.AddSystem(new Cameras.CameraRigSystem());
        scene.AddSystem(new Rendering.SightFading(scene));
        scene.AddSystem(new Particles.ParticleSystem(scene));
        scene.AddSystem(new Rendering.Renderers());
        scene.AddSystem(new GameCounters());
        return scene;
    }
}
