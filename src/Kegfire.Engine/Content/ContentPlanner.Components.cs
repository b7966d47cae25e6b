/*
 * Turns the "components" entries of an object into PlanComponents and lets a template instance
 * change what its template set. PlanComponentNode is called from ApplyFields as each entry is met,
 * while ApplyOverrides runs after the node's other fields, because its paths look up children and
 * components that must already be planned. Member names are checked here against the authored
 * type, but the values are not converted: they are stored as a PlanValue together with the scope
 * they were written in. Problems go to the shared error list and planning goes on, so one run can
 * report several.
 */
using Kegfire.Engine.Authoring;

namespace Kegfire.Engine.Content;

// Components and overrides: a component's fields are checked against its authored members, and an instance's
// overrides reach into the template's objects and components by path.
internal sealed partial class ContentPlanner
{
    /// <summary>
    /// Only a node that is not an object, or a missing or unknown type, drops the component. A bad
    /// field is reported and skipped and the component is still added, so overrides and later
    /// checks can find it.
    /// </summary>
    private void PlanComponentNode(ContentNode item, PlanObject owner, IdScope scope)
    {
        if (item.Kind != ContentNodeKind.Map)
        {
            AddError(item.File, item.Line, owner.ObjectPath, "components", $"expected a component object, got {item.KindName}");
            return;
        }

        // The type is looked up ahead of the loop because it may be written after other fields,
        // and those can be checked only once the type is known.
        ContentNode? typeNode = item.Get("type");
        if (typeNode?.StringValue is not string typeName)
        {
            // With no "type" there is no value to point at, so the error takes the line of the
            // component itself.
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
        // The first of two equal names wins, which agrees with Get, so the type used above is also
        // the one kept here.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ContentProperty p in item.Properties)
        {
            string field = typeName + "." + p.Name;
            if (!seen.Add(p.Name))
            {
                AddError(item.File, p.Line, owner.ObjectPath, field, "duplicated field");
                continue;
            }

            // These three names are handled by the plan itself, before authored members are
            // considered.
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
                        // The scope is kept with the value so that its references are resolved
                        // where it was written, here possibly inside a template.
                        component.Values[p.Name] = new PlanValue(p.Value, scope);
                    }

                    break;
            }
        }

        // The owner's list serves override look-ups, and the planner-wide list fixes the order in
        // which values are set. A component must be in both.
        owner.Components.Add(component);
        Components.Add(component);
    }

    private void SetEnabled(PlanComponent component, ContentNode value, string field)
    {
        if (value.Kind == ContentNodeKind.Bool)
        {
            component.Enabled = value.BoolValue;
        }
        else
        {
            // An empty expectation gives a message starting "expected , got ", and the slice drops
            // those 15 characters to keep only the description of the value. It depends on the
            // exact wording in ContentConversion.Expected, so change both together.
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
            // Walks every segment but the last. "Fuse/Flammable.FlammableDistance" navigates to
            // Fuse and leaves "Flammable.FlammableDistance", while a key without '/' stays on the
            // instance root.
            for (int i = 0; i < segments.Length - 1 && target is not null; i++)
            {
                target = target.Navigate(segments[i], out string? problem);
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
            // The first dot divides component from member: in "Flammable.FlammableDistance" it is
            // at index 9, giving "Flammable" and "FlammableDistance". No dot means a field of the
            // object itself.
            int dot = last.IndexOf('.', StringComparison.Ordinal);
            if (dot < 0)
            {
                // ApplyObjectValue returns false only for a name it does not know. A known field
                // with a bad value has already been reported there and returns true, so it gets no
                // second error.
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
                    // Keeps the first match but counts on, so that an ambiguous name is refused
                    // instead of picking one. A component matching by both type and id counts
                    // once.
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
                // Replaces the template's value along with its scope. An outer instance's
                // overrides run after those inside its template, so the outermost one wins.
                component.Values[member] = new PlanValue(p.Value, scope);
            }
        }
    }
}
