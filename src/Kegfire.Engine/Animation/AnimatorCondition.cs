namespace Kegfire.Engine.Animation;

/// <summary>One test of a transition: parameter <paramref name="Parameter"/> against <paramref name="Threshold"/>.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
