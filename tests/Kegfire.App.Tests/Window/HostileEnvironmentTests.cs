using Kegfire.App.Running;

namespace Kegfire.App.Tests.Window;

/// <summary>
/// Damaged files and odd X servers that once took the process down inside a native library (exit 139, nothing
/// written): the real program runs as a child process, so a crash shows as its exit code instead of ending the tests.
/// </summary>
[Collection(WindowTestGroup.Name)]
public sealed class HostileEnvironmentTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("kegfire-hostile-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    // Half the shipped HUD font: its glyph table runs past the end of the file, which raylib's font loader read
    // anyway and crashed on.
    [WindowFact]
    public void A_damaged_hud_font_is_refused_by_check_and_play_falls_back_to_the_built_in_font()
    {
        string content = ContentFolder.CopyShipped(Path.Combine(_home, "content"));
        string font = Path.Combine(content, GameContent.HudFontPath);
        byte[] bytes = File.ReadAllBytes(font);
        File.WriteAllBytes(font, bytes[..(bytes.Length / 2)]);

        using (var check = AppProcess.Start(_home, null, "check", content))
        {
            Assert.Equal(2, check.WaitForExit());
            Assert.Equal("fonts/DejaVuSans-Bold.ttf:0: -: -: the HUD font cannot be used: the font's 'glyf' table runs past the end of the file", check.Errors.Trim());
        }

        using var app = AppProcess.Start(_home, VirtualDisplay.Name, "--content", content, "--frames", "3", "--settings-dir", Path.Combine(_home, "s"));
        Assert.Equal(0, app.WaitForExit());
        string notice = Assert.Single(app.Errors.Split('\n'), l => l.StartsWith("font:", StringComparison.Ordinal));
        Assert.Equal("font: fonts/DejaVuSans-Bold.ttf cannot be used (the font's 'glyf' table runs past the end of the file); using the built-in font", notice);
    }

    [WindowFact]
    public void A_display_without_glx_exits_with_4_and_one_line()
    {
        using var server = OwnXServer.Start("-extension", "GLX");
        using var app = AppProcess.Start(_home, server.Name, "--frames", "3", "--settings-dir", Path.Combine(_home, "s"));
        int code = app.WaitForExit();
        Assert.True(code == 4, $"exit {code}: {app.Errors}");
        Assert.Equal($"kegfire: graphics: the X server on '{server.Name}' has no GLX extension, so OpenGL cannot start", app.Errors.Trim());
    }

    // OpenGL below 3.3 (Mesa told to offer 3.0 at most): the window's 3.3 core context cannot be made, which raylib's
    // window start once turned into a crash (exit 139).
    [WindowFact]
    public void A_display_whose_opengl_is_older_than_3_3_exits_with_4_and_one_line()
    {
        var environment = new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "3.0" };
        using var app = AppProcess.Start(_home, VirtualDisplay.Name, environment, "--frames", "3", "--settings-dir", Path.Combine(_home, "s"));
        int code = app.WaitForExit();
        Assert.True(code == 4, $"exit {code}: {app.Errors}");
        Assert.Equal($"kegfire: graphics: the OpenGL on '{VirtualDisplay.Name}' cannot give a 3.3 core context, which the game needs", app.Errors.Trim());
    }

    // The window library's own connect is refused (a busy X server drops a connect it meets in the same turn as another
    // client's hang-up), which raylib's window start once turned into a crash (exit 139). Refused three times, it is
    // tried again and the game runs; refused every time, the run ends in one line and exit code 4.
    [WindowTheory]
    [InlineData(3, 0)]
    [InlineData(99, 4)]
    public void A_display_that_refuses_the_window_librarys_connect_is_tried_again_or_named(int refusals, int exit)
    {
        using var server = OwnXServer.Start();
        // Connection 1 is the display checks' own, held until the window is open; the window library's come after it.
        using var display = RefusingDisplay.Start(server.Name, n => n >= 2 && n < 2 + refusals);
        using var app = AppProcess.Start(_home, display.Name, "--frames", "3", "--settings-dir", Path.Combine(_home, "s"));
        int code = app.WaitForExit();
        Assert.True(code == exit, $"exit {code}: {app.Errors}");
        if (exit == 0)
        {
            Assert.True(display.Connections >= 2 + refusals, $"{display.Connections} connections");
            Assert.DoesNotContain("kegfire:", app.Errors, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal($"kegfire: graphics: the window library cannot connect to the display '{display.Name}' (X11: Failed to open display {display.Name})", app.Errors.Trim());
        }
    }
}
