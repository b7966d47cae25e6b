/*
 * Walks the package's shared objects and then its levels, building a tree of PlanObjects, their
 * components and the ids that name them. PlanNode handles one object node: it creates a plain
 * object, or has PlanInstance expand a template through PlanNode again, and then ApplyFields lays
 * the node's own fields on top and recurses into its children. A node that cannot be planned adds
 * an error and yields null, and its parent leaves it out and goes on. The template stack, object
 * count and result lists last for the planner's lifetime, so Plan is to be run once per instance.
 */
using System.Numerics;

namespace Kegfire.Engine.Content;

/// <summary>
/// The plan phase of a content build: expands templates, applies overrides and checks every object field,
/// component field and id, without touching the scene. Problems are added to the build's error list; the plan may
/// be created only when none were added.
/// </summary>
internal sealed partial class ContentPlanner
{
    /// <summary>
    /// Used only to suggest a spelling in the unknown field message. Accepting a new field takes a
    /// case in ApplyFields or ApplyObjectValue as well.
    /// </summary>
    private static readonly string[] _objectFields = ["name", "id", "tag", "active", "position", "rotation", "scale", "children", "components"];
    private readonly ContentLoader _loader;
    private readonly ContentPackage _package;
    private readonly ContentConversion _conversion;
    /// <summary>
    /// The caller's own list, which is how it learns whether the plan may be created.
    /// </summary>
    private readonly List<ContentError> _errors;
    /// <summary>
    /// Names of the templates being expanded now, outermost first. PlanInstance pushes and pops
    /// them, and uses the list to detect cycles and limit nesting.
    /// </summary>
    private readonly List<string> _templateStack = [];
    /// <summary>
    /// Counts objects over the whole plan. An instance is counted once, at the plain definition its
    /// template chain ends in, so repeated expansion of a small file is limited too.
    /// </summary>
    private int _objectCount;
    /// <summary>
    /// Set once the object limit has been reported, so the error appears once and not for each
    /// further object.
    /// </summary>
    private bool _tooMany;

    /// <summary>
    /// Plans <paramref name="package"/>; <paramref name="conversion"/> converts the plain object fields (position,
    /// rotation, scale), which hold no references.
    /// </summary>
    public ContentPlanner(ContentLoader loader, ContentPackage package, ContentConversion conversion, List<ContentError> errors)
    {
        _loader = loader;
        _package = package;
        _conversion = conversion;
        _errors = errors;
    }

    /// <summary>The scene's own scope: the shared objects, the level roots and their default ids.</summary>
    public IdScope Global { get; } = new(null);

    /// <summary>What each reference node names in each scope, found by the first build of this plan and kept for the rest.</summary>
    public Dictionary<(ContentNode Node, IdScope? Scope), PlanTarget> ReferenceTargets { get; } = [];

    /// <summary>The shared objects, in file order.</summary>
    public List<PlanObject> Shared { get; } = [];

    /// <summary>The level roots, in the scene's level order.</summary>
    public List<PlanObject> Levels { get; } = [];

    /// <summary>Every planned component, in plan order, which is the order their values are set.</summary>
    public List<PlanComponent> Components { get; } = [];

    private ContentLimits Limits => _loader.Limits;

