using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tweening;

/// <summary>
/// Tweens of a transform, made on its scene's <see cref="TweenSystem"/>. Each starts from the value the transform
/// has when the tween starts (after its delay) and advances in frame phase 6. The transform is the tween's target
/// for <see cref="KillTweens"/>. Durations are seconds of game time; positions are metres.
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves the world position to <paramref name="target"/> (world frame).</summary>
    public static Tween TweenMove(this Transform transform, Vector3 target, float duration)
    {
        Tweener t = Take(transform, TweenKind.Move, duration);
        t.EndV = target;
        return new Tween(t);
    }

    /// <summary>Moves the local position to <paramref name="target"/> (parent frame).</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 target, float duration)
    {
        Tweener t = Take(transform, TweenKind.LocalMove, duration);
        t.EndV = target;
        return new Tween(t);
    }

    /// <summary>Moves only the world height to <paramref name="y"/>; the world X and Z stay free for others.</summary>
    public static Tween TweenMoveY(this Transform transform, float y, float duration)
    {
        Tweener t = Take(transform, TweenKind.MoveY, duration);
        t.EndF = y;
        return new Tween(t);
    }

    /// <summary>
    /// Turns the world rotation to the Euler angles <paramref name="eulerDegrees"/> (degrees, Z then X then Y),
    /// the shortest way round.
    /// </summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerDegrees, float duration) =>
        transform.TweenRotate(VectorMath.Euler(eulerDegrees), duration);

    /// <summary>Turns the world rotation to <paramref name="target"/>, the shortest way round.</summary>
    public static Tween TweenRotate(this Transform transform, Quaternion target, float duration)
    {
        Tweener t = Take(transform, TweenKind.Rotate, duration);
        t.EndQ = Quaternion.Normalize(target);
        return new Tween(t);
    }

    /// <summary>Scales the local scale to <paramref name="target"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 target, float duration)
    {
        Tweener t = Take(transform, TweenKind.Scale, duration);
        t.EndV = target;
        return new Tween(t);
    }

    /// <summary>Scales all three local axes to <paramref name="target"/>.</summary>
    public static Tween TweenScale(this Transform transform, float target, float duration) =>
        transform.TweenScale(new Vector3(target), duration);

    /// <summary>Scales only the local Y axis to <paramref name="y"/>.</summary>
    public static Tween TweenScaleY(this Transform transform, float y, float duration)
    {
        Tweener t = Take(transform, TweenKind.ScaleY, duration);
        t.EndF = y;
        return new Tween(t);
    }

    /// <summary>
    /// Moves the world position to <paramref name="target"/> in <paramref name="jumpCount"/> parabolic hops: along the
    /// straight line at the eased progress, raised so that each hop peaks <paramref name="jumpPower"/> metres above
    /// that line halfway through it.
    /// </summary>
    public static Tween TweenJump(this Transform transform, Vector3 target, float jumpPower, int jumpCount, float duration)
    {
        Tweener t = Take(transform, TweenKind.Jump, duration);
        t.EndV = target;
        t.JumpPower = jumpPower;
        t.JumpCount = Math.Max(jumpCount, 1);
        return new Tween(t);
    }

    /// <summary>
    /// Moves the world position along a Catmull-Rom curve (all three axes) from where the transform is when the tween
    /// starts through <paramref name="waypoints"/> (world frame; a first waypoint at the start position is skipped).
    /// The eased progress is measured along the curve's length, sampled <paramref name="resolution"/> times per
    /// segment, so the speed is even whatever the spacing of the points. Overshooting eases stop at the ends.
    /// </summary>
    public static Tween TweenPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration, int resolution = 10)
    {
        Tweener t = Take(transform, TweenKind.Path, duration);
        t.SetWaypoints(waypoints);
        t.PathResolution = Math.Max(resolution, 1);
        return new Tween(t);
    }

    /// <summary>
    /// Ends every tween of this transform. Without <paramref name="complete"/> it stays where the tweens left it and
    /// no callback runs. Returns how many tweens ended.
    /// </summary>
    public static int KillTweens(this Transform transform, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        TweenSystem? system = transform.GameObject.Scene.GetSystem<TweenSystem>();
        return system?.Kill(transform, complete) ?? 0;
    }

    /// <summary>True when this transform has a tween running or waiting out its delay.</summary>
    public static bool IsTweening(this Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GameObject.Scene.GetSystem<TweenSystem>()?.IsTweening(transform) ?? false;
    }

    private static Tweener Take(Transform transform, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GameObject.Scene.Tweens().Take(kind, duration, transform, null);
    }
}
