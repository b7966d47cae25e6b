using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Routines;

/// <summary>A pending call scheduled with <see cref="Component.Invoke"/>; can be cancelled before it runs.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, Action operation, double dueAt, long frame)
    {
        Owner = owner;
        Operation = operation;
        DueAt = dueAt;
        Frame = frame;
    }

    /// <summary>The component the call belongs to.</summary>
    public Component Owner { get; }

    /// <summary>The operation that runs.</summary>
    public Action Operation { get; }

    /// <summary>True until the call has run or was cancelled.</summary>
    public bool IsPending { get; private set; } = true;

    internal double DueAt { get; }

    internal long Frame { get; }

    /// <summary>Drops the call if it has not run yet.</summary>
    public void Cancel() => IsPending = false;

    internal void Finish() => IsPending = false;
}
