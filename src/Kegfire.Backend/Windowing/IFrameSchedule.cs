namespace Kegfire.Backend.Windowing;

/// <summary>
/// Decides which engine frames a window runs and how long each is, in place of one frame per drawn frame on the real
/// clock: a replay runs its recorded frames at their recorded pace. The window asks once per drawn frame while the
/// game is not paused.
/// </summary>
public interface IFrameSchedule
{
    /// <summary>True once every frame has run; the window draws the last one and closes.</summary>
    bool Finished { get; }

    /// <summary>
    /// How many engine frames to run now, given the real seconds since the last drawn frame in which the game was
    /// not paused.
    /// </summary>
    int FramesDue(double realSeconds);

    /// <summary>Prepares the next engine frame (its input) and returns its delta in seconds.</summary>
    float NextFrame();
}
