using System.Reflection;
using System.Reflection.Emit;
using Kegfire.Engine.SceneGraph;

namespace Kegfire.Engine.Tests.Core;

/// <summary>
/// The engine's layers, read from its compiled code: every type a type names in its signatures or its method bodies
/// counts, so a layer rule broken anywhere in the engine fails here.
/// </summary>
public class LayerTests
{
    private const string PhysicsNamespace = "Kegfire.Engine.Physics";

    private static readonly Assembly _engine = typeof(Scene).Assembly;
    private static readonly OpCode[] _oneByte = OpCodeTable(oneByte: true);
    private static readonly OpCode[] _twoByte = OpCodeTable(oneByte: false);

    [Fact]
    public void Only_the_physics_layer_names_Jitter2_types()
    {
        List<string> offenders = Offenders(
            t => t.Namespace != PhysicsNamespace,
            used => used.Assembly.GetName().Name == "Jitter2");
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_scene_graph_names_no_physics_type()
    {
        List<string> offenders = Offenders(
            t => t.Namespace == "Kegfire.Engine.SceneGraph",
            used => used.Namespace == PhysicsNamespace || used.Assembly.GetName().Name == "Jitter2");
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_scan_sees_types_named_only_inside_method_bodies()
    {
        // The physics system creates its world in a method body; a scan that read signatures only would miss it.
        Type system = _engine.GetType(PhysicsNamespace + ".PhysicsSystem")!;
        Assert.Contains(UsedTypes(system), t => t.FullName == "Jitter2.Dynamics.RigidBody");
    }

    /// <summary>"Type -> used type" for every engine type picked by <paramref name="inLayer"/> that uses a forbidden type.</summary>
    private static List<string> Offenders(Func<Type, bool> inLayer, Func<Type, bool> forbidden)
    {
        var offenders = new List<string>();
        foreach (Type type in _engine.GetTypes())
        {
            if (!inLayer(type))
            {
                continue;
            }

            foreach (Type used in UsedTypes(type))
            {
                if (forbidden(used))
                {
                    offenders.Add($"{type.FullName} -> {used.FullName}");
                }
            }
        }

        return [.. offenders.Distinct().Order(StringComparer.Ordinal)];
    }

    private static HashSet<Type> UsedTypes(Type type)
    {
        var used = new HashSet<Type>();
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Add(used, type.BaseType);
        foreach (Type i in type.GetInterfaces())
        {
            Add(used, i);
        }

        foreach (FieldInfo f in type.GetFields(all))
        {
            Add(used, f.FieldType);
        }

        foreach (PropertyInfo p in type.GetProperties(all))
        {
            Add(used, p.PropertyType);
        }

        foreach (MethodBase m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi)
            {
                Add(used, mi.ReturnType);
            }

            foreach (ParameterInfo p in m.GetParameters())
            {
                Add(used, p.ParameterType);
            }

            foreach (int token in MemberTokens(m))
            {
                Type[] typeArgs = type.IsGenericType ? type.GetGenericArguments() : Type.EmptyTypes;
                Type[] methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes;
                MemberInfo? member = m.Module.ResolveMember(token, typeArgs, methodArgs);
                switch (member)
                {
                    case Type t:
                        Add(used, t);
                        break;
                    case FieldInfo f:
                        Add(used, f.DeclaringType);
                        Add(used, f.FieldType);
                        break;
                    case MethodBase called:
                        Add(used, called.DeclaringType);
                        if (called is MethodInfo { IsGenericMethod: true } generic)
                        {
                            foreach (Type arg in generic.GetGenericArguments())
                            {
                                Add(used, arg);
                            }
                        }

                        break;
                    default:
                        break;
                }
            }
        }

        return used;
    }

    /// <summary>Adds <paramref name="type"/> with its element and generic argument types.</summary>
    private static void Add(HashSet<Type> used, Type? type)
    {
        if (type is null || type.IsGenericParameter || !used.Add(type))
        {
            return;
        }

        if (type.HasElementType)
        {
            Add(used, type.GetElementType());
        }

        if (type.IsGenericType)
        {
            foreach (Type arg in type.GetGenericArguments())
            {
                Add(used, arg);
            }
        }
    }

    /// <summary>The field, method and type tokens in the IL of <paramref name="method"/>.</summary>
    private static IEnumerable<int> MemberTokens(MethodBase method)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        int i = 0;
        while (i < il.Length)
        {
            OpCode op = il[i] == 0xFE ? _twoByte[il[i + 1]] : _oneByte[il[i]];
            i += op.Size;
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineBrTarget:
                case OperandType.InlineI:
                case OperandType.InlineSig:
                case OperandType.InlineString:
                case OperandType.ShortInlineR:
                    i += 4;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                default:
                    break;
            }
        }
    }

    private static OpCode[] OpCodeTable(bool oneByte)
    {
        var table = new OpCode[256];
        foreach (FieldInfo f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            if ((op.Size == 1) == oneByte)
            {
                table[(ushort)op.Value & 0xFF] = op;
            }
        }

        return table;
    }
}
