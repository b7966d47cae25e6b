using Kegfire.Engine.SceneGraph;

namespace Kegfire.App;

/// <summary>What a test may hook into a run of the program; the program itself never sets any of it.</summary>
internal sealed record AppHooks
{
    /// <summary>Called with the scene after every game frame (after the trace is taken).</summary>
    public Action<Scene>? AfterFrame { get; init; }

    /// <summary>Where crash reports and their replays go instead of the user's data folder.</summary>
    public string? CrashDirectory { get; init; }
}
