namespace Kegfire.Engine.Rendering;

/// <summary>An opacity stop of a <see cref="Gradient"/>.</summary>
/// <param name="Alpha">Opacity, 0 to 1.</param>
/// <param name="Time">Position along the gradient, 0 to 1.</param>
public readonly record struct GradientAlphaKey(float Alpha, float Time);
