using System.Text.Json;
using Kegfire.Backend.Windowing;

namespace Kegfire.App.Tests.Window;

[Collection(WindowTestGroup.Name)]
public sealed class WindowTests : IDisposable
{
    private static string PerformancePanel => $"#{PerformanceOverlay.Panel.R:X2}{PerformanceOverlay.Panel.G:X2}{PerformanceOverlay.Panel.B:X2}";
    private readonly string _home = Directory.CreateTempSubdirectory("kegfire-window-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":139", "cannot open the display ':139'")]
    public void Without_a_display_the_app_says_why_and_exits_with_3(string? display, string reason)
    {
        using var app = AppProcess.Start(_home, display, "--settings-dir", Path.Combine(_home, "s"));
        Assert.Equal(3, app.WaitForExit());
        string line = Assert.Single(app.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("kegfire: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    // The window is titled with the game's version and carries the shipped icon at every window size, so the title
    // bar, the task switcher and the dock all show the barrel; its class stays "Kegfire" for the desktop entry.
    [WindowFact(Needs = "xprop")]
    public void The_window_shows_the_version_in_its_title_and_carries_the_icon()
    {
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--frames", "100000", "--settings-dir", Path.Combine(_home, "s"));
        string window = new Xdotool(VirtualDisplay.Name).WaitForWindow("Kegfire", app.Id);
        // The icon is given just after the window opens; the frame limit is far off, so the window is still there.
        string icon = "";
        for (int wait = 0; wait < 900 && !icon.Contains("Icon (", StringComparison.Ordinal) && !app.HasExited; wait++)
        {
            Thread.Sleep(100);
            icon = RunTool("xprop", "-id", window, "-len", "1000000", "_NET_WM_ICON");
        }

        string title = RunTool("xprop", "-id", window, "WM_NAME");
        string windowClass = RunTool("xprop", "-id", window, "WM_CLASS");
        app.Interrupt();
        Assert.Equal(0, app.WaitForExit(90));
        Assert.Equal($"WM_NAME(STRING) = \"Kegfire {Kegfire.Engine.Hosting.GameVersion.Number}\"", title.Trim());
        // The class the desktop entry's StartupWMClass names, the same in every version.
        Assert.Equal("WM_CLASS(STRING) = \"Kegfire\", \"Kegfire\"", windowClass.Trim());
        foreach (int side in Running.GameContent.WindowIconSizes)
        {
            Assert.Contains($"Icon ({side} x {side})", icon, StringComparison.Ordinal);
        }
    }

    // The icon is drawn with the game's renderer: every size comes out as a square picture with an empty background
    // and the barrel's wood in it, and the Windows icon file is written beside them. The files are written as every
    // output is, so a link planted where a writer might put its temporary file leads nowhere.
    [WindowFact]
    public void Render_icon_draws_the_barrel_at_every_size()
    {
        string victim = Path.Combine(_home, "victim.txt");
        File.WriteAllText(victim, "keep me");
        Directory.CreateDirectory(Path.Combine(_home, "icons"));
        File.CreateSymbolicLink(Path.Combine(_home, "icons", "kegfire-16.png.tmp"), victim);
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--render-icon", "icons");
        Assert.Equal(0, app.WaitForExit());
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(Path.Combine(_home, "icons", "kegfire-16.png")).LinkTarget);
        foreach (int side in Kegfire.App.Icon.IconRenderer.Sizes)
        {
            byte[] png = File.ReadAllBytes(Path.Combine(_home, "icons", $"kegfire-{side}.png"));
            Assert.True(WindowIcon.Decode(png, out int decoded, out byte[]? rgba, out string? problem), problem);
            Assert.Equal(side, decoded);
            Assert.Equal(0, rgba![3]);
            if (side >= 64)
            {
                int wood = 0;
                for (int i = 0; i < rgba.Length; i += 4)
                {
                    // The staves' brown, lit or in shade: red well above green, green above blue, opaque.
                    if (rgba[i + 3] == 255 && rgba[i] > rgba[i + 1] + 30 && rgba[i + 1] > rgba[i + 2] && rgba[i] is > 90 and < 220)
                    {
                        wood++;
                    }
                }

                Assert.True(wood > side * side / 8, $"the {side}-pixel icon has {wood} pixels of wood");
            }
        }

        Assert.True(File.Exists(Path.Combine(_home, "icons", "kegfire.ico")));
    }

    // Run again when a busy X server dropped the tool's connection (see Xdotool), which leaves it with nothing to say.
    private static string RunTool(string program, params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var start = new System.Diagnostics.ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = VirtualDisplay.Name;
            using var process = System.Diagnostics.Process.Start(start)!;
            Task<string> errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(60_000), $"{program} did not finish");
            if (!errors.Result.Contains("unable to open display", StringComparison.Ordinal) || attempt == 20)
            {
                return output;
            }

            Thread.Sleep(50);
        }
    }

    // The render test scene carries the HUD's colours (gold coin, orange button, green health fill) over a lit,
    // shadowed world with a priced plate on a world-space canvas; a renderer that draws nothing, draws the HUD under the world or loses the shadows fails here.
    [WindowFact]
    public void The_renderer_draws_the_world_with_shadows_and_the_hud_on_top()
    {
        string shot = Path.Combine(_home, "shots", "scene.png");
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--bench-render", "--frames", "20", "--screenshot", "shots/scene.png");
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains("full renderer:", app.Output, StringComparison.Ordinal);

        ScreenshotImage image = ScreenshotImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 200, "the frame is nearly flat");
        Assert.True(image.Share("#F5B700", 20) > 0.003, "no gold coin");
        Assert.True(image.Share("#FF8A00", 20) > 0.03, "no orange button");
        Assert.True(image.Share("#4CD964", 20) > 0.003, "no green health fill");

        // The priced plate lies on the ground on a world-space canvas: its colour shows in perspective, with its
        // white digits drawn into it.
        double plate = image.Share(RenderTestScene.PlateColour, 30);
        Assert.True(plate > 0.01 && plate < 0.1, $"world-space plate covers {plate:P1}");
        double sunlit = image.Share("#B9DC85", 22);
        double shadowed = image.Share("#7E9C5E", 22);
        Assert.True(sunlit > 0.2 && shadowed > 0.01, $"ground sunlit {sunlit:P1}, in shadow {shadowed:P1}");
    }

