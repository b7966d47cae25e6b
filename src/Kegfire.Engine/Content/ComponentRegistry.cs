using System.Reflection;
using Kegfire.Engine.Authoring;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>
/// The component types that content may create, by their short type name. Content can only name a registered type,
/// so a content file never reaches an arbitrary .NET type. The engine and the game each register their own assembly.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>Property names of a component entry that are not authored values.</summary>
    private static readonly string[] _reservedFields = ["type", "id", "enabled"];

    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>Every registered type by its content name.</summary>
    public IReadOnlyDictionary<string, Type> Types => _byName;

    /// <summary>Registers <typeparamref name="T"/> under its short type name.</summary>
    public ComponentRegistry Register<T>()
        where T : Component, new() => Register(typeof(T));

    /// <summary>
    /// Registers <paramref name="type"/> under its short type name. Fails for abstract or open generic types,
    /// for types without a parameterless constructor, for a name already taken by another type, and for an authored
    /// member named like a component keyword (<c>type</c>, <c>id</c>, <c>enabled</c>).
    /// </summary>
    public ComponentRegistry Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} has no parameterless constructor.", nameof(type));
        }

        if (_byName.TryGetValue(type.Name, out Type? existing))
        {
            if (existing == type)
            {
                return this;
            }

            throw new InvalidOperationException($"The component name '{type.Name}' is taken by both {existing.FullName} and {type.FullName}.");
        }

        foreach (AuthoredMember member in AuthoredType.Of(type).Members)
        {
            if (Array.IndexOf(_reservedFields, member.Name) >= 0)
            {
                throw new InvalidOperationException($"{type.FullName}.{member.Name}: an authored value cannot be named like a component keyword.");
            }
        }

        _byName[type.Name] = type;
        return this;
    }

    /// <summary>Registers every public, concrete component type of <paramref name="assembly"/> that has a parameterless constructor.</summary>
    public ComponentRegistry RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (Type type in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
                && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(type);
            }
        }

        return this;
    }

    /// <summary>Finds a registered type by its content name (ordinal).</summary>
    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? type) =>
        _byName.TryGetValue(name, out type);
}
