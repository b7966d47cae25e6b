using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// Keeps a camera's follow target in view. In frame phase 8, right after the camera rig has resolved this frame's
/// view, it finds the <see cref="ClearSight"/> of the camera the active brain shows, tests every
/// <see cref="SightFader"/> against that camera's sight line (a capsule against each fader's box, no allocation) and
/// moves each fader's opacity towards faded or opaque. With no such camera every fader returns to opaque.
/// Components find it with <c>Scene.GetSystem&lt;SightFading&gt;()</c>.
/// </summary>
public sealed class SightFading : ISceneSystem
{
    private readonly SlotList<SightFader> _faders = new();
    private readonly List<ClearSight> _sights = [];
    private readonly Scene _scene;
    private CameraRigSystem? _rig;

    /// <summary>Creates the system of <paramref name="scene"/>.</summary>
    public SightFading(Scene scene) => _scene = scene;

    /// <summary>The enabled faders, in no particular order.</summary>
    public IReadOnlyList<SightFader> Faders => _faders.Items;

    /// <summary>Faders found on the sight line in the last phase 8.</summary>
    public int BlockingCount { get; private set; }

    /// <summary>Frame phase 8, after the camera rig: tests and fades every fader for <paramref name="delta"/> seconds.</summary>
    public void ResolveView(float delta)
    {
        BlockingCount = 0;
        if (_faders.Count == 0)
        {
            return;
        }

        bool sighted = TryGetSight(out Vector3 eye, out Vector3 target, out float radius);
        for (int i = 0; i < _faders.Count; i++)
        {
            SightFader fader = _faders[i];
            bool blocking = sighted && fader.Blocks(eye, target, radius);
            if (blocking)
            {
                BlockingCount++;
            }

            fader.Advance(blocking, delta);
        }
    }

    /// <inheritdoc />
    public void OnSceneUnloaded()
    {
        _faders.Clear();
        _sights.Clear();
    }

    internal void Add(SightFader fader) => _faders.Add(fader);

    internal void Remove(SightFader fader) => _faders.Remove(fader);

    internal void Add(ClearSight sight)
    {
        if (!_sights.Contains(sight))
        {
            _sights.Add(sight);
        }
    }

    internal void Remove(ClearSight sight) => _sights.Remove(sight);

    private bool TryGetSight(out Vector3 eye, out Vector3 target, out float radius)
    {
        eye = default;
        target = default;
        radius = 0f;
        _rig ??= _scene.GetSystem<CameraRigSystem>();
        CameraBrain? brain = _rig?.ActiveBrain;
        if (brain is null || !brain.HasView || brain.LiveCamera is not VirtualCamera live)
        {
            return false;
        }

        for (int i = 0; i < _sights.Count; i++)
        {
            ClearSight sight = _sights[i];
            if (sight.Camera == live && sight.IsActiveAndEnabled)
            {
                return sight.TryGetSight(brain, out eye, out target, out radius);
            }
        }

        return false;
    }
}
