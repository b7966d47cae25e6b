using System.Numerics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>A scene object planned from content, before it is created in the scene.</summary>
internal sealed class PlanObject(string file, int line, string name, PlanObject? parent) : PlanTarget(file, line)
{
    public string Name { get; set; } = name;

    public PlanObject? Parent { get; } = parent;

    public string Tag { get; set; } = "Untagged";

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<PlanObject> Children { get; } = [];

    public List<PlanComponent> Components { get; } = [];

    /// <summary>For the root of a template instance: the scopes holding the ids written inside the template (more than one for a template built on another).</summary>
    public List<IdScope> InstanceScopes { get; } = [];

    public GameObject? Object { get; set; }

    public override EngineObject? Built => Object;

    public override string ObjectPath => Parent is null ? Name : Parent.ObjectPath + "/" + Name;

    /// <summary>One step of a path: a direct child by name, else an id inside the template instance rooted here.</summary>
    public PlanObject? Navigate(string segment, out string? problem)
    {
        PlanObject? found = null;
        int count = 0;
        foreach (PlanObject child in Children)
        {
            if (child.Name == segment)
            {
                found ??= child;
                count++;
            }
        }

        if (count > 1)
        {
            problem = $"'{segment}' is ambiguous: {count} children of '{ObjectPath}' have that name";
            return null;
        }

        if (found is null)
        {
            foreach (IdScope scope in InstanceScopes)
            {
                if (scope.Ids.TryGetValue(segment, out PlanTarget? t) && t is PlanObject byId)
                {
                    found = byId;
                    break;
                }
            }
        }

        problem = found is null ? $"'{ObjectPath}' has no child or id '{segment}'" : null;
        return found;
    }
}
