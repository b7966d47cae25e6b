using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Routines;

/// <summary>
/// Handle of a timed routine started with <see cref="Component.StartRoutine(IEnumerator{Wait})"/>. The routine belongs to its
/// component: deactivating or destroying the component's object ends it for good.
/// </summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> _body;

    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        _body = body;
    }

    /// <summary>The component that owns the routine.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine has run to its end or was stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    internal double ResumeAt { get; set; }

    /// <summary>
    /// True for a handle made by <see cref="Component.PrepareRoutine"/> that has not run yet: its first run takes the
    /// body as it is, without rewinding it.
    /// </summary>
    internal bool Prepared { get; set; }

    /// <summary>True while the scheduler's waiting list holds an entry of this routine, current or left over.</summary>
    internal bool Listed { get; set; }

    /// <summary>The owner's routine started just before this one, while both are on the owner's list.</summary>
    internal Routine? PreviousOfOwner { get; set; }

    /// <summary>The owner's routine started just after this one, while both are on the owner's list.</summary>
    internal Routine? NextOfOwner { get; set; }

    /// <summary>True while the routine is on its owner's list of routines to end on deactivation.</summary>
    internal bool OnOwnerList { get; set; }

    /// <summary>
    /// True while one of the routine's steps runs (frame phase 5, or inside the call that started it); a routine
    /// ended from inside its own step reads true until that step returns.
    /// </summary>
    public bool IsStepping { get; internal set; }

    internal IEnumerator<Wait> Body => _body;

    internal long WaitFrame { get; set; }

    internal bool WaitsOnTime { get; set; }

    /// <summary>A routine started elsewhere that this one waits for; polled once per frame, never stopped from here.</summary>
    internal Routine? WaitingFor { get; set; }

    /// <summary>The routine that started this one as its nested step and resumes as soon as this one ends.</summary>
    internal Routine? Waiter { get; set; }

    /// <summary>The nested routine this one started and waits for; it ends together with this one.</summary>
    internal Routine? Child { get; set; }

    /// <summary>
    /// Ends the routine, and the nested routine it started, without running further steps. A routine that merely
    /// waits for this one (<see cref="Wait.ForRoutine(Routine)"/>) resumes in the next routine phase.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        WaitsOnTime = false;
        WaitingFor = null;
        Routine? child = Child;
        Child = null;
        child?.Stop();
        _body.Dispose();
        Owner.ForgetRoutine(this);
    }

    internal bool MoveNext() => _body.MoveNext();

    /// <summary>Makes an ended handle that no scheduler list holds a fresh run of its (rewound) body.</summary>
    internal void Restart()
    {
        IsRunning = true;
        WaitsOnTime = false;
        WaitingFor = null;
        Waiter = null;
        Child = null;
        ResumeAt = 0d;
        WaitFrame = 0;
    }

    internal Wait Current => _body.Current;

    internal void MarkFinished()
    {
        IsRunning = false;
        WaitsOnTime = false;
    }
}
