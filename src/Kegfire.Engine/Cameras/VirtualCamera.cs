using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Cameras;

/// <summary>
/// A placed viewpoint of the camera rig. The <see cref="CameraBrain"/> on the rendering camera shows the live
/// virtual camera (enabled and active in the hierarchy) with the highest <see cref="Priority"/>; among equals, the one
/// activated or re-prioritised last.
/// </summary>
/// <remarks>
/// <para>Position: the drawn world position of <see cref="Follow"/> (between fixed steps for a physics body) plus
/// <see cref="FollowOffset"/> (world frame), eased by <see cref="FollowDamping"/>; without a follow target, the
/// object's own position.</para>
/// <para>Rotation: looking at <see cref="LookAt"/> (plus <see cref="LookAtOffset"/>) when set, else along
/// <see cref="LookDirection"/> when that is not zero, else the object's own world rotation. A followed or aiming
/// camera writes that pose to its own transform every frame.</para>
/// <para>A <see cref="CameraNoise"/> on the same object adds its wobble to <see cref="View"/> (not to the
/// transform). Everything is resolved in frame phase 8, before the brains.</para>
/// </remarks>
public sealed class VirtualCamera : Component
{
    private CameraRigSystem? _rig;
    private bool _hasPose;
    private int _priority = 10;
    private CameraNoise? _noise;
    private Transform? _follow;
    private float _followDamping;

    /// <summary>
    /// Rank among live cameras; the highest is shown (authored; default 10). Changing it counts as an activation for
    /// breaking ties. Read by the brains in frame phase 8, so a change made in any earlier phase takes effect in the
    /// same frame.
    /// </summary>
    [Authored]
    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority != value)
            {
                _priority = value;
                _rig?.Touch(this);
            }
        }
    }

    /// <summary>The transform followed (world position plus <see cref="FollowOffset"/>), or null to stay in place.</summary>
    [Authored]
    public Transform? Follow
    {
        get => _follow;
        set
        {
            _follow = value;
            _hasPose = false;
        }
    }

    /// <summary>Offset from the follow target, world frame, metres (authored).</summary>
    [Authored]
    public Vector3 FollowOffset { get; set; }

    /// <summary>
    /// Seconds for the follow to close about 63 % of a gap (exponential easing); 0 follows rigidly (authored).
    /// </summary>
    [Authored]
    public float FollowDamping
    {
        get => _followDamping;
        set => _followDamping = MathF.Max(value, 0f);
    }

    /// <summary>The transform aimed at, or null to keep the object's own rotation (authored).</summary>
    [Authored]
    public Transform? LookAt { get; set; }

    /// <summary>
    /// Direction to look along when there is no <see cref="LookAt"/> target, world frame (authored); the zero vector
    /// keeps the object's own rotation.
    /// </summary>
    [Authored]
    public Vector3 LookDirection { get; set; }

    /// <summary>Offset of the aim point from <see cref="LookAt"/>, world frame, metres (authored).</summary>
    [Authored]
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Vertical field of view, degrees (authored; default 40).</summary>
    [Authored]
    public float FieldOfView { get; set; } = 40f;

    /// <summary>The noise channel on the same object, or null. Found on first use, so one added later is seen too.</summary>
    public CameraNoise? Noise
    {
        get
        {
            if (!EngineObject.IsAlive(_noise))
            {
                _noise = GetComponent<CameraNoise>();
            }

            return _noise;
        }
    }

    /// <summary>True while the camera can be shown: enabled and active in the hierarchy.</summary>
    public bool IsLive => IsActiveAndEnabled;

    /// <summary>The view this camera shows in the current frame, noise included (resolved in frame phase 8).</summary>
    public CameraView View { get; private set; }

    internal long ActivationStamp { get; set; }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        _rig = Scene.GetSystem<CameraRigSystem>();
        _hasPose = false;
        _rig?.Register(this);
        Resolve(0f);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => _rig?.Unregister(this);

    /// <summary>Computes this frame's pose and view.</summary>
    internal void Resolve(float delta)
    {
        Transform own = Transform;
        if (EngineObject.IsAlive(_follow))
        {
            Vector3 wanted = DrawnPosition(_follow) + FollowOffset;
            Vector3 position = wanted;
            if (_hasPose && _followDamping > 0f)
            {
                float k = 1f - MathF.Exp(-delta / _followDamping);
                position = Vector3.Lerp(own.Position, wanted, k);
            }

            own.Position = position;
        }

        _hasPose = true;
        if (EngineObject.IsAlive(LookAt))
        {
            Vector3 direction = DrawnPosition(LookAt) + LookAtOffset - own.Position;
            if (direction.LengthSquared() > 1e-10f)
            {
                own.Rotation = VectorMath.LookRotation(direction);
            }
        }
        else if (LookDirection.LengthSquared() > 1e-10f)
        {
            own.Rotation = VectorMath.LookRotation(LookDirection);
        }

        Vector3 viewPosition = own.Position;
        Quaternion viewRotation = own.Rotation;
        CameraNoise? noise = Noise;
        if (noise is not null && noise.Enabled)
        {
            noise.Advance(delta);
            viewPosition += noise.PositionOffset;
            Vector3 turn = noise.RotationOffset;
            if (turn != Vector3.Zero)
            {
                viewRotation = Quaternion.Normalize(viewRotation * VectorMath.Euler(turn));
            }
        }

        View = new CameraView(viewPosition, viewRotation, FieldOfView);
    }

    /// <summary>
    /// Where <paramref name="target"/> is drawn this frame: a body moved by physics is drawn between its last two fixed
    /// steps, so following its stepped transform would make the view judder against it.
    /// </summary>
    private static Vector3 DrawnPosition(Transform target) => PhysicsSystem.GetRenderMatrix(target).Translation;
}
