using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using Kegfire.Engine.Mathematics;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Content;

/// <summary>
/// Converts content values to the declared types of authored members. Built-in rules: numbers (integers must be
/// whole and in range), bools, strings, enums by name, <see cref="Vector2"/>/<see cref="Vector3"/>/<see cref="Vector4"/>
/// as arrays, <see cref="Quaternion"/> as Euler degrees [x, y, z], <see cref="ColorF"/> as "#RRGGBB", "#RRGGBBAA" or
/// [r, g, b(, a)], arrays and lists of any of these, nullable values, and references
/// (<c>{"ref": "id or path", "component": "Type"}</c> or <c>null</c>) to scene objects, transforms, components and
/// interfaces that components implement. Registered <see cref="IContentValueConverter"/>s come first.
/// Runs while the scene is being built.
/// </summary>
public sealed class ContentConversion
{
    // Every enum type's values by exact name, boxed once; builds may run on several threads.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, object>> _enumValues = new();
    private readonly IReadOnlyList<IContentValueConverter> _converters;
    private readonly ContentReferenceResolver _resolver;
    private readonly IdScope? _scope;

    /// <summary>A conversion whose references resolve in <paramref name="scope"/> (none for values that hold no references).</summary>
    internal ContentConversion(IReadOnlyList<IContentValueConverter> converters, ContentReferenceResolver resolver, IdScope? scope)
    {
        _converters = converters;
        _resolver = resolver;
        _scope = scope;
    }

    /// <summary>
    /// The same conversion with references resolving in <paramref name="scope"/>; this one when it already does, so
    /// the values of one component written in one place share a conversion.
    /// </summary>
    internal ContentConversion In(IdScope scope) => scope == _scope ? this : new ContentConversion(_converters, _resolver, scope);

    /// <summary>Converts <paramref name="node"/> to <typeparamref name="T"/>; throws <see cref="ContentValueException"/>.</summary>
    public T Convert<T>(ContentNode node)
    {
        // Colours and floats, read by the converters of materials, gradients and particles for every value in every
        // build, skip the general path's boxing when no registered converter takes their type. The JIT compiles a
        // separate body per value type, so the type tests and the casts through object cost nothing there.
        if (typeof(T) == typeof(ColorF) && !Registered(typeof(ColorF)))
        {
            return (T)(object)Color(node);
        }

        if (typeof(T) == typeof(float) && !Registered(typeof(float)))
        {
            return (T)(object)FiniteFloat(node);
        }

        return (T)Convert(node, typeof(T))!;
    }

