using System.Numerics;
using Kegfire.Backend.Rendering;
using Kegfire.Engine.Mathematics;

namespace Kegfire.App.Tests.Rendering;

public sealed class ShadowReachTests
{
    private static readonly Vector3 _sun = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));

    // The sun's matrices as the renderer builds them: a 32 m box around the origin, seen along the sunlight.
    private static ShadowReach Reach()
    {
        Matrix4x4 view = RaylibMath.View(-_sun * 60f, VectorMath.LookRotation(_sun, VectorMath.Up));
        Matrix4x4 projection = RaylibMath.Orthographic(-16f, 16f, -16f, 16f, 1f, 140f);
        var reach = new ShadowReach(16f);
        reach.Begin(view * projection);
        return reach;
    }

    // A direction across the sunlight: moving along it moves a point across the shadow map.
    private static Vector3 Across => Vector3.Normalize(Vector3.Cross(_sun, Vector3.UnitY));

    // A receiver is drawn without the shadow lookup only when no caster's disc in the map comes near its own: one whose
    // disc overlaps a caster's must always be looked up (otherwise a shadow would vanish), one well clear of every
    // caster need not be.
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.9, true)]
    [InlineData(1.25, true)]
    [InlineData(3.0, false)]
    [InlineData(8.0, false)]
    public void A_receiver_is_reached_when_its_disc_in_the_map_meets_a_casters(double apart, bool reached)
    {
        ShadowReach reach = Reach();
        reach.AddCaster(new Vector3(1f, 0.5f, 2f), 0.6f);
        Vector3 receiver = new Vector3(1f, 0.5f, 2f) + (Across * (float)apart);
        Assert.Equal(reached, reach.Reaches(receiver, 0.6f));
    }

    // Along the sunlight the map does not tell near from far: a receiver straight below a caster, however far down, is
    // reached; and the caster's own sunlit side is not, unless another caster's disc meets it.
    [Fact]
    public void Only_other_casters_reach_a_caster_and_depth_along_the_sunlight_does_not_hide_a_receiver()
    {
        ShadowReach reach = Reach();
        var top = new Vector3(-2f, 3f, 1f);
        reach.AddCaster(top, 0.5f);
        Assert.True(reach.Reaches(top + (_sun * 6f), 0.2f));
        Assert.False(reach.Reaches(top, 0.5f, casts: true));

        reach.AddCaster(top + (Across * 0.8f), 0.5f);
        Assert.True(reach.Reaches(top, 0.5f, casts: true));
    }

    // Without casters, or outside the map, nothing is reached; a new frame forgets the last frame's casters.
    [Fact]
    public void Nothing_is_reached_without_a_caster_outside_the_map_or_after_a_new_frame()
    {
        ShadowReach reach = Reach();
        Assert.False(reach.Reaches(Vector3.Zero, 100f));
        reach.AddCaster(Vector3.Zero, 0.5f);
        Assert.True(reach.Reaches(Vector3.Zero, 0.5f));
        Assert.False(reach.Reaches(Across * 40f, 0.5f));

        reach.Begin(reach.LightViewProjection);
        Assert.False(reach.Reaches(Vector3.Zero, 0.5f));
    }

    // A plank 6 m long and 0.2 m thick lying along the sun's horizontal heading: local box ±0.5, scaled, turned and
    // placed by its world matrix (rows: the local axes in the world, then the position).
    private static (Matrix4x4 World, float Radius) Plank(Vector3 at)
    {
        Vector3 along = Vector3.Normalize(new Vector3(_sun.X, 0f, _sun.Z));
        Vector3 across = Across;
        var world = new Matrix4x4(
            across.X * 0.2f, across.Y * 0.2f, across.Z * 0.2f, 0f,
            0f, 0.2f, 0f, 0f,
            along.X * 6f, along.Y * 6f, along.Z * 6f, 0f,
            at.X, at.Y, at.Z, 1f);
        return (world, MathF.Sqrt(0.75f) * 6f);
    }

    private static readonly Vector3 _half = new(0.5f);

    // A box's footprint is cut down to the rectangle around its corners: a receiver at any corner of a long plank is
    // still reached (a footprint that misses part of the caster would drop its shadow there), while one 2.5 m to the
    // side, which the plank's 5.2 m bounding disc alone would take in, is not.
    [Fact]
    public void A_box_caster_reaches_its_own_corners_but_not_what_only_its_bounding_disc_covers()
    {
        var centre = new Vector3(1f, 0.6f, -2f);
        (Matrix4x4 world, float radius) = Plank(centre);
        ShadowReach reach = Reach();
        reach.AddCaster(world, -_half, _half, radius);
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
            Vector3 point = Vector3.Transform(local, world);
            Assert.True(reach.Reaches(point, 0.01f), $"corner {corner} at {point}");
        }

        Vector3 aside = centre + (Across * 2.5f);
        Assert.False(reach.Reaches(aside, 0.2f));

        ShadowReach disc = Reach();
        disc.AddCaster(centre, radius);
        Assert.True(disc.Reaches(aside, 0.2f));
    }

    // A caster looked up as a receiver counts only the others, and over its whole footprint: another caster that meets
    // only the far end of the plank reaches it.
    [Fact]
    public void Another_caster_meeting_one_end_of_a_box_caster_reaches_it()
    {
        var centre = new Vector3(-1f, 0.6f, 1f);
        (Matrix4x4 world, float radius) = Plank(centre);
        ShadowReach reach = Reach();
        reach.AddCaster(world, -_half, _half, radius);
        Assert.False(reach.Reaches(world, -_half, _half, radius, casts: true));

        Vector3 end = Vector3.Transform(new Vector3(0f, 0f, 0.5f), world);
        reach.AddCaster(end + (Across * 0.4f), 0.2f);
        Assert.True(reach.Reaches(world, -_half, _half, radius, casts: true));
        Assert.False(reach.Reaches(centre + (Across * 2.5f), 0.2f));
    }
}
