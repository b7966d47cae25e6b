using Kegfire.App.Replays;
using Kegfire.App.Tests.Replays;
using Kegfire.Backend.Windowing;

namespace Kegfire.App.Tests.Window;

/// <summary>A run in a real window, steered by real mouse drags and keys through the virtual display, and its replays.</summary>
[Collection(WindowTestGroup.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("kegfire-replay-window-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private string At(string name) => Path.Combine(_home, name);

    // Thirty seconds of the first level, driven after the intro by three mouse drags on the joystick and by the
    // steering keys, recorded, with F9 pressed half-way. Played back headless, the recording gives the same trace and
    // report; the F9 file gives the same trace up to the frame it was saved at; played back in the window it gives the
    // same trace again and the same last picture, but for the REPLAY badge in its corner.
    [WindowFact]
    public void A_window_run_driven_by_mouse_and_keys_replays_headless_and_in_the_window()
    {
        using (var app = AppProcess.Start(_home, VirtualDisplay.Name, "--seconds", "30", "--settings-dir", "s",
            "--record", "run.kfreplay", "--trace", "a.txt", "--report", "a.json", "--screenshot", "a.png"))
        {
            var xdo = new Xdotool(VirtualDisplay.Name);
            string window = xdo.WaitForWindow("Kegfire", app.Id);
            new WindowWatch(VirtualDisplay.Name, window, app).WaitFor("the run hint at the end of the intro", WindowWatch.RunHintShown);
            xdo.Drag(window, (270, 700), (300, 560), steps: 6, holdMilliseconds: 1500);
            xdo.Hold(window, "w", 1500);
            xdo.Hold(window, "a", 600);
            xdo.Tap(window, "F9");
            xdo.Drag(window, (270, 700), (200, 600), steps: 5, holdMilliseconds: 1800);
            xdo.Hold(window, "Up", 1200);
            xdo.Hold(window, "d", 500);
            xdo.Drag(window, (300, 650), (330, 520), steps: 4, holdMilliseconds: 1500);
            // Thirty seconds of game time: a busy machine, whose frames are cut to 0.1 s of game time each, takes longer.
            Assert.Equal(0, app.WaitForExit(300));
        }

        string[] recorded = File.ReadAllLines(At("a.txt"));
        ReplayFile replay = ReplayFile.Read(At("run.kfreplay"));
        Assert.Equal(recorded.Length, replay.FrameCount);
        Assert.Contains("\"segmentsLaid\": ", File.ReadAllText(At("a.json")), StringComparison.Ordinal);
        Assert.DoesNotContain("\"segmentsLaid\": 0,", File.ReadAllText(At("a.json")), StringComparison.Ordinal);

        using (var headless = AppProcess.Start(_home, null, "--replay", "run.kfreplay", "--headless", "--trace", "b.txt", "--report", "b.json"))
        {
            Assert.True(headless.WaitForExit(300) == 0, headless.Errors);
        }

        Assert.Equal(File.ReadAllBytes(At("a.txt")), File.ReadAllBytes(At("b.txt")));
        Assert.Equal(ReplayRunTests.ReportWithoutTimes(At("a.json")), ReplayRunTests.ReportWithoutTimes(At("b.json")));

        string saved = Assert.Single(Directory.GetFiles(Path.Combine(_home, "data", "kegfire", "replays"), "*.kfreplay"));
        long savedFrames = ReplayFile.Read(saved).FrameCount;
        using (var partial = AppProcess.Start(_home, null, "--replay", saved, "--headless", "--trace", "f9.txt", "--report", "f9.json"))
        {
            Assert.True(partial.WaitForExit(300) == 0, partial.Errors);
        }

        Assert.Equal(recorded[..(int)savedFrames], File.ReadAllLines(At("f9.txt")));

        // F9 was pressed after the intro (7.5 s of game time, over once the hint showed) and the first drags, and well
        // before the run's thirty seconds were up: the saved part ends between, in game time, however many frames a
        // second the machine managed.
        double savedAt = System.Text.Json.JsonDocument.Parse(File.ReadAllText(At("f9.json"))).RootElement.GetProperty("gameSeconds").GetDouble();
        Assert.InRange(savedAt, 7.5, 25.0);
        Assert.True(savedFrames < recorded.Length, $"the F9 file holds all {recorded.Length} frames");

        using (var windowed = AppProcess.Start(_home, VirtualDisplay.Name, "--replay", "run.kfreplay", "--settings-dir", "s2",
            "--trace", "c.txt", "--screenshot", "c.png"))
        {
            Assert.True(windowed.WaitForExit(300) == 0, windowed.Errors);
        }

        Assert.Equal(File.ReadAllBytes(At("a.txt")), File.ReadAllBytes(At("c.txt")));
        System.Drawing.Rectangle badge = DesktopHost.BadgeRect(PortraitViewport.Fit(WindowPose.DefaultWidth, WindowPose.DefaultHeight));
        ScreenshotImage live = ScreenshotImage.Load(At("a.png"));
        ScreenshotImage played = ScreenshotImage.Load(At("c.png"));
        Assert.Equal(0, live.Differences(played, badge));
        Assert.True(played.ShareIn(badge, "#AA141E", 40) > 0.3, "the replay's badge is missing");
        Assert.True(live.ShareIn(badge, "#AA141E", 40) < 0.05, "the recorded run shows a replay badge");
    }

    // F9 saves the run so far into the replays folder, names it over the game (the notice is in the last picture,
    // taken when the run is interrupted right after) and on the console, and the file plays.
    [WindowFact]
    public void F9_saves_the_run_so_far_and_says_so_on_screen()
    {
        string replays = Path.Combine(_home, "data", "kegfire", "replays");
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--frames", "100000", "--settings-dir", "s", "--screenshot", "f9.png");
        var xdo = new Xdotool(VirtualDisplay.Name);
        string window = xdo.WaitForWindow("Kegfire", app.Id);
        var watch = new WindowWatch(VirtualDisplay.Name, window, app);
        watch.WaitFor("the game", WindowWatch.GameDrawn);
        xdo.Tap(window, "F9");
        app.WaitForLine("kegfire: replay of the run so far saved to ");
        watch.WaitFor("the notice", NoticeShown);
        app.Interrupt();
        Assert.Equal(0, app.WaitForExit(90));

        string saved = Assert.Single(Directory.GetFiles(replays, "*.kfreplay"));
        Assert.Contains($"kegfire: replay of the run so far saved to {saved}", app.Errors, StringComparison.Ordinal);
        Assert.Equal(ReplayEndReason.SavedDuringRun, ReplayFile.Read(saved).EndReason);
        ScreenshotImage shot = ScreenshotImage.Load(At("f9.png"));
        Assert.True(NoticeShown(shot), $"the notice's text covers {NoticeShare(shot):P1} of the top band");
    }

    private static double NoticeShare(ScreenshotImage picture) => picture.ShareIn(new System.Drawing.Rectangle(0, 0, picture.Width, 40), "#FFDC78", 40);

    private static bool NoticeShown(ScreenshotImage picture) => NoticeShare(picture) > 0.02;
}
