using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Kegfire.Engine.Authoring;

namespace Kegfire.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for ragdolls and legs: the two bodies share the pivot <see cref="Joint.Anchor"/>; the
/// twist axis <see cref="Axis"/> may lean at most <see cref="SwingLimit"/> degrees away from where it pointed when the
/// joint was built (a cone), and turn about itself between <see cref="LowTwistLimit"/> and
/// <see cref="HighTwistLimit"/> degrees. A swing limit of 180 or more leaves the cone open; twist limits of −180 and
/// 180 leave the twist free.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    /// <summary>Authored: the twist axis in the joint object's local frame (default +X, a bone's length).</summary>
    [Authored]
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    /// <summary>Authored: the cone's half-angle in degrees (default 45).</summary>
    [Authored]
    public float SwingLimit { get; set; } = 45f;

    /// <summary>Authored: the lowest twist in degrees (default −30).</summary>
    [Authored]
    public float LowTwistLimit { get; set; } = -30f;

    /// <summary>Authored: the highest twist in degrees (default 30).</summary>
    [Authored]
    public float HighTwistLimit { get; set; } = 30f;

    internal override void Build(World world, RigidBody body1, RigidBody body2)
    {
        // Authored values past what the simulation can take (not finite, or so large that squaring overflows) would
        // throw inside it: the anchor falls back to the joint's own position and the axis to the default one.
        Vector3 anchor = Transform.TransformPoint(Anchor);
        Vector3 origin = Transform.Position;
        if (!IsFinite(anchor) || Vector3.Distance(anchor, origin) > PhysicsConversions.MaxExtent)
        {
            anchor = origin;
        }

        Vector3 axis = Transform.TransformDirection(Axis);
        float largest = MathF.Max(MathF.Abs(axis.X), MathF.Max(MathF.Abs(axis.Y), MathF.Abs(axis.Z)));
        axis = float.IsFinite(largest) && largest > 1e-5f ? Vector3.Normalize(axis / largest) : Vector3.UnitX;

        _socket = Reuse(world, _socket, body1, body2);
        _socket.Initialize(anchor.ToJ());

        if (SwingLimit < 180f)
        {
            float swing = Math.Clamp(SwingLimit, 0.5f, 179.5f);
            _cone = Reuse(world, _cone, body1, body2);
            _cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0f, swing));
        }
        else
        {
            Remove(world, _cone);
            _cone = null;
        }

        float low = MathF.Min(LowTwistLimit, HighTwistLimit);
        float high = MathF.Max(LowTwistLimit, HighTwistLimit);
        if (low > -180f || high < 180f)
        {
            _twist = Reuse(world, _twist, body1, body2);
            _twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(Math.Max(low, -180f), Math.Min(high, 180f)));
        }
        else
        {
            Remove(world, _twist);
            _twist = null;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void Tear(World world)
    {
        Remove(world, _socket);
        Remove(world, _cone);
        Remove(world, _twist);
        _socket = null;
        _cone = null;
        _twist = null;
    }

    internal override void Suspend()
    {
        Disable(_socket);
        Disable(_cone);
        Disable(_twist);
    }

    internal override bool IsBroken() =>
        (_socket is not null && !_socket.IsValid) || (_cone is not null && !_cone.IsValid) || (_twist is not null && !_twist.IsValid);
}
