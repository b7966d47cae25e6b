/*
 * Drives coins and med kits through collection in small built scenes, advancing the frames by hand
 * and reading the result from the game's money, its named counters and the objects' active state.
 * Add creates and configures a pickup, and a frame is run before it is collected or thrown.
 * PropsTime runs on until a condition holds and gives the world time, which the timing tests
 * compare to within one frame.
 */
using System.Numerics;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;
using Kegfire.Game.Flow;
using Kegfire.Game.Pickups;
using Kegfire.Game.Tests.Player;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Pickups;

public class CollectableTests
{
    private static T Add<T>(GameWorld world, Vector3 at)
        where T : CollectableObject, new()
    {
        GameObject obj = world.Scene.CreateObject(typeof(T).Name);
        obj.Transform.Position = at;
        T pickup = obj.AddComponent<T>();
        pickup.Configure(90f);
        return pickup;
    }

    /// <summary>
    /// Reads a named count from the scene's GameCounters system; a scene without that system makes
    /// the test fail with an exception.
    /// </summary>
    private static long Counter(GameWorld world, string name) => world.Scene.GetSystem<GameCounters>()!.Get(name);

    [Fact]
    public void A_coin_counts_once_however_often_it_is_collected_and_flies_to_the_player()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        Coin coin = Add<Coin>(world, new Vector3(5f, 0.5f, 0f));
        world.RunFrames(1);

        coin.Collecting();
        coin.Collecting();
        Assert.Equal(1, world.Game.Money);
        Assert.Equal(1, Counter(world, CollectableObject.CoinsCollectedCounter));

