/*
 * Checks how powder segments link into a trail and how fire runs along those links. The tests
 * build a world, run a frame, lay segments at chosen points and then read the registry's placed
 * list and the segments' neighbour lists. A new segment links to the one laid before it and, where
 * the trail passes close to itself, to an old one as well. Lighting needs a started game, so the
 * fire tests call StartGame and then step frames until the state they check.
 */
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Fire;

public class TrailTests
{
    /// <summary>
    /// The steps laid here are 0.3 long, which puts the limit at 0.8 * 0.3 = 0.24: a gap of 0.2
    /// links and one of 0.25 does not.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.25f, false)]
    public void A_crossing_segment_links_to_an_old_one_only_within_eight_tenths_of_the_laying_distance(float gap, bool linked)
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        Powder a = world.Lay(new Vector3(0f, 0f, 0f));
        Powder b = world.Lay(new Vector3(0.3f, 0f, 0f));
        Powder c = world.Lay(new Vector3(0.6f, 0f, 0f));
        Powder d = world.Lay(new Vector3(0.6f, 0f, 0.3f));

        // At a gap of 0.2 this segment is 0.36 from b and 0.61 from d, so only a lies inside the
        // limit. It still links to d, because the segment laid just before is joined even at that
        // distance.
        Powder e = world.Lay(new Vector3(0f, 0f, gap));