    // A multisampled window's screenshot is read through a resolving copy: it shows the blended edge pixels the window
    // shows, many more in-between colours than the same frame drawn without multisampling (read directly, the driver
    // would hand back one sample per pixel and the edges would come out as jagged as without).
    [WindowFact]
    public void A_multisampled_frame_is_saved_with_its_smooth_edges()
    {
        int Colours(string name, params string[] extra)
        {
            using var app = AppProcess.Start(_home, VirtualDisplay.Name, ["--bench-render", "--frames", "5", "--screenshot", name, .. extra]);
            Assert.Equal(0, app.WaitForExit());
            ScreenshotImage image = ScreenshotImage.Load(Path.Combine(_home, name));
            Assert.Equal((540, 960), (image.Width, image.Height));
            return image.DistinctColours();
        }

        int jagged = Colours("plain.png");
        int smooth = Colours("msaa.png", "--msaa");
        Assert.True(smooth > jagged * 1.2, $"{smooth} colours with multisampling against {jagged} without");
    }

    // The real game in a window: it runs its frames, draws the level under its HUD (the money counter's gold coin),
    // writes the screenshot where it is asked (a relative path with folders), reports the run, and remembers the
    // window's size in the settings for the next start.
    [WindowFact]
    public void The_game_runs_in_a_window_and_saves_a_screenshot_report_and_window_pose()
    {
        string settings = Path.Combine(_home, "s");
        using var app = AppProcess.Start(_home, VirtualDisplay.Name,
            "--frames", "45", "--screenshot", "out/deep/game.png", "--report", "out/report.json", "--settings-dir", settings);
        Assert.Equal(0, app.WaitForExit());

        ScreenshotImage image = ScreenshotImage.Load(Path.Combine(_home, "out", "deep", "game.png"));
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 50, "the frame is nearly flat");
        Assert.True(image.Share("#F5B700", 20) > 0.002, "the HUD's gold coin is missing");
        Assert.True(image.Share(PerformancePanel, 4) < 0.001, "the performance panel is shown without F3");
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_home, "out", "report.json")));
        Assert.Equal(45, report.RootElement.GetProperty("frames").GetInt32());
        using JsonDocument pose = JsonDocument.Parse(File.ReadAllText(Path.Combine(settings, "settings.json")));
        Assert.Equal(WindowPose.DefaultWidth, pose.RootElement.GetProperty(WindowPose.KeyWidth).GetInt32());
        Assert.Equal(WindowPose.DefaultHeight, pose.RootElement.GetProperty(WindowPose.KeyHeight).GetInt32());
    }

    // Esc opens the pause screen instead of quitting; a real press and release on its Quit button ends the app
    // normally, long before its frame limit, and the screenshot asked for is still taken of that last frame.
    [WindowFact]
    public void Escape_pauses_and_a_click_on_quit_closes_the_window()
    {
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--frames", "100000", "--settings-dir", Path.Combine(_home, "s"),
            "--screenshot", "quit.png");
        var xdo = new Xdotool(VirtualDisplay.Name);
        string window = xdo.WaitForWindow("Kegfire", app.Id);
        var watch = new WindowWatch(VirtualDisplay.Name, window, app);
        watch.WaitFor("the game", WindowWatch.GameDrawn);
        xdo.Key(window, "Escape");
        watch.WaitFor("the pause screen after Esc (or Esc closed the app)", WindowWatch.Paused);
        QuitThroughThePauseScreen(app, xdo, watch, window);
        Assert.True(ScreenshotImage.Load(Path.Combine(_home, "quit.png")).DistinctColours() > 50, "the last frame is nearly flat");
    }

    // A click pressed and released back to back (both between two frames) on the pause screen's Resume resumes the
    // game: Esc pauses, the quick click resumes, and a second Esc pauses again, so the last frame shows the pause
    // screen. A lost click would leave the game paused and the second Esc would resume it instead.
    [WindowFact]
    public void A_quick_click_on_resume_resumes_the_game()
    {
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--frames", "100000", "--settings-dir", Path.Combine(_home, "s"),
            "--screenshot", "paused.png");
        var xdo = new Xdotool(VirtualDisplay.Name);
        string window = xdo.WaitForWindow("Kegfire", app.Id);
        var watch = new WindowWatch(VirtualDisplay.Name, window, app);
        watch.WaitFor("the game", WindowWatch.GameDrawn);
        xdo.Key(window, "Escape");
        watch.WaitFor("the pause screen", WindowWatch.Paused);
        Raylib_cs.Rectangle resume = PauseOverlay.ButtonRect(PortraitViewport.Fit(WindowPose.DefaultWidth, WindowPose.DefaultHeight), 0);
        xdo.QuickClick(window, (int)(resume.X + (resume.Width / 2)), (int)(resume.Y + (resume.Height / 2)));
        watch.WaitFor("the game again after the quick click on Resume (a lost click leaves it paused)", p => !WindowWatch.Paused(p));
        xdo.Key(window, "Escape");
        watch.WaitFor("the pause screen again", WindowWatch.Paused);
        app.Interrupt();
        Assert.Equal(0, app.WaitForExit(90));
        double buttons = ScreenshotImage.Load(Path.Combine(_home, "paused.png")).Share("#FF8A00", 12);
        Assert.True(buttons > 0.05, $"the pause screen's buttons cover {buttons:P1} of the last frame: the quick click did not resume");
    }

    // Alt+Enter typed as a quick chord (Alt up again before the frame ends) toggles fullscreen each time: three chords
    // leave the window fullscreen, which the settings keep for the next start.
    [WindowFact]
    public void Alt_enter_as_a_quick_chord_toggles_fullscreen_every_time()
    {
        string settings = Path.Combine(_home, "s");
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--frames", "100000", "--settings-dir", settings);
        var xdo = new Xdotool(VirtualDisplay.Name);
        string window = xdo.WaitForWindow("Kegfire", app.Id);
        new WindowWatch(VirtualDisplay.Name, window, app).WaitFor("the game", WindowWatch.GameDrawn);
        // Each toggle is written to the settings at once; the next chord is typed once the last one has been taken.
        for (int i = 0; i < 3; i++)
        {
            xdo.Tap(window, "alt+Return");
            WaitForStoredFullscreen(app, settings, i % 2 == 0 ? 1 : 0);
        }

        app.Interrupt();
        Assert.Equal(0, app.WaitForExit(90));
        using JsonDocument pose = JsonDocument.Parse(File.ReadAllText(Path.Combine(settings, "settings.json")));
        Assert.Equal(1, pose.RootElement.GetProperty(WindowPose.KeyFullscreen).GetInt32());
    }

    // F3 brings up the performance panel over the game; the screenshot of the last frame (taken when the run is
    // interrupted) shows its dark fill in the top-left corner of the view. The key is only tapped, pressed and
    // released within one frame, which a check of the key's state between frames would miss.
    [WindowFact]
    public void F3_shows_the_performance_panel()
    {
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--frames", "100000", "--settings-dir", Path.Combine(_home, "s"),
            "--screenshot", "panel.png");
        var xdo = new Xdotool(VirtualDisplay.Name);
        string window = xdo.WaitForWindow("Kegfire", app.Id);
        var watch = new WindowWatch(VirtualDisplay.Name, window, app);
        watch.WaitFor("the game", WindowWatch.GameDrawn);
        xdo.Tap(window, "F3");
        watch.WaitFor("the performance panel", p => p.Share(PerformancePanel, 4) > 0.01);
        app.Interrupt();
        Assert.Equal(0, app.WaitForExit(90));
        double panel = ScreenshotImage.Load(Path.Combine(_home, "panel.png")).Share(PerformancePanel, 4);
        Assert.True(panel > 0.01, $"the panel's fill covers {panel:P2} of the frame");
    }

    // A window destroyed by another program (not closed through the window manager's close request) ends the run in
    // order: the report and the screenshot are written, the screenshot showing the last frame (drawn off screen,
    // since the window can no longer show it), and one line names what happened; the exit code is 0.
    [WindowFact]
    public void A_window_destroyed_from_outside_ends_the_run_in_order()
    {
        string errors = DestroyWindowFromOutside("--frames", "100000", "--settings-dir", Path.Combine(_home, "s"),
            "--screenshot", "gone.png", "--report", "report.json");
        Assert.DoesNotContain("X Error", errors, StringComparison.Ordinal);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_home, "report.json")));
        Assert.True(report.RootElement.GetProperty("frames").GetInt32() > 0);
        ScreenshotImage image = ScreenshotImage.Load(Path.Combine(_home, "gone.png"));
        Assert.True(image.DistinctColours() > 50, "the last frame is nearly flat");
        Assert.True(image.Share("#F5B700", 20) > 0.002, "the HUD's gold coin is missing from the last frame");
    }

    // The last frame of a multisampled window destroyed from outside is drawn off screen with the window's samples and
    // resolved: it keeps the smooth edges (many more in-between colours than the same game drawn without multisampling).
    [WindowFact]
    public void A_multisampled_window_destroyed_from_outside_saves_its_last_frame_with_smooth_edges()
    {
        int Colours(int antialiasing)
        {
            string settings = Path.Combine(_home, "aa" + antialiasing);
            Directory.CreateDirectory(settings);
            File.WriteAllText(Path.Combine(settings, "settings.json"), $"{{ \"Antialiasing\": {antialiasing} }}");
            string name = $"gone{antialiasing}.png";
            DestroyWindowFromOutside("--frames", "100000", "--settings-dir", settings, "--screenshot", name);
            return ScreenshotImage.Load(Path.Combine(_home, name)).DistinctColours();
        }

        int jagged = Colours(0);
        int smooth = Colours(1);
        Assert.True(smooth > jagged * 1.2, $"{smooth} colours with multisampling against {jagged} without");
    }

    // The X server going away (its connection closed under the app) ends the run in order too: the report and the
    // screenshot are still written and the line says the display was lost, with the no-display exit code 3.
    [WindowFact]
    public void Losing_the_display_ends_the_run_in_order()
    {
        using var server = OwnXServer.Start();
        using var app = AppProcess.Start(_home, server.Name, "--frames", "100000", "--settings-dir", Path.Combine(_home, "s"),
            "--screenshot", "lost.png", "--report", "report.json");
        // Only this app draws on the test's own server, so any window of that title is its window.
        string window;
        try
        {
            window = new Xdotool(server.Name).WaitForWindow("Kegfire", pid: null, seconds: WindowWatch.DefaultSeconds);
        }
        catch (TimeoutException ex)
        {
            throw new TimeoutException($"no window on {server.Name}; the app {(app.HasExited ? "exited" : "runs")}; stderr: {app.Errors}", ex);
        }

        // Frames are being played (the report has some to count) once the game shows in the window.
        new WindowWatch(server.Name, window, app).WaitFor("the game", WindowWatch.GameDrawn);
        server.Kill();
        Assert.Equal(3, app.WaitForExit(90));
        Assert.Contains("the connection to the X server was lost", app.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("XIO", app.Errors, StringComparison.Ordinal);
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_home, "report.json")));
        Assert.True(report.RootElement.GetProperty("frames").GetInt32() > 0);
        Assert.True(ScreenshotImage.Load(Path.Combine(_home, "lost.png")).DistinctColours() > 50, "the last frame is nearly flat");
    }

    // The barrel is drawn where the camera follows it: over the last 120 frames of a run (the pilot running the
    // barrel after the intro) the trace of drawn positions shows it advancing in every frame in which the view moves.
    // Drawn at its stepped transform, it stood still in the frames without a physics step (about one in six at 60
    // frames per second) and jumped double in the next.
    [WindowFact]
    public void The_barrel_is_drawn_advancing_in_every_frame_in_which_the_camera_moves()
    {
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--level", "0", "--autoplay", "--seconds", "17",
            "--settings-dir", Path.Combine(_home, "s"), "--drawn-trace", "drawn.txt");
        Assert.Equal(0, app.WaitForExit(300));
        // The frames after the intro (1.5 s on the castle and a 6 s blend), once the pilot runs; a busy machine draws
        // fewer of them (8.5 s of game time, at most 0.1 s a frame, are still 85), so at least 60 and at most the
        // last 120 are read.
        float[][] rows = [.. File.ReadAllLines(Path.Combine(_home, "drawn.txt"))
            .Select(l => l.Split(' ').Skip(1).Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .Where(r => r[0] >= 8.5f)];
        Assert.True(rows.Length > 61, $"only {rows.Length} frames were drawn after the intro");
        float[][] last = rows[^Math.Min(121, rows.Length)..];
        var speeds = new List<float>();
        var viewMoved = new List<bool>();
        for (int i = 1; i < last.Length; i++)
        {
            // Speed along the ground, in metres per second of game time, so that a short frame is not taken for a
            // stop; the run's bob moves the barrel up and down in every frame anyway.
            float dt = last[i][0] - last[i - 1][0];
            float step = MathF.Sqrt(MathF.Pow(last[i][1] - last[i - 1][1], 2) + MathF.Pow(last[i][3] - last[i - 1][3], 2));
            speeds.Add(dt > 0f ? step / dt : 0f);
            viewMoved.Add(Math.Abs(last[i][4] - last[i - 1][4]) + Math.Abs(last[i][5] - last[i - 1][5]) + Math.Abs(last[i][6] - last[i - 1][6]) > 1e-5f);
        }

        float median = speeds.Order().ElementAt(speeds.Count / 2);
        Assert.True(median > 0.5f, $"the barrel hardly runs ({median} m/s)");
        Assert.True(viewMoved.Count(m => m) > viewMoved.Count * 0.8, "the view stood still");
        int[] still = [.. Enumerable.Range(0, speeds.Count).Where(i => viewMoved[i] && speeds[i] < median * 0.25f)];
        Assert.True(still.Length == 0, $"the barrel stood still in {still.Length} of the last {speeds.Count} frames while the view moved (median {median} m/s)");
    }

    // Ctrl+C in the terminal ends the run as the close button would: exit code 0, the run report written and the
    // window's place kept for the next start.
    [WindowFact]
    public void An_interrupt_from_the_terminal_closes_the_window_and_keeps_what_the_run_wrote()
    {
        string settings = Path.Combine(_home, "s");
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--frames", "100000", "--settings-dir", settings, "--report", "report.json");
        string window = new Xdotool(VirtualDisplay.Name).WaitForWindow("Kegfire", app.Id);
        new WindowWatch(VirtualDisplay.Name, window, app).WaitFor("the game", WindowWatch.GameDrawn);
        app.Interrupt();
        Assert.Equal(0, app.WaitForExit(90));
        using JsonDocument report = JsonDocument.Parse(File.ReadAllText(Path.Combine(_home, "report.json")));
        Assert.True(report.RootElement.GetProperty("frames").GetInt32() > 0);
        using JsonDocument pose = JsonDocument.Parse(File.ReadAllText(Path.Combine(settings, "settings.json")));
        Assert.True(pose.RootElement.TryGetProperty(WindowPose.KeyX, out _), "the window's place was not kept");
    }

    // Starts the game with these arguments, waits for its window and its first drawn game frame, then destroys
    // the window from outside (not a close request) and waits for the run to end: exit code 0 and the line that says
    // what happened. Returns what the app wrote to its error stream.
    private string DestroyWindowFromOutside(params string[] args)
    {
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, args);
        var xdo = new Xdotool(VirtualDisplay.Name);
        string window = xdo.WaitForWindow("Kegfire", app.Id);
        new WindowWatch(VirtualDisplay.Name, window, app).WaitFor("the game", WindowWatch.GameDrawn);
        xdo.CloseWindow(window);
        Assert.Equal(0, app.WaitForExit(90));
        Assert.Contains("the window was destroyed from outside", app.Errors, StringComparison.Ordinal);
        return app.Errors;
    }

    // Opens the pause screen if it is not open, clicks its Quit button, and waits for the app to end.
    private static void QuitThroughThePauseScreen(AppProcess app, Xdotool xdo, WindowWatch watch, string window)
    {
        if (!WindowWatch.Paused(watch.WaitFor("a frame", _ => true)))
        {
            xdo.Key(window, "Escape");
            watch.WaitFor("the pause screen", WindowWatch.Paused);
        }

        Raylib_cs.Rectangle quit = PauseOverlay.ButtonRect(PortraitViewport.Fit(WindowPose.DefaultWidth, WindowPose.DefaultHeight), 2);
        xdo.Click(window, (int)(quit.X + (quit.Width / 2)), (int)(quit.Y + (quit.Height / 2)));
        Assert.Equal(0, app.WaitForExit(90));
    }

    // Waits until the settings file stores the fullscreen flag as <paramref name="expected"/>.
    private static void WaitForStoredFullscreen(AppProcess app, string settings, int expected)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (StoredFullscreen(settings) != expected)
        {
            Assert.False(app.HasExited, $"kegfire exited; stderr: {app.Errors}");
            Assert.True(watch.Elapsed.TotalSeconds < WindowWatch.DefaultSeconds, $"the settings never stored fullscreen {expected} (a chord was lost)");
            Thread.Sleep(100);
        }
    }

    private static int? StoredFullscreen(string settings)
    {
        try
        {
            using JsonDocument pose = JsonDocument.Parse(File.ReadAllText(Path.Combine(settings, "settings.json")));
            return pose.RootElement.TryGetProperty(WindowPose.KeyFullscreen, out JsonElement value) ? value.GetInt32() : 0;
        }
        catch (Exception ex) when (ex is IOException or JsonException)
        {
            return null;
        }
    }

    // The mouse is the finger: after the intro (1.5 s on the castle, a 6 s blend to the player) a press and drag
    // on the play area steers the barrel through the on-screen joystick, and the run report shows the powder it laid.
    [WindowFact]
    public void A_mouse_drag_after_the_intro_steers_the_barrel_and_lays_powder()
    {
        string report = Path.Combine(_home, "report.json");
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--settings-dir", Path.Combine(_home, "s"), "--report", report);
        var xdo = new Xdotool(VirtualDisplay.Name);
        string window = xdo.WaitForWindow("Kegfire", app.Id);
        var watch = new WindowWatch(VirtualDisplay.Name, window, app);
        watch.WaitFor("the run hint at the end of the intro", WindowWatch.RunHintShown);
        xdo.Drag(window, (270, 650), (270, 540), steps: 6, holdMilliseconds: 1500);
        QuitThroughThePauseScreen(app, xdo, watch, window);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        long laid = doc.RootElement.GetProperty("counters").GetProperty("segmentsLaid").GetInt64();
        Assert.True(laid >= 5, $"only {laid} segments were laid");
    }
}
