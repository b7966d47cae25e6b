/*
 * Pins down how command-line arguments become an AppOptions and how mistakes are refused. Each
 * test hands an argument array straight to OptionParser.Parse, so no game is started and no named
 * file needs to exist. Accepted lines are checked through the properties of the result, refused
 * ones through the exact message of the UsageException.
 */
using Kegfire.App.CommandLine;

namespace Kegfire.App.Tests.CommandLine;

public class OptionParserTests
{
    [Fact]
    public void Every_documented_option_is_read()
    {
        // Mixes the two ways to give a value, "--seed N" and "--seconds=12.5", in one call. The
        // seed is the largest ulong, which would overflow if it were read as a signed 64-bit
        // number.
        AppOptions o = OptionParser.Parse([
            "--level", "3", "--headless", "--seconds=12.5", "--autoplay", "--seed", "18446744073709551615",
            "--settings-dir", "s", "--content", "c", "--report", "r.json", "--trace=t.txt",
        ]);
        Assert.Equal(AppCommand.Play, o.Command);
        Assert.Equal(3, o.Level);
        Assert.True(o.Headless);
        Assert.Equal(12.5, o.Seconds);
        Assert.True(o.Autoplay);
        Assert.Equal(ulong.MaxValue, o.Seed);
        Assert.Equal(("s", "c", "r.json", "t.txt"), (o.SettingsDir, o.ContentDir, o.ReportFile, o.TraceFile));

        // Options left out of the line above keep their defaults, false or null.
        Assert.False(o.UntilOutcome);
        Assert.Null(o.AutoplayFor);
        AppOptions record = OptionParser.Parse(["--record", "runs/a.kfreplay"]);
        Assert.Equal("runs/a.kfreplay", record.RecordFile);
        // --force is accepted here because --replay is present; on its own it is refused, as a
        // case further down shows.
        AppOptions replay = OptionParser.Parse(["--replay", "a.kfreplay", "--force", "--headless"]);
        Assert.Equal(("a.kfreplay", true, true), (replay.ReplayFile, replay.Force, replay.Headless));
        AppOptions icon = OptionParser.Parse(["--render-icon", "icons"]);
        Assert.Equal((AppCommand.RenderIcon, "icons"), (icon.Command, icon.IconDir));

        // A screenshot needs a window, so Headless must stay false when nobody asks for it.
        AppOptions shot = OptionParser.Parse(["--frames", "30", "--screenshot", "out/a.png"]);
        Assert.Equal((30L, "out/a.png", false), (shot.Frames!.Value, shot.ScreenshotFile, shot.Headless));

        // Steering for a while implies the pilot.
        AppOptions pilot = OptionParser.Parse(["--autoplay-for", "3", "--until-outcome", "--seconds", "90"]);
        Assert.Equal((true, 3.0, true, 90.0), (pilot.Autoplay, pilot.AutoplayFor!.Value, pilot.UntilOutcome, pilot.Seconds!.Value));
    }

    /// <summary>
    /// The folder can follow check directly or come through --content, and both end up in
    /// ContentDir. With neither it stays null. The empty argument array is the odd case: it means
    /// Play, not Check.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "check" }, null)]
    [InlineData(new[] { "check", "my/content" }, "my/content")]
    [InlineData(new[] { "check", "--content", "x" }, "x")]
    public void Check_takes_an_optional_folder(string[] args, string? folder)
    {
        AppOptions o = OptionParser.Parse(args);
        Assert.Equal(args.Length == 0 ? AppCommand.Play : AppCommand.Check, o.Command);
        Assert.Equal(folder, o.ContentDir);
    }

    /// <summary>
    /// Some neighbouring cases differ in which check refuses them. In "--report --headless" the
    /// second word is not taken as a value, yet the -1 in "--level -1" is, and then fails the
    /// range. "--seed -5" fails as a number because the seed is unsigned. "1e999" is too large for
    /// a finite double, so it is refused as not a number of seconds rather than as out of range.
    /// </summary>
    [Theory]
    [InlineData("--levle 2", "unknown option --levle")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level two", "--level needs a whole number, not 'two'")]
    [InlineData("--level -1", "--level must be between 0 and 9999, not -1")]
    [InlineData("--frames 0", "--frames must be between 1 and 2147483647, not 0")]
    [InlineData("--seconds 1e999", "--seconds needs a number of seconds, not '1e999'")]
    [InlineData("--seconds -3", "--seconds must be more than 0 and at most 86400, not -3")]
    [InlineData("--seed -5", "--seed needs a whole number from 0 to 18446744073709551615, not '-5'")]
    [InlineData("--seconds 2 --frames 3", "--seconds and --frames cannot be used together")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; it cannot be used with --headless")]
    [InlineData("--level 1 --level 2", "--level is given twice")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("check a --headless", "check takes only a content folder (check [DIR] or check --content DIR)")]
    [InlineData("--report --headless", "--report needs a value")]
    [InlineData("--report .", "--report needs a file path, not the folder '.'")]
    [InlineData("--trace traces/", "--trace needs a file path, not the folder 'traces/'")]
    [InlineData("check --trace t.txt", "check takes only a content folder (check [DIR] or check --content DIR)")]
    [InlineData("--render-icon icons --level 2", "--render-icon takes only a folder (and --content for the font)")]
    [InlineData("--render-icon", "--render-icon needs a value")]
    [InlineData("--autoplay-for 0", "--autoplay-for must be more than 0 and at most 86400, not 0")]
    [InlineData("--until-outcome=1", "--until-outcome takes no value")]
    [InlineData("check --until-outcome", "check takes only a content folder (check [DIR] or check --content DIR)")]
    [InlineData("--screenshot shots/", "--screenshot needs a file path, not the folder 'shots/'")]
    [InlineData("--replay a.kfreplay --seed 1", "--replay plays the recorded level, seed and steering; it cannot be used with --level, --seed, --autoplay or --record")]
    [InlineData("--replay a.kfreplay --record b.kfreplay", "--replay plays the recorded level, seed and steering; it cannot be used with --level, --seed, --autoplay or --record")]
    [InlineData("--force", "--force only goes with --replay")]
    [InlineData("--record runs/", "--record needs a file path, not the folder 'runs/'")]
    [InlineData("--bench-render --record a.kfreplay", "--record, --replay and --force go with playing the game")]
    [InlineData("--level 1 --msaa", "--msaa only goes with --bench-render (the game's window follows the Antialiasing setting)")]
    public void Mistakes_give_a_one_line_reason(string line, string message)
    {
        // Splitting at single spaces turns "--level two" into two arguments, so a case cannot hold
        // an argument that itself contains a space.
        UsageException ex = Assert.Throws<UsageException>(() => OptionParser.Parse(line.Split(' ')));
        // The whole text is compared, including the quoted value and the limits, so rewording a
        // message or moving a limit in the parser means changing its case here.
        Assert.Equal(message, ex.Message);
    }
}
