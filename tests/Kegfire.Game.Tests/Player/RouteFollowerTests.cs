/*
 * Checks the stick deflection that RouteFollower gives for walking a list of waypoints. The
 * follower is told the position and the turn that input will undergo, so its answer must point at
 * the waypoint only after that turn is applied.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Game.Player;

namespace Kegfire.Game.Tests.Player;

public class RouteFollowerTests
{
    private static readonly Quaternion _inputTurn = VectorMath.Euler(0f, -30f, 0f);

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(0f, 10f)]
    [InlineData(-7f, -3f)]
    public void Deflection_turned_by_the_input_turn_points_at_the_waypoint(float x, float z)
    {
        // The waypoint's height of 5 must not count, so the expected direction is built with y =
        // 0.
        var follower = new RouteFollower([new Vector3(x, 5f, z)], reach: 0.5f);

        Vector2 stick = follower.Steer(Vector3.Zero, _inputTurn, deflection: 0.8f);

        Assert.Equal(0.8f, stick.Length(), 4);
        Vector3 world = Vector3.Transform(new Vector3(stick.X, 0f, stick.Y), _inputTurn);
        Vector3 expected = Vector3.Normalize(new Vector3(x, 0f, z)) * 0.8f;
        Assert.True(Vector3.Distance(expected, world) < 1e-4f, $"walks along {world}, expected {expected}");
    }

    [Fact]
    public void Reached_waypoints_are_skipped_and_the_end_gives_no_deflection()
    {
        var follower = new RouteFollower([new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, 9f)], reach: 1.2f);

        // From z = 0.9 the first two waypoints are 0.1 and 1.1 away, both within the reach of 1.2,
        // which leaves index 2.
        Vector2 stick = follower.Steer(new Vector3(0f, 3f, 0.9f), Quaternion.Identity, 1f);

        Assert.Equal(2, follower.Index);
        Assert.Equal(new Vector2(0f, 1f), stick);

        // The last waypoint is about 0.71 away, so the route ends here.
        Assert.Equal(Vector2.Zero, follower.Steer(new Vector3(0.5f, 0f, 8.5f), Quaternion.Identity, 1f));
        Assert.True(follower.Finished);
    }
}
