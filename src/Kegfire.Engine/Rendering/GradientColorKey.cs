using Kegfire.Engine.Mathematics;

namespace Kegfire.Engine.Rendering;

/// <summary>A colour stop of a <see cref="Gradient"/>: the colour's red, green and blue at <paramref name="Time"/>.</summary>
/// <param name="Color">The colour; its alpha is ignored (alpha comes from the alpha keys).</param>
/// <param name="Time">Position along the gradient, 0 to 1.</param>
public readonly record struct GradientColorKey(ColorF Color, float Time);
