/*
 * Ties a falling limb to a body without gravity by a CharacterJoint with an unusable axis or
 * anchor, and checks that 30 steps neither throw nor leave the limb at a non-finite position.
 */
using System.Numerics;
using Kegfire.Engine.Physics;

namespace Kegfire.Engine.Tests.Physics;

public class JointBoundsTests
{
    /// <summary>
    /// 3e38 is finite but its square overflows a float, a zero axis has no direction to normalize,
    /// and the last row pairs a valid axis with a huge anchor.
    /// </summary>
    [Theory]
    [InlineData(3e38f, 3e38f, 3e38f, 0f)]
    [InlineData(float.NaN, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, float.PositiveInfinity)]
    [InlineData(1f, 0f, 0f, 1e30f)]
    public void A_joint_with_an_axis_or_anchor_past_what_the_simulation_takes_steps_without_throwing(float ax, float ay, float az, float anchor)
    {
        using var w = new PhysicsWorld();
        Rigidbody body = w.Box(new Vector3(0f, 2f, 0f), gravity: false);
        Rigidbody limb = w.Box(new Vector3(0f, 1f, 0f));
        CharacterJoint joint = limb.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = body;
        joint.Axis = new Vector3(ax, ay, az);
        joint.Anchor = new Vector3(anchor, 0f, 0f);

        w.Steps(30);

        Vector3 at = limb.Transform.Position;
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z), $"the limb stands at {at}");
    }
}
