/*
 * Scans the compiled IL of the corpus assembly by reflection and fails if a base family uses a
 * construct reserved for the extended ones. Each type is assigned to a family, extended families
 * are skipped, and the remaining methods and constructors are checked by return type, locals and
 * instructions. The Extended overloads decide whether a type or member counts, and return the
 * reason or null. The instruction walk relies on exact operand sizes: one wrong step and operand
 * bytes would be read as opcodes.
 */
using System.Reflection;
using System.Reflection.Emit;
using Corpus;

namespace Tova.HotFix.Tests.Conformance;

/// <summary>
/// The base families must use only the base language: a family that slips into a span, a byref-like
/// type, stackalloc, a ref return or a multi-dimensional array (the compiler picks span overloads
/// and lowerings on its own, e.g. for a long concatenation or a formatting call of many arguments)
/// would fail under a backend for a construct that belongs to the extended families.
/// </summary>
public sealed class CorpusLanguageTests
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: FE 01 is
    /// looked up as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opcodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(op => op.Value);

    [Fact]
    public void Base_families_use_no_construct_of_the_extended_ones()
    {
        // Findings are gathered and reported together, so one run shows every offending member.
        var found = new List<string>();
        foreach (var type in CorpusFamilies.Assembly.GetTypes())
        {
            var family = FamilyOf(type);
            if (family is null)
                continue;
            // Checked before IsExtended, whose Single would throw on an unknown name. Out is let
            // through by name and then scanned like a base family.
            Assert.True(family == nameof(Out) || CorpusFamilies.All.Any(f => f.Name == family), $"{type.FullName} belongs to no family: name its namespace Corpus.Kit.<Family>");
            if (family != nameof(Out) && CorpusFamilies.IsExtended(family))
                continue;
            // DeclaredOnly keeps out inherited methods, which are not the corpus's own code.
            // GetMethods leaves out constructors, so they are added separately.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                foreach (var what in ExtendedConstructs(method))
                    found.Add($"{family}: {type.FullName}.{method.Name}: {what}");
        }
        Assert.True(found.Count == 0, "base families use extended constructs:\n" + string.Join("\n", found.Distinct()));
    }

    /// <summary>The family a corpus type belongs to: its own family class, or the Corpus.Kit.&lt;Family&gt; namespace; "Out" for the shared helper.</summary>
    private static string? FamilyOf(Type type)
    {
        // Climbs to the outermost type, so closures and state machines the compiler nests inside a
        // family are charged to that family.
        var top = type;
        while (top.DeclaringType is not null)
            top = top.DeclaringType;
        if (top.Namespace == "Corpus")
            return top.GetCustomAttribute<FamilyAttribute>() is not null || top == typeof(Out) ? top.Name : null;
        const string kit = "Corpus.Kit.";
        // Only the first segment after the prefix counts: Corpus.Kit.Enums.Inner gives "Enums".
        return top.Namespace is { } ns && ns.StartsWith(kit, StringComparison.Ordinal) ? ns[kit.Length..].Split('.')[0] : null;
    }

    private static IEnumerable<string> ExtendedConstructs(MethodBase method)
    {
        if (method.ReturnParameterType() is { } r && (r.IsByRef || r.IsByRefLike))
            yield return "returns " + r.Name;
        var body = method.GetMethodBody();
        if (body is null)
            yield break;
        foreach (var local in body.LocalVariables)
            if (Extended(local.LocalType) is { } why)
                yield return "local " + why;
        var il = body.GetILAsByteArray()!;
        // Tokens inside generic code may refer to type parameters, which can only be resolved with
        // these arguments.
        var typeArgs = method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        // The loop advances in its body: first past the opcode, one or two bytes, then past its
        // operand.
        for (var at = 0; at < il.Length;)
        {
            var code = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            var op = s_opcodes[code];
            at += op.Size;
            if (op == OpCodes.Localloc)
                yield return "stackalloc";
            // Only these operands are tokens of members or types. Zero can mark "none" because a
            // real token carries its table number in the high byte.
            var token = op.OperandType switch
            {
                OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok => BitConverter.ToInt32(il, at),
                _ => 0,
            };
            if (token != 0 && method.Module.ResolveMember(token, typeArgs, methodArgs) is { } member && Extended(member) is { } why)
                yield return op.Name + " " + member.DeclaringType?.Name + "::" + member.Name + ": " + why;
            at += OperandSize(op, il, at);
        }
    }

    private static string? Extended(MemberInfo? member) => member switch
    {
        Type t => Extended(t),
        FieldInfo f => Extended(f.DeclaringType) ?? Extended(f.FieldType),
        MethodBase m => Extended(m.DeclaringType)
                        ?? m.GetParameters().Select(p => Extended(p.ParameterType.IsByRef ? p.ParameterType.GetElementType() : p.ParameterType)).FirstOrDefault(w => w is not null)
                        ?? (m.ReturnParameterType() is { } r && r.IsByRef ? m.Name + " returns a reference" : Extended(m.ReturnParameterType())),
        _ => null,
    };

    private static string? Extended(Type? t)
    {
        if (t is null)
            return null;
        if (t.IsByRefLike)
            return t.Name;
        if (t.IsArray && t.GetArrayRank() > 1)
            return "multi-dimensional " + t.Name;
        // Looks through arrays, pointers and references, so a two-dimensional array inside a
        // one-dimensional one is still found.
        if (t.HasElementType)
            return Extended(t.GetElementType());
        return t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericArguments().Select(Extended).FirstOrDefault(w => w is not null) : null;
    }

    /// <summary>
    /// Here at points to the operand, past the opcode. A switch stores a count and then that many
    /// 4-byte targets: 3 targets take 4 + 12 = 16 bytes.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}

internal static class MethodBaseExtensions
{
    /// <summary>
    /// Null for a constructor, which has no return type; callers treat that as nothing to report.
    /// </summary>
    public static Type? ReturnParameterType(this MethodBase m) => (m as MethodInfo)?.ReturnType;
}
