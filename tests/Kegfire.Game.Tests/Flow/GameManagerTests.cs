/*
 * Checks how the game manager picks a level from the stored number, keeps the money, tracks the
 * run and sets the powder's burn step. Changing or restarting the level reloads the scene on the
 * next frame, and only what the settings store holds survives that, so the tests read world.Game
 * afresh afterwards. The last test plays a shipped level with a synthetic finger to show when
 * input reaches the player.
 */
using System.Numerics;
using Kegfire.Engine.Input;
using Kegfire.Engine.Settings;
using Kegfire.Game.Flow;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Flow;

public class GameManagerTests
{
    /// <summary>
    /// A number inside the list of three is used as the index, one past its end falls to index 1,
    /// and a missing or negative one counts as 0. So 40 plays index 1, still shows as 40 and stores
    /// 41 next, while int.MaxValue stays put instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, 1)]
    [InlineData(2, 2, 2, 3)]
    [InlineData(3, 1, 3, 4)]
    [InlineData(40, 1, 40, 41)]
    [InlineData(-4, 0, 0, 1)]
    [InlineData(int.MaxValue, 1, int.MaxValue, int.MaxValue)]
    public void Stored_level_picks_the_level_and_next_stores_one_more(int? stored, int index, int number, int next)
    {
        var settings = new MemorySettingsStore();
        GameWorld world = new GameSceneBuilder { LevelCount = 3, StoredLevel = stored, Settings = settings }.Build();

        Assert.Equal(index, world.Game.LevelIndex);
        Assert.Equal(number, world.Game.LevelNumber);
        // Exactly one level object is active, the one picked.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == index), world.Levels.Select(l => l.GameObject.ActiveSelf));
        Assert.Same(world.Levels[index].Castle, world.Finish.FinishCastle);
        Assert.Same(world.Levels[index].Gate, world.Finish.GatePoint);
        Assert.Equal([1, 2, 3], world.Finish.Prices);

        world.RunFrames(1);
        world.Game.NextLevel();
        // The new number is stored at once; the scene itself is loaded again during the next
        // frame.
        Assert.Equal(next, settings.GetInt(GameManager.LevelKey));
        world.RunFrames(1);

        // The first load counts too, so one reload makes two.
        Assert.Equal(2, world.Scene.LoadCount);
        Assert.Equal(next, world.Game.LevelNumber);
        Assert.Equal(next < 3 ? next : 1, world.Game.LevelIndex);
        Assert.Equal(next, settings.GetInt(GameManager.LevelKey));
    }

    /// <summary>
    /// With a single level there is no index 1 to fall back to, so the choice has to land on 0.
    /// </summary>
    [Fact]
    public void A_list_of_one_level_plays_that_level_for_any_number()
    {
        GameWorld world = new GameSceneBuilder { LevelCount = 1, StoredLevel = 5 }.Build();

        Assert.Equal(0, world.Game.LevelIndex);
        Assert.True(world.Levels[0].GameObject.ActiveSelf);
    }

    /// <summary>
    /// Having exactly the price is enough, a refused purchase leaves the coins alone (4 stay 4),
    /// and a price of zero succeeds and takes nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true, 0)]
    [InlineData(4, 5, false, 4)]
    [InlineData(9, 0, true, 9)]
    public void Spending_needs_the_whole_price(int coins, int price, bool spent, int left)
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.Game.ChangeMoney(coins);

