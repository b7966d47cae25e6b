using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Hosting;

/// <summary>
/// How the host started the game, for the few game components that care (the autoplay pilot, a hint that only makes
/// sense with a window). The app adds it to the scene before loading content; a scene without it is an interactive
/// run. Read with <c>Scene.GetSystem&lt;LaunchOptions&gt;()</c> in any phase; the values do not change during a run.
/// </summary>
public sealed class LaunchOptions : ISceneSystem
{
    /// <summary>True when the game should steer itself along the level's route (the <c>--autoplay</c> option).</summary>
    public bool Autoplay { get; init; }

    /// <summary>
    /// Seconds of game time, counted from the start of the game (the player's first movement), after which the
    /// autoplay pilot lets go of the stick for good (the <c>--autoplay-for</c> option); null steers to the end.
    /// </summary>
    public double? AutoplaySeconds { get; init; }

    /// <summary>True when no window draws the game (the <c>--headless</c> option).</summary>
    public bool Headless { get; init; }

    /// <summary>The seed the run's random source was created with.</summary>
    public ulong Seed { get; init; } = 1;
}
