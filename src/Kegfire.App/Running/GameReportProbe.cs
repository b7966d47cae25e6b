using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Running;

/// <summary>Finds the game's report component once per scene load, so that asking every frame costs nothing.</summary>
internal sealed class GameReportProbe(Scene scene)
{
    private int _loadCount = -1;
    private IGameReport? _report;
    private double? _seenDecidedAt;

    public IGameReport? Report
    {
        get
        {
            if (_loadCount != scene.LoadCount)
            {
                _loadCount = scene.LoadCount;
                _report = RunReportWriter.FindGameReport(scene);
            }

            return _report;
        }
    }

    public bool Decided => Report?.Outcome is GameOutcome.Won or GameOutcome.Lost;

    /// <summary>
    /// True once the level was decided at least <paramref name="grace"/> seconds of game time before
    /// <paramref name="now"/>; a report that gives no time of decision counts from the moment it was first seen decided.
    /// </summary>
    public bool DecidedFor(double grace, double now)
    {
        if (!Decided)
        {
            _seenDecidedAt = null;
            return false;
        }

        double at = Report!.OutcomeSeconds ?? (_seenDecidedAt ??= now);
        return now - at >= grace - 1e-9;
    }
}
