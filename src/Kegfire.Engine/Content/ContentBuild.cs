using System.Collections.Concurrent;
using System.Reflection;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>
/// One build of a <see cref="ContentPackage"/> into a scene, in three phases: plan (<see cref="ContentPlanner"/>),
/// create (objects and components in build mode, level roots inactive), set values (convert every authored value,
/// its references resolved by <see cref="ContentReferenceResolver"/> in the scope the value was written in).
/// Content rules run last. A build given the plan of an earlier build of the same package skips the plan phase, and
/// values that convert to immutable data (numbers, text, vectors, colours) are taken as the earlier build converted them;
/// everything that holds a reference or can be changed (objects, arrays, lists) is converted afresh for each build.
/// </summary>
internal sealed class ContentBuild
{
    // Whether a value type holds only numbers (no references at any depth), per type; builds may run on several threads.
    private static readonly ConcurrentDictionary<Type, bool> _plainData = new();
    private readonly ContentLoader _loader;
    private readonly ContentPackage _package;
    private readonly Scene _scene;
    private readonly ContentConversion _conversion;
    private readonly ContentPlanner _planner;
    private Dictionary<EngineObject, PlanTarget>? _byBuilt;
    private long _valueNodes;
    private bool _tooManyValues;
    private readonly bool _planned;
    private readonly CancellationToken _cancel;

    // The roots this build made, in the order made: a plan reused from an earlier build still names that build's
    // objects until this one replaces them, so only these may be destroyed when the build fails or stops.
    private readonly List<GameObject> _created = [];

    public ContentBuild(ContentLoader loader, ContentPackage package, Scene scene, ContentPlanner? planned = null, CancellationToken cancel = default)
    {
        _cancel = cancel;
        _loader = loader;
        _package = package;
        _scene = scene;
        var resolver = new ContentReferenceResolver(loader.Registry);
        _conversion = new ContentConversion(loader.Converters, resolver, null);
        _planned = planned is not null;
        _planner = planned ?? new ContentPlanner(loader, package, _conversion, Errors);
        resolver.Targets = _planner.ReferenceTargets;
    }

    public List<ContentError> Errors { get; } = [];

    /// <summary>The plan this build made or was given.</summary>
    public ContentPlanner Planner => _planner;

    private ContentLimits Limits => _loader.Limits;

    public LoadedContent? Run()
    {
        if (!_planned)
        {
            _planner.Plan(_cancel);
        }

        if (Errors.Count > 0)
        {
            return null;
        }

        // A stop asked for while the scene is built is taken between its roots: a whole campaign of levels takes
        // a good part of a second to build, and the one who asked should not wait for all of it.
        var shared = new List<GameObject>(_planner.Shared.Count);
        foreach (PlanObject p in _planner.Shared)
        {
            _cancel.ThrowIfCancellationRequested();
            shared.Add(Created(Create(p, null)));
        }

        // A rebuild from an earlier plan may create only the level about to be played; a first build creates all of
        // them, so that the content rules see every level.
        int only = _planned && _loader.RebuildLevel is { } pick ? pick(_scene, _planner.Levels.Count) : -1;
        bool partial = only >= 0 && only < _planner.Levels.Count;
        var levels = new List<GameObject?>(_planner.Levels.Count);
        for (int i = 0; i < _planner.Levels.Count; i++)
        {
            _cancel.ThrowIfCancellationRequested();
            PlanObject p = _planner.Levels[i];
            if (partial && i != only)
            {
                LeaveOut(p);
                levels.Add(null);
            }
            else
            {
                levels.Add(Created(Create(p, null)));
            }
        }

        _cancel.ThrowIfCancellationRequested();
        SetValues();
        var ids = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        foreach ((string id, PlanTarget target) in _planner.Global.Ids)
        {
            if (target.Built is not null)
            {
                ids[id] = target.Built;
            }
        }

        var content = new LoadedContent(shared, levels, ids);
        if (Errors.Count == 0 && !partial)
        {
            var context = new ContentRuleContext(this, content, _package.SceneFile);
            foreach (IContentRule rule in _loader.Rules)
            {
                rule.Check(context);
            }
        }

        return content;
    }

    /// <summary>Destroys every root this build created (after a failed or stopped build inside a real scene).</summary>
    public void DestroyCreated()
    {
        foreach (GameObject root in _created)
        {
            _scene.Destroy(root);
        }

        _created.Clear();
    }

    private GameObject Created(GameObject root)
    {
        _created.Add(root);
        return root;
    }

    public void AddError(string file, int line, string path, string field, string message) =>
        Errors.Add(new ContentError(file, line, path, field, message));

