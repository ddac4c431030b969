/*
 * Works out by reflection which types a given type uses, for the architecture tests in this
 * folder. Of collects them from the declaration and signatures, has BodyReferences walk the IL of
 * methods and constructors for the members named there, and repeats this for nested types. The
 * result is raw: it can hold the type itself, nested types and framework types, so callers filter
 * it and map entries through Outer.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Kerbside.Game.Tests.Architecture;

/// <summary>
/// The types one type uses: its base and interfaces, its fields, its members' signatures and every type, method
/// and field its method bodies name. Compiler-made types (lambdas, iterators) count as part of the type that holds
/// them, so a dependency hidden in a closure is still seen.
/// </summary>
public static class TypeDependencies
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte codes are negative: ceq, bytes FE 01,
    /// is found under -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The outermost declaring type: a nested or compiler-made type belongs to it.</summary>
    public static Type Outer(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    public static IEnumerable<Type> Of(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t == null) return;
            // Arrays, by-ref parameters and pointers count as their element type, however deeply
            // they are wrapped.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            // A closed generic adds its arguments and then its open definition: a dictionary from
            // string to Car gives string, Car and the open Dictionary.
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            found.Add(t);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        // The flags include static constructors, so types named in static field initialisers are
        // seen too.
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var t in BodyReferences(m)) Add(t);
        }
        foreach (var nested in type.GetNestedTypes(All))
            foreach (var t in Of(nested)) found.Add(t);
        return found;
    }

    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        // Abstract, interface and extern methods have no IL and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        // A token in generic code may refer to a type parameter, which resolves only with the
        // arguments of its type and method.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pos = 0;
        // Each operand must be skipped by its exact size, or the next round would read operand
        // bytes as an opcode.
        while (pos < il.Length)
        {
            short value = il[pos++];
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineType:
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, pos);
                    Type? t = null;
                    try
                    {
                        var member = module.ResolveMember(token, typeArgs, methodArgs);
                        // A method or field counts as the type that declares it.
                        t = member as Type ?? member?.DeclaringType;
                    }
                    catch (ArgumentException) { }
                    if (t != null) yield return t;
                    pos += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count and then that many 4-byte targets: three cases
                    // take 16 bytes.
                    pos += 4 + 4 * BitConverter.ToInt32(il, pos);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: pos += 1; break;
                case OperandType.InlineVar: pos += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: pos += 8; break;
                // The remaining operands, such as strings, long branches and 32-bit numbers, take
                // four bytes.
                default: pos += 4; break;
            }
        }
    }
}
