using System.Numerics;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>
/// One build of a <see cref="ContentPackage"/> into a scene, in three phases: plan (expand templates, apply
/// overrides, check every field and id without touching the scene), create (objects and components in build mode,
/// level roots inactive), set values (convert every authored value and resolve references). Content rules run last.
/// </summary>
internal sealed class ContentBuild
{
    private static readonly string[] _objectFields = ["name", "id", "tag", "active", "position", "rotation", "scale", "children", "components"];
    private readonly ContentLoader _loader;
    private readonly ContentPackage _package;
    private readonly Scene _scene;
    private readonly ContentConversion _conversion;
    private readonly IdScope _global = new(null);
    private readonly List<PlanObject> _shared = [];
    private readonly List<PlanObject> _levels = [];
    private readonly List<PlanComponent> _components = [];
    private readonly List<string> _templateStack = [];
    private readonly Dictionary<EngineObject, PlanTarget> _byBuilt = new(ReferenceEqualityComparer.Instance);
    private int _objectCount;
    private bool _tooMany;
    private long _valueNodes;
    private bool _tooManyValues;

    public ContentBuild(ContentLoader loader, ContentPackage package, Scene scene)
    {
        _loader = loader;
        _package = package;
        _scene = scene;
        _conversion = new ContentConversion(loader.Converters, this);
    }

    public List<ContentError> Errors { get; } = [];

    internal ContentLimits Limits => _loader.Limits;

    public LoadedContent? Run()
    {
        Plan();
        if (Errors.Count > 0)
        {
            return null;
        }

        var shared = new List<GameObject>(_shared.Count);
        foreach (PlanObject p in _shared)
        {
            shared.Add(Create(p, null));
        }

        var levels = new List<GameObject>(_levels.Count);
        foreach (PlanObject p in _levels)
        {
            levels.Add(Create(p, null));
        }

        SetValues();
        var ids = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        foreach ((string id, PlanTarget target) in _global.Ids)
        {
            if (target.Built is not null)
            {
                ids[id] = target.Built;
            }
        }

        var content = new LoadedContent(shared, levels, ids);
        if (Errors.Count == 0)
        {
            var context = new ContentRuleContext(this, content, _package.SceneFile);
            foreach (IContentRule rule in _loader.Rules)
            {
                rule.Check(context);
            }
        }

        return content;
    }

    /// <summary>Destroys every root this build created (after a failed build inside a real scene).</summary>
    public void DestroyCreated()
    {
        foreach (PlanObject p in _shared.Concat(_levels))
        {
            if (p.Object is not null)
            {
                _scene.Destroy(p.Object);
            }
        }
    }

    public void AddError(string file, int line, string path, string field, string message) =>
        Errors.Add(new ContentError(file, line, path, field, message));

    public void ReportRule(EngineObject target, string field, string message)
    {
        EngineObject key = target is Transform t ? t.GameObject : target;
        if (!_byBuilt.TryGetValue(key, out PlanTarget? plan))
        {
            AddError(_package.SceneFile, 1, target.ToString() ?? "", field, message);
            return;
        }

        if (plan is PlanComponent c)
        {
            ContentNode? node = field.Length > 0 && c.Values.TryGetValue(field, out PlanValue v) ? v.Node : null;
            AddError(node?.File ?? c.File, node?.Line ?? c.Line, c.ObjectPath, field.Length > 0 ? c.TypeName + "." + field : c.TypeName, message);
        }
        else
        {
            AddError(plan.File, plan.Line, plan.ObjectPath, field, message);
        }
    }

    /// <summary>Resolves a reference written in <paramref name="scope"/> to a value of <paramref name="type"/>.</summary>
    public object ResolveReference(ContentNode node, string path, string? componentName, Type type, IdScope scope)
    {
        string[] segments = path.Split('/');
        if (Array.Exists(segments, s => s.Length == 0))
        {
            throw new ContentValueException(node, $"reference '{path}' is not a valid id or path");
        }

        PlanTarget? target = null;
        for (IdScope? s = scope; s is not null && target is null; s = s.Parent)
        {
            if (s.Ids.TryGetValue(segments[0], out PlanTarget? byId))
            {
                target = byId;
                break;
            }

            int count = 0;
            foreach (PlanObject root in s.Roots)
            {
                if (root.Name == segments[0])
                {
                    target = root;
                    count++;
                }
            }

            if (count > 1)
            {
                throw new ContentValueException(node, $"reference '{path}' is ambiguous: {count} objects are named '{segments[0]}'");
            }
        }

