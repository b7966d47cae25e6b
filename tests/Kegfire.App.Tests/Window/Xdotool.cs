using System.Diagnostics;

namespace Kegfire.App.Tests.Window;

/// <summary>Synthetic X input for window tests. Presses and releases are separate events with a pause between, as a
/// real click is; a bare "click" can fall inside one frame and be missed.</summary>
internal sealed class Xdotool(string display)
{
    /// <summary>
    /// The id of the first window titled <paramref name="title"/> of process <paramref name="pid"/> (of any process when
    /// null), waiting for it. The search runs on the one connection the tests keep to the display, not a new xdotool
    /// each time, so it adds no connects and hang-ups while the app opens its own connection.
    /// </summary>
    public string WaitForWindow(string title, int? pid, int seconds = WindowWatch.DefaultSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (WindowCapture.FindWindow(display, title, pid) is string window)
            {
                return window;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"no window '{title}' appeared within {seconds} s");
    }

    /// <summary>Destroys the window as another program can, without asking the app first.</summary>
    public void CloseWindow(string window) => Run("windowclose", window);

    public void Key(string window, string key)
    {
        Run("keydown", "--window", window, key);
        Thread.Sleep(120);
        Run("keyup", "--window", window, key);
    }

    /// <summary>Holds <paramref name="key"/> down for <paramref name="milliseconds"/>.</summary>
    public void Hold(string window, string key, int milliseconds)
    {
        Run("keydown", "--window", window, key);
        Thread.Sleep(milliseconds);
        Run("keyup", "--window", window, key);
    }

    /// <summary>Presses and releases <paramref name="key"/> back to back, so both usually fall within one frame.</summary>
    public void Tap(string window, string key) => Run("key", "--window", window, "--delay", "0", key);

    public void Click(string window, int x, int y)
    {
        Move(window, x, y);
        Thread.Sleep(120);
        Run("mousedown", "1");
        Thread.Sleep(150);
        Run("mouseup", "1");
    }

    /// <summary>
    /// Moves to the point, then presses and releases the left button back to back in one xdotool call, so both
    /// nearly always fall between two frames of the app.
    /// </summary>
    public void QuickClick(string window, int x, int y)
    {
        Move(window, x, y);
        Thread.Sleep(150);
        Run("mousedown", "1", "mouseup", "1");
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps, holds, and releases.</summary>
    public void Drag(string window, (int X, int Y) from, (int X, int Y) to, int steps, int holdMilliseconds)
    {
        Move(window, from.X, from.Y);
        Thread.Sleep(100);
        Run("mousedown", "1");
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(100);
            Move(window, from.X + ((to.X - from.X) * i / steps), from.Y + ((to.Y - from.Y) * i / steps));
        }

        Thread.Sleep(holdMilliseconds);
        Run("mouseup", "1");
        Thread.Sleep(200);
    }

    private void Move(string window, int x, int y) =>
        Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // A busy X server can drop a new connection outright (when it handles another client's hang-up in the same turn),
    // and xdotool then sends nothing and says so; the command is simply run again. A command that got through is never
    // repeated, so no key or click is doubled.
    private (int Code, string Output) Run(params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            var start = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = display;
            using Process p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
            Task<string> errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), $"xdotool {string.Join(' ', args)} did not finish");
            if (!errors.Result.Contains("Can't open display", StringComparison.Ordinal) || attempt == 20)
            {
                return (p.ExitCode, output);
            }

            Thread.Sleep(50);
        }
    }
}
