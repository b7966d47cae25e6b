using System.Numerics;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// Keeps a camera's follow target in view. In frame phase 8, right after the camera rig has resolved this frame's
/// view, it finds the <see cref="ClearSight"/> of the camera the active brain shows, tests every
/// <see cref="SightFader"/> against that camera's sight line and moves each fader's opacity towards faded or opaque.
/// With no such camera every fader returns to opaque. Components find it with <c>Scene.GetSystem&lt;SightFading&gt;()</c>.
/// </summary>
/// <remarks>
/// Every fader's box is kept here in one dense array, refreshed only when its object moves (a transform watch), so
/// the pass over a whole forest reads that array alone and touches a fader only when the line comes near its box or
/// it is still fading. No allocation in steady play.
/// </remarks>
public sealed class SightFading : ISceneSystem
{
    private readonly SlotList<SightFader> _faders = new();
    private readonly TransformWatch<SightFader> _watch = new();
    private readonly List<ClearSight> _sights = [];
    private readonly Scene _scene;
    private Entry[] _entries = new Entry[64];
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
        while (_watch.TakeMoved(out SightFader moved))
        {
            if (moved.Slot >= 0)
            {
                _entries[moved.Slot].Stale = true;
            }
        }

        if (_faders.Count == 0)
        {
            return;
        }

        bool sighted = TryGetSight(out Vector3 eye, out Vector3 target, out float radius);
        Vector3 grow = new(radius);

        // The box round the whole capsule rejects most faders with six comparisons before any slab test.
        Vector3 lo = Vector3.Min(eye, target) - grow;
        Vector3 hi = Vector3.Max(eye, target) + grow;
        int count = _faders.Count;
        for (int i = 0; i < count; i++)
        {
            ref Entry entry = ref _entries[i];
            if (entry.Stale)
            {
                SightFader stale = _faders[i];
                stale.RefreshBounds();
                entry.Min = stale.BoundsMin;
                entry.Max = stale.BoundsMax;
                entry.Stale = false;
            }

            // An empty box (min above max) fails the overlap by itself.
            bool near = sighted
                && entry.Max.X >= lo.X && entry.Min.X <= hi.X && entry.Max.Z >= lo.Z && entry.Min.Z <= hi.Z
                && entry.Max.Y >= lo.Y && entry.Min.Y <= hi.Y
                && SightGeometry.SegmentHitsBox(eye, target, entry.Min - grow, entry.Max + grow, out _, out _);
            if (!near && !entry.Fading)
            {
                continue;
            }

            SightFader fader = _faders[i];
            bool blocking = near && fader.Blocks(eye, target, radius);
            if (near)
            {
                // The exact test rereads the meshes' poses; keep the box it may have grown.
                entry.Min = fader.BoundsMin;
                entry.Max = fader.BoundsMax;
            }

            if (blocking)
            {
                BlockingCount++;
            }

            fader.Advance(blocking, delta);
            entry.Fading = blocking || fader.Opacity < 1f;
        }
    }

    /// <inheritdoc />
    public void OnSceneUnloaded()
    {
        _faders.Clear();
        _watch.Clear();
        _sights.Clear();
    }

    internal void Add(SightFader fader)
    {
        if (fader.Slot >= 0)
        {
            return;
        }

        _faders.Add(fader);
        if (_entries.Length < _faders.Count)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        _entries[fader.Slot] = new Entry { Stale = true };
        fader.Watch = _watch.Add(fader.Transform, fader);
    }

    internal void Remove(SightFader fader)
    {
        int slot = fader.Slot;
        if (slot < 0)
        {
            return;
        }

        // The list moves its last item into the hole; its entry moves with it.
        int last = _faders.Count - 1;
        _entries[slot] = _entries[last];
        _faders.Remove(fader);
        _watch.Remove(fader.Watch);
        fader.Watch = -1;
    }

    /// <summary>Marks the bounds of <paramref name="fader"/> for a refresh in the next phase 8.</summary>
    internal void Moved(SightFader fader)
    {
        if (fader.Slot >= 0)
        {
            _entries[fader.Slot].Stale = true;
        }
    }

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

    // What the pass needs of each fader without touching it: its box and whether it is still on its way.
    private struct Entry
    {
        public Vector3 Min;
        public Vector3 Max;
        public bool Stale;
        public bool Fading;
    }
}
