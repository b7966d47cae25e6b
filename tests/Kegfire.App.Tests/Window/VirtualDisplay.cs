using System.Diagnostics;

namespace Kegfire.App.Tests.Window;

/// <summary>
/// The X display window tests draw on: the one in DISPLAY when it answers, otherwise an Xvfb server started here on a
/// free display number and stopped when the test process exits. <see cref="Unavailable"/> says why there is none.
/// </summary>
internal static partial class VirtualDisplay
{
    private static readonly Lazy<string> _display = new(Start);
    private static Process? _server;
    private static IntPtr _connection;

    /// <summary>Why no display can be had, or null when one can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return "window tests run on Linux under X11 only";
            }

            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                return null;
            }

            return FindOnPath("Xvfb") is null
                ? "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb xdotool)"
                : null;
        }
    }

    /// <summary>The display name to give the app (":93"), starting Xvfb on first use when needed.</summary>
    public static string Name => _display.Value;

    public static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static string Start()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            return current;
        }

        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int n = 93; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            // -terminate: the server quits when its last client goes, so it cannot outlive the test process, which
            // holds a connection open for as long as it runs.
            var start = new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-terminate"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            Process server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();

            // The server is ready once its socket exists.
            for (int i = 0; i < 100 && !server.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") && XOpenDisplay($":{n}") is var held && held != IntPtr.Zero)
                {
                    _connection = held;
                    _server = server;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                    return $":{n}";
                }

                Thread.Sleep(50);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }
        }

        throw new InvalidOperationException("Xvfb could not start on any display from :93 to :139");
    }

    private static void Stop()
    {
        if (_server is { HasExited: false })
        {
            // A polite stop lets the server remove its lock file and socket.
            using (Process.Start("kill", ["-TERM", _server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
            }

            if (!_server.WaitForExit(3000))
            {
                _server.Kill();
            }
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);
}
