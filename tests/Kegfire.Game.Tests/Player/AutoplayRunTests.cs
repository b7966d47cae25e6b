using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.Physics;
using Kegfire.Game.Fire;
using Kegfire.Game.Player;
using Kegfire.Game.Tests.Support;
using Xunit.Abstractions;

namespace Kegfire.Game.Tests.Player;

public class AutoplayRunTests(ITestOutputHelper output)
{
    [Fact]
    public void The_pilot_runs_the_first_level_laying_the_trail_with_the_fire_following()
    {
        GameWorld world = ShippedContent.LoadAutoplay(0);
        PlayerController player = world.Game.Player!;
        GameCounters counters = world.Scene.GetSystem<GameCounters>()!;
        float farthestFire = 0f;
        double gameStartedAt = -1;
        float farthestOnceCaughtUp = 0f;
        long lastBurnt = 0;
        double lastBurnAt = -1, longestStall = 0;
        world.Host.FrameFinished += () =>
        {
            if (world.Game.IsGame && SparklesManager.Instance is { } sparkles && sparkles.NearestBurningPointDist > 0f)
            {
                farthestFire = MathF.Max(farthestFire, sparkles.NearestBurningPointDist);
                if (gameStartedAt < 0)
                {
                    gameStartedAt = world.Now;
                }
                else if (world.Now - gameStartedAt > 5)
                {
                    farthestOnceCaughtUp = MathF.Max(farthestOnceCaughtUp, sparkles.NearestBurningPointDist);
                }
            }

            long burntNow = counters.Get("segmentsBurnt");
            if (burntNow > lastBurnt)
            {
                lastBurnt = burntNow;
                lastBurnAt = world.Now;
            }
            else if (lastBurnAt >= 0)
            {
                longestStall = Math.Max(longestStall, world.Now - lastBurnAt);
            }
        };

        world.RunSeconds(30);

        long laid = counters.Get(ObjectsController.SegmentsLaidCounter);
        long burnt = counters.Get("segmentsBurnt");
        AutoplayPilot pilot = world.Scene.FindAll<AutoplayPilot>()[0];
        output.WriteLine($"laid {laid}, burnt {burnt}, player at {player.Transform.Position}, waypoint {pilot.WaypointIndex}, farthest fire² {farthestFire}, once caught up {MathF.Sqrt(farthestOnceCaughtUp):0.0} units, longest stall {longestStall:0.00} s");

        Assert.True(world.Game.IsGame, "the game started and the player is still running or standing");
        Assert.True(pilot.IsFlying);
        Assert.True(laid >= 300, $"{laid} segments laid");
        Assert.True(burnt > 100, $"{burnt} segments burnt");

        // The fire chased the player: once lit its front was seen burning and it never stopped advancing along the
        // trail for as long as a second.
        Assert.True(farthestFire >= 1f, $"nearest burning point² {farthestFire}");
        Assert.True(longestStall < 1.0, $"the fire stood still for {longestStall:0.00} s");

        // The fire is a real chase: hurried along while it lags more than 5 units, it keeps up with the running
        // barrel, so its front stays in the running camera's view behind the player.
        Assert.True(farthestOnceCaughtUp is > 0f and < 64f, $"the fire fell {MathF.Sqrt(farthestOnceCaughtUp):0.0} units behind the running player");
        Assert.True(player.Transform.Position.Z > 30f, $"player reached {player.Transform.Position}");
    }

    // A tent the player passed keeps releasing a swordsman every spawnTime after the level is won, for as long as the
    // level stays open. The enemy pool's bound stops the scene from growing: at about one enemy every 4 s on this level
    // it holds 32 by about 160 s, and from then on nothing more is made.
    [Fact]
    public void A_won_level_left_open_stops_growing_once_the_enemy_pool_is_at_its_bound()
    {
        GameWorld world = ShippedContent.LoadAutoplay(0);
        PhysicsSystem physics = world.Scene.GetSystem<PhysicsSystem>()!;
        world.RunSeconds(200);
        Assert.False(world.Game.IsGame);
        Assert.Equal(32, world.Pools.EnemiesPool.MaxSize);
        int objects = world.Scene.ObjectCount, bodies = physics.BodyCount;
        long spawned = world.Scene.GetSystem<GameCounters>()!.Get(ObjectsController.EnemiesSpawnedCounter);

        world.RunSeconds(90);

        output.WriteLine($"at 200 s: {objects} objects, {bodies} bodies, {spawned} enemies released; at 290 s: {world.Scene.ObjectCount} objects, {physics.BodyCount} bodies, {world.Pools.EnemiesPool.Made} enemies made");
        Assert.Equal(32, world.Pools.EnemiesPool.Made);
        Assert.Equal(objects, world.Scene.ObjectCount);
        Assert.Equal(bodies, physics.BodyCount);
    }

    // The road is long enough for a whole run and clear of solid scenery: left alone, the pilot walks each level's
    // route from the start all the way to the castle gate within a minute.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_pilot_walks_each_level_to_its_castle_gate(int level)
    {
        GameWorld world = ShippedContent.LoadAutoplay(level);
        Vector3 gate = world.Game.CurrentLevel!.Gate!.Position;
        AutoplayPilot pilot = world.Scene.FindAll<AutoplayPilot>()[0];
        PlayerController player = world.Game.Player!;
        double reachedAt = -1;
        world.Host.FrameFinished += () =>
        {
            Vector3 d = player.Transform.Position - gate;
            if (reachedAt < 0 && MathF.Sqrt((d.X * d.X) + (d.Z * d.Z)) < 1.5f)
            {
                reachedAt = world.Now;
            }
        };

        world.RunSeconds(60);

        output.WriteLine($"level {level}: gate {gate}, reached at {reachedAt:0.0} s, player at {player.Transform.Position}, waypoint {pilot.WaypointIndex}");
        Assert.True(reachedAt > 0, $"the player stopped at {player.Transform.Position}, waypoint {pilot.WaypointIndex}, gate {gate}");
    }
}
