/*
 * Covers how enemies come into play and catch fire: spawners with tents, burning bushes, and the
 * pools behind them. Each test builds a PlayerRig, whose extra callback adds pool templates or
 * placed enemies to the scene, then adds props to the finished world and advances simulated time.
 * Results are read from active flags, burning flags and pool counts, so the order of waiting,
 * igniting and counting matters.
 */
using System.Numerics;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Characters;
using Kegfire.Game.Fire;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Props;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Characters;

public class SpawnerAndBushTests
{
    /// <summary>
    /// The callback looks up the PoolManager on the Managers root, so that object has to exist
    /// before the callback runs.
    /// </summary>
    private static PlayerRig Rig(int enemies = 2) =>
        new(extra: (scene, _) => EnemyFactory.Pools(scene, scene.FindRoot("Managers")!.GetComponent<PoolManager>()!, enemies));

    /// <summary>
    /// The spawner stays at the origin while the tent may stand far off, so reach is not a distance
    /// from the tent. The door, 2 along the tent's local Z, is where enemies appear.
    /// </summary>
    private static (Tent Tent, EnemySpawner Spawner) TentWithSpawner(GameWorld world, Vector3 at, float spawnTime, float reach, float spread = 100f, float destroy = 5f)
    {
        Tent tent = PropFactory.Add<Tent>(world, at, spread: spread, destroy: destroy, reach: 0.01f);
        GameObject door = world.Scene.CreateObject("Spawn Point", tent.Transform);
        door.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        tent.spawnPoint = door.Transform;
        EnemySpawner spawner = world.Scene.CreateObject("Spawner").AddComponent<EnemySpawner>();
        spawner.Transform.Position = Vector3.Zero;
        spawner.tent = tent;
        spawner.spawnTime = spawnTime;
        spawner.triggerDistance = reach;
        return (tent, spawner);
    }

    /// <summary>
    /// Counts pooled swordsmen now in play; idle clones are inactive and placed swordsmen lack the
    /// FromPool flag, so neither counts.
    /// </summary>
    private static int Handed(GameWorld world) => world.Scene.FindAll<Swordsman>().Count(s => s.GameObject.ActiveSelf && s.FromPool);

    [Fact]
    public void A_spawner_releases_an_enemy_every_spawn_time_once_the_player_is_near_and_ten_times_as_often_while_its_tent_burns()
    {
        PlayerRig rig = Rig();
        GameWorld world = rig.World;
        (Tent tent, EnemySpawner spawner) = TentWithSpawner(world, new Vector3(30f, 0f, 0f), spawnTime: 2f, reach: 25f);
        // Three seconds exceed the spawn time of 2, so an enemy would be out by now if the wait
        // ran before the game starts.
        world.RunSeconds(3);

        // Near, but the game does not run yet: nothing.
        Assert.False(spawner.IsActive);
        Assert.Equal(0, Handed(world));

        world.Game.StartGame();
        world.RunFrames(1);
        Assert.True(spawner.IsActive);
        // The checks bracket the spawn time of 2: none after about 1.9 s, one after 2.1 s and two
        // after 4.1 s.
        world.RunSeconds(1.9);
        Assert.Equal(0, Handed(world));
        world.RunSeconds(0.2);
        Assert.Equal(1, Handed(world));
        world.RunSeconds(2);
        Assert.Equal(2, Handed(world));

        // The tent catches fire: one burning enemy at once, then one every 0.2 s besides the plain ones; the pool
        // of two grows by one clone per request.
        tent.Burning(0f);
        Assert.Equal(3, Handed(world));
        // Single also proves that the two enemies released earlier are not burning.
        Swordsman first = world.Scene.FindAll<Swordsman>().Single(s => s.GameObject.ActiveSelf && s.IsBurning);
        Assert.Equal(tent.spawnPoint!.Position.X, first.Transform.Position.X, 3);
        world.RunSeconds(1.01);
        int burning = world.Scene.FindAll<Swordsman>().Count(s => s.GameObject.ActiveSelf && s.IsBurning);
        // One at once plus five in 1.01 s at 0.2 s each makes six; the range allows one either way
        // for frame timing.
        Assert.InRange(burning, 5, 7);
        Assert.True(spawner.IsBurningSide);
    }