        // 10 units a second towards the point above the barrel; about 5 units to go, at the player while it moves.
        world.RunFrames(20);
        // Twenty frames of 1/60 s at 10 units a second cover about 3.3 of the 5 units, so the coin
        // must still be flying.
        Assert.True(coin.GameObject.ActiveSelf);
        // Moving the player in mid-flight shows that the coin follows him; one that kept its first
        // target would end 2 units off and fail the distance check below.
        rig.Player.Transform.Position = new Vector3(0f, 0f, 2f);
        Assert.True(world.RunUntil(() => !coin.GameObject.ActiveSelf, 60));
        Vector3 target = rig.Player.Transform.Position + new Vector3(0f, 1f, 0f);
        Assert.True(Vector3.DistanceSquared(coin.Transform.Position, target) <= CollectableObject.ArrivalSqrDistance);
        coin.Collecting();
        Assert.Equal(1, world.Game.Money);
    }

    [Fact]
    public void A_coin_within_reach_of_the_player_vanishes_in_the_frame_it_starts_to_fly()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        // The coin starts 0.7 units from its target above the player and one frame moves it only
        // about 0.17, so it vanishes by coming within the arrival distance, not by reaching the
        // point.
        Coin coin = Add<Coin>(world, new Vector3(0f, 1f, 0.7f));
        world.RunFrames(1);
        coin.Collecting();
        world.RunFrames(1);
        Assert.False(coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_thrown_coin_lands_rests_and_then_collects_itself_once()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        // The player stands some 31 units from the landing point, so he cannot touch the coin and
        // its flight to him would take about 3 s.
        rig.Player.Transform.Position = new Vector3(0f, 0f, -30f);
        Coin coin = Add<Coin>(world, new Vector3(0f, 1f, 0f));
        coin.GameObject.SetActive(false);
        world.RunFrames(1);
        coin.GameObject.SetActive(true);
        var point = new Vector3(3f, 0.75f, 1f);
        double thrown = world.Now;
        // The throw comes right after the coin is switched on, with no frame between, so Jump has
        // to work on a coin that has not yet run a frame while active.
        coin.Jump(point, 2f);

        float highest = 0f;
        // The condition doubles as a per-frame sampler of the coin's height and ends the run 1.75
        // s after the throw, when the coin must be lying at its landing point, still uncollected.
        world.RunUntil(() =>
        {
            highest = MathF.Max(highest, coin.Transform.Position.Y);
            return world.Now >= thrown + 1.75;
        });
        Assert.InRange(highest, 0.5f + 3f, 0.5f + 5f + 0.01f);
        Assert.True(Vector3.Distance(point, coin.Transform.Position) < 1e-3f);
        Assert.Equal(0, world.Game.Money);

        double collected = PropsTime(world, () => coin.IsCollecting);
        Assert.Equal(thrown + 3.7, collected, GameWorld.Frame);
        // The money is already there when collecting starts, long before the coin could reach the
        // player.
        Assert.Equal(1, world.Game.Money);
    }

    [Fact]
    public void A_coin_touched_in_the_air_leaves_its_arc_and_its_own_collection_later_counts_nothing()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        Coin coin = Add<Coin>(world, new Vector3(0f, 1f, 6f));
        world.RunFrames(1);
        coin.Jump(new Vector3(0f, 0.75f, 12f), 2f);
        world.RunSeconds(0.3);

        coin.Collecting();
        Vector3 before = coin.Transform.Position;
        world.RunFrames(1);
        Vector3 moved = coin.Transform.Position - before;
        // One frame at 10 units a second is about 0.167 units, so the coin moves at its collecting
        // speed alone, with nothing added from the arc.
        Assert.Equal(10f * GameWorld.Frame, moved.Length(), 3);
        Assert.True(moved.Z < 0f, "the coin heads for the player, not along its arc");

        // Five seconds run past both the flight to the player and the 3.7 s after which a coin
        // thrown this way collects itself, so a second count would show.
        world.RunSeconds(5);
        Assert.False(coin.GameObject.ActiveSelf);
        Assert.Equal(1, world.Game.Money);
    }

    [Fact]
    public void A_kit_vanishes_leaves_its_effect_for_two_seconds_and_counts_once_as_money()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        MedKit kit = Add<MedKit>(world, new Vector3(4f, 0.3f, 2f));
        GameObject effect = world.Scene.CreateObject("Flash", kit.Transform);
        effect.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        effect.SetActive(false);
        kit.Configure(2, effect);
        world.RunFrames(1);

        double at = world.Now;
        kit.Collecting();
        kit.Collecting();
        Assert.False(kit.GameObject.ActiveSelf);
        Assert.True(effect.ActiveInHierarchy);
        // The effect has to leave the kit, since a child of an inactive object is not active in
        // the hierarchy; it keeps its world place, 0.3 + 0.5 = 0.8 high.
        Assert.Null(effect.Transform.Parent);
        Assert.Equal(new Vector3(4f, 0.8f, 2f), effect.Transform.Position);
        Assert.Equal(1, world.Game.Money);
        Assert.Equal(1, Counter(world, CollectableObject.KitsCollectedCounter));

        double hidden = PropsTime(world, () => !effect.ActiveSelf);
        Assert.Equal(at + MedKit.EffectTime, hidden, GameWorld.Frame);
        Assert.Equal(1, world.Game.Money);
    }

    [Fact]
    public void After_a_restart_a_pickup_adds_one_to_the_new_run_only()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        GameManager first = world.Game;
        world.Game.ResetScene();
        // The reload takes place at the end of this frame; until then world.Game is still the old
        // manager.
        world.RunFrames(1);
        Assert.NotSame(first, world.Game);

        Coin coin = Add<Coin>(world, Vector3.Zero);
        world.RunFrames(1);
        coin.Collecting();

        Assert.Equal(1, world.Game.Money);
        // A pickup that counted on a manager kept from before the restart would raise this figure
        // instead of the new one.
        Assert.Equal(0, first.Money);
    }

    [Fact]
    public void An_inactive_kit_ignores_a_touch()
    {
        var rig = new PlayerRig();
        GameWorld world = rig.World;
        MedKit kit = Add<MedKit>(world, Vector3.Zero);
        world.RunFrames(1);
        kit.GameObject.SetActive(false);
        kit.Collecting();
        Assert.Equal(0, world.Game.Money);
        Assert.False(kit.IsCollecting);
    }

    /// <summary>
    /// Fails the test if the condition does not come true within the limit. It is looked at once a
    /// frame, so the time returned can be up to a frame late, which is why callers allow
    /// GameWorld.Frame.
    /// </summary>
    private static double PropsTime(GameWorld world, Func<bool> condition)
    {
        Assert.True(world.RunUntil(condition, 2000));
        return world.Now;
    }
}
