namespace Kegfire.Engine.Tweening;

/// <summary>Evaluates the <see cref="Ease"/> curves. Pure functions of the progress; no state.</summary>
public static class Easing
{
    /// <summary>Overshoot constant of the back eases (about a 10 % overshoot).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased progress of <paramref name="ease"/> at linear progress <paramref name="t"/> (0 at the start,
    /// 1 at the end of one play). Values outside [0, 1] are extrapolated by the same formula.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        const float c1 = BackOvershoot;
        const float c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) * 0.5f);
            case Ease.InBack:
                return (c3 * t * t * t) - (c1 * t * t);
            case Ease.OutBack:
                float u = t - 1f;
                return 1f + (c3 * u * u * u) + (c1 * u * u);
            default:
                return t;
        }
    }
}
