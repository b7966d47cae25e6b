namespace Kegfire.Engine.Tweening;

/// <summary>
/// A handle to one running tween. Options are chained on it right after the tween is made
/// (<c>transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetDelay(0.5f)</c>); they take effect in the next tween
/// step (frame phase 6). The tween objects behind handles are pooled: once a tween has completed or been killed its
/// handle goes stale and every call on it does nothing, even after the pool has handed the object to a new tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly Tweener? _tweener;
    private readonly int _version;

    internal Tween(Tweener tweener)
    {
        _tweener = tweener;
        _version = tweener.Version;
    }

    /// <summary>True while the tween runs or waits out its delay; false once it completed or was killed.</summary>
    public bool IsActive => _tweener is not null && _tweener.Version == _version && _tweener.Alive;

    /// <summary>Sets the ease of every play (the default is <see cref="TweenSystem.DefaultEase"/>).</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live(out Tweener? t))
        {
            t.Ease = ease;
        }

        return this;
    }

    /// <summary>
    /// Waits <paramref name="seconds"/> of game time before the first play. The start value is read when the
    /// delay is over, so a delayed tween continues from wherever earlier tweens left the value.
    /// </summary>
    public Tween SetDelay(float seconds)
    {
        if (Live(out Tweener? t) && !t.Started)
        {
            t.DelayLeft = MathF.Max(seconds, 0f);
        }

        return this;
    }

    /// <summary>
    /// Plays the tween <paramref name="count"/> times in all (−1: for ever, never completing). The delay runs once,
    /// before the first play.
    /// </summary>
    public Tween SetLoops(int count, LoopType loopType = LoopType.Restart)
    {
        if (Live(out Tweener? t))
        {
            t.Loops = count < 0 ? -1 : Math.Max(count, 1);
            t.LoopType = loopType;
        }

        return this;
    }

    /// <summary>
    /// Runs <paramref name="callback"/> once, in the tween step in which the last play ends, after the end value has
    /// been applied. Killing the tween without completing it drops the callback.
    /// </summary>
    public Tween OnComplete(Action callback)
    {
        if (Live(out Tweener? t))
        {
            t.Completed += callback;
        }

        return this;
    }

    /// <summary>
    /// Attaches the tween to <paramref name="target"/> for <see cref="TweenSystem.Kill(object, bool)"/>; transform
    /// tweens are attached to their transform already.
    /// </summary>
    public Tween SetTarget(object target)
    {
        if (Live(out Tweener? t))
        {
            t.Target = target;
        }

        return this;
    }

    /// <summary>
    /// Ends the tween now. Without <paramref name="complete"/> the value stays where it is and the callback is
    /// dropped; with it the end value is applied and the callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live(out Tweener? t))
        {
            t.Owner.KillOne(t, complete);
        }
    }

    /// <inheritdoc />
    public bool Equals(Tween other) => _tweener == other._tweener && _version == other._version;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(_tweener, _version);

    /// <summary>True when both handles name the same tween.</summary>
    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    /// <summary>True when the handles name different tweens.</summary>
    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    private bool Live([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Tweener? tweener)
    {
        tweener = IsActive ? _tweener : null;
        return tweener is not null;
    }
}
