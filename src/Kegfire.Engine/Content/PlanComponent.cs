using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>A component planned from content, with its authored values still as content nodes.</summary>
internal sealed class PlanComponent(string file, int line, string typeName, Type type, PlanObject owner) : PlanTarget(file, line)
{
    public string TypeName { get; } = typeName;

    public Type Type { get; } = type;

    public PlanObject Owner { get; } = owner;

    public string? Id { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Authored values by member name; a later override replaces an earlier value.</summary>
    public Dictionary<string, PlanValue> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>Values by member name that converted to immutable data, kept for the next build of the same plan.</summary>
    public Dictionary<string, object?> Converted { get; } = new(StringComparer.Ordinal);

    public Component? Component { get; set; }

    public override EngineObject? Built => Component;

    public override string ObjectPath => Owner.ObjectPath;
}
