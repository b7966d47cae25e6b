/*
 * Reads the argument list from left to right into an immutable AppOptions record and throws a
 * UsageException at the first rule broken. Parse converts and range-checks one value at a time
 * through the small helpers, and notes the name of what it has seen in a set. Only when the list
 * is used up does Validate judge combinations, so the order of options does not matter to those
 * rules. The set goes along to Validate because the record alone cannot tell a default from the
 * same value typed by the user. No state outlives a call, but the path checks consult the disk and
 * the current directory, so the same arguments can pass in one place and fail in another.
 */
using System.Globalization;
using Kegfire.Backend.Platform;
using Kegfire.Engine.Settings;

namespace Kegfire.App.CommandLine;

/// <summary>
/// Turns the command line into <see cref="AppOptions"/>. Every mistake becomes a <see cref="UsageException"/>
/// whose message names the option and what was wrong with it, so the user gets one line, never a stack trace.
/// Options take their value as the next argument or after '=' (<c>--level 2</c>, <c>--level=2</c>).
/// </summary>
internal static class OptionParser
{
    /// <summary>
    /// Kept by hand: nothing ties this text to the switch in Parse or the rules in Validate, so a
    /// new option or a changed combination has to be edited here too.
    /// </summary>
    public const string Usage =
        "usage: kegfire [--level N] [--headless] [--seconds S | --frames N] [--until-outcome]\n" +
        "               [--autoplay | --autoplay-for S] [--seed N]\n" +
        "               [--settings-dir DIR] [--content DIR] [--screenshot FILE] [--report FILE]\n" +
        "               [--trace FILE] [--drawn-trace FILE] [--record FILE]\n" +
        "       kegfire --replay FILE [--headless] [--force] [--seconds S | --frames N] [--content DIR]\n" +
        "               [--settings-dir DIR] [--screenshot FILE] [--report FILE] [--trace FILE]\n" +
        "       kegfire check [DIR]\n" +
        "       kegfire --version\n" +
        "       kegfire --bench-render [--frames N] [--msaa] [--screenshot FILE]\n" +
        "       kegfire --render-icon DIR";

    /// <summary>
    /// Asking for help or the version only sets a flag and does not end the parse, so a mistake
    /// elsewhere on the line still throws.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        int i = 0;
        // The verb counts only as the first argument. In "--headless check" the word reaches the
        // default case of the switch and is reported as an unexpected argument.
        if (args.Count > 0 && args[0] == "check")
        {
            options = options with { Command = AppCommand.Check };
            i = 1;
            // A leading '-' means an option follows instead of a folder, so "check --content DIR"
            // leaves i at 1 for the loop to read. An empty second argument does count as the
            // folder and is refused by NonEmpty.
            if (args.Count > 1 && !args[1].StartsWith('-'))
            {
                options = options with { ContentDir = NonEmpty("check", args[1]) };
                i = 2;
            }
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (i == 2)
        {
            // A marker, not an option name: it lets Validate tell a folder given after the verb
            // from one given with --content, since both end up in ContentDir.
            seen.Add("check DIR");
        }

        for (; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=', so "--report=a=b" gives the value "a=b". Requiring eq > 2
            // leaves at least one character of name after the dashes; "--=x" stays whole and ends
            // as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Keyed on the name without its value, so "--level 2 --level=3" is caught. Without
            // this the later value would silently replace the earlier one.
            if (!seen.Add(name))
            {
                throw new UsageException($"{name} is given twice");
            }

            // Must be called at most once per option, because taking the next argument moves the
            // loop's own i past it. An inline value leaves i alone, and "--level=" yields an empty
            // string that the converter then rejects.
            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                // A following argument that looks like a long option is not swallowed: "--report
                // --headless" says that --report needs a value. A single dash is let through, so
                // "--level -5" reaches the range check and gets the more exact message. A value
                // that really starts with two dashes can be given after '='.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                {
                    throw new UsageException($"{name} needs a value");
                }

                return args[++i];
            }

            // Tests for null, not for empty, so "--headless=" is refused just like
            // "--headless=yes".
            void NoValue()
            {
                if (inline is not null)
                {
                    throw new UsageException($"{name} takes no value");
                }
            }

