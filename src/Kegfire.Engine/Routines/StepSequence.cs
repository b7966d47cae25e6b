namespace Kegfire.Engine.Routines;

/// <summary>
/// A routine body written as numbered steps instead of a <c>yield return</c> method, so that it can be rewound:
/// <see cref="SceneGraph.Component.RestartRoutine(Routine)"/> runs the same object again from its first step, and a component that runs
/// one routine over and over (a burning, an attack, a shake) allocates nothing per run. A subclass implements
/// <see cref="MoveNext"/> as a switch on <see cref="Stage"/>: each step sets the next stage, and either sets
/// <see cref="Current"/> to the wait before the next step and returns true, or returns false to end.
/// </summary>
/// <remarks>
/// Steps run where a routine's steps run: the first inside the call that starts or restarts the routine, the others
/// in frame phase 5 once their wait is over.
/// </remarks>
public abstract class StepSequence : IEnumerator<Wait>
{
    /// <summary>What the routine waits for before the next step; set by the step that returned true.</summary>
    public Wait Current { get; protected set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>The step the next <see cref="MoveNext"/> runs, from 0.</summary>
    protected int Stage { get; set; }

    /// <summary>Runs the step <see cref="Stage"/> names; false when the routine has ended.</summary>
    public abstract bool MoveNext();

    /// <summary>Rewinds to the first step and clears <see cref="Current"/>.</summary>
    public virtual void Reset()
    {
        Stage = 0;
        Current = default;
    }

    /// <summary>Called when the routine is stopped (<see cref="Routine.Stop"/>); does nothing by default.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);
}
