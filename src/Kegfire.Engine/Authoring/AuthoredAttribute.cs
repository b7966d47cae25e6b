namespace Kegfire.Engine.Authoring;

/// <summary>
/// Marks a field or property of a component as an authored value: set by level content, copied by cloning.
/// Everything without this marker is a runtime value and starts at what the constructor gives it,
/// both after loading and in every clone.
/// </summary>
/// <remarks>
/// Authored fields are camelCase (<c>powderSpawnDist</c>); authored read-only properties are PascalCase with a
/// private setter (<c>FireSpreadingTime</c>). References to scene objects, transforms and components inside a
/// cloned hierarchy are remapped to the clone; references outside it are kept.
/// </remarks>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class AuthoredAttribute : Attribute
{
}
