/*
 * Turns an assembly into dependency pairs by reflection, for the architecture tests to compare
 * with the allowed ones. Of takes one type at a time and passes its signatures to the local Add,
 * which unwraps, filters and records them; BodyReferences decodes the bytes of one method body and
 * feeds the same Add. The sequence is lazy and grouped per scanned type, so a pair can come up
 * again when a nested type shares its outermost type with another.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Vorlith.Tests.Architecture;

/// <summary>
/// Which types of an assembly each of its types uses: in its base types, members and method bodies
/// (the IL's type, field and method tokens), generic arguments included. Nested and compiler-made
/// types (closures, iterators) count as their outermost declaring type.
/// </summary>
public static class TypeReferences
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte opcodes have negative keys: ceq, bytes FE 01,
    /// is -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>Pairs (user, used) of outermost types of the assembly, the user differing from the used.</summary>
    public static IEnumerable<(Type From, Type To, string Where)> Of(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type);
            var found = new Dictionary<Type, string>();
            void Add(Type? t, string where)
            {
                if (t == null) return;
                // Arrays, by-ref and pointer types are peeled layer by layer until the element
                // type is left.
                if (t.HasElementType) { Add(t.GetElementType(), where); return; }
                // Arguments are visited before the assembly test below, so a List of Level counts
                // Level although List itself is dropped.
                if (t.IsGenericType && !t.IsGenericTypeDefinition)
                    foreach (var a in t.GetGenericArguments()) Add(a, where);
                if (t.IsGenericParameter || t.Assembly != assembly) return;
                // Constructed forms fold into their definition, so one generic type used with
                // different arguments gives one entry.
                var to = Outermost(t.IsGenericType ? t.GetGenericTypeDefinition() : t);
                // The first place found names the pair; later ones are ignored.
                if (to != from) found.TryAdd(to, $"{type.FullName}.{where}");
            }

            Add(type.BaseType, "base");
            foreach (var i in type.GetInterfaces()) Add(i, "interface");
            foreach (var f in type.GetFields(All)) Add(f.FieldType, f.Name);
            foreach (var p in type.GetProperties(All)) Add(p.PropertyType, p.Name);
            foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType, e.Name);
            // GetMethods leaves constructors out, and field initialisers run inside them, so they
            // are joined on here.
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType, m.Name);
                foreach (var p in m.GetParameters()) Add(p.ParameterType, m.Name);
                foreach (var (t, _) in BodyReferences(m)) Add(t, m.Name);
            }
            foreach (var (to, where) in found) yield return (from, to, where);
        }
    }

    static IEnumerable<(Type, int)> BodyReferences(MethodBase method)
    {
        // Abstract and extern methods have no IL and so yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        // Tokens in generic code can refer to type parameters, which resolve only with these
        // arguments.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos] == 0xFE ? (short)(0xFE00 | il[pos + 1]) : il[pos];
            pos += il[pos] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            // Each case has to advance by the operand's exact size, or operand bytes would be read
            // as the next opcode.
            switch (op.OperandType)
            {
                case OperandType.InlineType:
                case OperandType.InlineTok:
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                    int token = BitConverter.ToInt32(il, pos);
                    MemberInfo? member = null;
                    // A token that does not resolve leaves member null, and the position still
                    // moves past it.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    switch (member)
                    {
                        case Type t: yield return (t, pos); break;
                        case FieldInfo f: yield return (f.DeclaringType!, pos); yield return (f.FieldType, pos); break;
                        case MethodBase m:
                            yield return (m.DeclaringType!, pos);
                            // A type given only as a generic argument, as in a call to
                            // AddComponent, is not part of the declaring type.
                            if (m is MethodInfo { IsGenericMethod: true } g)
                                foreach (var a in g.GetGenericArguments()) yield return (a, pos);
                            break;
                    }
                    pos += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A count is followed by that many 4-byte targets: 3 targets take 4 + 12 = 16
                    // bytes.
                    pos += 4 + 4 * BitConverter.ToInt32(il, pos);
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    pos += 8;
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    pos += 1;
                    break;
                case OperandType.InlineVar:
                    pos += 2;
                    break;
                case OperandType.InlineNone:
                    break;
                default:
                    // The remaining operands, such as 32-bit integers, long branch targets and
                    // string tokens, take four bytes.
                    pos += 4;
                    break;
            }
        }
    }
}
