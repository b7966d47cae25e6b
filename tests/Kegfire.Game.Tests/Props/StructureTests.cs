/*
 * Checks how barriers, buildings and the finish castle react to fire, blasts and removal. A
 * Building or FinishCastle works on the parts placed below its object, so the tests attach those
 * parts before the first frame and then check how many were found. Spreading fire in a part makes
 * its building go up, which starts its barriers sinking, while a blast throws a barrier and starts
 * the same sinking on its own clock. The tests light props or set off blasts through the registry,
 * step the world and compare times, heights and counters.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Props;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Support;
using Barrier = Kegfire.Game.Props.Barrier;

namespace Kegfire.Game.Tests.Props;

public class StructureTests
{
    /// <summary>
    /// The position is set after parenting and in world space, so callers give world coordinates
    /// whatever the parent's place. The kinematic body holds the barrier still until a blast throws
    /// it.
    /// </summary>
    private static Barrier AddBarrier(GameWorld world, Vector3 at, Transform? parent = null, float destroy = 0.5f)
    {
        GameObject obj = world.Scene.CreateObject("Stone", parent);
        obj.Transform.Position = at;
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        obj.AddComponent<BoxCollider>();
        Barrier barrier = obj.AddComponent<Barrier>();
        barrier.Configure(explosionForce: 200f, explosionRadius: 9f, destroyTime: destroy);
        return barrier;
    }

    /// <summary>
    /// PropFactory creates props at the scene root, so they are moved under the parent afterwards,
    /// and keeping the world pose preserves the position given there.
    /// </summary>
    private static T Under<T>(T part, Transform parent)
        where T : Component
    {
        part.Transform.SetParent(parent, keepWorldPose: true);
        return part;
    }

    private static long Counter(GameWorld world, string name) => world.Scene.GetSystem<GameCounters>()!.Get(name);

    [Fact]
    public void A_building_goes_up_once_when_its_first_flammable_parts_spread_their_fire()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        GameObject house = world.Scene.CreateObject("House");
        house.Transform.Position = new Vector3(20f, 0f, 0f);
        Building building = house.AddComponent<Building>();
        // The roofs spread after 0.1 s and the door after 0.5 s, so the roofs decide when the
        // house goes up.
        FlammableObject roofA = Under(PropFactory.Add<FlammableObject>(world, new Vector3(20f, 2f, 0f), spread: 0.1f, destroy: 2f, reach: 0.01f), house.Transform);
        FlammableObject roofB = Under(PropFactory.Add<FlammableObject>(world, new Vector3(20f, 2f, 1f), spread: 0.1f, destroy: 2f, reach: 0.01f), house.Transform);
        FlammableObject door = Under(PropFactory.Add<FlammableObject>(world, new Vector3(22f, 0f, 0f), spread: 0.5f, destroy: 2f, reach: 0.01f), house.Transform);
        Barrier wall = AddBarrier(world, new Vector3(20f, 1f, -1f), house.Transform, destroy: 0.5f);
        FlammableObject neighbour = PropFactory.Add<FlammableObject>(world, new Vector3(25f, 0f, 0f), spread: 0.1f, destroy: 2f, reach: 0.01f);
        // Belongs to a second building, which must not catch fire when the house goes up.
        FlammableObject shed = Under(PropFactory.Add<FlammableObject>(world, new Vector3(30f, 0f, 0f), reach: 0.01f), world.Scene.CreateObject("Shed").Transform);
        world.Scene.FindRoot("Shed")!.AddComponent<Building>();
        world.RunFrames(1);
        // Two roofs, the door and the wall; the neighbour and the shed's part are not counted.
        Assert.Equal(4, building.Objects.Count);

        // A prop next to the building but not part of it burns on its own.
        neighbour.Burning(0f);
        // Longer than the neighbour's 0.1 s and a frame, so its fire has already spread and been
        // reported when the house is checked.
        world.RunSeconds(0.2);
        Assert.False(building.HasGoneUp);
        Assert.False(door.IsBurning);

        // Two parts reach their spreading time in the same frame: one going up, once. The door was lit a little
        // earlier by hand and keeps its own, longer timing.
        door.Burning(0f);
        world.RunFrames(1);
        roofA.Burning(0f);
        roofB.Burning(0f);
        double up = PropFactory.TimeWhen(world, () => building.HasGoneUp);
        // Both roofs report in the same frame, yet the counter rises by one.
        Assert.Equal(1, Counter(world, Building.BuildingsBurntCounter));
        Assert.False(shed.IsBurning);

        // The barrier sinks DestroyTime after the building went up, without being thrown, down to the height -3.
        float standing = wall.Transform.Position.Y;
        // Stops 0.05 s before the wall's destroy time of 0.5 s, so its height must be exactly
        // unchanged; the next 0.2 s carry it past that point.
        world.RunSeconds(0.45);
        Assert.Equal(standing, wall.Transform.Position.Y);
        Assert.False(wall.IsExplosed);
        world.RunSeconds(0.2);
        Assert.True(wall.Transform.Position.Y < standing);
        Assert.True(world.RunUntil(() => !wall.GameObject.ActiveSelf, 400));
        Assert.Equal(-3f, wall.Transform.Position.Y, 3);
        // Half a second of waiting and 3 s of sinking, with three frames to spare.
        Assert.True(world.Now - up < 0.5 + 3 + (3 * GameWorld.Frame));

        // Every later spreading part reports again; the building does not go up twice.
        world.RunSeconds(1);
        Assert.True(door.IsBurning);
        Assert.Equal(1, Counter(world, Building.BuildingsBurntCounter));
    }

    [Fact]
    public void A_thrown_barrier_sinks_after_its_destroy_time_and_the_castle_records_each_removed_part_once()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        GameObject keep = world.Scene.CreateObject("Castle");
        keep.Transform.Position = new Vector3(0f, 0f, 40f);
        FinishCastle castle = keep.AddComponent<FinishCastle>();
        Barrier near = AddBarrier(world, new Vector3(0f, 1f, 40f), keep.Transform, destroy: 1f);
        Barrier far = AddBarrier(world, new Vector3(5f, 1f, 40f), keep.Transform, destroy: 2f);
        FlammableObject flag = Under(PropFactory.Add<FlammableObject>(world, new Vector3(0f, 5f, 40f), reach: 0.01f), keep.Transform);
        // Not below the castle, so its removal must not enter the castle's record.
        Barrier outside = AddBarrier(world, new Vector3(0f, 1f, 60f), destroy: 0.1f);
        world.RunFrames(1);
        Assert.Equal(3, castle.ObjectsCount);

        // A blast beside the near stone throws it; it is removed DestroyTime + 3 s later, wherever it has landed.
        world.Registry.ExplodeNearestExplodable(world.Point(new Vector3(0f, 0f, 39f)));
        double thrown = world.Now;
        Assert.True(near.IsExplosed);
        Assert.False(near.Rigidbody!.IsKinematic);
        Assert.True(Physics.GetIgnoreCollision(near.GetComponent<Collider>()!, rig.Player.Collider!));
        world.RunSeconds(0.5);
        // Either a rise or a sideways shift proves the throw, since the stone may have come down
        // again after half a second.
        Assert.True(near.Transform.Position.Y > 1.05f || Math.Abs(near.Transform.Position.Z - 40f) > 0.05f, $"thrown to {near.Transform.Position}");
        Assert.True(world.RunUntil(() => !near.GameObject.ActiveSelf, 600));
        // One second of destroy time and 3 s of sinking, both counted from the throw.
        Assert.Equal(thrown + 1 + 3, world.Now, 2 * GameWorld.Frame);
        Assert.Equal(-3f, near.Transform.Position.Y, 3);

        // Removal of something else leaves the record alone; a part removed again is not recorded twice.
        world.Registry.ExplodeNearestExplodable(world.Point(new Vector3(0f, 0f, 61f)));
        Assert.True(world.RunUntil(() => !outside.GameObject.ActiveSelf, 600));
        world.Registry.RemoveObject(near);
        // Removed straight through the registry without burning, which shows that the castle
        // records a removal whatever its cause.
        world.Registry.RemoveObject(flag);
        // The order is that of removal, and the near stone appears once although it was removed
        // twice.
        Assert.Equal([near, flag], castle.DestroyedObjects);
        Assert.Equal([far], castle.Objects);
        Assert.Equal(2, Counter(world, FinishCastle.CastlePartsRemovedCounter));
    }

    [Fact]
    public void A_barrier_thrown_while_its_building_goes_up_sinks_on_the_throws_timing_and_is_removed_once()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        GameObject house = world.Scene.CreateObject("House");
        house.Transform.Position = new Vector3(20f, 0f, 0f);
        house.AddComponent<Building>();
        FlammableObject roof = Under(PropFactory.Add<FlammableObject>(world, new Vector3(20f, 6f, 0f), spread: 0.5f, destroy: 2f, reach: 0.01f), house.Transform);
        // Thrown at 0, the wall sinks from 1 s to 4 s. The roof spreads after 0.5 s and a frame,
        // so the collapse alone would have it sink from about 1.5 s to 4.5 s.
        Barrier wall = AddBarrier(world, new Vector3(20f, 1f, -1f), house.Transform, destroy: 1f);
        world.RunFrames(1);
        int removals = 0;
        void Count(Kegfire.Game.Fire.BaseObject? removed)
        {
            // The roof can be removed in the same period, so only the wall is counted.
            if (removed == wall)
            {
                removals++;
            }
        }

        Kegfire.Game.Fire.ObjectsController.OnObjectDestroy += Count;
        try
        {
            // Thrown now, collapsing with its building half a second later: two sinkings, the earlier one counts.
            world.Registry.ExplodeNearestExplodable(world.Point(new Vector3(20f, 0f, -2f)));
            double thrown = world.Now;
            Assert.True(wall.IsExplosed);
            roof.Burning(0f);
            world.RunSeconds(1);
            Assert.True(wall.GameObject.ActiveSelf);
            Assert.True(world.RunUntil(() => !wall.GameObject.ActiveSelf, 600));
            Assert.Equal(thrown + 1 + 3, world.Now, 2 * GameWorld.Frame);
            // Runs past 4.5 s, when the later sinking would have ended, so a second removal would
            // be counted.
            world.RunSeconds(1);
            Assert.Equal(1, removals);
            // Removal clears the flag on a barrier, whereas an ordinary explodable prop keeps it.
            Assert.False(wall.IsExplosed);
        }
        finally
        {
            Kegfire.Game.Fire.ObjectsController.OnObjectDestroy -= Count;
        }
    }
}
