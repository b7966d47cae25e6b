namespace Kegfire.App.Replays;

/// <summary>Why a replay file ends where it does.</summary>
internal enum ReplayEndReason : byte
{
    /// <summary>The run ended (its limit, a win or loss, the window closed, Ctrl+C or SIGTERM).</summary>
    RunEnded = 0,

    /// <summary>The run crashed in the last frame.</summary>
    Crashed = 1,

    /// <summary>Saved while the run went on (F9 in the window).</summary>
    SavedDuringRun = 2,

    /// <summary>The input kept in memory reached its cap; the run went on unrecorded.</summary>
    MemoryFull = 3,
}