        Assert.Equal(spent, world.Game.TryToSpendMoney(price));
        Assert.Equal(left, world.Game.Money);
    }

    /// <summary>
    /// The sum is held at both ends: 3 - 10 gives 0, and int.MaxValue + 1 stays at the maximum
    /// instead of wrapping to a negative amount.
    /// </summary>
    [Theory]
    [InlineData(3, -10, 0)]
    [InlineData(3, 4, 7)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    public void Money_never_drops_below_zero(int start, int change, int money)
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.Game.ChangeMoney(start);
        world.Game.ChangeMoney(change);

        Assert.Equal(money, world.Game.Money);
    }

    [Fact]
    public void Restart_keeps_the_level_and_starts_a_fresh_run()
    {
        var settings = new MemorySettingsStore();
        GameWorld world = new GameSceneBuilder { StoredLevel = 2, Settings = settings }.Build();
        world.RunFrames(1);
        // Money and a started game give the old run a state that the fresh one must not show.
        world.Game.ChangeMoney(7);
        world.Game.StartGame();
        GameManager before = world.Game;

        world.Game.ResetScene();
        world.RunFrames(1);

        Assert.NotSame(before, world.Game);
        Assert.Equal(2, world.Game.LevelIndex);
        Assert.Equal(0, world.Game.Money);
        Assert.False(world.Game.IsGame);
        Assert.False(world.Finish.IsFinishBoardReached);
        Assert.Equal(2, settings.GetInt(GameManager.LevelKey));
    }

    [Fact]
    public void Game_runs_from_start_until_game_over_and_finish_flags_only_rise()
    {
        GameWorld world = new GameSceneBuilder().Build();
        world.RunFrames(1);
        Assert.False(world.Game.IsGame);

        world.Game.StartGame();
        Assert.True(world.Game.IsGame);
        world.Finish.Finished();
        world.Finish.FinishPass();
        world.Game.GameOver();
        // A second call must change nothing, and the finish flags stay raised after the game has
        // ended.
        world.Game.GameOver();

        Assert.False(world.Game.IsGame);
        Assert.True(world.Finish.IsFinishBoardReached);
        Assert.True(world.Finish.IsFinishBoardPassed);
    }

    /// <summary>
    /// The limit itself still counts as near: at 5 the step is 0.05, at 5.01 it is 0.005.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.05f)]
    [InlineData(5.01f, 0.005f)]
    [InlineData(2f, 0.05f)]
    public void Burn_step_shrinks_tenfold_only_beyond_five_units_from_the_player(float distance, float burnTime)
    {
        Kegfire.Game.Player.PlayerController? player = null;
        GameWorld world = new GameSceneBuilder
        {
            Extra = s => player = s.CreateObject("Player").AddComponent<Kegfire.Game.Player.PlayerController>(),
        }.Build();
        world.Game.player = player;
        world.RunFrames(1);
        Assert.Equal(0.05f, world.Game.PowderBurnTime);

        // The segment's end point lies 0.15 behind its origin, so the burning point is exactly `distance` away.
        world.Lay(new System.Numerics.Vector3(distance, 0f, 0.15f)).Burning(0f);
        world.RunFrames(1);

        Assert.Equal(burnTime, world.Game.PowderBurnTime, 6);
    }

    [Fact]
    public void A_finger_moves_nothing_during_the_intro_steers_once_it_is_over_and_is_let_go_at_the_finish()
    {
        GameWorld world = ShippedContent.Load(storedLevel: 0);
        var input = new SyntheticInputSource(1080, 1920);
        world.Scene.GetSystem<InputSystem>()!.Source = input;
        world.RunFrames(2);
        Kegfire.Game.Player.PlayerController player = world.Game.Player!;
        Vector3 start = player.Transform.Position;

        // Pressed at once and dragged upwards all through the castle view and the blend.
        var finger = new Vector2(540f, 400f);
        input.Press(0, finger);
        // Seven steps of a second and the 0.35 s below stop just short of the end of the intro;
        // the 0.2 s after that passes it.
        for (int i = 1; i <= 7; i++)
        {
            world.RunSeconds(1);
            input.Drag(0, finger + new Vector2(0f, 30f * i));
        }

        world.RunSeconds(0.35);
        Assert.False(world.Game.IsGame);
        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.01f, $"moved to {player.Transform.Position}");

        // Once the intro is over the held finger takes hold where it is; dragging it on steers and starts the game.
        world.RunSeconds(0.2);
        // The last drag of the intro left the finger at y 610. This takes it to 800, so the
        // steering comes from 190 pixels of new travel.
        input.Drag(0, finger + new Vector2(0f, 400f));
        world.RunFrames(10);

        Assert.True(world.Game.IsGame);
        Assert.True(Vector3.Distance(start, player.Transform.Position) > 0.05f, $"still at {player.Transform.Position}");

        // Reaching the finish closes the joystick again: the held finger is let go.
        Kegfire.Game.Player.CustomJoystick joystick = world.Scene.FindAll<Kegfire.Game.Player.CustomJoystick>()[0];
        // Shows that the finger really is held, so that the release checked below has something to
        // let go.
        Assert.True(joystick.IsTouched);
        world.Finish.Finished();
        world.RunFrames(2);
        Assert.False(joystick.IsTouched);
    }
}
