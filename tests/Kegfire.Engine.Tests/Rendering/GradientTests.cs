using Kegfire.Engine.Mathematics;
using Kegfire.Engine.Rendering;

namespace Kegfire.Engine.Tests.Rendering;

public sealed class GradientTests
{
    // Red at 0, green at 0.5, blue at 1; alpha 1 until 0.25, falling to 0 at 0.75. Keys given out of order.
    private static readonly Gradient _gradient = new(
        [new(new ColorF(0f, 0f, 1f), 1f), new(new ColorF(1f, 0f, 0f), 0f), new(new ColorF(0f, 1f, 0f), 0.5f)],
        [new(0f, 0.75f), new(1f, 0.25f)]);

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0.5f)]
    [InlineData(0.6f, 0f, 0.8f, 0.2f, 0.3f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Colour_and_alpha_keys_blend_separately_and_hold_beyond_the_ends(float t, float r, float g, float b, float a)
    {
        ColorF c = _gradient.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void Fixed_mode_steps_and_an_empty_gradient_is_opaque_white()
    {
        var stepped = new Gradient([new(ColorF.Red, 0f), new(ColorF.Green, 0.5f)]) { Mode = GradientMode.Fixed };
        Assert.Equal(ColorF.Red, stepped.Evaluate(0.49f));
        Assert.Equal(ColorF.Green, stepped.Evaluate(0.5f));
        Assert.Equal(ColorF.White, new Gradient().Evaluate(0.3f));

        // Tiles of a board of n: tile i takes t = i / n, so the last tile never shows the end colour.
        Gradient ramp = Gradient.Between(ColorF.Black, ColorF.White);
        Assert.Equal(0.75f, ramp.Evaluate(3f / 4f).R, 5);
    }
}
