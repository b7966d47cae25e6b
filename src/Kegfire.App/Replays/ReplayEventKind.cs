namespace Kegfire.App.Replays;

/// <summary>
/// What the host did between two frames, stored with the frame that follows it. Only a restart and a content reload
/// change the game; the others are kept so that a replay tells the whole story of the run.
/// </summary>
internal enum ReplayEventKind : byte
{
    /// <summary>The window paused the game (Esc, or the window lost the focus).</summary>
    Paused = 1,

    /// <summary>The pause screen was left.</summary>
    Resumed = 2,

    /// <summary>The window lost the keyboard focus.</summary>
    FocusLost = 3,

    /// <summary>The window got the keyboard focus.</summary>
    FocusGained = 4,

    /// <summary>The pause screen's restart: the scene reloads with its level at the end of the next frame.</summary>
    Restart = 5,

    /// <summary>F5 read the content again (its hash follows) and asked for a scene reload.</summary>
    ContentReload = 6,
}
