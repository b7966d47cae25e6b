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
}
