using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Routines;

/// <summary>
/// Handle of a timed routine started with <see cref="Component.StartRoutine"/>. The routine belongs to its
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

    internal Wait Current => _body.Current;

    internal void MarkFinished()
    {
        IsRunning = false;
        WaitsOnTime = false;
    }
}
