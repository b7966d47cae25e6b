/*
 * Checks how a slider limits its value and passes it on to the anchors of its fill. The
 * constructor builds a 400-unit bar whose fill has zero size of its own, so the fill's width comes
 * from its anchors alone. Values and anchors are read straight after a property is set; a frame
 * runs only before the screen width is checked.
 */
using System.Numerics;
using Kegfire.Engine.UI;

namespace Kegfire.Engine.Tests.UI;

public sealed class SliderTests
{
    private readonly UiRig _rig = new();
    private readonly Slider _slider;
    private readonly RectTransform _fill;

    public SliderTests()
    {
        RectTransform bar = _rig.Element("Health", _rig.Canvas(), new Vector2(400f, 40f));
        _fill = _rig.Element("Fill", bar, Vector2.Zero);
        _fill.GameObject.AddComponent<Image>();
        _slider = bar.GameObject.AddComponent<Slider>();
        _slider.FillRect = _fill;
    }

    [Theory]
    [InlineData(true, 3.4f, 3f)]
    [InlineData(true, 3.5f, 4f)]
    [InlineData(true, 9.6f, 10f)]
    [InlineData(true, -1f, 0f)]
    [InlineData(true, 13f, 10f)]
    [InlineData(false, 3.4f, 3.4f)]
    [InlineData(false, 10.5f, 10f)]
    public void The_value_is_clamped_and_rounded_to_whole_numbers_when_asked(bool wholeNumbers, float set, float expected)
    {
        // Rounding and bounds are set first so that the value meets them when it arrives: 9.6
        // becomes 10, and 13 is cut to 10.
        _slider.WholeNumbers = wholeNumbers;
        _slider.MaxValue = 10f;
        _slider.MinValue = 0f;
        _slider.Value = set;
        Assert.Equal(expected, _slider.Value, 5);
    }

    [Fact]
    public void The_fill_follows_the_value_and_the_bounds()
    {
        _slider.WholeNumbers = true;
        _slider.MaxValue = 10f;
        _slider.MinValue = 0f;
        _slider.Value = 10f;
        Assert.Equal(1f, _fill.AnchorMax.X, 5);

        _slider.Value = 3f;
        // 3 on the range 0 to 10 is 0.3 of the bar, which gives the 120 px of 400 checked below.
        Assert.Equal(0.3f, _fill.AnchorMax.X, 5);
        Assert.Equal(0f, _fill.AnchorMin.X, 5);
        _rig.Frames();
        Assert.Equal(120f, _fill.ScreenRect.Width, 2);

        // Lowering the maximum below the value pulls the value down with it.
        _slider.MaxValue = 2f;
        Assert.Equal(2f, _slider.Value);
        Assert.Equal(1f, _fill.AnchorMax.X, 5);
        // The test never sets FillImage; the slider has to find it on the object of FillRect.
        Assert.Same(_fill.GetComponent<Image>(), _slider.FillImage);
    }
}
