using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.UI;

/// <summary>
/// A horizontal bar that shows a value between <see cref="MinValue"/> and <see cref="MaxValue"/> by stretching its
/// fill rectangle from the left edge: the fill's anchors run from x = 0 to x = <see cref="NormalizedValue"/>.
/// Display only; fingers do not drag it.
/// </summary>
/// <remarks>
/// The value is kept inside [min, max]; with <see cref="WholeNumbers"/> it is rounded to the nearest integer (halves
/// away from zero). Changing the bounds or the whole-number flag re-applies both rules to the current value.
/// </remarks>
public sealed class Slider : Component
{
    /// <summary>Lower bound.</summary>
    [Authored] internal float minValue;

    /// <summary>Upper bound.</summary>
    [Authored] internal float maxValue = 1f;

    /// <summary>Whether the value is rounded to integers.</summary>
    [Authored] internal bool wholeNumbers;

    /// <summary>The value.</summary>
    [Authored] internal float value = 1f;

    /// <summary>The fill rectangle (a child of the slider) that carries the fill image.</summary>
    [Authored] internal RectTransform? fillRect;

    /// <summary>Lower bound; raising it above the value raises the value.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Value = this.value;
        }
    }

    /// <summary>Upper bound; lowering it below the value lowers the value.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Value = this.value;
        }
    }

    /// <summary>Whether the value is rounded to the nearest integer.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Value = this.value;
        }
    }

    /// <summary>The value, clamped to [min, max] and rounded when <see cref="WholeNumbers"/> is set.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = Constrain(value);
            UpdateFill();
        }
    }

    /// <summary>The value as a fraction of the range: 0 at <see cref="MinValue"/>, 1 at <see cref="MaxValue"/> (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get
        {
            float range = maxValue - minValue;
            return range == 0f ? 0f : Math.Clamp((value - minValue) / range, 0f, 1f);
        }
    }

    /// <summary>The fill rectangle; its <see cref="Image"/> is the fill image.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateFill();
        }
    }

    /// <summary>The image on the fill rectangle, or null.</summary>
    public Image? FillImage => fillRect?.GetComponent<Image>();

    /// <inheritdoc />
    protected internal override void OnCreate() => Value = value;

    private float Constrain(float v)
    {
        float low = Math.Min(minValue, maxValue);
        float high = Math.Max(minValue, maxValue);
        if (float.IsNaN(v))
        {
            v = low;
        }

        v = Math.Clamp(v, low, high);
        return wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void UpdateFill()
    {
        if (fillRect is null || fillRect.IsDestroyed)
        {
            return;
        }

        float t = NormalizedValue;
        fillRect.AnchorMin = fillRect.AnchorMin with { X = 0f };
        fillRect.AnchorMax = fillRect.AnchorMax with { X = t };
    }
}
