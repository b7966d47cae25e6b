using System.Numerics;
using Kegfire.Engine.Input;
using Kegfire.Engine.Settings;
using Kegfire.Engine.UI;
using Kegfire.Game.Flow;
using Kegfire.Game.Pickups;
using Kegfire.Game.Tests.Support;

namespace Kegfire.Game.Tests.Flow;

/// <summary>The HUD of the shipped scene on phone-shaped screens: where it sits and that a finger works its buttons.</summary>
public class ShippedHudTests
{
    private static (GameWorld World, SyntheticInputSource Input, MemorySettingsStore Settings) Load(int width, int height)
    {
        var settings = new MemorySettingsStore();
        GameWorld world = ShippedContent.Load(storedLevel: 1, settings: settings);
        var input = new SyntheticInputSource(width, height);
        world.Scene.GetSystem<InputSystem>()!.Source = input;
        world.RunFrames(2);
        return (world, input, settings);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    [InlineData(540, 960)]
    public void Every_hud_element_stays_clear_of_the_outer_margin(int width, int height)
    {
        (GameWorld world, _, _) = Load(width, height);
        UIManager hud = world.Game.UIManager!;
        hud.ShowWinScreen();
        hud.ShowRestart();
        hud.ToggleRunText(true);
        world.RunSeconds(3);

        string[] names = ["Money", "Health Bar", "Run", "Win Panel", "Restart"];
        foreach (string name in names)
        {
            RectTransform rect = world.Scene.FindAll<RectTransform>(includeInactive: true).Single(r => r.GameObject.Name == name);
            Assert.True(rect.GameObject.ActiveInHierarchy, $"{name} is not shown");
            PixelRect r = rect.ScreenRect;
            Assert.True(
                r.X >= width * 0.05f && r.Max.X <= width * 0.95f && r.Y >= height * 0.05f && r.Max.Y <= height * 0.95f,
                $"{name} spans {r} on a {width} x {height} screen");
        }
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_finger_on_restart_or_next_reloads_the_scene(bool next, int stored)
    {
        (GameWorld world, SyntheticInputSource input, MemorySettingsStore settings) = Load(1080, 1920);
        UIManager hud = world.Game.UIManager!;
        if (next)
        {
            hud.ShowWinScreen();
        }
        else
        {
            hud.ShowRestart();
        }

        world.RunSeconds(3);
        Button button = next ? hud.NextButton! : hud.RestartButton!;
        Vector2 at = button.GetComponent<RectTransform>()!.ScreenRect.Center;

        input.Press(0, at);
        world.RunFrames(2);
        input.Release(0);
        world.RunFrames(2);

        Assert.Equal(2, world.Scene.LoadCount);
        Assert.Equal(stored, settings.GetInt(GameManager.LevelKey));
        Assert.Equal(stored, world.Game.LevelNumber);
    }

    // On a desktop the keys press the button that shows: Enter (confirm) or N the next button on the win panel, Enter
    // the restart button once the level is lost. N on the restart screen, or either key while the game runs or before
    // the win panel has grown in, presses nothing. A key pressed and let go again counts once.
    [Theory]
    [InlineData("win", InputKey.Confirm, 2)]
    [InlineData("win", InputKey.Next, 2)]
    [InlineData("lost", InputKey.Confirm, 1)]
    [InlineData("lost", InputKey.Next, null)]
    [InlineData("playing", InputKey.Confirm, null)]
    [InlineData("playing", InputKey.Next, null)]
    [InlineData("win, not yet shown", InputKey.Confirm, null)]
    public void A_key_presses_the_button_the_hud_shows(string screen, InputKey key, int? stored)
    {
        (GameWorld world, SyntheticInputSource input, MemorySettingsStore settings) = Load(1080, 1920);
        UIManager hud = world.Game.UIManager!;
        if (screen.StartsWith("win", StringComparison.Ordinal))
        {
            hud.ShowWinScreen();
        }
        else if (screen == "lost")
        {
            hud.ShowRestart();
        }

        // The win panel shows 2 s after it is asked for.
        world.RunSeconds(screen == "win, not yet shown" ? 1 : 3);

        input.SetKey(key, true);
        world.RunFrames(1);
        input.SetKey(key, false);
        world.RunFrames(3);

        Assert.Equal(stored is null ? 1 : 2, world.Scene.LoadCount);
        Assert.Equal(stored ?? 1, settings.GetInt(GameManager.LevelKey));
    }

    // The win panel's figure is the run's takings: every coin collected, the ones the finish tiles took included (the
    // counter shows only what is left). It counts up as the panel grows in, sits inside the panel, and a coin that
    // lands after the count adds to it.
    [Fact]
    public void The_win_panel_counts_up_to_the_coins_collected_in_the_run_spent_ones_included()
    {
        (GameWorld world, _, _) = Load(1080, 1920);
        UIManager hud = world.Game.UIManager!;
        Coin[] coins = world.Scene.FindAll<Coin>().Take(6).ToArray();
        Assert.Equal(6, coins.Length);
        foreach (Coin coin in coins[..5])
        {
            coin.Collecting();
        }

        Assert.True(world.Game.TryToSpendMoney(3));
        hud.ShowWinScreen();
        world.RunSeconds(2.2);
        Assert.True(hud.WinPanel!.GameObject.ActiveInHierarchy);
        Assert.Matches("^\\+[0-4]$", hud.WinCoins!.Value);

        world.RunSeconds(1.5);
        Assert.Equal("+5", hud.WinCoins.Value);
        Assert.Equal("2", hud.Counter!.Value);
        PixelRect panel = hud.WinPanel.ScreenRect;
        PixelRect figure = hud.WinCoins.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(figure.X >= panel.X && figure.Max.X <= panel.Max.X && figure.Y >= panel.Y && figure.Max.Y <= panel.Max.Y, $"figure {figure} outside the panel {panel}");

        coins[5].Collecting();
        Assert.Equal("+6", hud.WinCoins.Value);
        Assert.Equal("3", hud.Counter.Value);
    }
    // A lost level shows the restart button over the play camera's view of the barrel: the barrel, burnt where it
    // stood, must stay in sight beside the button, however far the button has pulsed.
    [Theory]
    [InlineData(0, 1080, 1920)]
    [InlineData(4, 1080, 2340)]
    [InlineData(9, 540, 960)]
    public void The_restart_button_leaves_the_burnt_barrel_in_sight(int level, int width, int height)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(GameManager.LevelKey, level);
        GameWorld world = ShippedContent.Load(
            settings: settings,
            launch: new Engine.Hosting.LaunchOptions { Autoplay = true, AutoplaySeconds = 3, Headless = true, Seed = 1 });
        world.Scene.GetSystem<InputSystem>()!.Source = new SyntheticInputSource(width, height);
        world.RunFrames(2);
        UIManager hud = world.Game.UIManager!;
        Assert.True(world.RunUntil(() => hud.RestartButton!.GameObject.ActiveInHierarchy, 60 * 60), "the level is lost");
        Engine.Cameras.CameraBrain brain = world.Scene.FindAll<Engine.Cameras.CameraBrain>().Single();
        Vector3 barrel = world.Game.Player!.Transform.Position;
        PixelRect button = hud.RestartButton!.GetComponent<RectTransform>()!.ScreenRect;
        for (int frame = 0; frame < 90; frame++)
        {
            world.RunFrames(1);
            PixelRect now = hud.RestartButton.GetComponent<RectTransform>()!.ScreenRect;
            button = now.Width > button.Width ? now : button;
        }

        // The barrel's body: a metre across and a little over a metre tall, around where it burnt.
        foreach (float x in new[] { -0.5f, 0.5f })
        {
            foreach (float y in new[] { 0f, 1.2f })
            {
                foreach (float z in new[] { -0.5f, 0.5f })
                {
                    Vector2 at = ScreenTools.CalculateWorldPosition(barrel + new Vector3(x, y, z), brain);
                    Assert.True(at.X >= 0 && at.X <= width && at.Y >= 0 && at.Y <= height, $"the barrel leaves the screen at {at}");
                    Assert.False(button.Contains(at), $"the restart button {button} covers the barrel at {at} on a {width} x {height} screen");
                }
            }
        }
    }
}
