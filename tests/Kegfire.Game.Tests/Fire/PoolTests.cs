/*
 * Checks how pools hand out, take back and replace clones. The tests build a small GameWorld and
 * run frames so that its PoolManager fills the pools, then take clones with GetItem and give them
 * back with ReturnToPool. Count is the number waiting inside a pool, while Made also covers clones
 * that are handed out, and the bound applies to Made. The last two tests go through the registry
 * and the manager instead, for particles and for a scene reload.
 */
using System.Numerics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Fire;

public class PoolTests
{
    [Fact]
    public void Pool_hands_out_in_fill_order_grows_by_one_and_queues_returns_last()
    {
        GameWorld world = new GameSceneBuilder { PowderPoolSize = 3 }.Build();
        world.RunFrames(1);
        Pool<Powder> pool = world.Pools.PowderPool;

        Assert.Equal("PowderPool", pool.Container!.GameObject.Name);
        Assert.Null(pool.Container.Parent);
        Powder a = pool.GetItem()!;
        Powder b = pool.GetItem()!;
        Powder c = pool.GetItem()!;
        Assert.Equal(["Powder 0", "Powder 1", "Powder 2"], new[] { a.Name, b.Name, c.Name });
        Assert.All(new[] { a, b, c }, p => Assert.False(p.GameObject.ActiveSelf));

        // The fourth request finds a pool of three empty, so one clone is made and handed out at
        // once, which leaves Count at 0. Its name starts again at "Powder 0", so only the
        // reference tells it from a.
        Powder grown = pool.GetItem()!;
        Assert.Equal("Powder 0", grown.Name);
        Assert.DoesNotContain(grown, new[] { a, b, c });
        Assert.Equal(0, pool.Count);

        // The order of return is b, grown, a, and the requests below must repeat it. The segment a
        // is activated and moved first, to show that a return switches it off and puts it under
        // the container without changing its world position.
        pool.ReturnToPool(b);
        pool.ReturnToPool(grown);
        a.GameObject.SetActive(true);
        a.Transform.Position = new Vector3(4f, 5f, 6f);
        pool.ReturnToPool(a);

        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(4f, 5f, 6f), a.Transform.Position);
        Assert.Same(pool.Container, a.Transform.Parent);
        Assert.Equal([b, grown, a], new[] { pool.GetItem(), pool.GetItem(), pool.GetItem() });
    }

    [Fact]
    public void Pool_never_hands_one_item_to_two_users()
    {
        GameWorld world = new GameSceneBuilder { PowderPoolSize = 3 }.Build();
        world.RunFrames(1);
        Pool<Powder> pool = world.Pools.PowderPool;

        // A request for a kind no pool holds leaves the segments where they are.
        Assert.Null(world.Pools.GetItem<GameObject>());
        Assert.Equal(3, pool.Count);

        Powder a = pool.GetItem()!;
        Powder dead = pool.GetItem()!;
        Powder c = pool.GetItem()!;
        // The second return of a must not queue it again, or two users would receive the same
        // segment.
        pool.ReturnToPool(a);
        pool.ReturnToPool(a);
        pool.ReturnToPool(dead);
        world.Scene.Destroy(dead.GameObject);
        pool.ReturnToPool(c);

        // Count still includes the destroyed clone: a, dead and c make three. It is skipped only
        // on the way out, so c follows a and the third request has to make a new clone.
        Assert.Equal(3, pool.Count);
        Assert.Same(a, pool.GetItem());
        Assert.Same(c, pool.GetItem());
        Powder grown = pool.GetItem()!;
        Assert.DoesNotContain(grown, new[] { a, dead, c });
        Assert.False(grown.IsDestroyed);
    }

    [Fact]
    public void Pool_of_size_zero_or_less_makes_nothing_until_asked()
    {
        GameWorld world = new GameSceneBuilder { PowderPoolSize = -2 }.Build();
        world.RunFrames(1);

        Assert.Equal(0, world.Pools.PowderPool.Count);
        Assert.NotNull(world.Pools.PowderPool.GetItem());
    }

    [Fact]
    public void A_bounded_pool_refuses_past_its_bound_until_a_clone_comes_back_or_is_destroyed()
    {
        GameWorld world = new GameSceneBuilder { PowderPoolSize = 2 }.Build();
        world.Pools.PowderPool.maxSize = 3;
        world.RunFrames(1);
        Pool<Powder> pool = world.Pools.PowderPool;

        Powder a = pool.GetItem()!;
        Powder b = pool.GetItem()!;
        // Two authored clones and one grown clone reach the bound of 3, so the next request gives
        // null rather than a fourth clone.
        Powder grown = pool.GetItem()!;
        Assert.Null(pool.GetItem());
        Assert.Equal(3, pool.Made);

        // A return makes b available again but leaves Made at 3, so the request after it is
        // refused.
        pool.ReturnToPool(b);
        Assert.Same(b, pool.GetItem());
        Assert.Null(pool.GetItem());

        // A clone destroyed while handed out no longer counts: the pool makes one in its place.
        world.Scene.Destroy(a.GameObject);
        world.RunFrames(1);
        Assert.Equal(2, pool.Made);
        Powder replacement = pool.GetItem()!;
        Assert.DoesNotContain(replacement, new[] { a, b, grown });
        Assert.Null(pool.GetItem());

        // A bound below the authored size is raised to it.
        pool.maxSize = 1;
        Assert.Equal(2, pool.MaxSize);
    }

    [Fact]
    public void Particle_pool_hands_out_scene_objects_placed_by_the_registry()
    {
        GameWorld world = new GameSceneBuilder { ParticlePoolSize = 1 }.Build();
        world.RunFrames(1);

        // The registry takes only the position from the Transform it is given, and the particle
        // comes out already active, unlike a segment taken straight from its pool.
        GameObject sparkle = world.Registry.GetParticleFromPool(world.Point(new Vector3(1f, 2f, 3f)))!;
        Assert.True(sparkle.ActiveInHierarchy);
        Assert.Equal(new Vector3(1f, 2f, 3f), sparkle.Transform.Position);
        Assert.Equal("GameObjectPool", world.Pools.ParticlesPool.Container!.GameObject.Name);

        // With a pool of one, getting the same particle back proves that RemoveObject returned it
        // instead of destroying it.
        world.Registry.RemoveObject(sparkle);
        Assert.False(sparkle.ActiveSelf);
        Assert.Same(sparkle, world.Pools.GetParticle());
    }

    [Fact]
    public void Second_pool_manager_destroys_itself_and_a_reloaded_scene_has_its_own()
    {
        PoolManager? second = null;
        GameWorld world = new GameSceneBuilder
        {
            Extra = s => second = s.CreateObject("Second").AddComponent<PoolManager>(),
        }.Build();

        // The extra manager is already destroyed when Build returns, before a frame has run.
        Assert.NotSame(second, world.Pools);
        Assert.True(second!.IsDestroyed);
        Assert.Equal("Managers", world.Pools.Name);

        // A reloaded scene's manager takes over from the one the reload destroyed and fills its own pools.
        PoolManager first = world.Pools;
        world.Game.ResetScene();
        world.RunFrames(2);
        Assert.NotSame(first, world.Pools);
        Assert.False(world.Pools.IsDestroyed);
        Assert.Equal(8, world.Pools.PowderPool.Count);
        // The registry and the manager sit on one object, so this also shows that both belong to
        // the reloaded scene.
        Assert.Same(world.Pools, world.Registry.GetComponent<PoolManager>());
    }
}
