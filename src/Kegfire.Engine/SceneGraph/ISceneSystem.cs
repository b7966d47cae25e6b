namespace Kegfire.Engine.SceneGraph;

/// <summary>
/// An engine service that takes part in the frame loop (input, physics, tweens, animation, camera rig, particles).
/// Each method is called once per frame in its phase, for every system in the order the systems were added.
/// </summary>
public interface ISceneSystem
{
    /// <summary>Phase 1: sample input (touches, pointer, keys) into the input model.</summary>
    void SampleInput()
    {
    }

    /// <summary>
    /// Phase 2, once per fixed step after the physics-step hooks: advance a simulation by
    /// <paramref name="fixedDelta"/> seconds and call whatever hooks it raises for that step.
    /// </summary>
    void StepPhysics(float fixedDelta)
    {
    }

    /// <summary>Phase 6: advance tweens and animation by <paramref name="delta"/> seconds of game time.</summary>
    void Animate(float delta)
    {
    }

    /// <summary>Phase 8: resolve the live camera, blends, noise, the fading of scenery on its sight line and particle simulation for this frame.</summary>
    void ResolveView(float delta)
    {
    }

    /// <summary>Scene reload, before any object is torn down (tweens are killed here).</summary>
    void OnSceneUnloading()
    {
    }

    /// <summary>Scene reload, after every object was torn down and before the scene is rebuilt.</summary>
    void OnSceneUnloaded()
    {
    }
}