    [Fact]
    public void A_burning_tent_stops_releasing_burning_enemies_once_it_has_burnt_down()
    {
        PlayerRig rig = Rig();
        GameWorld world = rig.World;
        (Tent tent, _) = TentWithSpawner(world, new Vector3(30f, 0f, 0f), spawnTime: 2f, reach: 1f, spread: 0.2f, destroy: 0.5f);
        world.RunFrames(2);

        tent.Burning(0f);
        Assert.True(world.RunUntil(() => !tent.GameObject.ActiveSelf, 2000));

        // The wait running when the tent went still ends with one more burning enemy; then the routine is over.
        world.RunSeconds(0.25);
        // Idle and active clones are added up because a clone going back to the pool changes both
        // counts but not their sum.
        int before = world.Pools.EnemiesPool.Count + world.Scene.FindAll<Swordsman>().Count(s => s.GameObject.ActiveSelf && s.FromPool);
        world.RunSeconds(2);
        int after = world.Pools.EnemiesPool.Count + world.Scene.FindAll<Swordsman>().Count(s => s.GameObject.ActiveSelf && s.FromPool);

        // No more clones are asked for: every pooled swordsman is either idle or out, and their number stays.
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_burning_bush_lights_an_enemy_that_walks_in_but_not_one_that_stood_in_it_before()
    {
        Swordsman? inside = null;
        Swordsman? walker = null;
        PlayerRig rig = new(extra: (s, _) =>
        {
            // The tiny trigger distance keeps both swordsmen from chasing the player, so neither
            // crosses the bush's edge by itself.
            inside = EnemyFactory.Swordsman(s, new Vector3(10f, 0f, 0f), triggerDistance: 0.01f);
            walker = EnemyFactory.Swordsman(s, new Vector3(10f, 0f, 6f), triggerDistance: 0.01f);
        });
        GameWorld world = rig.World;
        // The tiny reach keeps the bush from lighting enemies by distance, which leaves its
        // trigger as the way to catch fire; the long destroy time keeps it burning throughout.
        Bush bush = PropFactory.Add<Bush>(world, new Vector3(10f, 0f, 0f), spread: 100f, destroy: 200f, reach: 0.01f);
        BoxCollider trigger = bush.GetComponent<BoxCollider>()!;
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2f);
        // Lets physics record the first swordsman's overlap while the bush is not burning yet.
        world.RunFrames(3);

        bush.Burning(0f);
        world.RunFrames(3);
        Assert.False(inside!.IsBurning);

        // Moves the walker from 6 away to 0.5, within the trigger's half size of 1, so it enters
        // while the bush burns.
        walker!.Transform.Position = new Vector3(10f, 0f, 0.5f);
        world.RunFrames(3);
        Assert.True(walker.IsBurning);
        Assert.False(inside.IsBurning);
    }

    [Fact]
    public void Pools_hand_out_first_in_first_out_grow_by_one_and_take_each_kind_back_to_its_own_pool()
    {
        PlayerRig rig = Rig(enemies: 2);
        GameWorld world = rig.World;
        world.RunFrames(1);
        Pool<Enemy> enemies = world.Pools.EnemiesPool;
        Transform door = world.Point(new Vector3(4f, 0f, 4f));

        Enemy a = world.Registry.GetEnemyFromPool(door)!;
        Enemy b = world.Registry.GetEnemyFromPool(door)!;
        Enemy grown = world.Registry.GetEnemyFromPool(door)!;
        // The third request finds the pool of two empty and gets a new clone, whose number starts
        // at 0 again, so names do not identify clones.
        Assert.Equal(["Swordsman 0", "Swordsman 1", "Swordsman 0"], new[] { a.Name, b.Name, grown.Name });
        Assert.All(new[] { a, b, grown }, e =>
        {
            Assert.True(e.GameObject.ActiveSelf);
            Assert.Contains(e, world.Registry.PlacedFlammable);
        });
        Assert.Equal(door.Position, a.Transform.Position);

        // The pool is empty here, so returning b before a makes b the next one out; a last-in,
        // first-out pool would give a.
        world.Registry.RemoveObject(b);
        world.Registry.RemoveObject(a);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.DoesNotContain(a, world.Registry.PlacedFlammable);
        Assert.Same(b, world.Registry.GetEnemyFromPool(door));
        Assert.Same(a, world.Registry.GetEnemyFromPool(door));

        Arrow fire = world.Registry.GetArrowFromPool(door, isFire: true)!;
        world.Registry.RemoveObject(fire);
        // Both pools hold two arrows again: the fire arrow went back to its own pool and did not
        // end up among the plain ones.
        Assert.Equal(2, world.Pools.FireArrowsPool.Count);
        Assert.Equal(2, world.Pools.ArrowsPool.Count);
        Assert.IsNotType<FireArrow>(world.Registry.GetArrowFromPool(door, isFire: false));
    }
}
