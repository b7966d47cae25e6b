namespace Kegfire.Engine.Tweening;

/// <summary>
/// The shape of a tween's progress over its duration. Each maps a linear progress t in [0, 1] to an eased
/// progress that starts at 0 and ends at 1 (the back eases overshoot in between).
/// </summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slowly on a quarter sine wave: 1 − cos(t·π/2).</summary>
    InSine,

    /// <summary>Ends slowly on a quarter sine wave: sin(t·π/2).</summary>
    OutSine,

    /// <summary>Slow at both ends on a half sine wave: −(cos(π·t) − 1) / 2.</summary>
    InOutSine,

    /// <summary>Starts slowly, quadratic: t².</summary>
    InQuad,

    /// <summary>Ends slowly, quadratic: 1 − (1 − t)². The tween system's default.</summary>
    OutQuad,

    /// <summary>Quadratic at both ends.</summary>
    InOutQuad,

    /// <summary>Pulls back below 0 before moving on: c3·t³ − c1·t² with c1 = 1.70158, c3 = c1 + 1.</summary>
    InBack,

    /// <summary>Overshoots past 1 and settles: 1 + c3·(t − 1)³ + c1·(t − 1)².</summary>
    OutBack,
}
