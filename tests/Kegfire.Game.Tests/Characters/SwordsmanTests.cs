/*
 * Plays swordsman behaviour through a running world: detection, chase and strikes, burning,
 * patrol, pooled pursuit and coin throwing. Setup places one swordsman in a PlayerRig, and each
 * test then starts the game or leaves it stopped, advances frames or seconds, and reads the
 * swordsman's state. Trigger distances are squared, and tests that need the player ignored place
 * the swordsman well beyond them.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Game.Characters;
using Kegfire.Game.Pickups;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Characters;

public class SwordsmanTests
{
    /// <summary>
    /// The extra callback runs while PlayerRig is being constructed, so the swordsman is assigned
    /// by the time the tuple is returned.
    /// </summary>
    private static (PlayerRig Rig, Swordsman Swordsman) Setup(Vector3 at, float triggerDistance = 9f, float attackTime = 1f, Vector3? patrolPoint = null, int coins = 0, bool fromPool = false)
    {
        Swordsman? s = null;
        var rig = new PlayerRig(extra: (scene, _) => s = EnemyFactory.Swordsman(scene, at, triggerDistance, attackTime, fromPool: fromPool, patrolPoint: patrolPoint, coins: coins));
        return (rig, s!);
    }

    /// <summary>
    /// The trigger distance of 9 is compared with the squared distance: 2.99 gives about 8.94 and
    /// is detected, 3 gives 9 and still counts, 3.01 gives about 9.06 and does not.
    /// </summary>
    [Theory]
    [InlineData(2.99f, true)]
    [InlineData(3f, true)]
    [InlineData(3.01f, false)]
    public void The_player_is_detected_within_the_reach_and_not_just_beyond_it(float distance, bool detected)
    {
        (PlayerRig rig, Swordsman s) = Setup(new Vector3(distance, 0f, 0f), triggerDistance: 9f);
        rig.World.Game.StartGame();
        rig.World.RunFrames(3);

        Assert.Equal(detected, s.IsTargetDetected);
        Assert.Equal(detected, s.IsMove);
    }

    [Fact]
    public void A_detected_swordsman_chases_the_player_and_strikes_once_per_attack_time_for_one_hit_point_each()
    {
        (PlayerRig rig, Swordsman s) = Setup(new Vector3(2.5f, 0f, 0f), triggerDistance: 9f, attackTime: 1f);
        GameWorld world = rig.World;
        int full = rig.Health.Health;

        // The barrel holds its ground, so the swordsman's momentum cannot push it out of reach.
        rig.Body.IsKinematic = true;

        // Before the game runs nobody strikes, however close.
        world.RunSeconds(1);
        Assert.Equal(full, rig.Health.Health);

        world.Game.StartGame();
        // The start at 2.5 is within reach, as 6.25 is below 9, but the swordsman has to close in
        // first; the next check shows it strikes from no more than 1 away.
        Assert.True(world.RunUntil(() => rig.Health.Health < full, 300));
        Assert.InRange(Vector3.Distance(s.Transform.Position, rig.Player.Transform.Position), 0f, 1f);
        double first = world.Now;
        Assert.Equal(full - 1, rig.Health.Health);

        Assert.True(world.RunUntil(() => rig.Health.Health < full - 1, 600));
        // Strikes fall on frames, so the gap may exceed the attack time of 1 by up to three
        // frames; the small allowance below it covers rounding only.
        Assert.InRange(world.Now - first, 1.0 - 1e-6, 1.0 + (3 * GameWorld.Frame));
        Assert.Equal(full - 2, rig.Health.Health);
    }

    [Fact]
    public void A_burning_swordsman_runs_along_its_own_heading_and_throws_its_coins_when_it_collapses()
    {
        (PlayerRig rig, Swordsman s) = Setup(new Vector3(4f, 0f, 0f), triggerDistance: 1f, coins: 2);
        GameWorld world = rig.World;
        world.Game.StartGame();
        // Read before the fire starts, so the later movement is checked against a heading chosen
        // beforehand.
        Vector3 heading = s.RandomDirection;
        Assert.Equal(0f, heading.Y);
        Vector3 start = s.Transform.Position;

        s.Burning(0f);
        world.RunSeconds(0.5);
        Vector3 moved = s.Transform.Position - start;
        Assert.True(moved.Length() > 0.3f, $"moved {moved.Length()}");
        // For unit vectors a dot product above 0.99 means the path strays less than about 8
        // degrees from the heading.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(heading)) > 0.99f);
        // Half a second is short of the destroy time of 1, so the swordsman still runs and its
        // coins stay hidden.
        Assert.All(s.coins, c => Assert.False(c.GameObject.ActiveSelf));

        Assert.True(world.RunUntil(() => s.IsDead, 120));
        // Thrown coins are detached from the root, otherwise they would vanish with it when the
        // swordsman is deactivated below.
        Assert.All(s.coins, c =>
        {
            Assert.True(c.GameObject.ActiveSelf);
            Assert.Null(c.Transform.Parent);
        });
        Assert.True(world.RunUntil(() => !s.GameObject.ActiveSelf, 400));
        Assert.Equal(1, world.Scene.GetSystem<GameCounters>()!.Get(Enemy.EnemiesKilledCounter));
        Assert.DoesNotContain(s, world.Registry.PlacedFlammable);
    }

    [Fact]
    public void A_patrol_walks_to_its_far_point_turns_back_there_and_returns_to_where_it_stood()
    {
        (PlayerRig rig, Swordsman s) = Setup(new Vector3(5f, 0f, 0f), triggerDistance: 1f, patrolPoint: new Vector3(5f, 0f, 4f));
        GameWorld world = rig.World;
        Patrol patrol = s.PatrolComponent!;
        // The game is never started in this test, so the patrol has to walk without it.
        Assert.False(world.Game.IsGame);

        // The flag turning false marks the turn back, and Z above 3 shows that it happened at the
        // far end.
        Assert.True(world.RunUntil(() => !patrol.HeadsForPatrolPoint && s.Transform.Position.Z > 3f, 6000));
        // TurnSqrDistance is a squared length, hence the comparison with DistanceSquared.
        Assert.InRange(Vector3.DistanceSquared(s.Transform.Position, new Vector3(5f, 0f, 4f)), 0f, Patrol.TurnSqrDistance);

        Assert.True(world.RunUntil(() => patrol.HeadsForPatrolPoint, 6000));
        Assert.InRange(Vector3.DistanceSquared(s.Transform.Position, patrol.BasePoint), 0f, Patrol.TurnSqrDistance);
        Assert.Equal(new Vector3(5f, 0f, 0f), patrol.BasePoint);
    }

    [Fact]
    public void A_pooled_swordsman_chases_the_player_from_its_first_step_wherever_the_player_is()
    {
        (PlayerRig rig, Swordsman s) = Setup(new Vector3(30f, 0f, 0f), triggerDistance: 1f, fromPool: true);
        rig.World.Game.StartGame();
        rig.World.RunFrames(2);

        Assert.True(s.IsMove);
        // At 30 away the squared distance of 900 is far above the trigger distance of 1, so the
        // chase comes from being pooled and not from detection.
        Assert.False(s.IsTargetDetected);
        Assert.True(s.Transform.Position.X < 30f);
    }

    [Fact]
    public void Coins_thrown_at_an_explosion_are_not_thrown_again_when_the_burning_collapses_the_swordsman()
    {
        (PlayerRig rig, Swordsman s) = Setup(new Vector3(4f, 0f, 0f), triggerDistance: 1f, coins: 1);
        GameWorld world = rig.World;
        world.RunFrames(2);

        // The explosion throws the coin at once, before the swordsman is dead.
        s.AddExplosionForce(s.Transform.Position + new Vector3(0f, 0f, 1f));
        Coin coin = s.coins[0];
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.Null(coin.Transform.Parent);

        // Collected meanwhile: the coin is out of play and must stay so through the collapse a destroy time later.
        coin.GameObject.SetActive(false);
        // Runs past the destroy time of 1, so the collapse, the second occasion for throwing
        // coins, has happened before the check.
        world.RunSeconds(1.25);
        Assert.True(s.IsDead);
        Assert.False(coin.GameObject.ActiveSelf);
    }
}
