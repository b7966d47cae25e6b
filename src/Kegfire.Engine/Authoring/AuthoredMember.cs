using System.Linq.Expressions;
using System.Reflection;
using Kegfire.Engine.Content;

namespace Kegfire.Engine.Authoring;

/// <summary>
/// One authored field or property of a component type, with accessors compiled once per type.
/// The content loader sets values through it; cloning copies values through it.
/// </summary>
public sealed class AuthoredMember
{
    private readonly Func<object, object?> _get;
    private readonly Action<object, object?> _set;

    // Copies the value from one component to another without boxing it; compiled at the first clone that needs it.
    private Action<object, object>? _copy;

    private AuthoredMember(string name, Type valueType, MemberInfo member, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name;
        ValueType = valueType;
        Member = member;
        ContentPathAttribute? path = valueType == typeof(string) ? member.GetCustomAttribute<ContentPathAttribute>(inherit: true) : null;
        IsContentPath = path is not null;
        ContentFileKind = path?.Kind ?? ContentFileKind.Any;
        _get = get;
        _set = set;

        // A value of a plain value type is copied as it stands by cloning (nothing in it is remapped or copied
        // deeper), so a clone may assign it straight across instead of boxing it through the getter and setter.
        CopiesAsValue = valueType.IsValueType && !typeof(IAuthoredCopy).IsAssignableFrom(valueType);
    }

    /// <summary>The name used in content: the field or property name as declared.</summary>
    public string Name { get; }

    /// <summary>The declared type of the value.</summary>
    public Type ValueType { get; }

    /// <summary>The reflected field or property.</summary>
    public MemberInfo Member { get; }

    /// <summary>True for a string marked <see cref="ContentPathAttribute"/>: a path inside the content folder.</summary>
    public bool IsContentPath { get; }

    /// <summary>What the file named by a content path holds; <see cref="Content.ContentFileKind.Any"/> for other members.</summary>
    public ContentFileKind ContentFileKind { get; }

    /// <summary>
    /// True for a value type that cloning copies unchanged (not an <see cref="IAuthoredCopy"/>): <see cref="CopyValue"/>
    /// copies it without boxing.
    /// </summary>
    internal bool CopiesAsValue { get; }

    /// <summary>
    /// Sets the member of <paramref name="target"/> to the value it has on <paramref name="source"/> (both of the
    /// member's declaring type), through the setter as <see cref="SetValue"/> would; only for <see cref="CopiesAsValue"/>.
    /// </summary>
    internal void CopyValue(object source, object target) => (_copy ??= CompileCopy())(source, target);

    /// <summary>Reads the value from a component.</summary>
    public object? GetValue(object component) => _get(component);

    /// <summary>Writes the value to a component (the value must be assignable to <see cref="ValueType"/>).</summary>
    public void SetValue(object component, object? value) => _set(component, value);

    private Action<object, object> CompileCopy()
    {
        Type owner = Member.DeclaringType!;
        ParameterExpression source = Expression.Parameter(typeof(object), "source");
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        Expression from = Expression.Convert(source, owner);
        Expression to = Expression.Convert(target, owner);
        BinaryExpression assign = Member is FieldInfo field
            ? Expression.Assign(Expression.Field(to, field), Expression.Field(from, field))
            : Expression.Assign(Expression.Property(to, (PropertyInfo)Member), Expression.Property(from, (PropertyInfo)Member));
        return Expression.Lambda<Action<object, object>>(assign, source, target).Compile();
    }

    internal static AuthoredMember? Create(MemberInfo member)
    {
        Type owner = member.DeclaringType!;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        UnaryExpression typed = Expression.Convert(target, owner);

        switch (member)
        {
            case FieldInfo field when !field.IsInitOnly && !field.IsLiteral:
                {
                    MemberExpression access = Expression.Field(typed, field);
                    var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
                    var set = Expression.Lambda<Action<object, object?>>(
                        Expression.Assign(access, Expression.Convert(value, field.FieldType)), target, value).Compile();
                    return new AuthoredMember(field.Name, field.FieldType, field, get, set);
                }

            case PropertyInfo property when property.GetMethod is not null && property.SetMethod is not null:
                {
                    MemberExpression access = Expression.Property(typed, property);
                    var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
                    var set = Expression.Lambda<Action<object, object?>>(
                        Expression.Assign(access, Expression.Convert(value, property.PropertyType)), target, value).Compile();
                    return new AuthoredMember(property.Name, property.PropertyType, property, get, set);
                }

            default:
                return null;
        }
    }
}
