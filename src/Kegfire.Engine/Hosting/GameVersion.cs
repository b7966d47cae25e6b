using System.Reflection;

namespace Kegfire.Engine.Hosting;

/// <summary>
/// The version of this build of the game, read once from the assembly's informational version (set by the build's
/// single <c>Version</c> property, with the source revision appended when the build knows it). Every place that
/// names the build (the command line's <c>--version</c>, the window title, run reports, crash reports, replays) reads
/// it here, so they can never disagree. Constant for the life of the process; safe to read in any phase.
/// </summary>
public static class GameVersion
{
    private static readonly (string Number, string Revision) _parts =
        Split(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The release number, such as <c>0.1.0</c>: what players see and what release archives are named by.</summary>
    public static string Number => _parts.Number;

    /// <summary>The source revision the build was made from (a commit id), or an empty string when it is not known.</summary>
    public static string Revision => _parts.Revision;

    /// <summary>The number with the revision after a plus sign (<c>0.1.0+1a2b3c4</c>), or the number alone.</summary>
    public static string Full => _parts.Revision.Length == 0 ? _parts.Number : _parts.Number + "+" + _parts.Revision;

    /// <summary>
    /// Splits an informational version of the form <c>NUMBER[+REVISION]</c>. The revision is cut to 12 characters, as
    /// much of a commit id as a person needs to find it; a missing or empty version reads as <c>0.0.0</c>.
    /// </summary>
    internal static (string Number, string Revision) Split(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return ("0.0.0", string.Empty);
        }

        string text = informational.Trim();
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (text, string.Empty);
        }

        string number = plus == 0 ? "0.0.0" : text[..plus];
        string revision = text[(plus + 1)..];
        return (number, revision.Length > 12 ? revision[..12] : revision);
    }
}
