/*
 * Checks the counter, the run hint, the restart button and the win panel against simulated time.
 * Each test gets its world and HUD from Started, advances the clock to chosen moments and reads
 * text, active state and horizontal scale there. Showing the restart button or the win panel also
 * sets the outcome of the run, and the first outcome stands. A scene reload brings a new HUD,
 * which has to be fetched again through world.Game.
 */
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Settings;
using Kegfire.Game.Flow;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Flow;

public class HudTests
{
    /// <summary>
    /// Without a given store each world gets an empty one of its own, so no stored level passes
    /// between tests. The frame is run before the HUD is handed out.
    /// </summary>
    private static (GameWorld World, UIManager Hud) Started(ISettingsStore? settings = null)
    {
        GameWorld world = new GameSceneBuilder { Settings = settings ?? new MemorySettingsStore() }.Build();
        world.RunFrames(1);
        return (world, world.Game.UIManager!);
    }

    private static float Scale(Component c) => c.Transform.LocalScale.X;

    [Fact]
    public void Counter_shows_the_money_and_a_second_bounce_restarts_from_the_base_scale()
    {
        (GameWorld world, UIManager hud) = Started();
        Assert.Equal("0", hud.Counter!.Value);
        // The counter already bounces when the scene starts, so the money changes below arrive in
        // the middle of a bounce.
        world.RunFrames(4);
        Assert.True(Scale(hud.Counter) > 1.05f);

        world.Game.ChangeMoney(3);
        world.Game.ChangeMoney(2);
        Assert.Equal("5", hud.Counter.Value);
        // The scale goes back to 1 within the call itself; bouncing on from the size reached would
        // let quick gains pile up.
        Assert.Equal(1f, Scale(hud.Counter));
        world.RunFrames(1);
        Assert.InRange(Scale(hud.Counter), 1f, 1.07f);

        world.RunSeconds(0.3);
        Assert.Equal(1f, Scale(hud.Counter), 3);
    }

