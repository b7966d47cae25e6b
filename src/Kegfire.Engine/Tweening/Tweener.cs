using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;
using Kegfire.Engine.SceneGraph;
using Kegfire.Engine.UI;

namespace Kegfire.Engine.Tweening;

/// <summary>
/// One running tween, owned and recycled by <see cref="TweenSystem"/>. Handles (<see cref="Tween"/>) reach it
/// through <see cref="Version"/>, which grows on every recycle so that a stale handle finds a mismatch.
/// </summary>
internal sealed class Tweener
{
    private Vector3[] _path = new Vector3[4];
    private float[] _pathLengths = new float[41];

    public Tweener(TweenSystem owner) => Owner = owner;

    public TweenSystem Owner { get; }

    public int Version { get; private set; } = 1;

    public bool Alive { get; set; }

    public TweenKind Kind { get; set; }

    public Transform? Transform { get; set; }

    public object? Target { get; set; }

    public float Duration { get; set; }

    public float DelayLeft { get; set; }

    public float Elapsed { get; set; }

    public Ease Ease { get; set; }

    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; }

    public int CompletedLoops { get; set; }

    public bool Started { get; set; }

    public Action? Completed { get; set; }

    public Vector3 StartV { get; set; }

    public Vector3 EndV { get; set; }

    public Quaternion StartQ { get; set; }

    public Quaternion EndQ { get; set; }

    public float StartF { get; set; }

    public float EndF { get; set; }

    public ColorF StartC { get; set; }

    public ColorF EndC { get; set; }

    public float JumpPower { get; set; }

    public int JumpCount { get; set; }

    public int PathResolution { get; set; }

    public int PathCount { get; private set; }

    public Func<float>? GetFloat { get; set; }

    public Action<float>? SetFloat { get; set; }

    public Func<Vector3>? GetVector { get; set; }

    public Action<Vector3>? SetVector { get; set; }

    public Func<ColorF>? GetColor { get; set; }

    public Action<ColorF>? SetColor { get; set; }

    /// <summary>The material a material tween changes (its colour, or the float named <see cref="Property"/>).</summary>
    public Material? Material { get; set; }

    /// <summary>The UI graphic whose colour a graphic colour tween changes.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The float property a material float tween changes.</summary>
    public string? Property { get; set; }

    /// <summary>Copies the waypoints; the buffer grows only when a longer path than ever before arrives.</summary>
    public void SetWaypoints(ReadOnlySpan<Vector3> points)
    {
        // Slot 0 is kept for the start position, captured when the tween starts.
        if (_path.Length < points.Length + 1)
        {
            _path = new Vector3[Math.Max(points.Length + 1, _path.Length * 2)];
        }

        points.CopyTo(_path.AsSpan(1));
        PathCount = points.Length;
    }

    /// <summary>True when the tween's subject is gone, so it must end without being applied again.</summary>
    public bool SubjectDestroyed =>
        (Transform is not null && Transform.IsDestroyed) || (Target is EngineObject e && e.IsDestroyed) ||
        (Graphic is not null && Graphic.IsDestroyed);

    /// <summary>
    /// Advances by <paramref name="delta"/> seconds and applies the value. Returns true when the last play has
    /// just finished (the end value is applied; the caller runs the completion callback).
    /// </summary>
    public bool Advance(float delta)
    {
        if (DelayLeft > 0f)
        {
            DelayLeft -= delta;
            if (DelayLeft > 0f)
            {
                return false;
            }

            delta = -DelayLeft;
            DelayLeft = 0f;
        }

        if (!Started)
        {
            Started = true;
            CaptureStart();
        }

        Elapsed += delta;
        if (Duration <= 0f)
        {
            Apply(Loops > 0 && LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0f : 1f);
            return Loops >= 0;
        }

        while (Elapsed >= Duration)
        {
            bool lastPlay = Loops >= 0 && CompletedLoops + 1 >= Loops;
            if (lastPlay)
            {
                CompletedLoops++;
                Elapsed = Duration;
                Apply(PlaysForward(CompletedLoops - 1) ? 1f : 0f);
                return true;
            }

            CompletedLoops++;
            Elapsed -= Duration;
        }

        float t = Elapsed / Duration;
        Apply(PlaysForward(CompletedLoops) ? t : 1f - t);
        return false;
    }

    /// <summary>Applies the end value of the last play without running further (a kill that completes).</summary>
    public void ApplyEnd()
    {
        if (!Started)
        {
            Started = true;
            CaptureStart();
        }

        if (Loops < 0)
        {
            Apply(1f);
            return;
        }

        Apply(PlaysForward(Math.Max(Loops, 1) - 1) ? 1f : 0f);
    }

    /// <summary>Clears every reference and bumps the version; the tweener goes back to the pool.</summary>
    public void Recycle()
    {
        Version++;
        Alive = false;
        Transform = null;
        Target = null;
        Completed = null;
        GetFloat = null;
        SetFloat = null;
        GetVector = null;
        SetVector = null;
        GetColor = null;
        SetColor = null;
        Material = null;
        Graphic = null;
        Property = null;
        PathCount = 0;
    }

    /// <summary>Resets the timing state for a new tween taken from the pool.</summary>
    public void Reset(TweenKind kind, float duration, Ease ease)
    {
        Kind = kind;
        Duration = duration;
        Ease = ease;
        DelayLeft = 0f;
        Elapsed = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        CompletedLoops = 0;
        Started = false;
        Alive = true;
    }

    private bool PlaysForward(int play) => LoopType == LoopType.Restart || play % 2 == 0;

    private void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                StartV = Transform!.Position;
                break;
            case TweenKind.Path:
                StartV = Transform!.Position;
                BuildPath();
                break;
            case TweenKind.LocalMove:
                StartV = Transform!.LocalPosition;
                break;
            case TweenKind.MoveY:
                StartF = Transform!.Position.Y;
                break;
            case TweenKind.Rotate:
                StartQ = Transform!.Rotation;
                break;
            case TweenKind.Scale:
                StartV = Transform!.LocalScale;
                break;
            case TweenKind.ScaleY:
                StartF = Transform!.LocalScale.Y;
                break;
            case TweenKind.Float:
                StartF = GetFloat!();
                break;
            case TweenKind.Vector:
                StartV = GetVector!();
                break;
            case TweenKind.Color:
                StartC = GetColor!();
                break;
            case TweenKind.MaterialColor:
                StartC = Material!.Color;
                break;
            case TweenKind.MaterialFloat:
                StartF = Material!.GetFloat(Property!);
                break;
            case TweenKind.GraphicColor:
                StartC = Graphic!.Color;
                break;
            default:
                break;
        }
    }

    private void Apply(float linear)
    {
        float e = Easing.Evaluate(Ease, linear);
        switch (Kind)
        {
            case TweenKind.Move:
                Transform!.Position = Vector3.Lerp(StartV, EndV, e);
                break;
            case TweenKind.LocalMove:
                Transform!.LocalPosition = Vector3.Lerp(StartV, EndV, e);
                break;
            case TweenKind.MoveY:
                {
                    Vector3 p = Transform!.Position;
                    p.Y = StartF + ((EndF - StartF) * e);
                    Transform.Position = p;
                    break;
                }

            case TweenKind.Rotate:
                Transform!.Rotation = Quaternion.Normalize(Quaternion.Slerp(StartQ, EndQ, e));
                break;
            case TweenKind.Scale:
                Transform!.LocalScale = Vector3.Lerp(StartV, EndV, e);
                break;
            case TweenKind.ScaleY:
                {
                    Vector3 s = Transform!.LocalScale;
                    s.Y = StartF + ((EndF - StartF) * e);
                    Transform.LocalScale = s;
                    break;
                }

            case TweenKind.Jump:
                Transform!.Position = JumpPoint(e);
                break;
            case TweenKind.Path:
                Transform!.Position = PathPoint(Math.Clamp(e, 0f, 1f));
                break;
            case TweenKind.Float:
                SetFloat!(StartF + ((EndF - StartF) * e));
                break;
            case TweenKind.Vector:
                SetVector!(Vector3.Lerp(StartV, EndV, e));
                break;
            case TweenKind.Color:
                SetColor!(ColorF.LerpUnclamped(StartC, EndC, e));
                break;
            case TweenKind.MaterialColor:
                Material!.Color = ColorF.LerpUnclamped(StartC, EndC, e);
                break;
            case TweenKind.MaterialFloat:
                Material!.SetFloat(Property!, StartF + ((EndF - StartF) * e));
                break;
            case TweenKind.GraphicColor:
                Graphic!.Color = ColorF.LerpUnclamped(StartC, EndC, e);
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// The straight line from start to end at eased progress <paramref name="e"/>, raised by parabolic hops:
    /// each of the <see cref="JumpCount"/> hops peaks <see cref="JumpPower"/> metres above the line at its middle.
    /// </summary>
    private Vector3 JumpPoint(float e)
    {
        Vector3 p = Vector3.Lerp(StartV, EndV, e);
        int hops = Math.Max(JumpCount, 1);
        float phase = Math.Clamp(e, 0f, 1f) * hops;
        float hop = phase - MathF.Floor(phase);
        if (phase >= hops)
        {
            hop = 0f;
        }

        p.Y += 4f * JumpPower * hop * (1f - hop);
        return p;
    }

    /// <summary>
    /// Builds the arc-length table of the Catmull-Rom curve through the start position and the waypoints,
    /// sampled <see cref="PathResolution"/> times per segment, so the tween runs at even speed along the curve.
    /// </summary>
    private void BuildPath()
    {
        _path[0] = StartV;
        int count = PathCount + 1;

        // A first waypoint at the start position would give a zero-length first segment; drop it.
        if (PathCount > 0 && Vector3.DistanceSquared(_path[1], StartV) < 1e-8f)
        {
            _path.AsSpan(2, PathCount - 1).CopyTo(_path.AsSpan(1));
            count--;
            PathCount--;
        }

        int segments = Math.Max(count - 1, 0);
        int resolution = Math.Max(PathResolution, 1);
        int samples = (segments * resolution) + 1;
        if (_pathLengths.Length < samples)
        {
            _pathLengths = new float[Math.Max(samples, _pathLengths.Length * 2)];
        }

        _pathLengths[0] = 0f;
        Vector3 previous = StartV;
        for (int i = 1; i < samples; i++)
        {
            Vector3 point = CurvePoint((float)i / resolution);
            _pathLengths[i] = _pathLengths[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }
    }

    private Vector3 PathPoint(float e)
    {
        int segments = PathCount;
        if (segments <= 0)
        {
            return _path[0];
        }

        int resolution = Math.Max(PathResolution, 1);
        int last = segments * resolution;
        float total = _pathLengths[last];
        if (total <= 0f)
        {
            return _path[PathCount];
        }

        float wanted = e * total;
        int lo = 0;
        int hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_pathLengths[mid] <= wanted)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float span = _pathLengths[hi] - _pathLengths[lo];
        float f = span > 0f ? (wanted - _pathLengths[lo]) / span : 0f;
        return CurvePoint((lo + f) / resolution);
    }

    /// <summary>The curve at parameter <paramref name="u"/>: segment index plus fraction, 0 to the segment count.</summary>
    private Vector3 CurvePoint(float u)
    {
        int segments = PathCount;
        int i = Math.Clamp((int)MathF.Floor(u), 0, segments - 1);
        float t = u - i;
        Vector3 p1 = _path[i];
        Vector3 p2 = _path[i + 1];

        // The ends are extended by mirroring, so the curve leaves the start and reaches the end along its chords.
        Vector3 p0 = i > 0 ? _path[i - 1] : (2f * p1) - p2;
        Vector3 p3 = i + 2 <= segments ? _path[i + 2] : (2f * p2) - p1;
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * ((2f * p1)
            + ((p2 - p0) * t)
            + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2)
            + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }
}
