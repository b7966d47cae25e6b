namespace Kegfire.Backend.Windowing;

/// <summary>What the window host did to the game between two engine frames, for a recording of the run.</summary>
public enum HostEvent
{
    /// <summary>The pause screen opened (Esc, or the focus was lost).</summary>
    Paused,

    /// <summary>The pause screen closed and the game goes on.</summary>
    Resumed,

    /// <summary>The window lost the keyboard focus.</summary>
    FocusLost,

    /// <summary>The window got the keyboard focus.</summary>
    FocusGained,

    /// <summary>The pause screen's restart asked the scene to reload its level.</summary>
    Restarted,
}
