using System.Globalization;
using System.Runtime.InteropServices;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.IO;
using Kegfire.Engine.Settings;

namespace Kegfire.App.Running;

/// <summary>
/// Writes what is known about an unhandled exception into a file in the user's data folder, so that the console
/// shows one line and a player can send the file, with the run's replay beside it. The folder is <c>crashes</c> in the platform's data folder
/// (<see cref="UserFolders.Crashes"/>). The report is written beside its final name and then renamed, as the settings
/// are, so a crash report is never found half written.
/// </summary>
internal static class CrashReport
{
    public static string DefaultDirectory() => UserFolders.Crashes();

    /// <summary>Writes the report and returns its path, or null when even that failed.</summary>
    public static string? Write(Exception error, IReadOnlyList<string> args, string? directory = null) =>
        Write(error, args, directory, null, out _);

    /// <summary>
    /// Writes the report and returns its path, or null when even that failed. <paramref name="saveReplay"/>, when
    /// given, is handed the path of a replay file beside the report; it writes the run's replay there and returns the
    /// command that plays it back (null when it could not), which the report names and <paramref name="replayCommand"/>
    /// passes on.
    /// </summary>
    public static string? Write(Exception error, IReadOnlyList<string> args, string? directory, Func<string, string?>? saveReplay, out string? replayCommand)
    {
        replayCommand = null;
        try
        {
            string folder = directory ?? DefaultDirectory();
            Directory.CreateDirectory(folder);
            DateTime now = DateTime.UtcNow;
            // The process id keeps two processes that crash within the same millisecond apart, and the report is
            // created exclusively, so neither can overwrite the other's.
            string first = Path.Combine(folder, "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
                + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            string stem = first;
            for (int n = 2; File.Exists(stem + ".txt") && n < 1000; n++)
            {
                stem = first + "-" + n.ToString(CultureInfo.InvariantCulture);
            }

            string path = stem + ".txt";
            replayCommand = saveReplay?.Invoke(stem + ".kfreplay");
            string text = string.Join('\n',
                "Kegfire crash report",
                "version: " + GameVersion.Full,
                "time (UTC): " + now.ToString("u", CultureInfo.InvariantCulture),
                "command line: kegfire " + string.Join(' ', args),
                "runtime: " + RuntimeInformation.FrameworkDescription + " on " + RuntimeInformation.OSDescription,
                replayCommand is null ? "replay: none" : "replay (plays the run up to the crash): " + replayCommand,
                string.Empty,
                error.ToString(),
                string.Empty,
                "frames for the symbols archive of this version (assembly, module id, method token, IL offset, method):",
                CrashFrames.Describe(error));
            // Never over another report: a name taken meanwhile fails the rename, and the report is not written.
            AtomicFile.Write(path, stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(text)), ReplaceRule.Never);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The one console line that points at the report.</summary>
    public static string Pointer(Exception error, string? path)
    {
        string what = error.GetType().Name + ": " + error.Message.ReplaceLineEndings(" ");
        return path is null
            ? $"kegfire: crashed ({what}); the crash report could not be written"
            : $"kegfire: crashed ({what}); crash report written to {path}";
    }
}
