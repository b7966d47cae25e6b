namespace Kegfire.App.Tests.Window;

/// <summary>The HUD's buttons pressed from the keyboard in a real window, each key only tapped.</summary>
[Collection(WindowTestGroup.Name)]
public sealed class HudKeyWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("kegfire-hud-keys-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    // The round red restart button covers a tenth of the view once the level is lost.
    private static bool RestartShown(ScreenshotImage picture) => picture.Share("#D7263D", 24) > 0.04;

    // The pilot lets go after 3 s and the level is lost about 17 s in; Enter, pressed and released back to back so
    // that both fall between two frames, presses the restart button: the level starts again and the button is gone.
    // Read as a key held at the frame's end, the tap would be missed and the button would stay.
    [WindowFact]
    public void A_tapped_enter_on_the_restart_screen_restarts_the_level()
    {
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--level", "0", "--autoplay-for", "3", "--settings-dir", Path.Combine(_home, "s"));
        var xdo = new Xdotool(VirtualDisplay.Name);
        string window = xdo.WaitForWindow("Kegfire", app.Id);
        var watch = new WindowWatch(VirtualDisplay.Name, window, app);
        watch.WaitFor("the restart button once the level is lost", RestartShown, seconds: 300);
        xdo.Tap(window, "Return");
        watch.WaitFor("the level started again after Enter (the restart button gone)", p => !RestartShown(p));
        app.Interrupt();
        Assert.Equal(0, app.WaitForExit(90));
    }
}
