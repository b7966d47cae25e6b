using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tweening;

/// <summary>
/// Runs every tween of a scene. Tweens advance once per frame in frame phase 6 (after routines, before the
/// late-frame hooks) by the frame's game-time delta, in the order they were made; completion callbacks run inside
/// that step. Tween objects are pooled: a running tween allocates nothing per frame, and a finished one goes back to
/// the pool for the next. Game code usually reaches the system through the extension methods of
/// <see cref="TransformTweenExtensions"/> or <see cref="SceneTweenExtensions.Tweens(Scene)"/>.
/// </summary>
public sealed class TweenSystem : ISceneSystem
{
    private readonly List<Tweener> _active = new(64);
    private readonly Stack<Tweener> _free = new(64);
    private int _walking;
    private bool _needsCompaction;

    /// <summary>Ease given to every new tween unless it sets its own (out-quad).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens running or waiting out their delay.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                if (_active[i].Alive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Tween objects waiting in the pool.</summary>
    public int PooledCount => _free.Count;

    /// <summary>
    /// Pre-allocates room for <paramref name="tweeners"/> simultaneous tweens so that starting them allocates nothing;
    /// going beyond it still works and grows the pool. <paramref name="sequences"/> (groups of tweens played in
    /// order) are made of the same tween objects here, so their room is added to the pool as well.
    /// </summary>
    public void SetCapacity(int tweeners, int sequences)
    {
        int wanted = Math.Max(tweeners, 0) + Math.Max(sequences, 0);
        if (_active.Capacity < wanted)
        {
            _active.Capacity = wanted;
        }

        while (_free.Count + _active.Count < wanted)
        {
            _free.Push(new Tweener(this));
        }
    }

    /// <summary>Tweens a float through a getter and a setter to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    /// <param name="getter">Reads the start value when the tween starts (after its delay).</param>
    /// <param name="setter">Receives the tweened value every tween step.</param>
    /// <param name="end">The end value.</param>
    /// <param name="duration">Seconds of game time for one play.</param>
    /// <param name="target">The object whose tweens <see cref="Kill(object, bool)"/> finds this one by (optional).</param>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tweener t = Take(TweenKind.Float, duration, null, target);
        t.GetFloat = getter;
        t.SetFloat = setter;
        t.EndF = end;
        return new Tween(t);
    }

    /// <summary>Tweens a vector through a getter and a setter; see <see cref="To(Func{float}, Action{float}, float, float, object?)"/>.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tweener t = Take(TweenKind.Vector, duration, null, target);
        t.GetVector = getter;
        t.SetVector = setter;
        t.EndV = end;
        return new Tween(t);
    }

    /// <summary>
    /// Tweens a colour channel-wise through a getter and a setter (material or UI image colours);
    /// see <see cref="To(Func{float}, Action{float}, float, float, object?)"/>.
    /// </summary>
    public Tween To(Func<ColorF> getter, Action<ColorF> setter, ColorF end, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tweener t = Take(TweenKind.Color, duration, null, target);
        t.GetColor = getter;
        t.SetColor = setter;
        t.EndC = end;
        return new Tween(t);
    }

    /// <summary>
    /// Ends every tween of <paramref name="target"/> (a transform, or the target given when the tween was made).
    /// Without <paramref name="complete"/> values stay where they are and no callback runs; with it each tween jumps
    /// to its end value and runs its callback. Returns how many tweens ended.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillMatching(target, complete);
    }

    /// <summary>Ends every tween of the scene; see <see cref="Kill(object, bool)"/>. Returns how many ended.</summary>
    public int KillAll(bool complete = false) => KillMatching(null, complete);

    /// <summary>True when <paramref name="target"/> has a tween running or waiting out its delay.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            Tweener t = _active[i];
            if (t.Alive && Belongs(t, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Frame phase 6: advances every tween by <paramref name="delta"/> seconds. Tweens made by callbacks during this
    /// step start advancing in the next frame. A tween whose transform or target object was destroyed ends silently.
    /// </summary>
    public void Animate(float delta)
    {
        _walking++;
        try
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                Tweener t = _active[i];
                if (!t.Alive)
                {
                    continue;
                }

                if (t.SubjectDestroyed)
                {
                    Retire(t);
                    continue;
                }

                if (t.Advance(delta))
                {
                    Action? callback = t.Completed;
                    Retire(t);
                    callback?.Invoke();
                }
            }
        }
        finally
        {
            _walking--;
        }

        Compact();
    }

    /// <summary>Scene reload, before teardown: every tween is killed without completing.</summary>
    public void OnSceneUnloading() => KillAll();

    /// <summary>
    /// Scene reload, after teardown: tweens that disable or teardown hooks of the old scene started are killed too,
    /// so none of them drives a value of the old scene while the new one runs.
    /// </summary>
    public void OnSceneUnloaded() => KillAll();

    internal Tweener Take(TweenKind kind, float duration, Transform? transform, object? target)
    {
        Tweener t = _free.Count > 0 ? _free.Pop() : new Tweener(this);
        // A NaN duration (a 0/0 in game code) would write NaN into the tweened value; it counts as zero, like a
        // negative one.
        t.Reset(kind, duration > 0f ? duration : 0f, DefaultEase);
        t.Transform = transform;
        t.Target = target;
        _active.Add(t);
        return t;
    }

    internal void KillOne(Tweener t, bool complete)
    {
        if (!t.Alive)
        {
            return;
        }

        if (complete && !t.SubjectDestroyed)
        {
            t.ApplyEnd();
            Action? callback = t.Loops >= 0 ? t.Completed : null;
            Retire(t);
            callback?.Invoke();
        }
        else
        {
            Retire(t);
        }

        Compact();
    }

    /// <summary>
    /// Ends the live tweens of <paramref name="target"/> (every live tween when null) that exist when the call begins;
    /// tweens that completion callbacks start meanwhile keep running.
    /// </summary>
    private int KillMatching(object? target, bool complete)
    {
        int count = 0;
        _walking++;
        try
        {
            int n = _active.Count;
            for (int i = 0; i < n; i++)
            {
                Tweener t = _active[i];
                if (t.Alive && (target is null || Belongs(t, target)))
                {
                    KillOne(t, complete);
                    count++;
                }
            }
        }
        finally
        {
            _walking--;
        }

        Compact();
        return count;
    }

    private static bool Belongs(Tweener t, object target) =>
        ReferenceEquals(t.Transform, target) || ReferenceEquals(t.Target, target);

    private void Retire(Tweener t)
    {
        t.Alive = false;
        _needsCompaction = true;
    }

    private void Compact()
    {
        // Never while a walk over the list is under way (a callback may kill or start tweens mid-walk).
        if (!_needsCompaction || _walking > 0)
        {
            return;
        }

        _needsCompaction = false;
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            Tweener t = _active[read];
            if (t.Alive)
            {
                _active[write++] = t;
            }
            else
            {
                t.Recycle();
                _free.Push(t);
            }
        }

        _active.RemoveRange(write, _active.Count - write);
    }
}
