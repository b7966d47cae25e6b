using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Routines;

/// <summary>A pending call scheduled with <see cref="Component.Invoke"/>; can be cancelled before it runs.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, Action operation, double dueAt, long frame) => Set(owner, operation, dueAt, frame);

    /// <summary>The component the call belongs to.</summary>
    public Component Owner { get; private set; } = null!;

    /// <summary>The operation that runs.</summary>
    public Action Operation { get; private set; } = null!;

    /// <summary>True until the call has run or was cancelled.</summary>
    public bool IsPending { get; private set; } = true;

    internal double DueAt { get; private set; }

    internal long Frame { get; private set; }

    /// <summary>
    /// True for a call scheduled without handing out its handle (<see cref="Component.InvokeUnheld"/>): nobody else
    /// holds it, so the scheduler takes it again for a later call once this one has run or was cancelled.
    /// </summary>
    internal bool Reusable { get; set; }

    /// <summary>Drops the call if it has not run yet.</summary>
    public void Cancel() => IsPending = false;

    internal void Finish() => IsPending = false;

    /// <summary>Makes the record a new pending call (a new one, or a reused one that nobody holds).</summary>
    internal void Set(Component owner, Action operation, double dueAt, long frame)
    {
        Owner = owner;
        Operation = operation;
        DueAt = dueAt;
        Frame = frame;
        IsPending = true;
    }
}
