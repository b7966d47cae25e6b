using System.Text.Json;
using Kegfire.App.CommandLine;

namespace Kegfire.App.Tests;

// Every shipped level played headless as the app plays it: the pilot on its route wins it with either seed, a pilot
// that lets go after 3 s loses it to the fire, and the same seed gives the same run. The levels are those the
// shipped scene lists, so a level added to the campaign is proven here without touching this file.
[Collection(InProcessGameGroup.Name)]
public sealed class EndToEndTests : IDisposable
{
    // Measured on the machine, not by the game: these may differ between two runs of one seed.
    private static readonly string[] _measured = ["frameMsP50", "frameMsP99", "allocatedBytesPerFrame", "allocatedBytesTotal", "gcCollections"];

    private readonly string _folder = Directory.CreateTempSubdirectory("kegfire-e2e-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The level files of the shipped scene in play order, read from the content beside the app.</summary>
    private static string[] LevelFiles()
    {
        string scene = Path.Combine(AppContext.BaseDirectory, "content", "scene.json");
        using JsonDocument doc = JsonDocument.Parse(
            File.ReadAllText(scene),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return [.. doc.RootElement.GetProperty("levels").EnumerateArray().Select(e => e.GetString() ?? "?")];
    }

    public static TheoryData<int> ShippedLevels => [.. Enumerable.Range(0, LevelFiles().Length)];

    public static TheoryData<int, int> ShippedLevelsAndSeeds
    {
        get
        {
            var data = new TheoryData<int, int>();
            for (int level = 0; level < LevelFiles().Length; level++)
            {
                data.Add(level, 1);
                data.Add(level, 2);
            }

            return data;
        }
    }

    private static string Named(int level) => $"level {level} ({LevelFiles()[level]})";

    private JsonDocument Play(int level, int seed, string name, params string[] pilot) => Play(level, seed, name, 200, pilot);

    private JsonDocument Play(int level, int seed, string name, int seconds, string[] pilot)
    {
        string report = Path.Combine(_folder, name + ".json");
        var output = new StringWriter();
        var errors = new StringWriter();
        string[] args = [
            "--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--until-outcome", "--report", report, "--settings-dir", Path.Combine(_folder, name), .. pilot,
        ];
        Assert.True(AppEntry.Run(args, output, errors) == ExitCodes.Ok, $"{Named(level)}: {errors}");
        return JsonDocument.Parse(File.ReadAllText(report));
    }

    private static void AssertOutcome(int level, string expected, JsonElement report, string how)
    {
        string outcome = report.GetProperty("outcome").GetString() ?? "null";
        Assert.True(outcome == expected, $"{Named(level)} {how}: the outcome was '{outcome}', not '{expected}'");
    }

    [Theory]
    [MemberData(nameof(ShippedLevelsAndSeeds))]
    public void The_pilot_wins_every_shipped_level_with_either_seed(int level, int seed)
    {
        using JsonDocument won = Play(level, seed, $"won{level}-{seed}", "--autoplay");
        JsonElement w = won.RootElement;
        AssertOutcome(level, "won", w, $"with the pilot and seed {seed}");
        Assert.True(w.GetProperty("tilesBought").GetInt64() >= 1, $"{Named(level)}: no tile bought");
        Assert.Equal(w.GetProperty("tilesBought").GetInt64(), w.GetProperty("bombsThrown").GetInt64());
        Assert.True(w.GetProperty("castlePartsRemoved").GetInt64() >= 1, $"{Named(level)}: the castle stood");

        // The run ends 3 s of game time after the win panel shows, not at the 200 s cap.
        double decided = w.GetProperty("outcomeSeconds").GetDouble();
        Assert.Equal(decided + 3, w.GetProperty("gameSeconds").GetDouble(), 1);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_is_lost_when_the_pilot_lets_go_after_three_seconds(int level)
    {
        using JsonDocument lost = Play(level, 1, $"lost{level}", "--autoplay-for", "3");
        JsonElement l = lost.RootElement;
        AssertOutcome(level, "lost", l, "with the pilot letting go after 3 s");
        Assert.Equal(0, l.GetProperty("tilesBought").GetInt64());

        // Lost to the fire catching the standing barrel, well before any pilot could reach a finish.
        Assert.True(l.GetProperty("outcomeSeconds").GetDouble() < 30, $"{Named(level)}: lost only at {l.GetProperty("outcomeSeconds").GetDouble()} s");
    }

    [Fact]
    public void Without_any_input_the_game_never_starts_and_the_run_stays_undecided_to_its_limit()
    {
        using JsonDocument idle = Play(0, 1, "idle", 60, []);
        JsonElement r = idle.RootElement;
        Assert.Equal("running", r.GetProperty("outcome").GetString());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("outcomeSeconds").ValueKind);
        Assert.Equal(60, r.GetProperty("gameSeconds").GetDouble(), 1);
        Assert.Equal(0, r.GetProperty("counters").GetProperty("segmentsBurnt").GetInt64());
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Two_runs_of_one_seed_report_the_same_but_for_the_measured_times(int level)
    {
        using JsonDocument first = Play(level, 1, $"first{level}", "--autoplay");
        using JsonDocument second = Play(level, 1, $"second{level}", "--autoplay");
        string[] Fields(JsonDocument d) => [.. d.RootElement.EnumerateObject()
            .Where(p => Array.IndexOf(_measured, p.Name) < 0)
            .Select(p => p.Name + "=" + p.Value.GetRawText())];

        string[] a = Fields(first);
        Assert.True(a.SequenceEqual(Fields(second)), $"{Named(level)}: two runs of seed 1 differ: {string.Join(", ", a.Except(Fields(second)))}");
        Assert.Contains(a, f => f.StartsWith("counters=", StringComparison.Ordinal));
        Assert.Equal(_measured.Length, first.RootElement.EnumerateObject().Count() - a.Length);
    }
}
