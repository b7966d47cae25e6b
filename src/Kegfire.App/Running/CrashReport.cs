using System.Globalization;
using System.Runtime.InteropServices;

namespace Kegfire.App.Running;

/// <summary>
/// Writes what is known about an unhandled exception into a file in the user's data folder, so that the console
/// shows one line and a player can send the file. The folder is <c>$XDG_DATA_HOME/kegfire/crashes</c>, else the
/// platform's local application-data folder.
/// </summary>
internal static class CrashReport
{
    public static string DefaultDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }

        return Path.Combine(root, "kegfire", "crashes");
    }

    /// <summary>Writes the report and returns its path, or null when even that failed.</summary>
    public static string? Write(Exception error, IReadOnlyList<string> args, string? directory = null)
    {
        try
        {
            string folder = directory ?? DefaultDirectory();
            Directory.CreateDirectory(folder);
            DateTime now = DateTime.UtcNow;
            string path = Path.Combine(folder, "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".txt");
            string text = string.Join('\n',
                "Kegfire crash report",
                "time (UTC): " + now.ToString("u", CultureInfo.InvariantCulture),
                "command line: kegfire " + string.Join(' ', args),
                "runtime: " + RuntimeInformation.FrameworkDescription + " on " + RuntimeInformation.OSDescription,
                string.Empty,
                error.ToString(),
                string.Empty);
            File.WriteAllText(path, text);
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
