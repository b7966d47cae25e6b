using System.Diagnostics;

namespace Kegfire.App.Tests.Window;

/// <summary>
/// An Xvfb server of one test's own, on a free display number, for a test that takes the display away from the app
/// (a shared display cannot be stopped under the other tests). Stopped when disposed, if still running.
/// </summary>
internal sealed class OwnXServer : IDisposable
{
    private readonly Process _server;

    private OwnXServer(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display name to give the app (":141").</summary>
    public string Name { get; }

    /// <summary>Starts a server; <paramref name="options"/> are added to its command line ("-extension", "GLX").</summary>
    public static OwnXServer Start(params string[] options)
    {
        string xvfb = VirtualDisplay.FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int n = 141; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var start = new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. options])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            Process server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            for (int i = 0; i < 100 && !server.HasExited; i++)
            {
                // The socket may be another test process's server that took the same number a moment earlier; this
                // server then exits at once, having lost the lock, and the next number is tried.
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    Thread.Sleep(100);
                    if (!server.HasExited)
                    {
                        return new OwnXServer(server, $":{n}");
                    }

                    break;
                }

                Thread.Sleep(50);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
        }

        throw new InvalidOperationException("Xvfb could not start on any display from :141 to :199");
    }

    /// <summary>Ends the server at once, closing every client's connection.</summary>
    public void Kill()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Kill();
        _server.Dispose();
        File.Delete($"/tmp/.X{Name[1..]}-lock");
        File.Delete($"/tmp/.X11-unix/X{Name[1..]}");
    }
}