    /// <summary>
    /// Content problems are collected, not thrown; the token is tested only between top-level
    /// objects and between levels. Shared objects come first, so when a level's id repeats a shared
    /// one, the error falls on the level.
    /// </summary>
    public void Plan(CancellationToken cancel = default)
    {
        ContentNode? objects = _package.Objects;
        if (objects is not null)
        {
            if (objects.Kind != ContentNodeKind.Array)
            {
                AddError(objects.File, objects.Line, "", "objects", $"expected an array of objects, got {objects.KindName}");
            }
            else
            {
                foreach (ContentNode item in objects.Items)
                {
                    cancel.ThrowIfCancellationRequested();
                    PlanObject? p = PlanNode(item, null, Global, 1, null, levelRoot: false);
                    if (p is not null)
                    {
                        Shared.Add(p);
                        Global.Roots.Add(p);
                    }
                }
            }
        }

        foreach (LevelSource level in _package.Levels)
        {
            cancel.ThrowIfCancellationRequested();
            // Each level has a scope of its own under the global one, so two levels can use the
            // same id inside. Passing Global as the id scope puts just the root's own id among the
            // shared ids.
            var scope = new IdScope(Global);
            PlanObject? root = PlanNode(level.Root, null, scope, 1, Global, levelRoot: true);
            if (root is null)
            {
                continue;
            }

            // Set after planning because the root's template or an override may have made it
            // active; ApplyFields refuses only an "active" written directly on the level's root
            // node.
            root.Active = false;
            // The default id is given only when the level's own node writes none. An id in its
            // template does not count, since that one lives in the instance's inner scope. A clash
            // is reported at the line of the scene file that lists the level.
            if (level.Root.Kind == ContentNodeKind.Map && level.Root.Get("id") is null)
            {
                DefineId(Global, level.DefaultId, root, _package.SceneFile, level.ListedLine);
            }

            // The root belongs to both scopes: its own, and the global one where the other roots
            // are.
            scope.Roots.Add(root);
            Global.Roots.Add(root);
            Levels.Add(root);
        }
    }

    /// <summary>
    /// Returns null when the node was left out. References and descendants use scope, while
    /// idScope, when given, receives only this node's own id. instanceName is the name chosen by
    /// the instance whose template is being expanded.
    /// </summary>
    private PlanObject? PlanNode(ContentNode node, PlanObject? parent, IdScope scope, int depth, IdScope? idScope, bool levelRoot, string? instanceName = null)
    {
        string parentPath = parent?.ObjectPath ?? "";
        if (node.Kind != ContentNodeKind.Map)
        {
            AddError(node.File, node.Line, parentPath, "", $"expected an object, got {node.KindName}");
            return null;
        }

        // Roots have depth 1, so a limit of 3 allows root, child and grandchild. A template's root
        // takes the depth of its instance, so templates do not restart the count.
        if (depth > Limits.MaxHierarchyDepth)
        {
            AddError(node.File, node.Line, parentPath, "", $"objects are nested deeper than {Limits.MaxHierarchyDepth} levels");
            return null;
        }

        ContentNode? template = node.Get("template");
        PlanObject? obj;
        if (template is not null)
        {
            obj = PlanInstance(node, template, parent, scope, depth, instanceName);
            if (obj is null)
            {
                return null;
            }
        }
        else
        {
            // Past the limit the node returns before its fields are read, so its children are not
            // visited and the expansion dies out.
            if (++_objectCount > Limits.MaxObjects)
            {
                if (!_tooMany)
                {
                    _tooMany = true;
                    AddError(node.File, node.Line, parentPath, "", $"more than {Limits.MaxObjects} objects");
                }

                return null;
            }

            // The name is needed before the fields are read because error paths use it. A "name"
            // that is not a string falls back to "Object" here and is reported when ApplyFields
            // reaches it.
            obj = new PlanObject(node.File, node.Line, instanceName ?? node.Get("name")?.StringValue ?? "Object", parent);
        }

        // For an instance the template's fields are already in place, so plain fields written here
        // replace them, while children and components are added after the template's.
        ApplyFields(obj, node, scope, idScope ?? scope, depth, isInstance: template is not null, levelRoot);
        return obj;
    }