    [Fact]
    public void Intro_holds_the_castle_then_blends_to_play_and_shows_the_run_hint_which_the_start_hides()
    {
        (GameWorld world, UIManager hud) = Started();
        // Takes the first camera found as the castle camera, which the Follow check below
        // confirms.
        Kegfire.Engine.Cameras.VirtualCamera castle = world.Scene.FindAll<Kegfire.Engine.Cameras.VirtualCamera>()[0];
        Kegfire.Engine.Cameras.CameraBrain brain = world.Scene.FindAll<Kegfire.Engine.Cameras.CameraBrain>()[0];
        Assert.Same(world.Game.CurrentLevel!.Castle, castle.Follow);
        world.RunSeconds(1.4);
        Assert.Equal(20, castle.Priority);
        Assert.Equal(6f, brain.DefaultBlend.Duration);
        // The castle camera gives up its priority between 1.4 and 1.6 s. That starts the 6 s
        // blend, and the intro is over only when the blend has ended.
        world.RunSeconds(0.2);
        Assert.Equal(0, castle.Priority);
        Assert.False(world.Game.IsIntroOver);
        Assert.False(hud.RunText!.GameObject.ActiveSelf);

        world.RunSeconds(6);
        Assert.True(world.Game.IsIntroOver);
        Assert.Equal(2f, brain.DefaultBlend.Duration);
        Assert.True(hud.RunText.GameObject.ActiveSelf);
        world.RunSeconds(0.2);
        float growing = Scale(hud.RunText);
        Assert.InRange(growing, 0.1f, 1.09f);

        // Hiding cuts the growth off and shrinks from the size reached, not from a fresh start.
        world.Game.StartGame();
        world.RunFrames(1);
        // The tolerance of 0.02 leaves room for the one frame of shrinking that has already run.
        Assert.InRange(Scale(hud.RunText), growing - 0.02f, growing + 0.02f);
        world.RunSeconds(0.3);
        Assert.Equal(0f, Scale(hud.RunText));
        Assert.False(hud.RunText.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_restart_button_shows_at_once_and_the_run_counts_as_lost_for_good()
    {
        (GameWorld world, UIManager hud) = Started();
        Assert.False(hud.RestartButton!.GameObject.ActiveSelf);
        world.RunSeconds(0.5);
        hud.ShowRestart();
        Assert.True(hud.RestartButton.GameObject.ActiveSelf);
        Assert.Equal(Kegfire.Engine.Hosting.GameOutcome.Lost, world.Game.Outcome);
        Assert.Equal(world.Now, world.Game.OutcomeSeconds);

        // A lost run is not won afterwards.
        hud.ShowWinScreen();
        // Three seconds outlast the two-second wait of the win screen, so the win has had its
        // chance to replace the loss.
        world.RunSeconds(3);
        Assert.Equal(Kegfire.Engine.Hosting.GameOutcome.Lost, world.Game.Outcome);
    }

    [Fact]
    public void Win_panel_waits_two_seconds_grows_in_and_counts_as_won_when_it_shows_once_however_often_asked()
    {
        (GameWorld world, UIManager hud) = Started();
        Assert.False(hud.WinPanel!.GameObject.ActiveSelf);

        hud.ShowWinScreen();
        double asked = world.Now;
        world.RunSeconds(1.0);
        // Asked again one second in. The panel is still hidden at 1.95 s and showing at 2.05 s;
        // had this request restarted the wait, it would appear only at 3 s.
        hud.ShowWinScreen();
        world.RunSeconds(0.95);
        Assert.False(hud.WinPanel.GameObject.ActiveSelf);
        Assert.Equal(Kegfire.Engine.Hosting.GameOutcome.Running, world.Game.Outcome);
        Assert.Null(world.Game.OutcomeSeconds);
        world.RunSeconds(0.1);
        Assert.True(hud.WinPanel.GameObject.ActiveSelf);
        Assert.Equal(Kegfire.Engine.Hosting.GameOutcome.Won, world.Game.Outcome);
        Assert.Equal(asked + 2, world.Game.OutcomeSeconds!.Value, 2 * GameWorld.Frame);
        world.RunSeconds(0.4);
        // 0.45 s after the panel's due time the button still rests at scale 1; 0.2 s later it has
        // begun to pulse slightly above it.
        Assert.Equal(1f, Scale(hud.NextButton!));
        world.RunSeconds(0.2);
        Assert.Equal(1f, Scale(hud.WinPanel), 2);
        Assert.InRange(Scale(hud.NextButton!), 1.0001f, 1.01f);

        // The second request started nothing of its own: the panel stays grown.
        world.RunSeconds(1.2);
        Assert.Equal(1f, Scale(hud.WinPanel), 2);
        Assert.InRange(Scale(hud.NextButton!), 1f, 1.01f);
    }

    /// <summary>
    /// From a stored 2, restarting keeps 2 and plays index 2. The next button stores 3, which is
    /// past the list of three levels and so plays index 1.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void Buttons_restart_the_level_or_store_and_load_the_next(bool next, int stored)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(GameManager.LevelKey, 2);
        (GameWorld world, UIManager hud) = Started(settings);
        hud.ShowWinScreen();
        hud.ShowRestart();
        // Long enough for the win panel to be up, so that either button can be clicked.
        world.RunSeconds(3);

        (next ? hud.NextButton! : hud.RestartButton!).Click();
        world.RunFrames(2);

        Assert.Equal(2, world.Scene.LoadCount);
        Assert.Equal(stored, settings.GetInt(GameManager.LevelKey));
        Assert.Equal(stored < 3 ? stored : 1, world.Game.LevelIndex);
        // The hud variable still refers to the HUD from before the reload, so the new one is read
        // through the world.
        Assert.Equal("0", world.Game.UIManager!.Counter!.Value);
        Assert.False(world.Game.UIManager.WinPanel!.GameObject.ActiveSelf);
    }
}
