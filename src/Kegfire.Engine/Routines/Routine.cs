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

    internal Routine? WaitingFor { get; set; }

    internal Routine? Parent { get; set; }

    internal Routine? Child { get; set; }

    /// <summary>Ends the routine (and a nested routine it waits for) without running further steps.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        WaitsOnTime = false;
        Child?.Stop();
        Child = null;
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
