/*
 * Compares Easing.Evaluate with fixed values at 0, 0.5 and 1, to five decimals.
 */
using Kegfire.Engine.Tweening;

namespace Kegfire.Engine.Tests.Tweening;

public sealed class EasingTests
{
    // Expected values worked out from each curve's textbook formula, independently of the implementation.
    [Theory]
    [InlineData(Ease.Linear, 0f, 0.5f, 1f)]
    [InlineData(Ease.InSine, 0f, 0.29289322f, 1f)]
    [InlineData(Ease.OutSine, 0f, 0.70710678f, 1f)]
    [InlineData(Ease.InOutSine, 0f, 0.5f, 1f)]
    [InlineData(Ease.InQuad, 0f, 0.25f, 1f)]
    [InlineData(Ease.OutQuad, 0f, 0.75f, 1f)]
    [InlineData(Ease.InOutQuad, 0f, 0.5f, 1f)]
    [InlineData(Ease.InBack, 0f, -0.0876975f, 1f)]
    [InlineData(Ease.OutBack, 0f, 1.0876975f, 1f)]
    public void Each_ease_matches_its_formula_at_start_middle_and_end(Ease ease, float at0, float atHalf, float at1)
    {
        // Halfway, OutQuad gives 1 - 0.5 * 0.5 = 0.75. The back eases leave the 0 to 1 range
        // there, and mirror each other: 1 - (-0.0876975) = 1.0876975.
        Assert.Equal(at0, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(at1, Easing.Evaluate(ease, 1f), 5);
    }
}
