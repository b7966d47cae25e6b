/*
 * Moves transforms by hand, steps the world and checks that the simulation's bodies went along and
 * then stay put. Kinematic bodies are compared directly with their transforms through
 * AssertOnPose, while static colliders are looked for with rays, whose hit distance tells where
 * the collider is. Moves through a parent are tested beside moves of the object itself, because a
 * world pose can change without the object's own transform being written.
 */
using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Tests.Core;

namespace Kegfire.Engine.Tests.Physics;

/// <summary>Kinematic bodies and static colliders follow their transforms only when those move.</summary>
public class MovedBodyTests
{
    /// <summary>
    /// The names select the cases of the switch below. "parent rotation" is handled by its default
    /// branch, so an unknown name would run as that one.
    /// </summary>
    public static TheoryData<string> Drives => ["own position", "own rotation", "parent position", "parent rotation"];

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_kinematic_body_that_stops_stays_on_its_pose_at_rest(string drive)
    {
        using var w = new PhysicsWorld();
        GameObject parent = w.Scene.CreateObject("Hips");
        parent.Transform.Position = new Vector3(0f, 2f, 0f);
        Rigidbody bone = w.Box(new Vector3(0.5f, 2.5f, 0f), kinematic: true, name: "Bone");
        bone.Transform.SetParent(parent.Transform);
        w.Steps(3);

        for (int i = 1; i <= 20; i++)
        {
            // The pose is worked out from i and not added up, reaching 20 × 0.09 = 1.8 radians at
            // the end.
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 0.5f)), i * 0.09f);
            switch (drive)
            {
                case "own position": bone.Transform.LocalPosition = new Vector3(0.5f + (i * 0.04f), 0.5f, i * 0.01f); break;
                case "own rotation": bone.Transform.LocalRotation = turn; break;
                case "parent position": parent.Transform.Position = new Vector3(i * 0.05f, 2f, 0f); break;
                default: parent.Transform.Rotation = turn; break;
            }

            w.Steps(1);
            // The body has to arrive within the same step as the move. The tolerance is ten times
            // wider here than for the body at rest below.
            AssertOnPose(bone, 1e-3f);
        }

        // Stopped: the body is set at rest on the pose in the next step and does not drift on afterwards with the
        // velocity of its last move.
        w.Steps(1);
        AssertOnPose(bone, 1e-4f);
        // Exactly zero, without tolerance, since any velocity left over would add up over the
        // steps that follow.
        Assert.Equal(Vector3.Zero, bone.Body!.Velocity.ToV());
        Assert.Equal(Vector3.Zero, bone.Body.AngularVelocity.ToV());
        // With the last move's velocity kept, the "own position" case would drift 30 × 0.04 = 1.2
        // m along X.
        w.Steps(30);
        AssertOnPose(bone, 1e-4f);
    }

    [Fact]
    public void A_body_made_kinematic_while_falling_stops_where_its_transform_holds_it()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.Box(new Vector3(0f, 10f, 0f));
        w.Steps(20);
        // Makes sure the body has real speed to lose; without it the test would pass on a body
        // that never fell.
        Assert.True(rb.Velocity.Y < -1f);

        rb.IsKinematic = true;
        // Read before the next step. At more than 1 m/s downwards, 15 steps at 60 a second would
        // carry a body that kept its speed over 0.25 m away.
        Vector3 held = rb.Transform.Position;
        w.Steps(15);
        SceneBuilding.AssertClose(held, rb.Transform.Position);
        AssertOnPose(rb, 1e-4f);

        // Thrown and made kinematic before it ever stepped: it keeps none of the throw.
        Rigidbody thrown = w.Box(new Vector3(3f, 1f, 0f), gravity: false, name: "Thrown");
        w.Steps(1);
        thrown.Velocity = new Vector3(5f, 0f, 0f);
        // No step runs between the throw and this switch, so the box is still where it was made.
        // Ten steps at 5 m/s would move it about 0.83 m.
        thrown.IsKinematic = true;
        w.Steps(10);
        AssertOnPose(thrown, 1e-4f);
        SceneBuilding.AssertClose(new Vector3(3f, 1f, 0f), thrown.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_collider_moved_after_a_long_rest_is_found_where_it_went(bool byParent)
    {
        using var w = new PhysicsWorld();
        GameObject holder = w.Scene.CreateObject("Holder");
        GameObject wall = w.Scene.CreateObject("Wall", holder.Transform);
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider>();
        w.Steps(50);
        Assert.True(w.System.Raycast(Vector3.Zero, Vector3.UnitX, 20f, out RaycastHit hit));
        // The unit box's near face is half a metre before its centre, at 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);

        // Both ways put the wall at x = 8: the holder's move adds 3 to the wall's 5, without the
        // wall's own transform being set. The near face is then at 7.5.
        if (byParent)
        {
            holder.Transform.Position = new Vector3(3f, 0f, 0f);
        }
        else
        {
            wall.Transform.Position = new Vector3(8f, 0f, 0f);
        }

        w.Steps(1);
        Assert.True(w.System.Raycast(Vector3.Zero, Vector3.UnitX, 20f, out hit));
        Assert.Equal(7.5f, hit.Distance, 3);

        // Moved twice between two steps: the last place counts.
        wall.Transform.Position = new Vector3(12f, 0f, 0f);
        // Position is in world space, so this is x = 6 even under the moved holder, and the ray
        // meets the face at 5.5.
        wall.Transform.Position = new Vector3(6f, 0f, 0f);
        w.Steps(1);
        Assert.True(w.System.Raycast(Vector3.Zero, Vector3.UnitX, 20f, out hit));
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    /// <summary>
    /// Compares the transform with the simulation's own body, so rb.Body must not be null when this
    /// is called.
    /// </summary>
    private static void AssertOnPose(Rigidbody rb, float tolerance)
    {
        Transform t = rb.Transform;
        SceneBuilding.AssertClose(t.Position, rb.Body!.Position.ToV(), tolerance);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle between the two: a lag of one 0.09 radian turn gives
        // cos(0.045) ≈ 0.99899, which just fails a tolerance of 0.001.
        float dot = MathF.Abs(Quaternion.Dot(t.Rotation, rb.Body.Orientation.ToQ()));
        Assert.True(dot > 1f - tolerance, $"rotation off by dot {dot}");
    }
}
