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

    // How far the lit shader's filter reads around a point, in light clip units: 1.6 texels of the 1024-texel map over
    // the 32 m box.
    private const float FilterReach = 1.6f * 2f / 1024f;

    // Whether p lies inside the convex outline (corners counter-clockwise), up to rounding.
    private static bool Inside(ReadOnlySpan<Vector2> outline, Vector2 p)
    {
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i];
            Vector2 edge = outline[(i + 1) % outline.Length] - a;
            Vector2 to = p - a;
            if ((edge.X * to.Y) - (edge.Y * to.X) < -1e-6f)
            {
                return false;
            }
        }

        return true;
    }

    private static float Area(ReadOnlySpan<Vector2> outline)
    {
        float twice = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i];
            Vector2 b = outline[(i + 1) % outline.Length];
            twice += (a.X * b.Y) - (b.X * a.Y);
        }

        return twice / 2f;
    }

    // The ground takes the shadow lookup only inside each caster's outline, so every texel the caster writes must lie
    // inside it with the filter's reach around it (a corner left out would lose the shadow's edge there): checked at
    // the box's corners, each widened by that reach, for boxes turned and tilted several ways. A plank lying across
    // the map's diagonal takes a small part of the rectangle around it: the lookups the outline saves.
    [Theory]
    [InlineData(1.2f, 0.8f, 2f, 0f, 0f, 1f)]
    [InlineData(1.2f, 0.8f, 2f, 45f, 0f, 1f)]
    [InlineData(1.2f, 0.8f, 2f, 20f, 35f, 1f)]
    [InlineData(0.2f, 0.2f, 6f, 0f, 0f, 0.3f)]
    [InlineData(0.2f, 0.2f, 6f, 80f, 0f, 0.35f)]
    public void A_box_casters_outline_holds_its_corners_with_the_filters_reach(float width, float height, float length, float yaw, float tilt, float areaAtMost)
    {
        Matrix4x4 world = Matrix4x4.CreateScale(width, height, length)
            * Matrix4x4.CreateFromYawPitchRoll(yaw * VectorMath.Deg2Rad, tilt * VectorMath.Deg2Rad, 0f)
            * Matrix4x4.CreateTranslation(2f, 0.7f, -1f);
        float radius = new Vector3(width, height, length).Length() / 2f;
        ShadowReach reach = Reach();
        reach.AddCaster(world, -_half, _half, radius);
        Span<Vector2> outline = stackalloc Vector2[ShadowFootprint.MaxCorners];
        ShadowFootprint footprint = reach.Casters[0];
        int n = footprint.Outline(outline);
        Assert.InRange(n, 4, ShadowFootprint.MaxCorners);
        for (int corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
            Vector3 light = Vector3.Transform(Vector3.Transform(local, world), reach.LightViewProjection);
            foreach (Vector2 step in (ReadOnlySpan<Vector2>)[new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)])
            {
                Vector2 p = new Vector2(light.X, light.Y) + (step * FilterReach);
                Assert.True(Inside(outline[..n], p), $"corner {corner} at {p}");
            }
        }

        Vector4 r = footprint.Rectangle;
        float share = Area(outline[..n]) / ((r.Z - r.X) * (r.W - r.Y));
        Assert.True(share <= areaAtMost, $"{share} of the rectangle");
    }

    // A caster known only by its bounding sphere: its outline holds the whole disc with the filter's reach around every
    // point of its edge, and leaves out the square's corners.
    [Fact]
    public void A_round_casters_outline_holds_its_disc_with_the_filters_reach()
    {
        ShadowReach reach = Reach();
        var centre = new Vector3(-3f, 0.6f, 4f);
        reach.AddCaster(centre, 0.6f);
        Span<Vector2> outline = stackalloc Vector2[ShadowFootprint.MaxCorners];
        ShadowFootprint footprint = reach.Casters[0];
        int n = footprint.Outline(outline);
        Vector3 c = Vector3.Transform(centre, reach.LightViewProjection);
        for (int i = 0; i < 64; i++)
        {
            (float s, float co) = MathF.SinCos(i * MathF.Tau / 64f);
            var edge = new Vector2(c.X + (co * 0.6f / 16f), c.Y + (s * 0.6f / 16f));
            foreach (Vector2 step in (ReadOnlySpan<Vector2>)[new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)])
            {
                Assert.True(Inside(outline[..n], edge + (step * FilterReach)), $"point {i}");
            }
        }

        Vector4 r = footprint.Rectangle;
        Assert.True(Area(outline[..n]) < (r.Z - r.X) * (r.W - r.Y) * 0.9f);
    }
}
