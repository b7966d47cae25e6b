using System.Numerics;
using Kegfire.Game.Fire;
using Kegfire.Game.Tests.Support;
using Xunit.Abstractions;

namespace Kegfire.Game.Tests.Player;

[Collection(ShippedRunGroup.Name)]
public class AutoplayRunTests(ShippedRuns runs, ITestOutputHelper output)
{
    [Fact]
    public void The_pilot_runs_the_first_level_laying_the_trail_with_the_fire_following()
    {
        ShippedRun run = runs.Of(0);
        RunMark at30 = run.At(30);
        float farthestFire = 0f;
        double gameStartedAt = -1;
        float farthestOnceCaughtUp = 0f;
        long lastBurnt = 0;
        double lastBurnAt = -1, longestStall = 0;
        foreach (RunFrame frame in run.FramesTo(at30))
        {
            if (frame.IsGame && frame.NearestBurning > 0f)
            {
                farthestFire = MathF.Max(farthestFire, frame.NearestBurning);
                if (gameStartedAt < 0)
                {
                    gameStartedAt = frame.Now;
                }
                else if (frame.Now - gameStartedAt > 5)
                {
                    farthestOnceCaughtUp = MathF.Max(farthestOnceCaughtUp, frame.NearestBurning);
                }
            }

            if (frame.SegmentsBurnt > lastBurnt)
            {
                lastBurnt = frame.SegmentsBurnt;
                lastBurnAt = frame.Now;
            }
            else if (lastBurnAt >= 0)
            {
                longestStall = Math.Max(longestStall, frame.Now - lastBurnAt);
            }
        }

        long laid = at30.Counter(ObjectsController.SegmentsLaidCounter);
        long burnt = at30.Counter("segmentsBurnt");
        output.WriteLine($"laid {laid}, burnt {burnt}, player at {at30.Player}, waypoint {at30.PilotWaypoint}, farthest fire² {farthestFire}, once caught up {MathF.Sqrt(farthestOnceCaughtUp):0.0} units, longest stall {longestStall:0.00} s");

        Assert.True(at30.IsGame, "the game started and the player is still running or standing");
        Assert.True(at30.PilotFlying);
        Assert.True(laid >= 300, $"{laid} segments laid");
        Assert.True(burnt > 100, $"{burnt} segments burnt");

        // The fire chased the player: once lit its front was seen burning and it never stopped advancing along the
        // trail for as long as a second.
        Assert.True(farthestFire >= 1f, $"nearest burning point² {farthestFire}");
        Assert.True(longestStall < 1.0, $"the fire stood still for {longestStall:0.00} s");

        // The fire is a real chase: hurried along while it lags more than 5 units, it keeps up with the running
        // barrel, so its front stays in the running camera's view behind the player.
        Assert.True(farthestOnceCaughtUp is > 0f and < 64f, $"the fire fell {MathF.Sqrt(farthestOnceCaughtUp):0.0} units behind the running player");
        Assert.True(at30.Player.Z > 30f, $"player reached {at30.Player}");
    }

    // A tent the player passed keeps releasing a swordsman every spawnTime after the level is won, for as long as the
    // level stays open. The enemy pool's bound stops the scene from growing: at about one enemy every 4 s on this level
    // it holds 32 by about 160 s, and from then on nothing more is made.
    [Fact]
    public void A_won_level_left_open_stops_growing_once_the_enemy_pool_is_at_its_bound()
    {
        ShippedRun run = runs.Of(0);
        RunMark at200 = run.At(200), at290 = run.At(200, 90);
        Assert.False(at200.IsGame);
        Assert.Equal(32, at200.EnemyPoolMaxSize);
        long spawned = at200.Counter(ObjectsController.EnemiesSpawnedCounter);

        output.WriteLine($"at 200 s: {at200.ObjectCount} objects, {at200.BodyCount} bodies, {spawned} enemies released; at 290 s: {at290.ObjectCount} objects, {at290.BodyCount} bodies, {at290.EnemiesMade} enemies made");
        Assert.Equal(32, at290.EnemiesMade);
        Assert.Equal(at200.ObjectCount, at290.ObjectCount);
        Assert.Equal(at200.BodyCount, at290.BodyCount);
    }

    // The road is long enough for a whole run and clear of solid scenery: left alone, the pilot walks each level's
    // route from the start all the way to the castle gate within a minute.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_pilot_walks_each_level_to_its_castle_gate(int level)
    {
        ShippedRun run = runs.Of(level);
        RunMark at60 = run.At(60);
        Vector3 gate = run.Gate;
        double reachedAt = -1;
        foreach (RunFrame frame in run.FramesTo(at60))
        {
            Vector3 d = frame.Player - gate;
            if (reachedAt < 0 && MathF.Sqrt((d.X * d.X) + (d.Z * d.Z)) < 1.5f)
            {
                reachedAt = frame.Now;
            }
        }

        output.WriteLine($"level {level}: gate {gate}, reached at {reachedAt:0.0} s, player at {at60.Player}, waypoint {at60.PilotWaypoint}");
        Assert.True(reachedAt > 0, $"the player stopped at {at60.Player}, waypoint {at60.PilotWaypoint}, gate {gate}");
    }
}
