namespace Kegfire.Engine.Settings;

/// <summary>
/// The per-user folders the game writes to, where each desktop platform expects them. On Linux the settings live
/// under <c>$XDG_CONFIG_HOME/kegfire</c> (else <c>~/.config/kegfire</c>) and the data (crash reports, replays) under
/// <c>$XDG_DATA_HOME/kegfire</c> (else <c>~/.local/share/kegfire</c>); an XDG variable that is not an absolute path
/// is ignored, as the XDG rules say. On Windows both are the roaming application-data folder,
/// <c>%APPDATA%\Kegfire</c>; on macOS both are <c>~/Library/Application Support/Kegfire</c>. The paths are worked
/// out on every call from the environment (nothing is cached) and no folder is created here. Safe in any phase.
/// </summary>
public static class UserFolders
{
    /// <summary>The desktop platform kinds whose folder conventions differ.</summary>
    internal enum Platform
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>The folder of the settings file.</summary>
    public static string Settings() => Current().Settings;

    /// <summary>The folder of the game's own data: crash reports and replays live in sub-folders of it.</summary>
    public static string Data() => Current().Data;

    /// <summary>Where crash reports are written: <c>crashes</c> in the data folder.</summary>
    public static string Crashes() => Path.Combine(Data(), "crashes");

    /// <summary>Where replays saved from the window are written: <c>replays</c> in the data folder.</summary>
    public static string Replays() => Path.Combine(Data(), "replays");

    /// <summary>
    /// The settings and data folders of <paramref name="platform"/> for a user whose environment variables are read
    /// through <paramref name="environment"/>, whose home folder is <paramref name="home"/> and whose roaming
    /// application-data folder (Windows only) is <paramref name="roaming"/>. Either may be empty when unknown; the
    /// folders then fall back to the temporary folder <paramref name="temp"/>, so a write still has somewhere to go.
    /// </summary>
    internal static (string Settings, string Data) For(Platform platform, Func<string, string?> environment, string home, string roaming, string temp)
    {
        string Rooted(string? path, string fallback) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : fallback;
        string homeOrTemp = Rooted(home, temp);
        switch (platform)
        {
            case Platform.Windows:
                {
                    string root = Rooted(environment("APPDATA"), Rooted(roaming, Path.Combine(homeOrTemp, "AppData", "Roaming")));
                    string folder = Path.Combine(root, "Kegfire");
                    return (folder, folder);
                }

            case Platform.MacOS:
                {
                    string folder = Path.Combine(homeOrTemp, "Library", "Application Support", "Kegfire");
                    return (folder, folder);
                }

            default:
                {
                    string config = Rooted(environment("XDG_CONFIG_HOME"), Path.Combine(homeOrTemp, ".config"));
                    string data = Rooted(environment("XDG_DATA_HOME"), Path.Combine(homeOrTemp, ".local", "share"));
                    return (Path.Combine(config, "kegfire"), Path.Combine(data, "kegfire"));
                }
        }
    }

    private static (string Settings, string Data) Current()
    {
        Platform platform = OperatingSystem.IsWindows() ? Platform.Windows
            : OperatingSystem.IsMacOS() ? Platform.MacOS
            : Platform.Linux;
        return For(
            platform,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify) : string.Empty,
            Path.GetTempPath());
    }
}
