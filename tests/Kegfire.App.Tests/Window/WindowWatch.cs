using System.Diagnostics;

namespace Kegfire.App.Tests.Window;

/// <summary>
/// Waits for what the app's window shows, read from the X server, with a deadline far beyond what the app needs: the
/// way a test knows the app has drawn a frame, opened the pause screen or shown a panel before it sends the next input
/// or signal. A busy machine only makes the wait longer; a fixed sleep there would send the next step too early.
/// </summary>
internal sealed class WindowWatch(string display, string window, AppProcess app)
{
    /// <summary>Generous: a software-rendered frame on a machine with dozens of jobs per core can take seconds.</summary>
    public const int DefaultSeconds = 90;

    /// <summary>The game has drawn a frame (after its first game frame): the HUD's gold coin shows.</summary>
    public static bool GameDrawn(ScreenshotImage picture) => picture.Share("#F5B700", 20) > 0.002;

    /// <summary>The pause screen shows: its orange buttons cover a good part of the window.</summary>
    public static bool Paused(ScreenshotImage picture) => picture.Share("#FF8A00", 12) > 0.05;

    /// <summary>
    /// The intro is over and the joystick takes a finger: the white "run" hint shows in the lower part of the view.
    /// </summary>
    public static bool RunHintShown(ScreenshotImage picture) =>
        picture.ShareIn(new System.Drawing.Rectangle(0, picture.Height * 5 / 8, picture.Width, picture.Height / 4), "#FFFFFF", 8) > 0.012;

    /// <summary>Waits until the window shows what <paramref name="shows"/> looks for; returns that picture.</summary>
    public ScreenshotImage WaitFor(string what, Func<ScreenshotImage, bool> shows, int seconds = DefaultSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (WindowCapture.Capture(display, window) is ScreenshotImage picture && shows(picture))
            {
                return picture;
            }

            Fail(what, watch, seconds);
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits until the window's size in pixels satisfies <paramref name="fits"/>; returns that size.</summary>
    public (int Width, int Height) WaitForSize(string what, Func<(int Width, int Height), bool> fits, int seconds = DefaultSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (WindowCapture.Size(display, window) is (int, int) size && fits(size))
            {
                return size;
            }

            Fail(what, watch, seconds);
            Thread.Sleep(100);
        }
    }

    private void Fail(string what, Stopwatch watch, int seconds)
    {
        if (app.HasExited)
        {
            throw new InvalidOperationException($"kegfire exited before its window showed {what}; stderr: {app.Errors}");
        }

        if (watch.Elapsed.TotalSeconds > seconds)
        {
            throw new TimeoutException($"the window did not show {what} within {seconds} s; stderr: {app.Errors}");
        }
    }
}
