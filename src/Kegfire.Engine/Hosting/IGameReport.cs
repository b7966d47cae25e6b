namespace Kegfire.Engine.Hosting;

/// <summary>
/// Implemented by one game component (the game's flow manager) so that hosts can report a run without knowing game
/// types. The app looks it up on the scene's objects when it writes its run report at exit; a scene without one
/// reports level -1, "running" and no money.
/// </summary>
public interface IGameReport
{
    /// <summary>Index of the level being played in the scene's level list.</summary>
    int LevelIndex { get; }

    /// <summary>Whether the run was won, lost or is still running.</summary>
    GameOutcome Outcome { get; }

    /// <summary>Game time in seconds at which the outcome was decided, or null while the run is undecided.</summary>
    double? OutcomeSeconds => null;

    /// <summary>Money of the current run (coins collected minus coins spent).</summary>
    int Money { get; }
}
