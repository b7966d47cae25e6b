namespace Kegfire.Engine.Content;

/// <summary>
/// The ids visible in one file or one template instance. A reference looks in its own scope first, then in the
/// enclosing ones, so a template can reach the objects of the file it is placed in, and the whole scene can reach
/// the shared objects and the level roots.
/// </summary>
internal sealed class IdScope(IdScope? parent)
{
    public IdScope? Parent { get; } = parent;

    public Dictionary<string, PlanTarget> Ids { get; } = new(StringComparer.Ordinal);

    /// <summary>The top objects of this scope (a file's roots, an instance's root), found by name in paths.</summary>
    public List<PlanObject> Roots { get; } = [];
}
