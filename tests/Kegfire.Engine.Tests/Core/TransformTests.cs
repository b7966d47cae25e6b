/*
 * Checks how poses combine down a parent chain and how the vector helpers behave, against values
 * worked out by hand. The transform tests build their objects in one static scene that is not
 * emptied between them, so they look only at objects they created themselves. Pair supplies a
 * turned and scaled parent with its child where a hierarchy is needed; the other tests use a lone
 * object or call VectorMath directly. Results that come out of quaternions are compared with a
 * tolerance.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Roots left by earlier tests and theory rows stay in here, so a test can ask whether
    /// RootObjects contains its object but not how many it holds.
    /// </summary>
    private static readonly Scene _scene = new();

    /// <summary>A parent at (10, 0, 0), turned 90° about +Y, scaled 2, with a child at local (0, 1, 1).</summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        GameObject parent = _scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = VectorMath.Euler(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        GameObject child = _scene.CreateObject("child", parent.Transform);
        // A local value: scaled by 2 it is (0, 2, 2), turned it is (2, 2, 0), and the parent's
        // position then brings it to (12, 2, 0).
        child.Transform.LocalPosition = new Vector3(0f, 1f, 1f);
        return (parent.Transform, child.Transform);
    }

    [Fact]
    public void World_pose_follows_the_parent_and_conversions_invert_each_other()
    {
        (Transform parent, Transform child) = Pair();

        // Local +Z of the parent is world +X; scale 2 doubles the offset.
        SceneBuilding.AssertClose(new Vector3(12f, 2f, 0f), child.Position);
        SceneBuilding.AssertClose(new Vector3(1f, 0f, 0f), child.Forward);
        SceneBuilding.AssertClose(new Vector3(0f, 0f, -1f), child.Right);
        SceneBuilding.AssertClose(new Vector3(0f, 1f, 0f), child.Up);
        SceneBuilding.AssertClose(child.Position, parent.TransformPoint(child.LocalPosition));

        var world = new Vector3(3f, -4f, 5f);
        SceneBuilding.AssertClose(world, parent.TransformPoint(parent.InverseTransformPoint(world)));
        // A direction is only turned and keeps length 1, while TransformVector below also applies
        // the scale of 2; neither adds the parent's position.
        SceneBuilding.AssertClose(new Vector3(1f, 0f, 0f), parent.TransformDirection(Vector3.UnitZ));
        SceneBuilding.AssertClose(Vector3.UnitZ, parent.InverseTransformDirection(new Vector3(1f, 0f, 0f)));
        SceneBuilding.AssertClose(new Vector3(2f, 0f, 0f), parent.TransformVector(Vector3.UnitZ));

        // The world setter has to solve for the local value: the offset (-10, 0, 0) turned back is
        // (0, 0, -10), and halving it for the scale gives (0, 0, -5).
        child.Position = new Vector3(0f, 0f, 0f);
        SceneBuilding.AssertClose(new Vector3(0f, 0f, -5f), child.LocalPosition);
        parent.Position += new Vector3(0f, 3f, 0f);
        SceneBuilding.AssertClose(new Vector3(0f, 3f, 0f), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_values_as_asked(bool keepWorldPose)
    {
        (Transform parent, Transform child) = Pair();
        Transform other = _scene.CreateObject("other").Transform;
        other.Position = new Vector3(0f, 5f, 0f);
        other.Rotation = VectorMath.Euler(0f, -90f, 0f);
        // Read before SetParent, which changes either the world pose or the local values depending
        // on the flag.
        Vector3 worldBefore = child.Position;
        Quaternion rotationBefore = child.Rotation;
        Vector3 localBefore = child.LocalPosition;

        child.SetParent(other, keepWorldPose);

        Assert.Same(other, child.Parent);
        Assert.Same(other, child.Root);
        Assert.DoesNotContain(child, parent.Children);
        if (keepWorldPose)
        {
            SceneBuilding.AssertClose(worldBefore, child.Position);
            Assert.True(VectorMath.Angle(rotationBefore, child.Rotation) < 0.01f);
            // The factor 2 came from the old parent and the new one does not scale, so keeping the
            // pose means moving it into the child's own scale.
            SceneBuilding.AssertClose(new Vector3(2f, 2f, 2f), child.LossyScale);
        }
        else
        {
            SceneBuilding.AssertClose(localBefore, child.LocalPosition);
            // The new parent turns +Z to -X, so local (0, 1, 1) becomes (-1, 1, 0), and adding (0,
            // 5, 0) gives the expected place.
            SceneBuilding.AssertClose(new Vector3(-1f, 6f, 0f), child.Position);
        }

        child.SetParent(null, keepWorldPose);
        Assert.Contains(child.GameObject, _scene.RootObjects);
    }

    /// <summary>
    /// The child already hangs below the parent, so accepting this would make each the other's
    /// ancestor and a walk up to the root would not end.
    /// </summary>
    [Fact]
    public void SetParent_refuses_a_cycle()
    {
        (Transform parent, Transform child) = Pair();
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// Rows are offsets from the eye. In the last two forward is parallel to world up, which leaves
    /// no sideways direction to derive, yet right must still come out level.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f)]
    [InlineData(0f, 0f, -5f)]
    [InlineData(3f, 4f, 1f)]
    [InlineData(0f, 7f, 0f)]
    [InlineData(0f, -7f, 0f)]
    public void LookAt_turns_forward_onto_the_target_and_keeps_right_level(float x, float y, float z)
    {
        Transform t = _scene.CreateObject("eye").Transform;
        t.Position = new Vector3(1f, 1f, 1f);
        var target = new Vector3(1f + x, 1f + y, 1f + z);

        t.LookAt(target);

        SceneBuilding.AssertClose(Vector3.Normalize(target - t.Position), t.Forward);
        Assert.Equal(0f, t.Right.Y, 1e-4f);
        Assert.True(t.Up.Y >= -1e-4f, $"upside down: up {t.Up}");
    }

    /// <summary>
    /// Rotations are compared, not angles: with X at 90 or 270 the Y and Z turns share an axis, so
    /// different angles can describe the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(89f, 120f, 10f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(270f, 30f, 20f)]
    [InlineData(0f, 180f, 0f)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = VectorMath.Euler(x, y, z);
        Vector3 angles = VectorMath.ToEuler(q);
        Assert.True(VectorMath.Angle(q, VectorMath.Euler(angles)) < 0.05f, $"({x}, {y}, {z}) came back as {angles}");
        Assert.All([angles.X, angles.Y, angles.Z], a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void Euler_angles_follow_the_left_handed_convention_and_apply_z_then_x_then_y()
    {
        // +90 about Y turns forward to +X; +90 about X pitches forward down; +90 about Z turns right to up.
        SceneBuilding.AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(0f, 90f, 0f)));
        SceneBuilding.AssertClose(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(90f, 0f, 0f)));
        SceneBuilding.AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, VectorMath.Euler(0f, 0f, 90f)));
        // A quaternion product applies its right-hand factor first, so this reads as Z, then X,
        // then Y.
        Quaternion zxy = VectorMath.Euler(0f, 90f, 0f) * VectorMath.Euler(90f, 0f, 0f) * VectorMath.Euler(0f, 0f, 90f);
        Assert.True(VectorMath.Angle(zxy, VectorMath.Euler(90f, 90f, 90f)) < 0.01f);
    }

    /// <summary>
    /// The limit itself, 0.00001, still counts as zero; 0.000011 is already scaled up to length 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.00001f, 0f)]
    [InlineData(0.000011f, 1f)]
    [InlineData(3f, 1f)]
    public void Normalising_gives_the_zero_vector_at_or_below_the_threshold(float length, float expectedLength)
    {
        Assert.Equal(expectedLength, VectorMath.Normalized(new Vector3(0f, length, 0f)).Length(), 1e-5f);
    }

    [Fact]
    public void Vectors_are_equal_below_a_squared_difference_of_1e_10()
    {
        // Squared, the differences are about 8.1e-11 and 4e-10, one on each side of the limit.
        Assert.True(VectorMath.ApproximatelyEqual(Vector3.One, Vector3.One + new Vector3(0.000009f, 0f, 0f)));
        Assert.False(VectorMath.ApproximatelyEqual(Vector3.One, Vector3.One + new Vector3(0.00002f, 0f, 0f)));
    }

    [Fact]
    public void Slerp_of_directions_keeps_the_arc_and_interpolates_length()
    {
        // The direction ends halfway along the quarter turn and the length halfway between 2 and
        // 4, so 3; a straight blend would give (1, 0, 2) instead.
        Vector3 half = VectorMath.Slerp(new Vector3(2f, 0f, 0f), new Vector3(0f, 0f, 4f), 0.5f);
        SceneBuilding.AssertClose(new Vector3(MathF.Sqrt(0.5f), 0f, MathF.Sqrt(0.5f)) * 3f, half);
    }
}
