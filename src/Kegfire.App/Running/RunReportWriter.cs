using System.Text.Json;
using Kegfire.Backend.Platform;
using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Running;

/// <summary>
/// Writes the JSON run report: version and revision (the game's version and the source revision it was built from),
/// level, outcome, outcomeSeconds, money, frames, gameSeconds, tilesBought, bombsThrown, castlePartsRemoved,
/// buildingsBurnt, counters, frameMsP50, frameMsP99, allocatedBytesPerFrame, allocatedBytesTotal and gcCollections
/// (gen0, gen1, gen2), in that order and nothing else. The four finish figures are run counters of the same names,
/// written beside the others rather than among them; outcomeSeconds is the game time at which the level was decided,
/// null while it is not. The file is written next to its final name and then moved
/// over it, so a reader never sees half a report.
/// </summary>
internal static class RunReportWriter
{
    /// <summary>Run counters written as fields of their own, in this order, and left out of the counters object.</summary>
    public static readonly string[] FinishFigures = ["tilesBought", "bombsThrown", "castlePartsRemoved", "buildingsBurnt"];

    public static void Write(string path, Scene scene, RunRecorder recorder)
    {
        IGameReport? game = FindGameReport(scene);
        GameCounters? counters = scene.GetSystem<GameCounters>();
        OutputFile.Write("report", path, stream =>
        {
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
            json.WriteString("version", GameVersion.Number);
            json.WriteString("revision", GameVersion.Revision);
            json.WriteNumber("level", game?.LevelIndex ?? -1);
            json.WriteString("outcome", OutcomeText(game?.Outcome ?? GameOutcome.Running));
            if (game?.OutcomeSeconds is double decided)
            {
                json.WriteNumber("outcomeSeconds", Math.Round(decided, 4));
            }
            else
            {
                json.WriteNull("outcomeSeconds");
            }

            json.WriteNumber("money", game?.Money ?? 0);
            json.WriteNumber("frames", recorder.Frames);
            json.WriteNumber("gameSeconds", Math.Round(scene.Time.TimeAsDouble, 4));
            foreach (string figure in FinishFigures)
            {
                json.WriteNumber(figure, counters?.Get(figure) ?? 0);
            }

            json.WriteStartObject("counters");
            if (counters is not null)
            {
                foreach (KeyValuePair<string, long> pair in counters.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (Array.IndexOf(FinishFigures, pair.Key) < 0)
                    {
                        json.WriteNumber(pair.Key, pair.Value);
                    }
                }
            }

            json.WriteEndObject();
            json.WriteNumber("frameMsP50", Math.Round(recorder.FrameMsQuantile(0.50), 4));
            json.WriteNumber("frameMsP99", Math.Round(recorder.FrameMsQuantile(0.99), 4));
            json.WriteNumber("allocatedBytesPerFrame", Math.Round(recorder.AllocatedBytesPerFrame, 1));
            json.WriteNumber("allocatedBytesTotal", recorder.AllocatedBytesTotal);
            json.WriteStartObject("gcCollections");
            for (int gen = 0; gen <= 2; gen++)
            {
                json.WriteNumber($"gen{gen}", recorder.Collections(gen));
            }

            json.WriteEndObject();
            json.WriteEndObject();
        });
    }

    public static string OutcomeText(GameOutcome outcome) => outcome switch
    {
        GameOutcome.Won => "won",
        GameOutcome.Lost => "lost",
        _ => "running",
    };

    /// <summary>The game's report component anywhere in the scene (inactive objects included), or null.</summary>
    public static IGameReport? FindGameReport(Scene scene)
    {
        foreach (GameObject root in scene.RootObjects)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            IGameReport? found = root.GetComponentInChildren<IGameReport>(includeInactive: true);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
