/*
 * Pins down where settings and data live on each platform, and that the folders built on them
 * agree. The path rules are tested through UserFolders.For, which receives the platform,
 * environment lookup and fallback folders as arguments, so all rows run on any machine. The second
 * test uses the real folders of the current user but only compares paths.
 */
using Kegfire.Engine.Settings;

namespace Kegfire.Engine.Tests.Core;

public class UserFoldersTests
{
    // Each row: platform, XDG_CONFIG_HOME, XDG_DATA_HOME, APPDATA, home, the roaming folder the system reports, and the
    // settings and data folders expected. Paths are written with '/' and compared after the same change.
    [Theory]
    [InlineData("Linux", null, null, null, "/home/p", "", "/home/p/.config/kegfire", "/home/p/.local/share/kegfire")]
    [InlineData("Linux", "/xdg/c", "/xdg/d", null, "/home/p", "", "/xdg/c/kegfire", "/xdg/d/kegfire")]
    [InlineData("Linux", "rel/c", "", null, "/home/p", "", "/home/p/.config/kegfire", "/home/p/.local/share/kegfire")]
    [InlineData("Linux", null, null, null, "", "", "/tmp/.config/kegfire", "/tmp/.local/share/kegfire")]
    [InlineData("MacOS", "/xdg/c", "/xdg/d", null, "/Users/p", "", "/Users/p/Library/Application Support/Kegfire", "/Users/p/Library/Application Support/Kegfire")]
    [InlineData("Windows", "/xdg/c", null, "/Users/p/AppData/Roaming", "/Users/p", "", "/Users/p/AppData/Roaming/Kegfire", "/Users/p/AppData/Roaming/Kegfire")]
    [InlineData("Windows", null, null, null, "/Users/p", "/roam", "/roam/Kegfire", "/roam/Kegfire")]
    [InlineData("Windows", null, null, null, "/Users/p", "", "/Users/p/AppData/Roaming/Kegfire", "/Users/p/AppData/Roaming/Kegfire")]
    public void Each_platform_keeps_settings_and_data_where_it_expects_them(
        string platform, string? xdgConfig, string? xdgData, string? appData, string home, string roaming, string settings, string data)
    {
        // A null entry and a missing name both look up as null, meaning unset. A relative or empty
        // XDG value is ignored as well: "rel/c" still gives /home/p/.config/kegfire. On Windows
        // APPDATA wins, then the reported roaming folder, then a path built from home.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_CONFIG_HOME"] = xdgConfig,
            ["XDG_DATA_HOME"] = xdgData,
            ["APPDATA"] = appData,
        };
        (string gotSettings, string gotData) = UserFolders.For(Enum.Parse<UserFolders.Platform>(platform), name => environment.GetValueOrDefault(name), home, roaming, "/tmp");
        Assert.Equal((settings, data), (gotSettings.Replace('\\', '/'), gotData.Replace('\\', '/')));
    }

    [Fact]
    public void Crash_reports_and_replays_are_sub_folders_of_the_data_folder()
    {
        Assert.Equal(Path.Combine(UserFolders.Data(), "crashes"), UserFolders.Crashes());
        Assert.Equal(Path.Combine(UserFolders.Data(), "replays"), UserFolders.Replays());
        // The store has its own default, which must not drift from the folder given here.
        Assert.Equal(UserFolders.Settings(), FileSettingsStore.DefaultDirectory());
    }
}
