/*
 * Works out which of the three per-frame hooks a component type overrides, as a mask that Scene
 * can test before adding a component to a hook list. Of looks the type up under a lock, and on a
 * miss asks Declares about each hook and stores the combined result.
 */
using System.Reflection;

namespace Kegfire.Engine.SceneGraph;

/// <summary>Which per-frame hooks a component type declares; found once per type by reflection.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    LateFrame = 4,
}

/// <summary>Caches the <see cref="HookMask"/> of each component type.</summary>
internal static class HookMasks
{
    private static readonly Dictionary<Type, HookMask> _cache = [];
    private static readonly object _gate = new();

    public static HookMask Of(Type type)
    {
        lock (_gate)
        {
            if (_cache.TryGetValue(type, out HookMask mask))
            {
                return mask;
            }

            mask = HookMask.None;
            if (Declares(type, nameof(Component.OnFrame), Type.EmptyTypes))
            {
                mask |= HookMask.Frame;
            }

            if (Declares(type, nameof(Component.OnPhysicsStep), Type.EmptyTypes))
            {
                mask |= HookMask.PhysicsStep;
            }

            if (Declares(type, nameof(Component.OnLateFrame), Type.EmptyTypes))
            {
                mask |= HookMask.LateFrame;
            }

            _cache[type] = mask;
            return mask;
        }
    }

    private static bool Declares(Type type, string name, Type[] parameters)
    {
        MethodInfo? method = type.GetMethod(
            name,
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            binder: null,
            parameters,
            modifiers: null);
        // The base definition must belong to Component, which rules out a method that merely hides
        // the hook; the declaring type must not be Component, which rules out a hook nobody
        // overrode. An override in an intermediate base class counts for its subclasses.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component)
            && method.DeclaringType != typeof(Component);
    }
}