        if (target is null)
        {
            throw new ContentValueException(node, $"reference '{path}' matches no id or object name");
        }

        for (int i = 1; i < segments.Length; i++)
        {
            if (target is not PlanObject from)
            {
                throw new ContentValueException(node, $"reference '{path}': '{segments[i - 1]}' is a component; a path continues through objects only");
            }

            target = Navigate(from, segments[i], out string? problem)
                ?? throw new ContentValueException(node, $"reference '{path}': {problem}");
        }

        EngineObject built = target.Built ?? throw new ContentValueException(node, $"reference '{path}' names something that was not built");
        return Adapt(node, path, built, componentName, type);
    }

    private object Adapt(ContentNode node, string path, EngineObject built, string? componentName, Type type)
    {
        Type? wanted = null;
        if (componentName is not null && !_loader.Registry.TryGet(componentName, out wanted))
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
        foreach (Component c in ((GameObject)built).Components)
        {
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

    private void Plan()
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
                    PlanObject? p = PlanNode(item, null, _global, 1, null, levelRoot: false);
                    if (p is not null)
                    {
                        _shared.Add(p);
                        _global.Roots.Add(p);
                    }
                }
            }
        }

        foreach (LevelSource level in _package.Levels)
        {
            var scope = new IdScope(_global);
            PlanObject? root = PlanNode(level.Root, null, scope, 1, _global, levelRoot: true);
            if (root is null)
            {
                continue;
            }

            root.Active = false;
            if (level.Root.Kind == ContentNodeKind.Map && level.Root.Get("id") is null)
            {
                DefineId(_global, level.DefaultId, root, _package.SceneFile, level.ListedLine);
            }

            scope.Roots.Add(root);
            _global.Roots.Add(root);
            _levels.Add(root);
        }
    }

    private PlanObject? PlanNode(ContentNode node, PlanObject? parent, IdScope scope, int depth, IdScope? idScope, bool levelRoot, string? instanceName = null)
    {
        string parentPath = parent?.ObjectPath ?? "";
        if (node.Kind != ContentNodeKind.Map)
        {
            AddError(node.File, node.Line, parentPath, "", $"expected an object, got {node.KindName}");
            return null;
        }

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
            if (++_objectCount > Limits.MaxObjects)
            {
                if (!_tooMany)
                {
                    _tooMany = true;
                    AddError(node.File, node.Line, parentPath, "", $"more than {Limits.MaxObjects} objects");
                }

                return null;
            }

            obj = new PlanObject(node.File, node.Line, instanceName ?? node.Get("name")?.StringValue ?? "Object", parent);
        }

        ApplyFields(obj, node, scope, idScope ?? scope, depth, isInstance: template is not null, levelRoot);
        return obj;
    }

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

        if (_templateStack.Contains(name))
        {
            AddError(template.File, template.Line, parentPath, "template", $"template cycle: {string.Join(" -> ", _templateStack)} -> {name}");
            return null;
        }

        // The instance's name (its own, else an outer instance's, else the template's) is known before the template
        // is expanded, so problems inside the template name the object where it stands.
        string rootName = instanceName ?? node.Get("name")?.StringValue ?? definition.Get("name")?.StringValue ?? name;
        _templateStack.Add(name);
        var inner = new IdScope(scope);
        PlanObject? root = PlanNode(definition, parent, inner, depth, null, levelRoot: false, rootName);
        _templateStack.RemoveAt(_templateStack.Count - 1);
        if (root is null)
        {
            return null;
        }

        root.Name = rootName;
        root.InstanceScopes.Add(inner);
        inner.Roots.Add(root);
        return root;
    }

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
                    obj.Scale = value.Kind == ContentNodeKind.Number ? new Vector3(_conversion.Convert<float>(value)) : _conversion.Convert<Vector3>(value);
                    return true;
                default:
                    return false;
            }
        }
        catch (ContentValueException ex)
        {
            ContentNode at = ex.Node ?? value;
            AddError(at.File, at.Line, obj.ObjectPath, field, ex.Message);
            return true;
        }
    }

    private void PlanComponentNode(ContentNode item, PlanObject owner, IdScope scope)
    {
        if (item.Kind != ContentNodeKind.Map)
        {
            AddError(item.File, item.Line, owner.ObjectPath, "components", $"expected a component object, got {item.KindName}");
            return;
        }

        ContentNode? typeNode = item.Get("type");
        if (typeNode?.StringValue is not string typeName)
        {
            ContentNode at = typeNode ?? item;
            AddError(at.File, at.Line, owner.ObjectPath, "type", typeNode is null
                ? "a component needs \"type\""
                : $"expected a component type name, got {typeNode.KindName}");
            return;
        }

        if (!_loader.Registry.TryGet(typeName, out Type? type))
        {
            AddError(typeNode.File, typeNode.Line, owner.ObjectPath, "type", $"unknown component type '{typeName}'");
            return;
        }

        AuthoredType authored = AuthoredType.Of(type);
        var component = new PlanComponent(item.File, item.Line, typeName, type, owner);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ContentProperty p in item.Properties)
        {
            string field = typeName + "." + p.Name;
            if (!seen.Add(p.Name))
            {
                AddError(item.File, p.Line, owner.ObjectPath, field, "duplicated field");
                continue;
            }

            switch (p.Name)
            {
                case "type":
                    break;
                case "id":
                    if (p.Value.StringValue is string id)
                    {
                        component.Id = id;
                        DefineId(scope, id, component, p.Value.File, p.Value.Line);
                    }
                    else
                    {
                        AddError(p.Value.File, p.Value.Line, owner.ObjectPath, field, $"expected an id string, got {p.Value.KindName}");
                    }

                    break;
                case "enabled":
                    SetEnabled(component, p.Value, field);
                    break;
                default:
                    if (authored.Find(p.Name) is null)
                    {
                        AddError(item.File, p.Line, owner.ObjectPath, field, UnknownField(p.Name, authored.Members.Select(m => m.Name)));
                    }
                    else
                    {
                        component.Values[p.Name] = new PlanValue(p.Value, scope);
                    }

                    break;
            }
        }

        owner.Components.Add(component);
        _components.Add(component);
    }

    private void SetEnabled(PlanComponent component, ContentNode value, string field)
    {
        if (value.Kind == ContentNodeKind.Bool)
        {
            component.Enabled = value.BoolValue;
        }
        else
        {
            AddError(value.File, value.Line, component.ObjectPath, field, $"expected true or false, got {ContentConversion.Expected(value, "").Message[("expected , got ".Length)..]}");
        }
    }

    /// <summary>
    /// Applies the overrides of a template instance: each key is a path inside the instance ending in an object field
    /// (<c>Fuse/active</c>) or a component member (<c>Fuse/Flammable.FlammableDistance</c>); the component is named by
    /// its type or its id. Values written here resolve their references where the instance is placed.
    /// </summary>
    private void ApplyOverrides(PlanObject root, ContentNode overrides, IdScope scope)
    {
        if (overrides.Kind != ContentNodeKind.Map)
        {
            AddError(overrides.File, overrides.Line, root.ObjectPath, "overrides", $"expected an object of \"path\": value, got {overrides.KindName}");
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ContentProperty p in overrides.Properties)
        {
            if (!seen.Add(p.Name))
            {
                AddError(overrides.File, p.Line, root.ObjectPath, p.Name, "duplicated field");
                continue;
            }

            string[] segments = p.Name.Split('/');
            PlanObject? target = root;
            for (int i = 0; i < segments.Length - 1 && target is not null; i++)
            {
                target = Navigate(target, segments[i], out string? problem);
                if (target is null)
                {
                    AddError(overrides.File, p.Line, root.ObjectPath, p.Name, problem!);
                }
            }

            if (target is null)
            {
                continue;
            }

            string last = segments[^1];
            int dot = last.IndexOf('.', StringComparison.Ordinal);
            if (dot < 0)
            {
                if (last is "children" or "components" or "id" || !ApplyObjectValue(target, last, p.Value))
                {
                    AddError(overrides.File, p.Line, root.ObjectPath, p.Name, $"'{last}' cannot be overridden; use name, tag, active, position, rotation, scale or Component.member");
                }

                continue;
            }

            string componentName = last[..dot];
            string member = last[(dot + 1)..];
            PlanComponent? component = null;
            int count = 0;
            foreach (PlanComponent c in target.Components)
            {
                if (c.TypeName == componentName || c.Id == componentName)
                {
                    component ??= c;
                    count++;
                }
            }

            if (count != 1)
            {
                AddError(overrides.File, p.Line, root.ObjectPath, p.Name, count == 0
                    ? $"'{target.ObjectPath}' has no component '{componentName}'"
                    : $"'{componentName}' matches {count} components of '{target.ObjectPath}'; give one an id");
                continue;
            }

            if (member == "enabled")
            {
                SetEnabled(component!, p.Value, p.Name);
            }
            else if (AuthoredType.Of(component!.Type).Find(member) is null)
            {
                AddError(overrides.File, p.Line, root.ObjectPath, p.Name, UnknownField(member, AuthoredType.Of(component.Type).Members.Select(m => m.Name)));
            }
            else
            {
                component.Values[member] = new PlanValue(p.Value, scope);
            }
        }
    }

    /// <summary>One step of a path: a direct child by name, else an id inside the template instance rooted here.</summary>
    private static PlanObject? Navigate(PlanObject from, string segment, out string? problem)
    {
        PlanObject? found = null;
        int count = 0;
        foreach (PlanObject child in from.Children)
        {
            if (child.Name == segment)
            {
                found ??= child;
                count++;
            }
        }

        if (count > 1)
        {
            problem = $"'{segment}' is ambiguous: {count} children of '{from.ObjectPath}' have that name";
            return null;
        }

        if (found is null)
        {
            foreach (IdScope scope in from.InstanceScopes)
            {
                if (scope.Ids.TryGetValue(segment, out PlanTarget? t) && t is PlanObject byId)
                {
                    found = byId;
                    break;
                }
            }
        }

        problem = found is null ? $"'{from.ObjectPath}' has no child or id '{segment}'" : null;
        return found;
    }

    private void DefineId(IdScope scope, string id, PlanTarget target, string file, int line)
    {
        string path = target.ObjectPath;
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

    private GameObject Create(PlanObject plan, Transform? parent)
    {
        GameObject obj = _scene.CreateObject(plan.Name, parent);
        if (!plan.Active)
        {
            obj.SetActive(false);
        }

        obj.Tag = plan.Tag;
        obj.Transform.LocalPosition = plan.Position;
        obj.Transform.LocalRotation = plan.Rotation;
        obj.Transform.LocalScale = plan.Scale;
        plan.Object = obj;
        _byBuilt[obj] = plan;
        foreach (PlanComponent c in plan.Components)
        {
            Component component = AuthoredType.Of(c.Type).CreateInstance();
            if (!c.Enabled)
            {
                component.SetEnabledSilently(false);
            }

            obj.AddComponent(component);
            c.Component = component;
            _byBuilt[component] = c;
        }

        foreach (PlanObject child in plan.Children)
        {
            Create(child, obj.Transform);
        }

        return obj;
    }

    private void SetValues()
    {
        foreach (PlanComponent c in _components)
        {
            if (c.Component is null)
            {
                continue;
            }

            // Values go in in the order the type declares its members, the order cloning copies them, not the order
            // the file lists them: a property whose setter reads another one (a slider's value clamped to its
            // maximum) then gets the same result however the designer ordered the fields.
            AuthoredType authored = AuthoredType.Of(c.Type);
            foreach (AuthoredMember member in authored.Members)
            {
                string name = member.Name;
                if (authored.Find(name) != member || !c.Values.TryGetValue(name, out PlanValue value))
                {
                    continue;
                }

                _valueNodes += value.Node.Size;
                if (_valueNodes > Limits.MaxValueNodes)
                {
                    // Reported once; converting the rest would take the memory the limit is there to protect.
                    if (!_tooManyValues)
                    {
                        _tooManyValues = true;
                        AddError(value.Node.File, value.Node.Line, c.ObjectPath, c.TypeName + "." + name, $"more than {Limits.MaxValueNodes} value nodes in the scene, counting every template instance");
                    }

                    continue;
                }

                _conversion.Scope = value.Scope;
                try
                {
                    object? converted = _conversion.Convert(value.Node, member.ValueType);
                    if (member.IsContentPath && converted is string { Length: > 0 } path && ContentPaths.Problem(path) is { } problem)
                    {
                        AddError(value.Node.File, value.Node.Line, c.ObjectPath, c.TypeName + "." + name, $"'{path}': {problem}");
                        continue;
                    }

                    member.SetValue(c.Component, converted);
                }
                catch (ContentValueException ex)
                {
                    ContentNode at = ex.Node ?? value.Node;
                    AddError(at.File, at.Line, c.ObjectPath, c.TypeName + "." + name, ex.Message);
                }
                catch (InvalidCastException)
                {
                    AddError(value.Node.File, value.Node.Line, c.ObjectPath, c.TypeName + "." + name, $"the value does not fit a {member.ValueType.Name}");
                }
            }
        }
    }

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

    private void FieldError(PlanObject obj, ContentProperty p, string message) =>
        AddError(p.Value.File, p.Value.Line, obj.ObjectPath, p.Name, message);
}
