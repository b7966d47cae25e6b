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

    /// <summary>The display name to give the app (":417").</summary>
    public string Name { get; }

    /// <summary>
    /// Starts a server; <paramref name="options"/> are added to its command line ("-extension", "GLX"). The display
    /// number is drawn at random from a wide range that no one uses by hand, and the server counts as this test's only
    /// once the display's lock file names its process: two test processes starting servers at once never share, or
    /// clean up, each other's display.
    /// </summary>
    public static OwnXServer Start(params string[] options)
    {
        string xvfb = VirtualDisplay.FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = Random.Shared.Next(300, 900);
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
            for (int i = 0; i < 200 && !server.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") && LockHolder(n) == server.Id)
                {
                    return new OwnXServer(server, $":{n}");
                }

                Thread.Sleep(25);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
        }

        throw new InvalidOperationException("Xvfb could not start on a free display");
    }

    /// <summary>Ends the server at once, closing every client's connection.</summary>
    public void Kill()
    {
        // The tests' own connection goes first: Xlib ends a process whose connection breaks under it.
        WindowCapture.Forget(Name);
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        int n = int.Parse(Name.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
        bool ours = LockHolder(n) == _server.Id;
        Kill();
        _server.Dispose();
        if (!ours)
        {
            return;
        }

        File.Delete($"/tmp/.X{Name[1..]}-lock");
        File.Delete($"/tmp/.X11-unix/X{Name[1..]}");
    }

    // The process id an X server writes into its display's lock file, or -1.
    private static int LockHolder(int display)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out int pid) ? pid : -1;
        }
        catch (IOException)
        {
            return -1;
        }
        catch (UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
