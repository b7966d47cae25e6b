namespace Kegfire.Engine.Routines;

/// <summary>The kinds of <see cref="Wait"/>.</summary>
internal enum WaitKind
{
    Seconds,
    Nested,
    Routine,
}
