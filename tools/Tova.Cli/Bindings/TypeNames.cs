using System.Reflection;
using System.Text;

namespace Tova.Cli.Bindings;

/// <summary>Types written as C# source, and what C# can name at all.</summary>
internal static class TypeNames
{
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(void)] = "void", [typeof(object)] = "object", [typeof(string)] = "string", [typeof(bool)] = "bool",
        [typeof(char)] = "char", [typeof(sbyte)] = "sbyte", [typeof(byte)] = "byte", [typeof(short)] = "short",
        [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint", [typeof(long)] = "long",
        [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(decimal)] = "decimal",
        [typeof(nint)] = "nint", [typeof(nuint)] = "nuint",
    };

    private static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const", "continue",
        "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern", "false", "finally",
        "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface", "internal", "is", "lock",
        "long", "namespace", "new", "null", "object", "operator", "out", "override", "params", "private", "protected",
        "public", "readonly", "ref", "return", "sbyte", "sealed", "short", "sizeof", "stackalloc", "static", "string",
        "struct", "switch", "this", "throw", "true", "try", "typeof", "uint", "ulong", "unchecked", "unsafe", "ushort",
        "using", "virtual", "void", "volatile", "while",
    };

    /// <summary>The type as C# source, fully qualified (<c>global::System.Collections.Generic.List&lt;int&gt;</c>).</summary>
    public static string Cs(Type t)
    {
        if (Keywords.TryGetValue(t, out var k))
            return k;
        if (t.IsByRef)
            return Cs(t.GetElementType()!);
        if (t.IsArray)
            return Cs(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsGenericParameter)
            return t.Name;
        var sb = new StringBuilder("global::");
        AppendName(sb, t, t.IsConstructedGenericType ? t.GetGenericArguments() : Type.EmptyTypes, open: t.IsGenericTypeDefinition);
        return sb.ToString();
    }

    /// <summary>An open generic type as <c>typeof</c> takes it (<c>global::System.Func&lt;,&gt;</c>).</summary>
    public static string CsOpen(Type definition)
    {
        var sb = new StringBuilder("global::");
        AppendName(sb, definition, definition.GetGenericArguments(), open: true);
        return sb.ToString();
    }

    private static void AppendName(StringBuilder sb, Type t, Type[] args, bool open)
    {
        // Nested types carry the arguments of their declaring types first.
        var chain = new List<Type>();
        for (var x = t; x is not null; x = x.DeclaringType)
            chain.Insert(0, x.IsGenericType && !x.IsGenericTypeDefinition ? x.GetGenericTypeDefinition() : x);
        if (!string.IsNullOrEmpty(chain[0].Namespace))
            sb.Append(chain[0].Namespace).Append('.');
        var used = 0;
        for (var i = 0; i < chain.Count; i++)
        {
            if (i > 0)
                sb.Append('.');
            var name = chain[i].Name;
            var tick = name.IndexOf('`');
            var own = tick < 0 ? 0 : int.Parse(name[(tick + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            sb.Append(tick < 0 ? name : name[..tick]);
            if (own == 0)
                continue;
            sb.Append('<');
            for (var j = 0; j < own; j++)
            {
                if (j > 0)
                    sb.Append(open ? "," : ", ");
                if (!open)
                    sb.Append(Cs(args[used + j]));
            }
            sb.Append('>');
            used += own;
        }
    }

    /// <summary>An expression of type <see cref="Type"/> for <paramref name="t"/>, where method type parameters stand as positions.</summary>
    public static string TypeExpr(Type t)
    {
        if (!MentionsMethodParameter(t))
            return t.IsByRef ? $"typeof({Cs(t.GetElementType()!)}).MakeByRefType()" : $"typeof({Cs(t)})";
        if (t.IsByRef)
            return TypeExpr(t.GetElementType()!) + ".MakeByRefType()";
        if (t.IsGenericMethodParameter)
            return $"global::System.Type.MakeGenericMethodParameter({t.GenericParameterPosition})";
        if (t.IsArray)
            return TypeExpr(t.GetElementType()!) + (t.IsSZArray ? ".MakeArrayType()" : $".MakeArrayType({t.GetArrayRank()})");
        return $"typeof({CsOpen(t.GetGenericTypeDefinition())}).MakeGenericType({string.Join(", ", t.GetGenericArguments().Select(TypeExpr))})";
    }

    public static bool MentionsMethodParameter(Type t)
    {
        if (t.IsGenericMethodParameter)
            return true;
        if (t.HasElementType)
            return MentionsMethodParameter(t.GetElementType()!);
        return t.IsGenericType && t.GetGenericArguments().Any(MentionsMethodParameter);
    }

    /// <summary>A short readable name, for comments and listings (<c>List&lt;int&gt;</c>, <c>UIManager</c>).</summary>
    public static string Display(Type t)
    {
        var cs = Cs(t);
        return cs.Replace("global::", "", StringComparison.Ordinal);
    }

    /// <summary>Whether code outside the type's assembly can name it: public, nested in public types, over public arguments.</summary>
    public static bool IsVisible(Type t)
    {
        if (t.HasElementType)
            return IsVisible(t.GetElementType()!);
        if (t.IsGenericParameter)
            return true;
        if (t.IsPointer || t.IsFunctionPointer)
            return false;
        if (t.IsConstructedGenericType && !t.GetGenericArguments().All(IsVisible))
            return false;
        var d = t.IsConstructedGenericType ? t.GetGenericTypeDefinition() : t;
        for (var x = d; x is not null; x = x.DeclaringType)
            if (!(x.IsPublic || x.IsNestedPublic))
                return false;
        return true;
    }

    public static bool IsIdentifier(string name) =>
        name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_') && name.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>A member name as C# source (a keyword escaped).</summary>
    public static string Id(string name) => Reserved.Contains(name) ? "@" + name : name;
}

/// <summary>How C# calls a special member: a property or indexer accessor, an event accessor, an operator.</summary>
internal sealed record CallShape(string Kind, string Name)
{
    // Kinds: "get", "set", "index-get", "index-set", "add", "remove", "unary", "binary", "convert".
}

internal static class CallShapes
{
    private static readonly Dictionary<string, (string Kind, string Op)> Operators = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = ("binary", "+"), ["op_Subtraction"] = ("binary", "-"), ["op_Multiply"] = ("binary", "*"),
        ["op_Division"] = ("binary", "/"), ["op_Modulus"] = ("binary", "%"), ["op_Equality"] = ("binary", "=="),
        ["op_Inequality"] = ("binary", "!="), ["op_LessThan"] = ("binary", "<"), ["op_GreaterThan"] = ("binary", ">"),
        ["op_LessThanOrEqual"] = ("binary", "<="), ["op_GreaterThanOrEqual"] = ("binary", ">="),
        ["op_BitwiseAnd"] = ("binary", "&"), ["op_BitwiseOr"] = ("binary", "|"), ["op_ExclusiveOr"] = ("binary", "^"),
        ["op_LeftShift"] = ("binary", "<<"), ["op_RightShift"] = ("binary", ">>"),
        ["op_UnaryNegation"] = ("unary", "-"), ["op_UnaryPlus"] = ("unary", "+"), ["op_LogicalNot"] = ("unary", "!"),
        ["op_OnesComplement"] = ("unary", "~"),
        ["op_Implicit"] = ("convert", ""), ["op_Explicit"] = ("convert", ""),
    };

    /// <summary>The shape of a special-name method, or null when C# has no way to call it (or it is no special member).</summary>
    public static CallShape? Of(MethodBase m)
    {
        if (!m.IsSpecialName || m is not MethodInfo mi)
            return null;
        if (Operators.TryGetValue(m.Name, out var op))
            return new CallShape(op.Kind, op.Op);
        if (PropertyOf(mi) is { } p)
        {
            var index = p.GetIndexParameters().Length > 0;
            if (index && p.Name != (p.DeclaringType!.GetCustomAttribute<DefaultMemberAttribute>()?.MemberName ?? "Item"))
                return null;
            return mi == p.GetMethod ? new CallShape(index ? "index-get" : "get", p.Name) : new CallShape(index ? "index-set" : "set", p.Name);
        }
        foreach (var e in mi.DeclaringType!.GetEvents(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (e.AddMethod == mi)
                return new CallShape("add", e.Name);
            if (e.RemoveMethod == mi)
                return new CallShape("remove", e.Name);
        }
        return null;
    }

    public static PropertyInfo? PropertyOf(MethodInfo accessor)
    {
        foreach (var p in accessor.DeclaringType!.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            if (p.GetMethod == accessor || p.SetMethod == accessor)
                return p;
        return null;
    }
}
