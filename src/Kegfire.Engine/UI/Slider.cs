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
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value = 1f;
    private RectTransform? _fillRect;

    /// <summary>Lower bound; raising it above the value raises the value.</summary>
    [Authored]
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Value = _value;
        }
    }

    /// <summary>Upper bound; lowering it below the value lowers the value.</summary>
    [Authored]
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Value = _value;
        }
    }

    /// <summary>Whether the value is rounded to the nearest integer.</summary>
    [Authored]
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Value = _value;
        }
    }

    /// <summary>The value, clamped to [min, max] and rounded when <see cref="WholeNumbers"/> is set.</summary>
    [Authored]
    public float Value
    {
        get => _value;
        set
        {
            _value = Constrain(value);
            UpdateFill();
        }
    }

    /// <summary>The value as a fraction of the range: 0 at <see cref="MinValue"/>, 1 at <see cref="MaxValue"/> (0 for an empty range).</summary>
    public float NormalizedValue
    {
        get
        {
            float range = _maxValue - _minValue;
            return range == 0f ? 0f : Math.Clamp((_value - _minValue) / range, 0f, 1f);
        }
    }

    /// <summary>The fill rectangle; its <see cref="Image"/> is the fill image.</summary>
    [Authored]
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateFill();
        }
    }

    /// <summary>The image on the fill rectangle, or null.</summary>
    public Image? FillImage => _fillRect?.GetComponent<Image>();

    /// <inheritdoc />
    protected internal override void OnCreate() => Value = _value;

    private float Constrain(float v)
    {
        float low = Math.Min(_minValue, _maxValue);
        float high = Math.Max(_minValue, _maxValue);
        if (float.IsNaN(v))
        {
            v = low;
        }

        v = Math.Clamp(v, low, high);
        return _wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void UpdateFill()
    {
        if (_fillRect is null || _fillRect.IsDestroyed)
        {
            return;
        }

        float t = NormalizedValue;
        _fillRect.AnchorMin = _fillRect.AnchorMin with { X = 0f };
        _fillRect.AnchorMax = _fillRect.AnchorMax with { X = t };
    }
}
