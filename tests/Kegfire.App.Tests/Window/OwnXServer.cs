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

    /// <summary>The display name to give the app (":2").</summary>
    public string Name { get; }

    /// <summary>
    /// Starts a server; <paramref name="options"/> are added to its command line ("-extension", "GLX"). The server
    /// picks a free display number itself and reports it once it accepts connections (<c>-displayfd</c>), so two test
    /// processes starting servers at once never share, or clean up, each other's display.
    /// </summary>
    public static OwnXServer Start(params string[] options)
    {
        string xvfb = VirtualDisplay.FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
        var start = new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. options])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        Process server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> reported = server.StandardOutput.ReadLineAsync();
        if (reported.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(reported.Result?.Trim(), out int number) && !server.HasExited)
        {
            return new OwnXServer(server, $":{number.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }

        if (!server.HasExited)
        {
            server.Kill();
        }

        server.Dispose();
        throw new InvalidOperationException("Xvfb did not report a display within 20 s");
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
