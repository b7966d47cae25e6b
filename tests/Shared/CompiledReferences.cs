/*
 * Finds what a type depends on by reading its signatures through reflection and its method bodies
 * as raw IL. The public methods all go through Scan, which fills sets owned by the caller: Add
 * unfolds types into their parts, and MemberTokens steps through the IL and yields the metadata
 * tokens that Scan resolves. The two opcode tables are the only shared state; they are filled
 * once, at static initialization, and only read afterwards.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Kegfire.Tests.Shared;

/// <summary>
/// What a compiled type names: the types in its signatures and the types, fields and methods its method bodies use
/// (read from the IL), so a rule about which code may use what holds for method bodies too.
/// </summary>
internal static class CompiledReferences
{
    /// <summary>
    /// Indexed by the opcode byte itself, or for _twoByte by the byte after the 0xFE prefix: call
    /// (28) is at _oneByte[0x28], ldftn (FE 06) at _twoByte[0x06].
    /// </summary>
    private static readonly OpCode[] _oneByte = OpCodeTable(oneByte: true);
    private static readonly OpCode[] _twoByte = OpCodeTable(oneByte: false);

    /// <summary>Every type <paramref name="type"/> names, with the element and generic argument types.</summary>
    public static HashSet<Type> TypesUsedBy(Type type)
    {
        var used = new HashSet<Type>();
        Scan(type, used, members: null);
        return used;
    }

    /// <summary>The fields and methods the method bodies of <paramref name="type"/> use.</summary>
    public static HashSet<MemberInfo> MembersUsedBy(Type type)
    {
        var members = new HashSet<MemberInfo>();
        Scan(type, [], members);
        return members;
    }

    /// <summary>"Type -> what it uses" for every type of <paramref name="assembly"/> picked by <paramref name="inScope"/> that uses something forbidden.</summary>
    public static List<string> Offenders(Assembly assembly, Func<Type, bool> inScope, Func<Type, bool> forbiddenType, Func<MemberInfo, bool>? forbiddenMember = null)
    {
        var offenders = new List<string>();
        // GetTypes returns nested types as entries of their own and Scan does not descend into
        // them, so a lambda body held in a nested type is checked only if inScope accepts that
        // type.
        foreach (Type type in assembly.GetTypes())
        {
            if (!inScope(type))
            {
                continue;
            }

            var used = new HashSet<Type>();
            var members = new HashSet<MemberInfo>();
            Scan(type, used, members);
            offenders.AddRange(used.Where(forbiddenType).Select(t => $"{type.FullName} -> {t.FullName}"));
            if (forbiddenMember is not null)
            {
                offenders.AddRange(members.Where(forbiddenMember).Select(m => $"{type.FullName} -> {m.DeclaringType?.FullName}.{m.Name}"));
            }
        }

        // Overloads of one method give the same text, hence Distinct; ordinal order keeps the list
        // the same under every culture.
        return [.. offenders.Distinct().Order(StringComparer.Ordinal)];
    }

    private static void Scan(Type type, HashSet<Type> used, HashSet<MemberInfo>? members)
    {
        // DeclaredOnly leaves inherited members to the scan of the type that declares them.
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

            // A token inside generic code can refer to the type parameters of its type or method,
            // and ResolveMember needs both lists to resolve it.
            Type[] typeArgs = type.IsGenericType ? type.GetGenericArguments() : Type.EmptyTypes;
            Type[] methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes;
            foreach (int token in MemberTokens(m))
            {
                switch (m.Module.ResolveMember(token, typeArgs, methodArgs))
                {
                    case Type t:
                        Add(used, t);
                        break;
                    case FieldInfo f:
                        members?.Add(f);
                        Add(used, f.DeclaringType);
                        Add(used, f.FieldType);
                        break;
                    case MethodBase called:
                        members?.Add(called);
                        Add(used, called.DeclaringType);
                        // Type arguments appear only on the constructed method: a call of
                        // Get<Foo>() adds Foo here. The callee's parameter and return types are
                        // not added.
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
    }

    private static void Add(HashSet<Type> used, Type? type)
    {
        // Stopping at a type already in the set also ends the recursion for types that refer back
        // to themselves. List<Foo[]> adds itself, then Foo[], then Foo, but not the open List<>.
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
        // Abstract and interface methods without a body give null here and yield no tokens.
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            yield break;
        }

        int i = 0;
        while (i < il.Length)
        {
            // Adding op.Size leaves i on the operand. Each case below must then skip exactly the
            // operand's width, or later operand bytes would be read as opcodes.
            OpCode op = il[i] == 0xFE ? _twoByte[il[i + 1]] : _oneByte[il[i]];
            i += op.Size;
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    // A call at offset 10 has its token in bytes 11 to 14, and the next opcode is
                    // at 15.
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // The operand is a count followed by that many four-byte targets: three
                    // targets take 4 + 12 = 16 bytes.
                    i += 4 + (4 * BitConverter.ToInt32(il, i));
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                // String and signature operands are tokens too, but they name no member, so they
                // are skipped rather than passed to ResolveMember.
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
                // Value is a signed short, negative for two-byte opcodes; the mask keeps the low
                // byte, so 0xFE06 goes to slot 0x06.
                table[(ushort)op.Value & 0xFF] = op;
            }
        }

        return table;
    }
}