    public void ReportRule(EngineObject target, string field, string message)
    {
        EngineObject key = target is Transform t ? t.GameObject : target;
        if (!ByBuilt().TryGetValue(key, out PlanTarget? plan))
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

    /// <summary>
    /// True for a converted value that no build can change and that refers to nothing built: text, and plain data
    /// (numbers, vectors, colours, enums) copied into the field it is set to.
    /// </summary>
    private static bool IsImmutable(object? value) =>
        value is string || (value is not null && _plainData.GetOrAdd(value.GetType(), IsPlainData));

    private static bool IsPlainData(Type type) =>
        type.IsPrimitive || type.IsEnum
        || (type.IsValueType && type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => f.FieldType != type && IsPlainData(f.FieldType)));

    /// <summary>
    /// The plan entry of every object and component this build made, for the rare rule that reports a problem; made
    /// on the first report rather than during every build.
    /// </summary>
    private Dictionary<EngineObject, PlanTarget> ByBuilt()
    {
        if (_byBuilt is null)
        {
            _byBuilt = new Dictionary<EngineObject, PlanTarget>(ReferenceEqualityComparer.Instance);
            var pending = new Stack<PlanObject>(_planner.Shared.Concat(_planner.Levels));
            while (pending.Count > 0)
            {
                PlanObject p = pending.Pop();
                if (p.Object is { } built)
                {
                    _byBuilt[built] = p;
                }

                foreach (PlanComponent c in p.Components)
                {
                    if (c.Component is { } component)
                    {
                        _byBuilt[component] = c;
                    }
                }

                foreach (PlanObject child in p.Children)
                {
                    pending.Push(child);
                }
            }
        }

        return _byBuilt;
    }

    /// <summary>
    /// Marks a level's plan as not built this time: the objects and components an earlier build made for it are
    /// forgotten (they were destroyed with the earlier scene), so that no reference or value reaches them.
    /// </summary>
    private static void LeaveOut(PlanObject plan)
    {
        plan.Object = null;
        plan.LeftOut = true;
        foreach (PlanComponent c in plan.Components)
        {
            c.Component = null;
        }

        foreach (PlanObject child in plan.Children)
        {
            LeaveOut(child);
        }
    }

    private GameObject Create(PlanObject plan, Transform? parent)
    {
        GameObject obj = _scene.CreateObject(plan.Name, parent);
        plan.LeftOut = false;
        if (!plan.Active)
        {
            obj.SetActive(false);
        }

        obj.Tag = plan.Tag;
        obj.Transform.LocalPosition = plan.Position;
        obj.Transform.LocalRotation = plan.Rotation;
        obj.Transform.LocalScale = plan.Scale;
        obj.Transform.ReserveChildren(plan.Children.Count);
        obj.ReserveComponents(plan.Components.Count);
        plan.Object = obj;
        foreach (PlanComponent c in plan.Components)
        {
            Component component = AuthoredType.Of(c.Type).CreateInstance();
            if (!c.Enabled)
            {
                component.SetEnabledSilently(false);
            }

            obj.AddComponent(component);
            c.Component = component;
        }

        foreach (PlanObject child in plan.Children)
        {
            Create(child, obj.Transform);
        }

        return obj;
    }

    private void SetValues()
    {
        ContentConversion conversion = _conversion;
        int done = 0;
        foreach (PlanComponent c in _planner.Components)
        {
            if ((++done & 255) == 0)
            {
                _cancel.ThrowIfCancellationRequested();
            }

            if (c.Component is null)
            {
                continue;
            }

            // Values go in in the order the type declares its members, the order cloning copies them, not the order
            // the file lists them: a property whose setter reads another one (a slider's value clamped to its
            // maximum) then gets the same result however the designer ordered the fields.
            // By index: a foreach over the read-only list would box its enumerator once per component.
            AuthoredType authored = AuthoredType.Of(c.Type);
            IReadOnlyList<AuthoredMember> members = authored.Members;
            for (int m = 0; m < members.Count; m++)
            {
                AuthoredMember member = members[m];
                string name = member.Name;
                if (authored.Find(name) != member || !c.Values.TryGetValue(name, out PlanValue value))
                {
                    continue;
                }

                if (c.Converted.TryGetValue(name, out object? earlier))
                {
                    member.SetValue(c.Component, earlier);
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

                conversion = conversion.In(value.Scope);
                try
                {
                    object? converted = conversion.Convert(value.Node, member.ValueType);
                    if (member.IsContentPath && converted is string { Length: > 0 } path && ContentPaths.Problem(path) is { } problem)
                    {
                        AddError(value.Node.File, value.Node.Line, c.ObjectPath, c.TypeName + "." + name, $"'{path}': {problem}");
                        continue;
                    }

                    member.SetValue(c.Component, converted);
                    if (IsImmutable(converted))
                    {
                        c.Converted[name] = converted;
                    }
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
}