        // The lists are compared in order: the chain neighbour comes first, the one found by
        // closeness after it.
        Assert.Equal(linked ? [b, e] : [b], a.NearPowders);
        Assert.Equal([a, c], b.NearPowders);
        Assert.Equal(linked ? [d, a] : [d], e.NearPowders);
        Assert.Contains(e, d.NearPowders);
    }

    [Fact]
    public void Segments_keep_their_own_height_the_first_takes_the_layer_rotation_and_the_rest_face_back()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        float height = world.Pools.PowderPool.Template!.Transform.Position.Y;
        var turn = VectorMath.Euler(0f, 40f, 0f);

        // Laid straight through the registry so that the point can carry a rotation. The heights 5
        // and 9 given to the two segments must both give way to the template's height.
        world.Registry.GetPowderFromPool(world.Point(new Vector3(2f, 5f, 1f), turn));
        Powder first = world.Registry.PlacedPowder[0];
        Powder second = world.Lay(new Vector3(2f, 9f, 1.3f));

        Assert.Equal(new Vector3(2f, height, 1f), first.Transform.Position);
        Assert.True(Quaternion.Dot(turn, first.Transform.Rotation) > 0.9999f);
        Assert.Equal(height, second.Transform.Position.Y);
        // The second segment lies 0.3 further along z than the first, so facing back means looking
        // along the negative forward axis.
        Assert.True(Vector3.Distance(-VectorMath.Forward with { }, second.Transform.Forward) < 1e-4f);
        Assert.True(second.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_oldest_segment_is_lit_only_while_the_game_runs()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        for (int i = 0; i < 4; i++)
        {
            world.Lay(new Vector3(0.3f * i, 0f, 0f));
        }

        world.RunSeconds(10);
        Assert.DoesNotContain(world.Registry.PlacedPowder, p => p.IsBurning);

        world.Game.StartGame();
        world.RunFrames(1);
        Assert.Equal([true, false, false, false], world.Registry.PlacedPowder.Select(p => p.IsBurning));

        // The fire already burning runs on after the game is over and empties the trail. The late
        // segment is then the oldest one, and it stays unlit because the game no longer runs.
        world.Game.GameOver();
        world.RunUntil(() => world.Registry.PlacedPowder.Count == 0, 2000);
        Powder late = world.Lay(new Vector3(5f, 0f, 0f));
        world.RunSeconds(5);
        Assert.False(late.IsBurning);
    }

    [Fact]
    public void With_the_game_running_a_segment_laid_on_an_empty_trail_is_lit_by_the_next_frame()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        world.Game.StartGame();
        // These frames pass with nothing to light, so a single attempt when the game starts would
        // not be enough; the trail has to be looked at again later.
        world.RunFrames(3);

        Powder first = world.Lay(Vector3.Zero);
        world.RunFrames(1);

        Assert.True(first.IsBurning);
    }

    [Fact]
    public void Pre_laid_segments_form_a_linked_chain_and_the_first_laid_one_joins_its_end()
    {
        GameWorld world = new GameSceneBuilder { StartPowderCount = 3 }.Build();
        world.RunFrames(1);
        IReadOnlyList<Powder> chain = world.Registry.PlacedPowder;
        Assert.Equal(3, chain.Count);
        Powder laid = world.Lay(new Vector3(0.9f, 0f, 0f));

        Assert.Equal([chain[1]], chain[0].NearPowders);
        Assert.Equal([chain[1], laid], chain[2].NearPowders);
        Assert.Equal([chain[2]], laid.NearPowders);
    }

    [Fact]
    public void A_pre_laid_segment_named_twice_joins_the_trail_once_and_the_fire_goes_on_past_it()
    {
        GameWorld world = new GameSceneBuilder { StartPowderCount = 3 }.Build();
        Powder[] chain = world.Registry.startPowder;
        // Swapped in before the first frame, because that frame is when the registry takes the
        // pre-laid segments into the trail.
        world.Registry.startPowder = [chain[0], chain[1], chain[1], chain[2]];
        world.RunFrames(1);

        Assert.Equal(chain, world.Registry.PlacedPowder);
        // The repeated entry must leave neither a link from the segment to itself nor a doubled
        // link to a neighbour.
        Assert.Equal([chain[0], chain[2]], chain[1].NearPowders);

        // Once the chain has burnt out, a segment laid next is found unlit at the head of the trail and lit.
        world.Game.StartGame();
        Assert.True(world.RunUntil(() => world.Registry.PlacedPowder.Count == 0, 2000));
        Powder laid = world.Lay(new Vector3(3f, 0f, 0f));
        world.RunFrames(2);
        Assert.True(laid.IsBurning);
    }

    [Fact]
    public void Where_the_trail_crosses_itself_the_fire_jumps_across_ahead_of_its_run_along_the_chain()
    {
        // The path below lays 11 segments, which a pool of 16 can supply.
        GameWorld world = new GameSceneBuilder { PowderPoolSize = 16 }.Build();
        world.RunFrames(1);

        // Out along x, back along the top and down again, to pass 0.2 from the second segment.
        Vector3[] path =
        [
            new(0f, 0f, 0f), new(0.3f, 0f, 0f), new(0.6f, 0f, 0f), new(0.9f, 0f, 0f), new(0.9f, 0f, 0.3f),
            new(0.9f, 0f, 0.6f), new(0.9f, 0f, 0.9f), new(0.6f, 0f, 0.9f), new(0.3f, 0f, 0.8f), new(0.3f, 0f, 0.5f),
            new(0.3f, 0f, 0.2f),
        ];
        Powder[] trail = [.. path.Select(world.Lay)];
        // Without this link the fire could reach the last segment only along the chain, and the
        // check on the order of burning would mean nothing.
        Assert.Contains(trail[1], trail[^1].NearPowders);

        world.Game.StartGame();
        Assert.True(world.RunUntil(() => trail[^1].IsBurning, 600));

        // Lit through the crossing: the segments just before it along the chain have not been reached yet.
        Assert.False(trail[^2].IsBurning);
        // The fire leaves the second segment both ways: along the chain to the third and over the
        // crossing to the last.
        Assert.True(trail[2].IsBurning);
    }

    [Fact]
    public void Linking_through_the_grid_finds_what_a_walk_over_the_trail_finds()
    {
        GameWorld world = new GameSceneBuilder { PowderPoolSize = 400 }.Build();
        world.RunFrames(1);
        // The fixed seed keeps the trail, the removals and the queries the same from run to run.
        var random = new Random(11);
        var position = Vector3.Zero;
        for (int i = 0; i < 300; i++)
        {
            // A wandering trail that crosses itself, with some segments laid on exactly the same spot.
            if (i % 37 != 0)
            {
                double angle = random.NextDouble() * Math.PI * 2.0;
                position += new Vector3(0.3f * (float)Math.Cos(angle), 0f, 0.3f * (float)Math.Sin(angle));
            }

            world.Lay(position);
            // Six random removals, one after every fifty segments, make the grid prove that it
            // also forgets segments that have left the trail.
            if (i % 50 == 49)
            {
                world.Registry.RemoveObject(world.Registry.PlacedPowder[random.Next(world.Registry.PlacedPowder.Count)]);
            }
        }

        for (int q = 0; q < 500; q++)
        {
            var at = new Vector3((float)((random.NextDouble() * 12.0) - 6.0), 0f, (float)((random.NextDouble() * 12.0) - 6.0));
            var point = world.Point(at);
            // 0.0576 is 0.24 squared. Assert.Same wants the same object, so both lookups must
            // settle ties between segments on one spot alike; two null results also agree.
            Assert.Same(world.Registry.NearestPlacedPowderWithin(point, 0.0576f), world.Registry.NearestPlacedPowderByGrid(point, 0.0576f));
        }
    }
}
