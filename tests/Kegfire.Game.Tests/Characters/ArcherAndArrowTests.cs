/*
 * Checks an archer's shot and an arrow's life from pool to landing and back. Most tests take an
 * arrow from the registry, call Flight with a target and run frames until IsFlight drops, which
 * marks the landing; they then look at the arrow's parent, the player's health and what burns. An
 * arrow that has gone back is inactive and hangs under its pool's container. To fly the same arrow
 * again, a test first places it and sets it active, then calls Flight.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Characters;

public class ArcherAndArrowTests
{
    private static PlayerRig Rig(Action<Scene>? extra = null)
    {
        var rig = new PlayerRig(extra: (scene, _) =>
        {
            // The Managers root and its PoolManager must already exist when this hook runs. The
            // pools are filled in before the test adds its own objects.
            EnemyFactory.Pools(scene, scene.FindRoot("Managers")!.GetComponent<PoolManager>()!);
            extra?.Invoke(scene);
        });
        // A kinematic body is not pushed by forces or contacts, so the player stays where the
        // arrows are aimed.
        rig.Body.IsKinematic = true;
        return rig;
    }

    private static long Counter(GameWorld world, string name) => world.Scene.GetSystem<GameCounters>()!.Get(name);

    /// <summary>A registered test flammable with a box collider, standing at <paramref name="at"/>.</summary>
    private static TestFlammable Prop(GameWorld world, Vector3 at)
    {
        // With so small a reach, the hit itself and not nearness is what should light this prop
        // when a fire arrow lands in it.
        TestFlammable prop = world.AddFlammable(at, reach: 0.01f);
        prop.GameObject.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        return prop;
    }

    [Fact]
    public void An_archer_shoots_at_once_when_the_player_comes_within_reach_and_its_arrow_leaves_half_a_second_later()
    {
        Archer? archer = null;
        // The callback runs while the rig is being built, so the archer is set by the time Rig
        // returns.
        PlayerRig rig = Rig(s => archer = EnemyFactory.Archer(s, new Vector3(0f, 0f, 8f), radius: 100f, attackTime: 3f));
        GameWorld world = rig.World;
        world.RunFrames(2);
        // The player is already within the radius of 100, so a zero count here shows that the
        // archer holds its fire until the game starts.
        Assert.Equal(0, Counter(world, Archer.ArrowsShotCounter));

        world.Game.StartGame();
        world.RunFrames(1);
        double started = world.Now;
        // One frame after the start nearly the whole 3 s wait is left, so the attack began in that
        // frame and not after a first wait.
        Assert.True(archer!.AttackDelay > 2.9f);
        Assert.True(world.RunUntil(() => Counter(world, Archer.ArrowsShotCounter) == 1, 120));
        // The clock starts one frame into the game. The small margin below covers rounding, and
        // the two frames above cover time advancing in steps.
        Assert.InRange(world.Now - started, Archer.DrawTime - 1e-6, Archer.DrawTime + (2 * GameWorld.Frame));

        // The arrow left from the bow towards a point within 2 units of the barrel, at the barrel's height.
        Arrow arrow = Assert.Single(world.Scene.FindAll<Arrow>(), a => a.GameObject.ActiveSelf && a.IsFlight);
        // Height is left out and the length is taken from the origin, so this measures the spread
        // around the player only while the player stands at x = z = 0.
        Assert.InRange(new Vector2(arrow.TargetPoint.X, arrow.TargetPoint.Z).Length(), 0f, 2f);
        Assert.Equal(rig.Player.Transform.Position.Y, arrow.TargetPoint.Y);
    }

    [Fact]
    public void A_shot_whose_archer_collapsed_during_the_draw_is_dropped()
    {
        Archer? archer = null;
        PlayerRig rig = Rig(s => archer = EnemyFactory.Archer(s, new Vector3(0f, 0f, 8f), radius: 100f, attackTime: 3f));
        GameWorld world = rig.World;
        world.Game.StartGame();
        world.RunFrames(2);
        // A running delay proves that a shot was begun, so the zero count at the end means it was
        // dropped and not that it never started.
        Assert.True(archer!.AttackDelay > 0f);

        archer.AddExplosionForce(archer.Transform.Position + new Vector3(0f, 0f, 1f));
        // One second outlasts the draw, so an arrow that was still going to leave would have left
        // by now.
        world.RunSeconds(1);

        Assert.Equal(0, Counter(world, Archer.ArrowsShotCounter));
        Assert.DoesNotContain(world.Scene.FindAll<Arrow>(), a => a.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_plain_arrow_costs_the_player_one_hit_point_sticks_in_a_prop_harmlessly_and_goes_back_to_its_pool()
    {
        PlayerRig rig = Rig();
        GameWorld world = rig.World;
        TestFlammable prop = Prop(world, new Vector3(6f, 0f, 0f));
        world.RunFrames(2);
        int full = rig.Health.Health;
        Pool<Arrow> pool = world.Pools.ArrowsPool;
        int idle = pool.Count;

        Arrow atPlayer = world.Registry.GetArrowFromPool(world.Point(new Vector3(0f, 1f, -6f)), isFire: false)!;
        atPlayer.Flight(rig.Player.Transform.Position);
        Arrow atProp = world.Registry.GetArrowFromPool(world.Point(new Vector3(6f, 1f, -6f)), isFire: false)!;
        atProp.Flight(prop.Transform.Position);
        // Count covers idle arrows only: it falls by two while these are out and is back at the
        // first figure once both have returned.
        Assert.Equal(idle - 2, pool.Count);

        Assert.True(world.RunUntil(() => !atPlayer.IsFlight && !atProp.IsFlight, 200));
        Assert.Equal(full - 1, rig.Health.Health);
        Assert.Same(prop.Transform, atProp.Transform.Parent);
        Assert.False(prop.IsBurning);

        // A second touch of the landed arrow does not hurt again.
        world.RunSeconds(0.5);
        Assert.Equal(full - 1, rig.Health.Health);

        Assert.True(world.RunUntil(() => !atProp.GameObject.ActiveSelf && !atPlayer.GameObject.ActiveSelf, 200));
        Assert.Equal(idle, pool.Count);
        // Returning also moves the arrow from the prop to the container; otherwise it would follow
        // the prop, or be switched off with it, on a later flight.
        Assert.Same(pool.Container, atProp.Transform.Parent);
    }

    [Fact]
    public void A_plain_arrow_that_flies_again_lands_on_its_new_target_only()
    {
        PlayerRig rig = Rig();
        GameWorld world = rig.World;
        TestFlammable prop = Prop(world, new Vector3(6f, 0f, 0f));
        world.RunFrames(2);
        int full = rig.Health.Health;

        Arrow arrow = world.Registry.GetArrowFromPool(world.Point(new Vector3(6f, 1f, -6f)), isFire: false)!;
        arrow.Flight(prop.Transform.Position);
        Assert.True(world.RunUntil(() => !arrow.IsFlight, 200));
        Assert.Same(prop.Transform, arrow.Transform.Parent);
        // The first trip has to end completely before the arrow is reused, so the test waits until
        // it is put away and not just landed.
        Assert.True(world.RunUntil(() => !arrow.GameObject.ActiveSelf, 200));
        Assert.Equal(full, rig.Health.Health);

        // The same arrow again, at the player: its landing runs from the start, on the new collider.
        arrow.Transform.Position = new Vector3(0f, 1f, -6f);
        // The test revives this very arrow, since asking the registry could hand out a different
        // one. It is placed and active before Flight is called.
        arrow.GameObject.SetActive(true);
        arrow.Flight(rig.Player.Transform.Position);
        Assert.True(world.RunUntil(() => !arrow.IsFlight, 200));
        Assert.Equal(full - 1, rig.Health.Health);
        Assert.NotSame(prop.Transform, arrow.Transform.Parent);
        // The arrow may hang on a child of the player, so ancestry is checked and not the direct
        // parent.
        Assert.True(arrow.Transform.IsChildOf(rig.Player.Transform));
        // The arrow is still out right after landing; a return left over from its first trip must
        // not cut this one short.
        Assert.True(arrow.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fire_arrow_lights_what_it_stuck_into_the_flammables_in_reach_and_the_trail_segment_nearest_to_it()
    {
        PlayerRig rig = Rig();
        GameWorld world = rig.World;
        TestFlammable hit = Prop(world, new Vector3(6f, 0f, 0f));
        // The arrow lands near x = 6, so this one is about half a unit away with a reach of 4,
        // while the next is about 10 units away and stays out of reach.
        TestFlammable near = world.AddFlammable(new Vector3(6.5f, 0f, 0f), reach: 4f);
        TestFlammable far = world.AddFlammable(new Vector3(16f, 0f, 0f), reach: 4f);
        // The far segment is laid first, so lighting whichever segment came first would fail the
        // test. From x = 6 the distances are about 26 and 16.
        Powder farSegment = world.Lay(new Vector3(-20f, 0f, 0f));
        Powder nearSegment = world.Lay(new Vector3(-10f, 0f, 0f));
        world.RunFrames(2);

        Arrow arrow = world.Registry.GetArrowFromPool(world.Point(new Vector3(6f, 1f, -6f)), isFire: true)!;
        Assert.IsType<FireArrow>(arrow);
        arrow.Flight(hit.Transform.Position);
        Assert.True(world.RunUntil(() => !arrow.IsFlight, 200));
        // Landing and lighting are separate steps: nothing burns yet, and the fire is expected
        // within half a second plus two frames.
        Assert.False(hit.IsBurning);

        world.RunSeconds(0.5 + (2 * GameWorld.Frame));
        Assert.True(hit.IsBurning);
        Assert.True(near.IsBurning);
        Assert.False(far.IsBurning);
        Assert.True(nearSegment.IsBurning);
        Assert.False(farSegment.IsBurning);
        Assert.False(rig.Player.IsBurning);
        Assert.Equal(1, world.Scene.GetSystem<GameCounters>()!.Get(ObjectsController.TrailLitByArrowsCounter));

        Assert.True(world.RunUntil(() => !arrow.GameObject.ActiveSelf, 200));
        Assert.Equal(world.Pools.FireArrowsPool.Container, arrow.Transform.Parent);

        // The same arrow flies again: its landing runs the same sequences again, and they know only the new landing.
        TestFlammable second = Prop(world, new Vector3(-6f, 0f, 8f));
        world.RunFrames(2);
        arrow.Transform.Position = new Vector3(-6f, 1f, 2f);
        arrow.GameObject.SetActive(true);
        arrow.Flight(second.Transform.Position);
        Assert.True(world.RunUntil(() => !arrow.IsFlight, 200));
        Assert.Same(second.Transform, arrow.Transform.Parent);
        world.RunSeconds(0.5 + (2 * GameWorld.Frame));
        Assert.True(second.IsBurning);
    }

    [Fact]
    public void An_arrow_landing_on_ground_stretched_to_size_keeps_its_own_shape()
    {
        PlayerRig rig = Rig();
        GameWorld world = rig.World;
        GameObject ground = world.Scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Transform.LocalScale = new Vector3(300f, 1f, 400f);
        ground.AddComponent<BoxCollider>();
        world.RunFrames(2);

        Arrow arrow = world.Registry.GetArrowFromPool(world.Point(new Vector3(8f, 1.5f, 0f)), isFire: false)!;
        arrow.Flight(new Vector3(8f, 0f, 10f));
        Assert.True(world.RunUntil(() => !arrow.IsFlight, 200));

        // As a direct child the arrow would inherit the ground's 300 by 400 stretch, so it needs
        // another parent for its world scale to stay at 1.
        Assert.NotSame(ground.Transform, arrow.Transform.Parent);
        Vector3 scale = arrow.Transform.LossyScale;
        Assert.Equal(1f, scale.X, 3);
        Assert.Equal(1f, scale.Z, 3);
        // It started at a height of 1.5, so this shows that it came down to the ground and did not
        // just stop in the air.
        Assert.True(arrow.Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void An_arrow_stuck_in_something_put_away_goes_back_to_its_pool_when_its_host_returns()
    {
        PlayerRig rig = Rig();
        GameWorld world = rig.World;
        TestFlammable prop = Prop(world, new Vector3(6f, 0f, 0f));
        world.RunFrames(2);
        Arrow arrow = world.Registry.GetArrowFromPool(world.Point(new Vector3(6f, 1f, -6f)), isFire: false)!;
        arrow.Flight(prop.Transform.Position);
        Assert.True(world.RunUntil(() => !arrow.IsFlight, 200));
        Assert.Same(prop.Transform, arrow.Transform.Parent);

        // The stuck arrow is a child of the prop and goes inactive with it, before it has gone
        // back to its pool. When the prop returns two seconds later, two frames must be enough to
        // send the arrow home and not leave it stuck there.
        prop.GameObject.SetActive(false);
        world.RunSeconds(2);
        prop.GameObject.SetActive(true);
        world.RunFrames(2);

        Assert.False(arrow.GameObject.ActiveSelf);
        Assert.Same(world.Pools.ArrowsPool.Container, arrow.Transform.Parent);
    }
}