            switch (name)
            {
                case "--help" or "-h":
                    NoValue();
                    options = options with { ShowHelp = true };
                    break;
                case "--version":
                    NoValue();
                    options = options with { ShowVersion = true };
                    break;
                case "--level":
                    options = options with { Level = ParseInt(name, Value(), 0, 9999) };
                    break;
                case "--headless":
                    NoValue();
                    options = options with { Headless = true };
                    break;
                case "--seconds":
                    options = options with { Seconds = ParseSeconds(name, Value()) };
                    break;
                case "--frames":
                    options = options with { Frames = ParseInt(name, Value(), 1, int.MaxValue) };
                    break;
                case "--autoplay":
                    NoValue();
                    options = options with { Autoplay = true };
                    break;
                case "--autoplay-for":
                    // Setting Autoplay as well means the rules in Validate that test Autoplay
                    // cover this option without naming it.
                    options = options with { Autoplay = true, AutoplayFor = ParseSeconds(name, Value()) };
                    break;
                case "--until-outcome":
                    NoValue();
                    options = options with { UntilOutcome = true };
                    break;
                case "--seed":
                    options = options with { Seed = ParseSeed(name, Value()) };
                    break;
                case "--settings-dir":
                    options = options with { SettingsDir = NonEmpty(name, Value()) };
                    break;
                case "--content":
                    options = options with { ContentDir = NonEmpty(name, Value()) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotFile = FilePath(name, Value()) };
                    break;
                case "--report":
                    options = options with { ReportFile = FilePath(name, Value()) };
                    break;
                case "--trace":
                    options = options with { TraceFile = FilePath(name, Value()) };
                    break;
                case "--record":
                    options = options with { RecordFile = FilePath(name, Value()) };
                    break;
                case "--replay":
                    // Uses NonEmpty and not FilePath because a replay is read, while FilePath
                    // holds the checks for files about to be written.
                    options = options with { ReplayFile = NonEmpty(name, Value()) };
                    break;
                case "--force":
                    NoValue();
                    options = options with { Force = true };
                    break;
                case "--render-icon":
                    options = options with { Command = AppCommand.RenderIcon, IconDir = NonEmpty(name, Value()) };
                    break;
                case "--drawn-trace":
                    options = options with { DrawnTraceFile = FilePath(name, Value()) };
                    break;
                case "--bench-render":
                    NoValue();
                    options = options with { Command = AppCommand.BenchRender };
                    break;
                case "--msaa":
                    NoValue();
                    options = options with { Msaa = true };
                    break;
                default:
                    throw new UsageException(arg.StartsWith('-')
                        ? $"unknown option {name}"
                        : $"unexpected argument '{arg}'");
            }
        }

        return Validate(options, seen);
    }

    /// <summary>
    /// The rules run in order and the first one broken decides the message. Returns the same record
    /// unchanged when none is.
    /// </summary>
    private static AppOptions Validate(AppOptions o, HashSet<string> given)
    {
        if (o.Seconds is not null && o.Frames is not null)
        {
            throw new UsageException("--seconds and --frames cannot be used together");
        }

        if (o.Command == AppCommand.Check && given.Contains("--content") && given.Contains("check DIR"))
        {
            throw new UsageException("check takes one content folder: give check DIR or check --content DIR, not both");
        }

        CheckOutputs(o);

        if (o.Headless && o.ScreenshotFile is not null)
        {
            throw new UsageException("--screenshot needs a window; it cannot be used with --headless");
        }

        if (o.Command == AppCommand.Check && (o.Headless || o.Level is not null || o.Seconds is not null || o.Frames is not null
            || o.Autoplay || o.UntilOutcome || o.ScreenshotFile is not null || o.ReportFile is not null || o.TraceFile is not null || o.DrawnTraceFile is not null || o.SettingsDir is not null))
        {
            throw new UsageException("check takes only a content folder (check [DIR] or check --content DIR)");
        }

        // Seed has a default of 1, so only the set shows whether --seed was typed; "--seed 1" is
        // refused here too.
        if (o.ReplayFile is not null)
        {
            // A replay brings its own level, seed and pilot; nothing else may steer it.
            if (o.Level is not null || given.Contains("--seed") || o.Autoplay || o.RecordFile is not null)
            {
                throw new UsageException("--replay plays the recorded level, seed and steering; it cannot be used with --level, --seed, --autoplay or --record");
            }
        }
        else if (o.Force)
        {
            throw new UsageException("--force only goes with --replay");
        }

        if (o.Command != AppCommand.Play && (o.RecordFile is not null || o.ReplayFile is not null || o.Force))
        {
            throw new UsageException("--record, --replay and --force go with playing the game");
        }

        // ContentDir is left out of this test on purpose: the icon renderer loads its font from
        // that folder.
        if (o.Command == AppCommand.RenderIcon && (o.Headless || o.Level is not null || o.Seconds is not null || o.Frames is not null
            || o.Autoplay || o.ScreenshotFile is not null || o.ReportFile is not null || o.TraceFile is not null || o.SettingsDir is not null))
        {
            throw new UsageException("--render-icon takes only a folder (and --content for the font)");
        }

        if (o.Msaa && o.Command != AppCommand.BenchRender)
        {
            throw new UsageException("--msaa only goes with --bench-render (the game's window follows the Antialiasing setting)");
        }

        if (o.Command == AppCommand.BenchRender && o.Headless)
        {
            throw new UsageException("--bench-render needs a window; it cannot be used with --headless");
        }

        return o;
    }

    private static int ParseInt(string name, string text, int min, int max)
    {
        // Only digits with an optional leading sign pass, whatever the user's locale. The sign is
        // allowed so that -1 fails on the range with a clear message. A number too large for an
        // int fails here, as not a whole number.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            throw new UsageException($"{name} needs a whole number, not '{text}'");
        }

        if (value < min || value > max)
        {
            throw new UsageException($"{name} must be between {min} and {max}, not {value}");
        }

        return value;
    }

    private static double ParseSeconds(string name, string text)
    {
        // Accepts decimals and exponents, so "1e2" is 100, but "1,5" fails in any locale. The
        // finite test is needed because "NaN" parses, and both comparisons below are false for it.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
        {
            throw new UsageException($"{name} needs a number of seconds, not '{text}'");
        }

        if (value <= 0 || value > 86400)
        {
            throw new UsageException($"{name} must be more than 0 and at most 86400, not {text}");
        }

        return value;
    }

    private static ulong ParseSeed(string name, string text)
    {
        // Digits only: a sign or a space is refused, as is a value beyond the range of ulong. 0 is
        // a valid seed.
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong value))
        {
            throw new UsageException($"{name} needs a whole number from 0 to {ulong.MaxValue}, not '{text}'");
        }

        return value;
    }

    // A file to be written at the end of a run is checked now, so a long run does not end in a failure to write it.
    private static string FilePath(string name, string text)
    {
        string path = NonEmpty(name, text);
        // The trailing separator catches a folder that does not exist yet, such as "out/", which
        // Directory.Exists would miss.
        if (Path.EndsInDirectorySeparator(path) || Directory.Exists(path))
        {
            throw new UsageException($"{name} needs a file path, not the folder '{path}'");
        }

        // An output is written next to its target and renamed over it; over a device, a FIFO or a link that would
        // replace the thing itself (as root, /dev/null would become a regular file).
        if (OutputFile.Problem(path) is string problem)
        {
            throw new UsageException($"{name}: '{path}' {problem}, not a regular file; give a new file or a regular one to replace");
        }

        return path;
    }

    // Two outputs on one file would overwrite each other, and an output on the settings file would replace the
    // player's progress with a report.
    private static void CheckOutputs(AppOptions o)
    {
        var outputs = new List<(string Option, string Full)>();
        foreach ((string option, string? path) in (ReadOnlySpan<(string, string?)>)[("--screenshot", o.ScreenshotFile), ("--report", o.ReportFile), ("--trace", o.TraceFile), ("--drawn-trace", o.DrawnTraceFile), ("--record", o.RecordFile)])
        {
            if (path is null)
            {
                continue;
            }

            // Full paths make "run.json" and "./run.json" compare equal. The path is resolved as
            // text against the current directory.
            string full = Path.GetFullPath(path);
            foreach ((string other, string otherFull) in outputs)
            {
                if (string.Equals(full, otherFull, StringComparison.Ordinal))
                {
                    throw new UsageException($"{other} and {option} name the same file '{path}'");
                }
            }

            if (o.ReplayFile is not null && string.Equals(full, Path.GetFullPath(o.ReplayFile), StringComparison.Ordinal))
            {
                throw new UsageException($"{option} names the replay being played, '{path}'");
            }

            outputs.Add((option, full));
        }

        // Looks up the settings location only when playing with at least one output, using the
        // default directory if --settings-dir was not given.
        if (outputs.Count > 0 && o.Command == AppCommand.Play)
        {
            string settings = Path.GetFullPath(Path.Combine(o.SettingsDir ?? FileSettingsStore.DefaultDirectory(), FileSettingsStore.FileName));
            foreach ((string option, string full) in outputs)
            {
                if (string.Equals(full, settings, StringComparison.Ordinal))
                {
                    throw new UsageException($"{option} names the settings file '{settings}'");
                }
            }
        }
    }

    /// <summary>
    /// Whitespace alone counts as empty; anything else is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new UsageException($"{name} needs a non-empty path") : text;
}
