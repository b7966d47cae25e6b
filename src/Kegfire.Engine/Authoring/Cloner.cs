using System.Collections;
using System.Numerics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Authoring;

/// <summary>
/// Deep copy of a scene object hierarchy. Only authored values are copied; references to objects, transforms and
/// components inside the copied hierarchy are remapped to their copies, references outside it are kept. Arrays and
/// lists are copied element by element; values implementing <see cref="IAuthoredCopy"/> are copied, other reference
/// values are shared.
/// </summary>
internal static class Cloner
{
    // Buffers whose map held more than this many objects are let go rather than kept, so one clone of a huge
    // hierarchy does not hold its memory for the rest of the scene.
    private const int MaxKeptMapEntries = 4096;

    public static GameObject Clone(Scene scene, GameObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot clone the destroyed object '{template.Name}'.");
        }

        // The map and lists of a finished clone are kept by the scene for the next one: a pool filling itself at the
        // start of a level clones hundreds of times. A clone made while another is under way (by a setter) takes new ones.
        CloneBuffers buffers = scene.SpareCloneBuffers ?? new CloneBuffers();
        scene.SpareCloneBuffers = null;
        Dictionary<EngineObject, EngineObject> map = buffers.Map;
        scene.BeginBuild();
        GameObject root;
        try
        {
            root = CopyTree(scene, template, parent, buffers);
            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
            }

            if (rotation.HasValue)
            {
                root.Transform.Rotation = rotation.Value;
            }

            foreach ((EngineObject source, EngineObject copy) in map)
            {
                if (source is Component sourceComponent)
                {
                    CopyAuthored(sourceComponent, (Component)copy, map);
                }
            }
        }
        finally
        {
            scene.EndBuild();
            if (map.Count <= MaxKeptMapEntries)
            {
                buffers.Clear();
                scene.SpareCloneBuffers = buffers;
            }
        }

        return root;
    }

    /// <summary>The component of the clone's root object that corresponds to <paramref name="template"/>.</summary>
    public static Component Counterpart(Component template, GameObject clone)
    {
        int index = 0;
        foreach (Component c in template.GameObject.ComponentSpan)
        {
            if (c == template)
            {
                break;
            }

            if (!c.DestroyedSelf)
            {
                index++;
            }
        }

        return clone.ComponentAt(index);
    }

    private static GameObject CopyTree(Scene scene, GameObject template, Transform? parent, CloneBuffers buffers)
    {
        // The template's hierarchy is listed before anything is made: a clone placed somewhere under its own template
        // joins that hierarchy and must not be copied into itself.
        List<(GameObject Source, int Parent)> sources = buffers.Sources;
        List<GameObject> copies = buffers.Copies;
        Gather(template, -1, sources);
        for (int i = 0; i < sources.Count; i++)
        {
            (GameObject source, int up) = sources[i];
            copies.Add(CopyObject(scene, source, up < 0 ? parent : copies[up].Transform, buffers.Map));
        }

        // Inactive flags go on last, children first, once the whole copy stands.
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (!sources[i].Source.ActiveSelf)
            {
                copies[i].SetActive(false);
            }
        }

        return copies[0];
    }

    private static void Gather(GameObject source, int parent, List<(GameObject Source, int Parent)> into)
    {
        int index = into.Count;
        into.Add((source, parent));
        foreach (Transform child in source.Transform.ChildList)
        {
            if (!child.GameObject.IsDestroyed)
            {
                Gather(child.GameObject, index, into);
            }
        }
    }

    private static GameObject CopyObject(Scene scene, GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        GameObject copy = scene.CreateObject(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Transform.CopyLocalFrom(source.Transform);
        copy.Transform.ReserveChildren(source.Transform.ChildCount);
        copy.ReserveComponents(source.ComponentCount);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (Component c in source.ComponentSpan)
        {
            if (c.DestroyedSelf)
            {
                continue;
            }

            Component fresh = AuthoredType.Of(c.GetType()).CreateInstance();
            fresh.SetEnabledSilently(c.Enabled);
            copy.AddComponent(fresh);
            map[c] = fresh;
        }

        return copy;
    }

    private static void CopyAuthored(Component source, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        // By index: a foreach over the read-only list would box its enumerator once per component copied.
        IReadOnlyList<AuthoredMember> members = AuthoredType.Of(source.GetType()).Members;
        for (int i = 0; i < members.Count; i++)
        {
            AuthoredMember member = members[i];
            if (member.CopiesAsValue)
            {
                member.CopyValue(source, copy);
            }
            else
            {
                member.SetValue(copy, CopyValue(member.GetValue(source), map));
            }
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out EngineObject? mapped) ? mapped : engineObject;
            case IAuthoredCopy copyable:
                return copyable.CopyForClone();
            case Array array when array.Rank != 1:
                // Grids of values are copied as they are; only one-dimensional arrays hold references to remap.
                return array.Clone();

            case Array array:
                {
                    Type elementType = array.GetType().GetElementType()!;
                    var result = Array.CreateInstance(elementType, array.Length);
                    if (elementType.IsValueType)
                    {
                        Array.Copy(array, result, array.Length);
                    }
                    else
                    {
                        for (int i = 0; i < array.Length; i++)
                        {
                            result.SetValue(CopyValue(array.GetValue(i), map), i);
                        }
                    }

                    return result;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var result = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (object? item in list)
                    {
                        result.Add(CopyValue(item, map));
                    }

                    return result;
                }

            default:
                return value;
        }
    }
}
