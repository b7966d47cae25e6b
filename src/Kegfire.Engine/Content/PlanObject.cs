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

    // Children by name, first match and count, for lookups once the names are final; made for many children only.
    private const int IndexFrom = 16;
    private Dictionary<string, (PlanObject First, int Count)>? _byName;
    private int _indexedCount;

    public List<PlanComponent> Components { get; } = [];

    /// <summary>For the root of a template instance: the scopes holding the ids written inside the template (more than one for a template built on another).</summary>
    public List<IdScope> InstanceScopes { get; } = [];

    public GameObject? Object { get; set; }

    /// <summary>True while this object's level is left out of the current build (see <see cref="ContentLoader.RebuildLevel"/>).</summary>
    public bool LeftOut { get; set; }

    public override EngineObject? Built => Object;

    public override string ObjectPath => Parent is null ? Name : Parent.ObjectPath + "/" + Name;

    /// <summary>
    /// One step of a path: a direct child by name, else an id inside the template instance rooted here. Once planning
    /// is over (<paramref name="namesFinal"/>: references are resolved while values are set) the children are looked up
    /// by name through an index made at the first such step, so a path into an object with thousands of children (a
    /// long pre-laid trail) costs the same as one into a small one.
    /// </summary>
    public PlanObject? Navigate(string segment, out string? problem, bool namesFinal = false)
    {
        PlanObject? found = null;
        int count = 0;
        if (namesFinal && Children.Count > IndexFrom)
        {
            if (_byName is null || _indexedCount != Children.Count)
            {
                _byName = new Dictionary<string, (PlanObject, int)>(Children.Count, StringComparer.Ordinal);
                _indexedCount = Children.Count;
                foreach (PlanObject child in Children)
                {
                    _byName[child.Name] = _byName.TryGetValue(child.Name, out (PlanObject First, int Count) seen) ? (seen.First, seen.Count + 1) : (child, 1);
                }
            }

            if (_byName.TryGetValue(segment, out (PlanObject First, int Count) entry))
            {
                (found, count) = entry;
            }
        }
        else
        {
            foreach (PlanObject child in Children)
            {
                if (child.Name == segment)
                {
                    found ??= child;
                    count++;
                }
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