    /// <summary>Converts <paramref name="node"/> to a value assignable to <paramref name="type"/>; throws <see cref="ContentValueException"/>.</summary>
    public object? Convert(ContentNode node, Type type)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(type);
        for (int i = 0; i < _converters.Count; i++)
        {
            if (_converters[i].CanConvert(type))
            {
                return _converters[i].Convert(node, type, this);
            }
        }

        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return node.Kind == ContentNodeKind.Null ? null : Convert(node, underlying);
        }

        if (type == typeof(float))
        {
            return FiniteFloat(node);
        }

        if (type == typeof(double))
        {
            return Number(node);
        }

        if (type == typeof(int))
        {
            return (int)Integer(node, int.MinValue, int.MaxValue);
        }

        if (type == typeof(bool))
        {
            return node.Kind == ContentNodeKind.Bool ? node.BoolValue : throw Expected(node, "true or false");
        }

        if (type == typeof(string))
        {
            return node.StringValue ?? throw Expected(node, "a string");
        }

        if (type.IsEnum)
        {
            return EnumValue(node, type);
        }

        if (type == typeof(long))
        {
            return Integer(node, long.MinValue, long.MaxValue);
        }

        if (type == typeof(short))
        {
            return (short)Integer(node, short.MinValue, short.MaxValue);
        }

        if (type == typeof(byte))
        {
            return (byte)Integer(node, byte.MinValue, byte.MaxValue);
        }

        if (type == typeof(uint))
        {
            return (uint)Integer(node, uint.MinValue, uint.MaxValue);
        }

        if (type == typeof(Vector3))
        {
            float[] v = Floats(node, 3, 3, "[x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector2))
        {
            float[] v = Floats(node, 2, 2, "[x, y]");
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector4))
        {
            float[] v = Floats(node, 4, 4, "[x, y, z, w]");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            float[] v = Floats(node, 3, 3, "Euler angles [x, y, z] in degrees");
            return VectorMath.Euler(v[0], v[1], v[2]);
        }

        if (type == typeof(ColorF))
        {
            return Color(node);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Type element = type.GetElementType()!;
            IReadOnlyList<ContentNode> items = Items(node);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(Convert(items[i], element), i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            IReadOnlyList<ContentNode> items = Items(node);
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (ContentNode item in items)
            {
                list.Add(Convert(item, element));
            }

            return list;
        }

        if (IsReferenceType(type))
        {
            return Reference(node, type);
        }

        throw new ContentValueException(node, $"values of type {type.Name} cannot be written in content");
    }

    /// <summary>True for the types that content gives as references: objects, transforms, components and interfaces.</summary>
    public static bool IsReferenceType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface;
    }

    /// <summary>The value of a number node; throws for any other kind.</summary>
    public static double Number(ContentNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Kind != ContentNodeKind.Number)
        {
            throw Expected(node, "a number");
        }

        return node.IsOutOfRange ? throw new ContentValueException(node, $"{node} is out of range") : node.NumberValue;
    }

    /// <summary>The value of a number node as a float; throws for any other kind and for a number no float holds.</summary>
    public static float FiniteFloat(ContentNode node)
    {
        float f = (float)Number(node);
        return float.IsFinite(f) ? f : throw new ContentValueException(node, $"{node} is out of range for a float");
    }

    /// <summary>A colour from "#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] with channels in [0, 1].</summary>
    public static ColorF Color(ContentNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Kind == ContentNodeKind.Text)
        {
            return ColorF.TryParseHex(node.StringValue!, out ColorF parsed)
                ? parsed
                : throw new ContentValueException(node, $"'{node.StringValue}' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        if (node.Kind != ContentNodeKind.Array)
        {
            throw Expected(node, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        }

        float[] c = Floats(node, 3, 4, "[r, g, b] or [r, g, b, a]");
        return new ColorF(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    /// <summary>The items of an array node; throws for any other kind.</summary>
    public static IReadOnlyList<ContentNode> Items(ContentNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.Kind == ContentNodeKind.Array ? node.Items : throw Expected(node, "an array");
    }

    /// <summary>An exception saying that <paramref name="what"/> was expected where <paramref name="node"/> stands.</summary>
    public static ContentValueException Expected(ContentNode node, string what)
    {
        ArgumentNullException.ThrowIfNull(node);
        string got = node.Kind is ContentNodeKind.Number or ContentNodeKind.Bool ? node.ToString() : node.KindName;
        return new ContentValueException(node, $"expected {what}, got {got}");
    }

    private static long Integer(ContentNode node, long min, long max)
    {
        double d = Number(node);
        if (!node.IsInteger)
        {
            throw new ContentValueException(node, d == Math.Floor(d) && Math.Abs(d) < 1e18
                ? $"{node} is out of range ({min} to {max})"
                : $"expected a whole number, got {node}");
        }

        long v = node.IntegerValue;
        return v >= min && v <= max ? v : throw new ContentValueException(node, $"{v} is out of range ({min} to {max})");
    }

    private static float[] Floats(ContentNode node, int min, int max, string shape)
    {
        if (node.Kind != ContentNodeKind.Array || node.Items.Count < min || node.Items.Count > max)
        {
            throw node.Kind == ContentNodeKind.Array
                ? new ContentValueException(node, $"expected {shape}, got {node.Items.Count} items")
                : Expected(node, shape);
        }

        float[] result = new float[node.Items.Count];
        for (int i = 0; i < result.Length; i++)
        {
            float f = (float)Number(node.Items[i]);
            result[i] = float.IsFinite(f) ? f : throw new ContentValueException(node.Items[i], $"{node.Items[i]} is out of range for a float");
        }

        return result;
    }

    private bool Registered(Type type)
    {
        for (int i = 0; i < _converters.Count; i++)
        {
            if (_converters[i].CanConvert(type))
            {
                return true;
            }
        }

        return false;
    }

    private static object EnumValue(ContentNode node, Type type)
    {
        string name = node.StringValue ?? throw Expected(node, $"a {type.Name} name");

        // A boxed enum value cannot be changed, so one box per name serves every build.
        Dictionary<string, object> values = _enumValues.GetOrAdd(type, static t =>
            Enum.GetNames(t).ToDictionary(n => n, n => Enum.Parse(t, n), StringComparer.Ordinal));
        if (values.TryGetValue(name, out object? value))
        {
            return value;
        }

        throw new ContentValueException(node, $"'{name}' is not a {type.Name}; expected one of {string.Join(", ", Enum.GetNames(type))}");
    }

    private object? Reference(ContentNode node, Type type)
    {
        if (node.Kind == ContentNodeKind.Null)
        {
            return null;
        }

        if (node.Kind != ContentNodeKind.Map)
        {
            throw Expected(node, "a reference {\"ref\": \"id\"}");
        }

        // A reference has two known fields, each set once it is read, so a repeat shows without a set of the names
        // seen (any other name is an error at once); references are converted afresh for every build.
        string? path = null;
        string? component = null;
        IReadOnlyList<ContentProperty> properties = node.Properties;
        for (int i = 0; i < properties.Count; i++)
        {
            ContentProperty p = properties[i];
            switch (p.Name)
            {
                case "ref" when path is not null:
                case "component" when component is not null:
                    throw new ContentValueException(p.Value, $"duplicated field '{p.Name}' in a reference");
                case "ref":
                    path = p.Value.StringValue ?? throw Expected(p.Value, "an id or path");
                    break;
                case "component":
                    component = p.Value.StringValue ?? throw Expected(p.Value, "a component type name");
                    break;
                default:
                    throw new ContentValueException(p.Value, $"unknown field '{p.Name}' in a reference");
            }
        }

        if (path is null)
        {
            throw new ContentValueException(node, "a reference needs \"ref\"");
        }

        return _resolver.Resolve(node, path, component, type, _scope);
    }
}
