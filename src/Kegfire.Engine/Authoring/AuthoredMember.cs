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

    /// <summary>Reads the value from a component.</summary>
    public object? GetValue(object component) => _get(component);

    /// <summary>Writes the value to a component (the value must be assignable to <see cref="ValueType"/>).</summary>
    public void SetValue(object component, object? value) => _set(component, value);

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
