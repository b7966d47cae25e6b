using System.Collections.Concurrent;
using System.Reflection;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Authoring;

/// <summary>
/// The authored members of one component type (its own and its base classes'), found once per type.
/// Also holds the compiled parameterless constructor used by cloning and loading.
/// </summary>
public sealed class AuthoredType
{
    private static readonly ConcurrentDictionary<Type, AuthoredType> _cache = new();
    private readonly Dictionary<string, AuthoredMember> _byName;
    private readonly Func<Component> _create;

    private AuthoredType(Type type)
    {
        Type = type;
        var members = new List<AuthoredMember>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (MemberInfo m in t.GetMembers(flags))
            {
                if (m is not (FieldInfo or PropertyInfo) || m.GetCustomAttribute<AuthoredAttribute>() is null)
                {
                    continue;
                }

                AuthoredMember member = AuthoredMember.Create(m)
                    ?? throw new InvalidOperationException($"{t.Name}.{m.Name} is marked authored but cannot be written.");
                members.Add(member);
            }
        }

        Members = members;
        _byName = new Dictionary<string, AuthoredMember>(StringComparer.Ordinal);
        foreach (AuthoredMember m in members)
        {
            // A derived class that re-declares a name hides the base's member.
            _byName.TryAdd(m.Name, m);
        }

        ConstructorInfo? ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || type.IsAbstract)
        {
            _create = () => throw new InvalidOperationException($"{type.Name} has no parameterless constructor.");
        }
        else
        {
            _create = System.Linq.Expressions.Expression.Lambda<Func<Component>>(
                System.Linq.Expressions.Expression.New(ctor)).Compile();
        }
    }

    /// <summary>The component type.</summary>
    public Type Type { get; }

    /// <summary>Every authored member, the type's own first, then each base class's.</summary>
    public IReadOnlyList<AuthoredMember> Members { get; }

    /// <summary>The authored type information of <paramref name="type"/> (built once, then cached).</summary>
    public static AuthoredType Of(Type type) => _cache.GetOrAdd(type, static t => new AuthoredType(t));

    /// <summary>Finds an authored member by its content name (ordinal), or null.</summary>
    public AuthoredMember? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A new instance with every field at its constructor value.</summary>
    public Component CreateInstance() => _create();
}
