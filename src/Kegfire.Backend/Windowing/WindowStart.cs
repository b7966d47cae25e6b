using Kegfire.Backend.Platform;
using Raylib_cs;

namespace Kegfire.Backend.Windowing;

/// <summary>
/// Opens raylib's window without letting a failed start end the process: the window library is started first, with
/// a few tries at the display, and what cannot start becomes a <see cref="GraphicsStartupException"/> with a one-line
/// reason. Call after the display checks of <see cref="DisplayProbe"/>, with the configuration flags already set.
/// </summary>
public static class WindowStart
{
    /// <summary>
    /// Opens the window, <paramref name="width"/> × <paramref name="height"/> screen pixels, under
    /// <paramref name="title"/>. Closes the display checks' connection once the window library holds its own (or the
    /// start failed). Throws <see cref="GraphicsStartupException"/> when the window cannot open.
    /// </summary>
    public static void Open(int width, int height, string title)
    {
        try
        {
            if (GlfwStartup.TryStart(Thread.Sleep) is string reason)
            {
                throw new GraphicsStartupException(reason);
            }

            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // The checks' connection closes only after the window library opened its own (see DisplayProbe).
            DisplayProbe.ReleaseConnection();
        }

        if (!Raylib.IsWindowReady())
        {
            throw new GraphicsStartupException("graphics: the window or its OpenGL context could not be created");
        }
    }
}
