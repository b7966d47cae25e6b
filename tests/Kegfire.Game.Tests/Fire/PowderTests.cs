/*
 * Follows a powder segment from lighting to its return to the pool: it sparkles, lights what is
 * near, passes the fire to neighbouring segments, turns black, melts and rests. The tests lay
 * segments in a GameWorld, call Burning and step the world frame by frame, reading state after a
 * step. Follow records when the stages are seen and AssertAt compares those times with the tuning
 * values. The other tests cover linked neighbours, reuse from the pool and the look of the
 * material.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Fire;

public class PowderTests
{
    private const double Frame = GameWorld.Frame;

    /// <summary>Game times at which one lit segment went through its course.</summary>
    private sealed record Course(double Sparkle, double Spread, double PassOn, double Black, double Rest);

    /// <summary>
    /// Steps one frame at a time and notes the time at which each stage is first seen, so a noted
    /// time can be up to a frame late. It stops when the segment goes inactive, or 20 seconds after
    /// lighting. A stage that never came stays NaN, which fails the caller's range checks.
    /// </summary>
    private static Course Follow(GameWorld world, Powder segment, Powder neighbour, TestFlammable prop, double litAt, float delay)
    {
        double sparkle = double.NaN, passOn = double.NaN, black = double.NaN, rest = double.NaN;
        void Black(BaseObject o)
        {
            // The event is static and is raised for other objects too, so only this segment's own
            // call counts.
            if (o == segment)
            {
                black = world.Now;
            }
        }

        // Without a delay the segment sparkles inside Burning itself, before a frame has run, so
        // the loop would note it one frame late.
        if (segment.IsSparkling)
        {
            sparkle = litAt;
        }

        BaseObject.onDestroy += Black;
        try
        {
            while (double.IsNaN(rest) && world.Now < litAt + 20)
            {
                world.RunFrames(1);
                if (double.IsNaN(sparkle) && segment.IsSparkling)
                {
                    sparkle = world.Now;
                }

                if (double.IsNaN(passOn) && neighbour.IsBurning)
                {
                    passOn = world.Now;
                    // The segment's own sparkle must have ended by the time its neighbour burns.
                    Assert.False(segment.IsSparkling);
                }

                if (!segment.GameObject.ActiveSelf)
                {
                    rest = world.Now;
                }
            }
        }
        finally
        {
            // The static event would otherwise keep this handler, and the world it holds, after a
            // failed assertion.
            BaseObject.onDestroy -= Black;
        }

        return new Course(sparkle, prop.LitAt ?? double.NaN, passOn, black, rest);
    }

    /// <summary>
    /// For a delay of 0.5 and a destroy time of 0.2 the stages fall at 0.5 (sparkle), 0.6 (spread),
    /// 0.65 (pass on) and 0.75 (black). In the last row passing on and turning black are both due
    /// at 0.15, so only the frame order keeps them apart. A delay of 0.01 is shorter than a frame
    /// at 60 fps.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.01f, 0.2f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0f, 0.1f)]
    public void A_lit_segment_follows_the_timing_table_within_one_frame(float delay, float destroy)
    {
        const float spreading = 0.1f, burn = 0.05f;
        GameWorld world = new GameSceneBuilder { FireSpreadingTime = spreading, DestroyTime = destroy, PowderBurnTime = burn }.Build();
        world.RunFrames(1);
        Powder segment = world.Lay(Vector3.Zero);
        Powder neighbour = world.Lay(new Vector3(0.3f, 0f, 0f));
        TestFlammable prop = world.AddFlammable(new Vector3(0f, 0f, 0.5f));
        world.RunFrames(1);
        double litAt = world.Now;

        segment.Burning(delay);
        Assert.Equal(delay <= 0f, segment.IsSparkling);
        Course c = Follow(world, segment, neighbour, prop, litAt, delay);

        AssertAt(litAt + delay, c.Sparkle);
        AssertAt(litAt + delay + spreading, c.Spread);
        AssertAt(litAt + delay + spreading + burn, c.PassOn);
        AssertAt(litAt + delay + burn + destroy, c.Black);
        Assert.True(c.Black > c.PassOn, "the segment chars on a later frame than it passes the fire on");
        Assert.InRange(c.Rest - c.Black, 5.0 - (6 * Frame), 5.0 + (6 * Frame));
        // Range reads Count once, before the requests start to shrink it, so this empties the pool
        // exactly while looking for the segment.
        Assert.Contains(segment, Enumerable.Range(0, world.Pools.PowderPool.Count).Select(_ => world.Pools.PowderPool.GetItem()));
    }

    [Fact]
    public void A_segment_lights_all_its_neighbours_at_once_and_none_of_them_lights_it_back()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        Powder hub = world.Lay(Vector3.Zero);
        Powder[] spokes = [world.Lay(new Vector3(0.3f, 0f, 0f)), world.Lay(new Vector3(0f, 0f, 5f)), world.Lay(new Vector3(-5f, 0f, 0f))];
        // Links are set by hand in both directions: two of the spokes stand 5 units away, and the
        // links back to the hub are what the fire must drop.
        foreach (Powder s in spokes)
        {
            hub.AddNearPowder(s);
            s.AddNearPowder(hub);
        }

        hub.Burning(0f);
        world.RunUntil(() => spokes[0].IsBurning, 600);

        // The run stops on the first frame in which spoke 0 burns, so finding the others alight
        // here means they caught in that same frame.
        Assert.All(spokes, s => Assert.True(s.IsBurning));
        Assert.All(spokes, s => Assert.DoesNotContain(hub, s.NearPowders));
        Assert.Empty(hub.NearPowders);
    }

    [Fact]
    public void Resting_and_burning_segments_ignore_lighting_and_a_reused_one_starts_fresh()
    {
        // A pool of one forces the later Lay calls to reuse this very segment, so leftover state
        // would show.
        GameWorld world = new GameSceneBuilder { PowderPoolSize = 1 }.Build();
        world.RunFrames(1);
        Powder idle = world.Pools.PowderPool.GetItem()!;
        // The segment is out of the pool but inactive, and lighting it must do nothing.
        idle.Burning(0f);
        Assert.False(idle.IsBurning);
        world.Pools.PowderPool.ReturnToPool(idle);

        Powder segment = world.Lay(Vector3.Zero);
        Assert.Same(idle, segment);
        segment.Burning(0f);
        segment.Burning(0f);
        world.RunUntil(() => !segment.GameObject.ActiveSelf, 2000);

        Powder again = world.Lay(new Vector3(3f, 0f, 0f));
        Assert.Same(segment, again);
        Assert.False(again.IsBurning);
        Assert.False(again.IsSparkling);
        Assert.Equal([again], world.Registry.PlacedPowder);
    }

    [Fact]
    public void A_segment_glows_while_it_burns_chars_black_melts_away_and_rests_in_the_pool_looking_new()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        Powder segment = world.Lay(Vector3.Zero);
        world.RunFrames(1);
        Material material = segment.GetComponentInChildren<MeshRenderer>()!.Material;
        // The segment needs its own material, since glow, black and melt would otherwise show on
        // the template as well.
        Assert.NotSame(world.Pools.PowderPool.Template!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.Material, material);
        var glow = new ColorF(1f, 0.54f, 0f);
        var glowLight = new ColorF(0.66f, 0.28f, 0.03f);
        segment.glowColor = glow;
        segment.glowEmission = glowLight;

        segment.Burning(0f);
        Assert.Equal((glow, glowLight), (material.Color, material.Emission));
        Assert.True(world.RunUntil(() => material.Color == ColorF.Black, 120));
        Assert.Equal(ColorF.Black, material.Emission);
        var clips = new List<float>();
        world.RunUntil(
            () =>
            {
                clips.Add(material.GetFloat(Powder.ClipProperty));
                return !segment.GameObject.ActiveSelf;
            },
            600);

        // Samples are 0 before melting and 0 again after the reset at rest, so the positive run
        // between them is the melt. The climb ends on the first frame that reaches 1, which is why
        // an overshoot of one frame's time is allowed.
        List<float> melt = clips.SkipWhile(c => c == 0f).TakeWhile(c => c > 0f).ToList();
        Assert.InRange(melt[^1], 1f, 1f + GameWorld.Frame + 1e-5f);
        Assert.Equal(melt.Order(), melt);
        Assert.Equal(0f, material.GetFloat(Powder.ClipProperty));
        Assert.Equal((GameSceneBuilder.PowderColor, GameSceneBuilder.PowderSheen), (material.Color, material.Emission));
    }

    [Fact]
    public void Declined_members_fail_as_not_supported()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        Powder segment = world.Lay(Vector3.Zero);

        Assert.Throws<NotSupportedException>(segment.AddToPool);
        Assert.Throws<NotSupportedException>(segment.UpdateFireFX);
    }

    /// <summary>
    /// A stage happens on the first frame at or after its due time, so it may be late by one frame
    /// but never early. At 60 fps a stage due at 0.15 passes up to about 0.1667; the 1e-6 only
    /// absorbs rounding.
    /// </summary>
    private static void AssertAt(double expected, double actual) =>
        Assert.InRange(actual, expected - 1e-6, expected + Frame + 1e-6);
}
