using System.Diagnostics;
using System.Text;

namespace Kegfire.App.Tests.Window;

/// <summary>
/// The real <c>kegfire</c> program started as a separate process, with its own home, data and settings folders (so a
/// test never touches the user's), a null ALSA device (so sound initialises quietly) and the display it is given.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private AppProcess(Process process)
    {
        _process = process;
    }

    public static string Program => Path.Combine(AppContext.BaseDirectory, "kegfire.dll");

    public string Output
    {
        get
        {
            lock (_out)
            {
                return _out.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (_err)
            {
                return _err.ToString();
            }
        }
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the program in <paramref name="home"/> with <paramref name="display"/> (null: no DISPLAY at all).</summary>
    public static AppProcess Start(string home, string? display, params string[] args) =>
        Start(home, display, new Dictionary<string, string>(), args);

    /// <summary>
    /// Starts the program as <see cref="Start(string, string?, string[])"/> does, with <paramref name="environment"/>
    /// added to its environment (runtime settings such as the JIT's).
    /// </summary>
    public static AppProcess Start(string home, string? display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // A shell without job control starts a background job with SIGINT ignored, and the runtime keeps a signal
        // that was ignored at its start ignored; started through env with SIGINT back at its default, the app hears
        // Ctrl+C however the tests were started. env replaces itself with the app, so the process id is the app's.
        ProcessStartInfo start = OperatingSystem.IsLinux()
            ? new ProcessStartInfo("env", ["--default-signal=INT", DotnetHost(), Program, .. args])
            : new ProcessStartInfo(DotnetHost(), [Program, .. args]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = home;
        start.Environment["HOME"] = home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        foreach (KeyValuePair<string, string> pair in environment)
        {
            start.Environment[pair.Key] = pair.Value;
        }

        start.Environment.Remove("DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        Process process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        var app = new AppProcess(process);
        process.OutputDataReceived += (_, e) => Append(app._out, e.Data);
        process.ErrorDataReceived += (_, e) => Append(app._err, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Waits for the exit (a guard against a hung app, not a speed check) and returns the exit code.</summary>
    public int WaitForExit(int seconds = 60)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"kegfire did not exit within {seconds} s; stderr: {Errors}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>
    /// Waits until the app has written a line containing <paramref name="text"/> to its standard output or error (a
    /// guard against a hung app, not a speed check); throws, with what it wrote, when it exits or the time runs out first.
    /// </summary>
    public void WaitForLine(string text, int seconds = 90)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal) && !Errors.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited)
            {
                // The last lines may still be on their way from the pipes.
                _process.WaitForExit();
                if (Output.Contains(text, StringComparison.Ordinal) || Errors.Contains(text, StringComparison.Ordinal))
                {
                    return;
                }

                throw new InvalidOperationException($"kegfire exited (code {_process.ExitCode}) before writing '{text}'; stdout: {Output}; stderr: {Errors}");
            }

            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException($"kegfire did not write '{text}' within {seconds} s; stdout: {Output}; stderr: {Errors}");
            }

            Thread.Sleep(50);
        }
    }

    /// <summary>Sends SIGINT, as Ctrl+C in a terminal does.</summary>
    public void Interrupt()
    {
        using Process kill = Process.Start("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    private static void Append(StringBuilder into, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (into)
        {
            into.AppendLine(line);
        }
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
