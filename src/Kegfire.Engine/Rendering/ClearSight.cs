using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Cameras;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// Sits on a <see cref="VirtualCamera"/>'s object: while that camera is the one the rendering camera shows, every
/// <see cref="SightFader"/> standing between the drawn view and the camera's follow target fades, so the target stays
/// in view. The sight line runs from the view's position to the target's drawn position raised by
/// <see cref="AimHeight"/>, thickened to a capsule of <see cref="Radius"/>. Read by <see cref="SightFading"/>
/// in frame phase 8.
/// </summary>
public sealed class ClearSight : Component
{
    [Authored]
    internal float targetHeight = 0.5f;

    [Authored]
    internal float sightRadius = 0.35f;

    private VirtualCamera? _camera;

    /// <summary>Metres above the follow target's origin (world up) that the sight line aims at. Authored as <c>targetHeight</c>.</summary>
    public float AimHeight
    {
        get => targetHeight;
        set => targetHeight = value;
    }

    /// <summary>Radius in metres of the capsule round the sight line. Authored as <c>sightRadius</c>.</summary>
    public float Radius
    {
        get => sightRadius;
        set => sightRadius = value;
    }

    /// <summary>The virtual camera on the same object, or null.</summary>
    public VirtualCamera? Camera => _camera;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _camera = GetComponent<VirtualCamera>();
        Scene.GetSystem<SightFading>()?.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Scene.GetSystem<SightFading>()?.Remove(this);

    /// <summary>
    /// Frame phase 8, after the camera rig: the sight line from <paramref name="brain"/>'s view to this camera's follow
    /// target (world metres) and its radius; false when the camera has no live follow target.
    /// </summary>
    internal bool TryGetSight(CameraBrain brain, out Vector3 eye, out Vector3 target, out float radius)
    {
        eye = brain.View.Position;
        target = default;
        radius = float.IsFinite(sightRadius) ? Math.Clamp(sightRadius, 0f, 5f) : 0f;
        Transform? follow = _camera?.Follow;
        if (!EngineObject.IsAlive(follow))
        {
            return false;
        }

        float height = float.IsFinite(targetHeight) ? Math.Clamp(targetHeight, -10f, 10f) : 0f;
        target = PhysicsSystem.GetRenderMatrix(follow!).Translation + new Vector3(0f, height, 0f);

        // The line stops a radius short of the target, so something touching the target from behind stays opaque.
        Vector3 d = target - eye;
        float length = d.Length();
        if (!(length > radius))
        {
            return false;
        }

        target -= d * (radius / length);
        return true;
    }
}
