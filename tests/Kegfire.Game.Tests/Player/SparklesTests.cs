/*
 * Checks how SparklesManager matches pooled sparkles to the burning points reported to it, and how
 * the nearest point sets the powder's burn time. Report hands over one frame's points and runs
 * that frame; points do not carry over, so each call gives the full set. Particles lists the
 * sparkles in use, and those no longer needed are deactivated.
 */
using System.Numerics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Player;

public class SparklesTests
{
    /// <summary>
    /// Called without points, it only runs a frame, which stands for a fire that has gone out.
    /// </summary>
    private static void Report(PlayerRig rig, params Vector3[] points)
    {
        foreach (Vector3 p in points)
        {
            rig.Sparkles.SetBurningPoint(p);
        }

        rig.World.RunFrames(1);
    }

    [Fact]
    public void Each_point_gets_a_sparkle_that_glides_after_it_as_the_front_moves()
    {
        var rig = new PlayerRig();
        Report(rig, new Vector3(1f, 0f, 1f));
        Transform sparkle = Assert.Single(rig.Sparkles.Particles);
        // A sparkle newly taken for a point starts exactly on it; only a kept one glides.
        Assert.Equal(new Vector3(1f, 0f, 1f), sparkle.Position);

        Report(rig, new Vector3(1f, 0f, 2.2f));

        // The same sparkle covers ten times the frame delta of the remaining way.
        Assert.Same(sparkle, Assert.Single(rig.Sparkles.Particles));
        Assert.Equal(1f + (1.2f * 10f * GameWorld.Frame), sparkle.Position.Z, 4);
    }

    [Fact]
    public void With_two_points_and_three_sparkles_the_two_nearest_stay_in_list_order_and_the_third_goes_back()
    {
        var rig = new PlayerRig(particlePool: 3);
        Report(rig, new Vector3(0f, 0f, 5f), new Vector3(5f, 0f, 0f), new Vector3(-5f, 0f, 0f));
        Transform a = rig.Sparkles.Particles[0];
        Transform b = rig.Sparkles.Particles[1];
        Transform c = rig.Sparkles.Particles[2];

        var nearC = new Vector3(-4.5f, 0f, 0f);
        // The first point is 0.5 from c and the second 0.5 from a, which leaves b without a point.
        Report(rig, nearC, new Vector3(0f, 0f, 4.5f));

        // The list keeps its old order, a before c, although the point nearest to c was reported
        // first.
        Assert.Equal([a, c], rig.Sparkles.Particles);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf && c.GameObject.ActiveSelf);

        // Kept sparkles serve the points by position in the list: the first point is served by the first sparkle.
        float t = 10f * GameWorld.Frame;
        Vector3 expected = new Vector3(0f, 0f, 5f) + ((nearC - new Vector3(0f, 0f, 5f)) * t);
        Assert.True(Vector3.Distance(expected, a.Position) < 1e-4f, $"{a.Position}");
    }

    [Fact]
    public void Two_points_with_the_same_nearest_sparkle_keep_it_and_take_a_new_one_placed_exactly()
    {
        var rig = new PlayerRig(particlePool: 3);
        Report(rig, new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(-10f, 0f, 0f));
        Transform near = rig.Sparkles.Particles[0];

        // Both points are nearest to the sparkle at the origin, which can serve only one of them.
        Report(rig, new Vector3(0.1f, 0f, 0f), new Vector3(0.2f, 0f, 0f));

        Assert.Equal(2, rig.Sparkles.Particles.Count);
        Assert.Same(near, rig.Sparkles.Particles[0]);
        // The second point's sparkle sits exactly on it, with no glide from an earlier place.
        Assert.Equal(new Vector3(0.2f, 0f, 0f), rig.Sparkles.Particles[1].Position);
        Assert.Equal(2, rig.Sparkles.Particles.Count(p => p.GameObject.ActiveSelf));
    }

    [Fact]
    public void Without_points_every_sparkle_goes_back_and_the_distance_is_zero()
    {
        var rig = new PlayerRig(particlePool: 2);
        Report(rig, new Vector3(9f, 0f, 0f), new Vector3(0f, 0f, 9f));
        // The distance is kept squared: both points are 9 units from the player at the origin,
        // giving 81.
        Assert.Equal(81f, rig.Sparkles.NearestBurningPointDist, 3);
        Transform[] used = [.. rig.Sparkles.Particles];

        Report(rig);

        Assert.Empty(rig.Sparkles.Particles);
        Assert.All(used, s => Assert.False(s.GameObject.ActiveSelf));
        // Zero here means that there are no points, and the burn time must stay at its normal
        // value.
        Assert.Equal(0f, rig.Sparkles.NearestBurningPointDist);
        Assert.Equal(rig.World.Game.powderBurnTime, rig.World.Game.PowderBurnTime);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(5.01f, true)]
    public void The_fire_hurries_only_when_the_nearest_burning_point_is_more_than_five_units_away(float distance, bool hurried)
    {
        var rig = new PlayerRig(start: new Vector3(2f, 0f, 3f));

        // The second point is 4 units farther off than the first, so the first decides the
        // distance from the player.
        Report(rig, new Vector3(2f, 0f, 3f + distance), new Vector3(2f + distance + 4f, 0f, 3f));

        // Squared, the two cases are 25 and about 25.1, on either side of the limit; exactly five
        // units does not hurry the fire.
        Assert.Equal(distance * distance, rig.Sparkles.NearestBurningPointDist, 4);
        float expected = hurried ? rig.World.Game.powderBurnTime / 10f : rig.World.Game.powderBurnTime;
        Assert.Equal(expected, rig.World.Game.PowderBurnTime);
    }
}
