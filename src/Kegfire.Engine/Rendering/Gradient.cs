using Kegfire.Engine.Mathematics;

namespace Kegfire.Engine.Rendering;

/// <summary>
/// A colour ramp over t in [0, 1]: colour keys give red, green and blue, alpha keys give opacity, each interpolated
/// separately. Before the first key the first key's value holds, after the last key the last's. With no colour keys
/// the colour is white; with no alpha keys the alpha is 1. Keys are sorted by time when set. Shared as an asset
/// between a template and its clones (it is not changed at run time).
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    /// <summary>Creates a white, opaque gradient.</summary>
    public Gradient()
    {
    }

    /// <summary>Creates a gradient from keys (any order).</summary>
    public Gradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey>? alphaKeys = null)
    {
        SetKeys(colorKeys, alphaKeys ?? []);
    }

    /// <summary>Blend or stepped.</summary>
    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>The colour keys, sorted by time.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    /// <summary>The alpha keys, sorted by time.</summary>
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>A two-colour gradient from <paramref name="start"/> at 0 to <paramref name="end"/> at 1, alphas included.</summary>
    public static Gradient Between(ColorF start, ColorF end) => new(
        [new GradientColorKey(start, 0f), new GradientColorKey(end, 1f)],
        [new GradientAlphaKey(start.A, 0f), new GradientAlphaKey(end.A, 1f)]);

    /// <summary>Replaces the keys (any order; stable sort by time, times clamped to [0, 1]).</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        _colorKeys = [.. colorKeys.Select(k => k with { Time = Math.Clamp(k.Time, 0f, 1f) }).OrderBy(k => k.Time)];
        _alphaKeys = [.. alphaKeys.Select(k => k with { Time = Math.Clamp(k.Time, 0f, 1f) }).OrderBy(k => k.Time)];
    }

    /// <summary>The colour at <paramref name="t"/> (clamped to [0, 1]; NaN counts as 0). Allocates nothing.</summary>
    public ColorF Evaluate(float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        ColorF rgb = ColorF.White;
        GradientColorKey[] colors = _colorKeys;
        if (colors.Length > 0)
        {
            int i = 0;
            while (i < colors.Length - 1 && t >= colors[i + 1].Time)
            {
                i++;
            }

            rgb = colors[i].Color;
            if (Mode == GradientMode.Blend && i < colors.Length - 1 && t > colors[i].Time)
            {
                float span = colors[i + 1].Time - colors[i].Time;
                rgb = ColorF.Lerp(rgb, colors[i + 1].Color, (t - colors[i].Time) / span);
            }
        }

        float alpha = 1f;
        GradientAlphaKey[] alphas = _alphaKeys;
        if (alphas.Length > 0)
        {
            int i = 0;
            while (i < alphas.Length - 1 && t >= alphas[i + 1].Time)
            {
                i++;
            }

            alpha = alphas[i].Alpha;
            if (Mode == GradientMode.Blend && i < alphas.Length - 1 && t > alphas[i].Time)
            {
                float span = alphas[i + 1].Time - alphas[i].Time;
                alpha += (alphas[i + 1].Alpha - alpha) * ((t - alphas[i].Time) / span);
            }
        }

        return new ColorF(rgb.R, rgb.G, rgb.B, alpha);
    }
}
