namespace Kegfire.Engine.Content;

/// <summary>An authored value as written, with the scope its references resolve in.</summary>
internal readonly record struct PlanValue(ContentNode Node, IdScope Scope);
