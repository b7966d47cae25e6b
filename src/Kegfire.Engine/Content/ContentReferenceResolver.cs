using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>
/// Resolves the references of authored values once the scene objects exist: an id or path is looked up in the
/// scope the value was written in, then in the enclosing scopes, and the object found is adapted to the member's type.
/// </summary>
internal sealed class ContentReferenceResolver(ComponentRegistry registry)
{
    /// <summary>
    /// The target found for each reference node in each scope, kept with a plan (null: none kept). A rebuild from the
    /// same plan finds the same targets, so only the first build looks ids and paths up and splits the paths; what
    /// the target was built into this time is still read at every build.
    /// </summary>
    public Dictionary<(ContentNode Node, IdScope? Scope), PlanTarget>? Targets { get; set; }

    /// <summary>
    /// Resolves a reference written in <paramref name="scope"/> to a value of <paramref name="type"/>; null for a
    /// target in a level this build leaves out.
    /// </summary>
    public object? Resolve(ContentNode node, string path, string? componentName, Type type, IdScope? scope)
    {
        if (Targets is null || !Targets.TryGetValue((node, scope), out PlanTarget? target))
        {
            target = Find(node, path, scope);
            Targets?.Add((node, scope), target);
        }

        if (target.Built is null && (target is PlanObject { LeftOut: true } || target is PlanComponent { Owner.LeftOut: true }))
        {
            return null;
        }

        EngineObject built = target.Built ?? throw new ContentValueException(node, $"reference '{path}' names something that was not built");
        return Adapt(node, path, built, componentName, type);
    }

    /// <summary>
    /// The plan target that <paramref name="path"/>, written at <paramref name="node"/> in <paramref name="scope"/>,
    /// names: an id or root name looked up from the scope outwards, then child names or ids below it.
    /// </summary>
    private static PlanTarget Find(ContentNode node, string path, IdScope? scope)
    {
        // Most references are a bare id: only a path is split.
        string[]? segments = path.Contains('/', StringComparison.Ordinal) ? path.Split('/') : null;
        string first = segments is null ? path : segments[0];
        if (path.Length == 0 || (segments is not null && Array.Exists(segments, s => s.Length == 0)))
        {
            throw new ContentValueException(node, $"reference '{path}' is not a valid id or path");
        }

        PlanTarget? target = null;
        for (IdScope? s = scope; s is not null && target is null; s = s.Parent)
        {
            if (s.Ids.TryGetValue(first, out PlanTarget? byId))
            {
                target = byId;
                break;
            }

            int count = 0;
            foreach (PlanObject root in s.Roots)
            {
                if (root.Name == first)
                {
                    target = root;
                    count++;
                }
            }

            if (count > 1)
            {
                throw new ContentValueException(node, $"reference '{path}' is ambiguous: {count} objects are named '{first}'");
            }
        }

        if (target is null)
        {
            throw new ContentValueException(node, $"reference '{path}' matches no id or object name");
        }

        for (int i = 1; segments is not null && i < segments.Length; i++)
        {
            if (target is not PlanObject from)
            {
                throw new ContentValueException(node, $"reference '{path}': '{segments[i - 1]}' is a component; a path continues through objects only");
            }

            target = from.Navigate(segments[i], out string? problem, namesFinal: true)
                ?? throw new ContentValueException(node, $"reference '{path}': {problem}");
        }

        return target;
    }

    private object Adapt(ContentNode node, string path, EngineObject built, string? componentName, Type type)
    {
        Type? wanted = null;
        if (componentName is not null && !registry.TryGet(componentName, out wanted))
        {
            throw new ContentValueException(node, $"unknown component type '{componentName}'");
        }

        if (type == typeof(GameObject) || type == typeof(Transform))
        {
            if (wanted is not null)
            {
                throw new ContentValueException(node, $"a {type.Name} reference takes no \"component\"");
            }

            GameObject go = built as GameObject ?? ((Component)built).GameObject;
            return type == typeof(GameObject) ? go : go.Transform;
        }

        if (built is Component direct)
        {
            return type.IsInstanceOfType(direct) && (wanted is null || wanted.IsInstanceOfType(direct))
                ? direct
                : throw new ContentValueException(node, $"reference '{path}' is a {direct.GetType().Name}, not a {(wanted ?? type).Name}");
        }

        Component? found = null;
        int count = 0;
        var owner = (GameObject)built;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            Component c = owner.ComponentAt(i);
            if (type.IsInstanceOfType(c) && (wanted is null || wanted.IsInstanceOfType(c)))
            {
                found ??= c;
                count++;
            }
        }

        string what = (wanted ?? type).Name;
        return count switch
        {
            1 => found!,
            0 => throw new ContentValueException(node, $"reference '{path}' has no {what} component"),
            _ => throw new ContentValueException(node, $"reference '{path}' is ambiguous: it has {count} {what} components; give one an id"),
        };
    }
}