    /// <summary>
    /// Gives the object as the template defines it; the caller then applies the instance's own
    /// fields and overrides.
    /// </summary>
    private PlanObject? PlanInstance(ContentNode node, ContentNode template, PlanObject? parent, IdScope scope, int depth, string? instanceName)
    {
        string parentPath = parent?.ObjectPath ?? "";
        if (template.StringValue is not string name)
        {
            AddError(template.File, template.Line, parentPath, "template", $"expected a template name, got {template.KindName}");
            return null;
        }

        if (!_package.Templates.TryGetValue(name, out ContentNode? definition))
        {
            AddError(template.File, template.Line, parentPath, "template", $"unknown template '{name}'");
            return null;
        }

        // Children are planned while their template is still on the stack, so indirect cycles are
        // caught too: if A holds a B and B holds an A, the stack is A, B and the message reads "A
        // -> B -> A". Sibling instances of one template are fine, as the name is popped between
        // them.
        if (_templateStack.Contains(name))
        {
            AddError(template.File, template.Line, parentPath, "template", $"template cycle: {string.Join(" -> ", _templateStack)} -> {name}");
            return null;
        }

        // Templates built on templates nest the planner's calls, so a long chain would exhaust the stack; it ends at
        // the limit with the chain named (its ends, when it is long).
        if (_templateStack.Count >= Limits.MaxTemplateDepth)
        {
            // Up to eight names are listed in full; from nine on, only the first three and last
            // three are.
            string chain = _templateStack.Count <= 8
                ? string.Join(" -> ", _templateStack)
                : $"{string.Join(" -> ", _templateStack.Take(3))} -> ... -> {string.Join(" -> ", _templateStack.Skip(_templateStack.Count - 3))}";
            AddError(template.File, template.Line, parentPath, "template", $"templates nest more than {Limits.MaxTemplateDepth} deep: {chain} -> {name}");
            return null;
        }

        // The instance's name (its own, else an outer instance's, else the template's) is known before the template
        // is expanded, so problems inside the template name the object where it stands.
        string rootName = instanceName ?? node.Get("name")?.StringValue ?? definition.Get("name")?.StringValue ?? name;
        _templateStack.Add(name);
        // A new scope per instance lets two instances of one template define the same ids without
        // a clash.
        var inner = new IdScope(scope);
        // The definition gets the instance's parent and depth, because its root is the instance
        // itself and not a child of it.
        PlanObject? root = PlanNode(definition, parent, inner, depth, null, levelRoot: false, rootName);
        _templateStack.RemoveAt(_templateStack.Count - 1);
        if (root is null)
        {
            return null;
        }

        // Expanding the definition applied its own "name" over the one passed in. For an instance
        // named "Left" of a template named "Barrel", the object is "Barrel" at this point and
        // becomes "Left" again.
        root.Name = rootName;
        // A template built on another leaves one scope for each on the same object, the innermost
        // template's first.
        root.InstanceScopes.Add(inner);
        inner.Roots.Add(root);
        return root;
    }

    /// <summary>
    /// Runs once for each node that contributes to an object: first the template's definition, then
    /// the instance. Fields apply in written order, and the first of a duplicated pair is kept.
    /// </summary>
    private void ApplyFields(PlanObject obj, ContentNode node, IdScope scope, IdScope idScope, int depth, bool isInstance, bool levelRoot)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        ContentNode? overrides = null;
        foreach (ContentProperty p in node.Properties)
        {
            if (!seen.Add(p.Name))
            {
                AddError(node.File, p.Line, obj.ObjectPath, p.Name, "duplicated field");
                continue;
            }

            switch (p.Name)
            {
                case "template":
                    break;
                case "overrides":
                    if (isInstance)
                    {
                        // Held back until the loop ends, so that a path can reach children and
                        // components written after "overrides" in the same node.
                        overrides = p.Value;
                    }
                    else
                    {
                        AddError(node.File, p.Line, obj.ObjectPath, p.Name, "overrides apply to a template instance only");
                    }

                    break;
                case "id":
                    if (p.Value.StringValue is string id)
                    {
                        // For a level root this is the global scope; otherwise it is the scope the
                        // node is written in, which inside a template is private to the instance.
                        DefineId(idScope, id, obj, p.Value.File, p.Value.Line);
                    }
                    else
                    {
                        FieldError(obj, p, $"expected an id string, got {p.Value.KindName}");
                    }

                    break;
                case "children":
                    if (p.Value.Kind != ContentNodeKind.Array)
                    {
                        FieldError(obj, p, $"expected an array of objects, got {p.Value.KindName}");
                        break;
                    }

                    foreach (ContentNode item in p.Value.Items)
                    {
                        // Children share the scope of the object, and a null id scope makes their
                        // ids go there too, even under a level root.
                        PlanObject? child = PlanNode(item, obj, scope, depth + 1, null, levelRoot: false);
                        if (child is not null)
                        {
                            obj.Children.Add(child);
                        }
                    }

                    break;
                case "components":
                    if (p.Value.Kind != ContentNodeKind.Array)
                    {
                        FieldError(obj, p, $"expected an array of components, got {p.Value.KindName}");
                        break;
                    }

                    foreach (ContentNode item in p.Value.Items)
                    {
                        PlanComponentNode(item, obj, scope);
                    }

                    break;
                // Matches only for the level's own root node; on other objects "active" falls
                // through to the default case and is set normally.
                case "active" when levelRoot:
                    FieldError(obj, p, "a level root is always loaded inactive; the game activates it");
                    break;
                default:
                    if (!ApplyObjectValue(obj, p.Name, p.Value))
                    {
                        AddError(node.File, p.Line, obj.ObjectPath, p.Name, UnknownField(p.Name, _objectFields));
                    }

                    break;
            }
        }

