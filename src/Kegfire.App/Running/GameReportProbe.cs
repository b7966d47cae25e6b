using Kegfire.Engine.Hosting;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.App.Running;

/// <summary>Finds the game's report component once per scene load, so that asking every frame costs nothing.</summary>
internal sealed class GameReportProbe(Scene scene)
{
    private int _loadCount = -1;
    private IGameReport? _report;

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
}
