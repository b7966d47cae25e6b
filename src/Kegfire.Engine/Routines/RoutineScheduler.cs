using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.Timing;

namespace Kegfire.Engine.Routines;

/// <summary>
/// Runs the scene's timed routines and delayed calls. Waiting routines sit in one list that is walked in frame
/// phase 5; nothing is allocated while routines wait.
/// </summary>
internal sealed class RoutineScheduler(GameTime time)
{
    // Small tolerance so that a wait of exactly n frames' worth of seconds ends on frame n despite rounding.
    private const double TimeTolerance = 1e-7;

    // Room for a busy level's waiting routines from the start (every burning prop, segment and character waits in
    // here), so the lists do not grow while the game plays.
    private const int WarmRoutines = 512;

    private List<Routine> _waiting = new(WarmRoutines);
    private List<Routine> _spare = new(WarmRoutines);
    private readonly List<DelayedCall> _calls = new(64);

    // Records of calls scheduled without a handle that have run or were cancelled, for the next such call.
    private readonly Stack<DelayedCall> _spareCalls = new(64);

    public int WaitingCount => _waiting.Count;

    public int PendingCallCount => _calls.Count;

    public void Start(Routine routine) => Step(routine);

    /// <summary>Phase 5: resumes every routine whose wait is over, then runs due delayed calls.</summary>
    public void Resume()
    {
        double now = time.TimeAsDouble;
        long frame = time.FrameCount;

        // Double buffer: routines that wait again while resuming go to the fresh list, in resume order.
        List<Routine> current = _waiting;
        _waiting = _spare;
        for (int i = 0; i < current.Count; i++)
        {
            Routine r = current[i];
            r.Listed = false;
            if (!r.IsRunning || !r.WaitsOnTime)
            {
                continue;
            }

            bool due = r.WaitingFor is { } other
                ? !other.IsRunning
                : r.WaitFrame < frame && now + TimeTolerance >= r.ResumeAt;
            if (!due)
            {
                Enlist(r);
                continue;
            }

            r.WaitsOnTime = false;
            r.WaitingFor = null;
            Step(r);
        }

        current.Clear();
        _spare = current;

        if (_calls.Count > 0)
        {
            RunDueCalls(now, frame);
        }
    }

    public DelayedCall Schedule(Component owner, Action operation, float seconds)
    {
        var call = new DelayedCall(owner, operation, DueAt(seconds), time.FrameCount);
        _calls.Add(call);
        return call;
    }

    /// <summary>Schedules a call whose handle nobody holds: its record is a spare one when there is one.</summary>
    public void ScheduleUnheld(Component owner, Action operation, float seconds)
    {
        if (_spareCalls.TryPop(out DelayedCall? call))
        {
            call.Set(owner, operation, DueAt(seconds), time.FrameCount);
        }
        else
        {
            call = new DelayedCall(owner, operation, DueAt(seconds), time.FrameCount) { Reusable = true };
        }

        _calls.Add(call);
    }

    public void Cancel(Component owner, Action? operation)
    {
        foreach (DelayedCall call in _calls)
        {
            if (call.Owner == owner && (operation is null || call.Operation.Equals(operation)))
            {
                call.Cancel();
            }
        }
    }

    public bool IsPending(Component owner, Action operation)
    {
        foreach (DelayedCall call in _calls)
        {
            if (call.IsPending && call.Owner == owner && call.Operation.Equals(operation))
            {
                return true;
            }
        }

        return false;
    }

    public void Clear()
    {
        foreach (Routine r in _waiting)
        {
            r.MarkFinished();
            r.Listed = false;
        }

        _waiting.Clear();
        foreach (DelayedCall call in _calls)
        {
            Spare(call);
        }

        _calls.Clear();
    }

    private void RunDueCalls(double now, long frame)
    {
        int end = _calls.Count;
        for (int i = 0; i < end; i++)
        {
            DelayedCall call = _calls[i];
            if (!call.IsPending)
            {
                continue;
            }

            if (call.Owner.IsDestroyed)
            {
                call.Cancel();
                continue;
            }

            if (call.Frame < frame && now + TimeTolerance >= call.DueAt)
            {
                call.Finish();
                call.Operation();
            }
        }

        // Calls that ran or were cancelled leave the list in order; records nobody holds are kept for later calls.
        int write = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            DelayedCall call = _calls[i];
            if (call.IsPending)
            {
                _calls[write++] = call;
            }
            else
            {
                Spare(call);
            }
        }

        _calls.RemoveRange(write, _calls.Count - write);
    }

    private double DueAt(float seconds) => time.TimeAsDouble + (seconds > 0f ? seconds : 0f);

    private void Spare(DelayedCall call)
    {
        if (call.Reusable)
        {
            // The record lets go of its owner and operation while it waits.
            call.Set(null!, null!, 0d, 0);
            call.Cancel();
            _spareCalls.Push(call);
        }
    }

    /// <summary>Runs steps of <paramref name="routine"/> until it waits on time or another routine, or ends.</summary>
    private void Step(Routine routine)
    {
        while (routine.IsRunning)
        {
            // A step that throws leaves the flag set, so the broken routine is never run again through its handle.
            routine.IsStepping = true;
            bool more = routine.MoveNext();
            routine.IsStepping = false;
            if (!more)
            {
                Finish(routine);
                return;
            }

            if (!routine.IsRunning)
            {
                return;
            }

            Wait wait = routine.Current;
            switch (wait.Kind)
            {
                case WaitKind.Seconds:
                    // Zero, negative and NaN waits all end on the next frame.
                    routine.ResumeAt = time.TimeAsDouble + (wait.Seconds > 0f ? wait.Seconds : 0f);
                    routine.WaitFrame = time.FrameCount;
                    routine.WaitsOnTime = true;
                    Enlist(routine);
                    return;

                case WaitKind.Nested:
                    Routine child = routine.Owner.StartRoutine(wait.Nested!);
                    if (!child.IsRunning)
                    {
                        continue;
                    }

                    child.Waiter = routine;
                    routine.Child = child;
                    return;

                case WaitKind.Routine:
                    Routine other = wait.Routine!;
                    if (!other.IsRunning)
                    {
                        continue;
                    }

                    // The awaited routine belongs to someone else: poll it once per frame rather than own it.
                    routine.WaitingFor = other;
                    routine.ResumeAt = double.NegativeInfinity;
                    routine.WaitFrame = time.FrameCount;
                    routine.WaitsOnTime = true;
                    Enlist(routine);
                    return;
            }
        }
    }

    private void Enlist(Routine routine)
    {
        routine.Listed = true;
        _waiting.Add(routine);
    }

    private void Finish(Routine routine)
    {
        Routine? waiter = routine.Waiter;
        routine.Stop();
        if (waiter is not null && waiter.IsRunning && waiter.Child == routine)
        {
            waiter.Child = null;
            Step(waiter);
        }
    }
}