        if (overrides is not null)
        {
            ApplyOverrides(obj, overrides, scope);
        }
    }

    /// <summary>Sets one plain object field; false when <paramref name="field"/> is not one.</summary>
    private bool ApplyObjectValue(PlanObject obj, string field, ContentNode value)
    {
        // Converters report a bad value by throwing. It is caught here per field, so the object
        // keeps its earlier value and the remaining fields are still checked.
        try
        {
            switch (field)
            {
                case "name":
                    obj.Name = value.StringValue ?? throw ContentConversion.Expected(value, "a name string");
                    return true;
                case "tag":
                    obj.Tag = value.StringValue ?? throw ContentConversion.Expected(value, "a tag string");
                    return true;
                case "active":
                    obj.Active = value.Kind == ContentNodeKind.Bool ? value.BoolValue : throw ContentConversion.Expected(value, "true or false");
                    return true;
                case "position":
                    obj.Position = _conversion.Convert<Vector3>(value);
                    return true;
                case "rotation":
                    obj.Rotation = _conversion.Convert<Quaternion>(value);
                    return true;
                case "scale":
                    // A single number scales evenly: 2 becomes (2, 2, 2).
                    obj.Scale = value.Kind == ContentNodeKind.Number ? new Vector3(_conversion.Convert<float>(value)) : _conversion.Convert<Vector3>(value);
                    return true;
                default:
                    return false;
            }
        }
        catch (ContentValueException ex)
        {
            // The exception may name a nested node, such as one item of an array, which gives a
            // more exact line than the whole value.
            ContentNode at = ex.Node ?? value;
            AddError(at.File, at.Line, obj.ObjectPath, field, ex.Message);
            // True because the field name was known; false would make the caller add an unknown
            // field error as well.
            return true;
        }
    }

    /// <summary>
    /// Objects and components share one set of ids per scope. Only that scope is searched, so an
    /// inner scope may reuse an id from an outer one. The first definition stays and later ones are
    /// reported with its position.
    /// </summary>
    private void DefineId(IdScope scope, string id, PlanTarget target, string file, int line)
    {
        string path = target.ObjectPath;
        // The length test is needed because All is true for an empty string. "fuse_1" passes,
        // while "fuse 1" and non-ASCII letters do not.
        if (id.Length == 0 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            AddError(file, line, path, "id", $"'{id}' is not a valid id; use letters, digits, '_' and '-'");
            return;
        }

        if (scope.Ids.TryGetValue(id, out PlanTarget? first))
        {
            AddError(file, line, path, "id", $"id '{id}' is already used at {first.File}:{first.Line}");
            return;
        }

        scope.Ids[id] = target;
    }

    /// <summary>
    /// Suggests a name only when the case alone differs: "Position" leads to "position", but
    /// "postion" gets the plain message.
    /// </summary>
    private static string UnknownField(string name, IEnumerable<string> known)
    {
        foreach (string k in known)
        {
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
            {
                return $"unknown field; did you mean '{k}'?";
            }
        }

        return "unknown field";
    }

    /// <summary>
    /// Points at the value's line, not the property's, which matters when the value starts on a
    /// later line than its name.
    /// </summary>
    private void FieldError(PlanObject obj, ContentProperty p, string message) =>
        AddError(p.Value.File, p.Value.Line, obj.ObjectPath, p.Name, message);

    private void AddError(string file, int line, string path, string field, string message) =>
        _errors.Add(new ContentError(file, line, path, field, message));
}
