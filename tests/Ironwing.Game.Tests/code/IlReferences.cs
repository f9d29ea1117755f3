using System.Reflection;
using System.Reflection.Emit;

namespace Ironwing.Game.Tests.code;

/// <summary>
/// What a class's code reaches: every method, field and type named by the bodies of its methods
/// and constructors, nested types included. The drivers' allow-list tests read it.
/// </summary>
public static class IlReferences
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The type and its nested types, whose code counts as the type's own.</summary>
    public static IEnumerable<Type> WithNested(Type type) => new[] { type }.Concat(type.GetNestedTypes(All));

    /// <summary>The methods and constructors of one type, declared there.</summary>
    public static IEnumerable<MethodBase> Code(Type t) => t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All));

    public static IEnumerable<MemberInfo> Of(Type type)
    {
        foreach (var t in WithNested(type))
        {
            foreach (var method in Code(t))
            {
                var il = method.GetMethodBody()?.GetILAsByteArray();
                if (il is null)
                {
                    continue;
                }
                for (int i = 0; i < il.Length;)
                {
                    short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
                    var op = Codes[value];
                    i += op.Size;
                    int operand = op.OperandType switch
                    {
                        OperandType.InlineNone => 0,
                        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                        OperandType.InlineVar => 2,
                        OperandType.InlineI8 or OperandType.InlineR => 8,
                        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                        _ => 4,
                    };
                    if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
                    {
                        var member = t.Module.ResolveMember(BitConverter.ToInt32(il, i), t.IsGenericType ? t.GetGenericArguments() : null,
                            method.IsGenericMethod ? method.GetGenericArguments() : null);
                        if (member is not null)
                        {
                            yield return member;
                        }
                    }
                    i += operand;
                }
            }
        }
    }
}
