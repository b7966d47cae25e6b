namespace Kegfire.Engine.Animation;

/// <summary>A named parameter of an <see cref="AnimatorController"/> with its start value (bools and triggers: 0 or 1).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);
