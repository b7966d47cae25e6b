using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Cameras;

/// <summary>
/// The camera rig of a scene: knows every live <see cref="VirtualCamera"/> and every <see cref="CameraBrain"/>.
/// In frame phase 8 it resolves each live camera's pose and noise, then lets each brain pick and blend.
/// </summary>
public sealed class CameraRigSystem : ISceneSystem
{
    private readonly List<VirtualCamera> _cameras = [];
    private readonly List<CameraBrain> _brains = [];
    private long _stamp;

    /// <summary>The live virtual cameras, in registration order.</summary>
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    /// <summary>The brains of the scene, in the order they were enabled.</summary>
    public IReadOnlyList<CameraBrain> Brains => _brains;

    /// <summary>
    /// The first enabled brain (the rendering camera's): what the renderer draws from, read after frame phase 8.
    /// Null when the scene has none.
    /// </summary>
    public CameraBrain? ActiveBrain
    {
        get
        {
            for (int i = 0; i < _brains.Count; i++)
            {
                if (_brains[i].IsActiveAndEnabled)
                {
                    return _brains[i];
                }
            }

            return null;
        }
    }

    /// <summary>
    /// The live camera with the highest priority; among equal priorities the one activated or re-prioritised last.
    /// Null when none is live.
    /// </summary>
    public VirtualCamera? FindBest()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            VirtualCamera c = _cameras[i];
            if (!c.IsLive)
            {
                continue;
            }

            if (best is null || c.Priority > best.Priority
                || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
            {
                best = c;
            }
        }

        return best;
    }

    /// <summary>Frame phase 8: resolves every live camera, then every brain.</summary>
    public void ResolveView(float delta)
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (_cameras[i].IsLive)
            {
                _cameras[i].Resolve(delta);
            }
        }

        VirtualCamera? best = FindBest();
        for (int i = 0; i < _brains.Count; i++)
        {
            if (_brains[i].IsActiveAndEnabled)
            {
                _brains[i].Resolve(best, delta);
            }
        }
    }

    /// <summary>Scene reload, after teardown: forgets every camera and brain.</summary>
    public void OnSceneUnloaded()
    {
        _cameras.Clear();
        _brains.Clear();
    }

    internal void Register(VirtualCamera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }

        Touch(camera);
    }

    internal void Unregister(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Touch(VirtualCamera camera) => camera.ActivationStamp = ++_stamp;

    internal void Register(CameraBrain brain)
    {
        if (!_brains.Contains(brain))
        {
            _brains.Add(brain);
        }
    }

    internal void Unregister(CameraBrain brain) => _brains.Remove(brain);
}
