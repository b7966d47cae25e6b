namespace Kegfire.Engine.Routines;

/// <summary>
/// What a timed routine waits for before its next step. Routines are written as
/// <c>IEnumerator&lt;Wait&gt;</c> methods that <c>yield return</c> one of these.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, IEnumerator<Wait>? nested, Routine? routine)
    {
        Kind = kind;
        Seconds = seconds;
        Nested = nested;
        Routine = routine;
    }

    internal WaitKind Kind { get; }

    internal float Seconds { get; }

    internal IEnumerator<Wait>? Nested { get; }

    internal Routine? Routine { get; }

    /// <summary>
    /// Waits <paramref name="seconds"/> of game time: the routine resumes in the first frame whose game time is at
    /// least that much after the wait began, and never in the same frame. 0 or less resumes on the next frame.
    /// </summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Waits one frame: the routine resumes in phase 5 of the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.Seconds, 0f, null, null);

    /// <summary>
    /// Starts <paramref name="nested"/> as a routine of the same owner (its first step runs at once) and resumes
    /// when it has ended.
    /// </summary>
    public static Wait ForRoutine(IEnumerator<Wait> nested) =>
        new(WaitKind.Nested, 0f, nested ?? throw new ArgumentNullException(nameof(nested)), null);

    /// <summary>
    /// Resumes when <paramref name="routine"/>, started elsewhere, has ended: at once if it already has, else in the
    /// routine phase (5) of the frame in which it is seen ended. Stopping the waiting routine leaves
    /// <paramref name="routine"/> running.
    /// </summary>
    public static Wait ForRoutine(Routine routine) =>
        new(WaitKind.Routine, 0f, null, routine ?? throw new ArgumentNullException(nameof(routine)));
}
