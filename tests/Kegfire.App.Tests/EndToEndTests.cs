using System.Text.Json;
using Kegfire.App.CommandLine;

namespace Kegfire.App.Tests;

// Every shipped level played headless as the app plays it: the pilot on its route wins it, a pilot that lets go
// after 3 s loses it to the fire, and the same seed gives the same run.
[Collection(InProcessGameGroup.Name)]
public sealed class EndToEndTests : IDisposable
{
    // Measured on the machine, not by the game: these may differ between two runs of one seed.
    private static readonly string[] _measured = ["frameMsP50", "frameMsP99", "allocatedBytesPerFrame", "allocatedBytesTotal", "gcCollections"];

    private readonly string _folder = Directory.CreateTempSubdirectory("kegfire-e2e-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<int> ShippedLevels => [0, 1];

    private JsonDocument Play(int level, string name, params string[] pilot) => Play(level, name, 120, pilot);

    private JsonDocument Play(int level, string name, int seconds, string[] pilot)
    {
        string report = Path.Combine(_folder, name + ".json");
        var output = new StringWriter();
        var errors = new StringWriter();
        string[] args = [
            "--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1",
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--until-outcome", "--report", report, "--settings-dir", Path.Combine(_folder, name), .. pilot,
        ];
        Assert.True(AppEntry.Run(args, output, errors) == ExitCodes.Ok, errors.ToString());
        return JsonDocument.Parse(File.ReadAllText(report));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_pilot_wins_every_shipped_level_and_loses_it_when_it_lets_go_after_three_seconds(int level)
    {
        using JsonDocument won = Play(level, $"won{level}", "--autoplay");
        JsonElement w = won.RootElement;
        Assert.Equal("won", w.GetProperty("outcome").GetString());
        Assert.True(w.GetProperty("tilesBought").GetInt64() >= 1, "no tile bought");
        Assert.Equal(w.GetProperty("tilesBought").GetInt64(), w.GetProperty("bombsThrown").GetInt64());
        Assert.True(w.GetProperty("castlePartsRemoved").GetInt64() >= 1, "the castle stood");

        // The run ends 3 s of game time after the win panel shows, not at the 120 s cap.
        double decided = w.GetProperty("outcomeSeconds").GetDouble();
        Assert.Equal(decided + 3, w.GetProperty("gameSeconds").GetDouble(), 1);

        using JsonDocument lost = Play(level, $"lost{level}", "--autoplay-for", "3");
        JsonElement l = lost.RootElement;
        Assert.Equal("lost", l.GetProperty("outcome").GetString());
        Assert.Equal(0, l.GetProperty("tilesBought").GetInt64());
        Assert.True(l.GetProperty("outcomeSeconds").GetDouble() < decided);
    }

    [Fact]
    public void Without_any_input_the_game_never_starts_and_the_run_stays_undecided_to_its_limit()
    {
        using JsonDocument idle = Play(0, "idle", 60, []);
        JsonElement r = idle.RootElement;
        Assert.Equal("running", r.GetProperty("outcome").GetString());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("outcomeSeconds").ValueKind);
        Assert.Equal(60, r.GetProperty("gameSeconds").GetDouble(), 1);
        Assert.Equal(0, r.GetProperty("counters").GetProperty("segmentsBurnt").GetInt64());
    }

    [Fact]
    public void Two_runs_of_one_seed_report_the_same_but_for_the_measured_times()
    {
        using JsonDocument first = Play(0, "first", "--autoplay");
        using JsonDocument second = Play(0, "second", "--autoplay");
        string[] Fields(JsonDocument d) => [.. d.RootElement.EnumerateObject()
            .Where(p => Array.IndexOf(_measured, p.Name) < 0)
            .Select(p => p.Name + "=" + p.Value.GetRawText())];

        string[] a = Fields(first);
        Assert.Equal(a, Fields(second));
        Assert.Contains(a, f => f.StartsWith("counters=", StringComparison.Ordinal));
        Assert.Equal(_measured.Length, first.RootElement.EnumerateObject().Count() - a.Length);
    }
}
