using System.Reflection;

namespace Tova.Cli.Bindings;

/// <summary>
/// How the generated code finds a member again at registration: by owner, name and exact parameter
/// types (method type parameters by position), as the helpers the generated file carries do it.
/// </summary>
internal static class Lookup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>The lookup expression for <paramref name="m"/>, or null when that lookup would not find exactly it.</summary>
    public static string? Of(MethodBase m)
    {
        var owner = m.DeclaringType!;
        var def = m is MethodInfo { IsGenericMethod: true } g ? g.GetGenericMethodDefinition() : m;
        var ps = def.GetParameters().Select(p => p.ParameterType).ToArray();
        var types = string.Concat(ps.Select(p => ", " + TypeNames.TypeExpr(p)));
        MethodBase? found;
        string text;
        try
        {
            switch (m)
            {
                case ConstructorInfo:
                    found = owner.GetConstructor(Declared & ~BindingFlags.Static, null, ps, null);
                    text = $"Constructor(typeof({TypeNames.Cs(owner)}){types})";
                    break;
                case MethodInfo { IsGenericMethod: true } gm:
                {
                    var args = gm.GetGenericArguments();
                    var shaped = ps.Select(Shape).ToArray();
                    found = owner.GetMethod(m.Name, args.Length, Declared, null, shaped, null)?.MakeGenericMethod(args);
                    text = $"Generic(typeof({TypeNames.Cs(owner)}), \"{m.Name}\", new global::System.Type[] {{ {string.Join(", ", args.Select(a => $"typeof({TypeNames.Cs(a)})"))} }}{types})";
                    break;
                }
                default:
                    found = owner.GetMethod(m.Name, 0, Declared, null, ps, null);
                    text = $"Method(typeof({TypeNames.Cs(owner)}), \"{m.Name}\"{types})";
                    break;
            }
        }
        catch (AmbiguousMatchException)
        {
            return null;
        }
        return found is not null && found.Equals(m) ? text : null;
    }

    /// <summary>A parameter type of a generic method definition as the lookup names it: its type parameters by position.</summary>
    private static Type Shape(Type t)
    {
        if (t.IsGenericMethodParameter)
            return Type.MakeGenericMethodParameter(t.GenericParameterPosition);
        if (t.IsByRef)
            return Shape(t.GetElementType()!).MakeByRefType();
        if (t.IsArray)
            return t.IsSZArray ? Shape(t.GetElementType()!).MakeArrayType() : Shape(t.GetElementType()!).MakeArrayType(t.GetArrayRank());
        if (t.IsGenericType && TypeNames.MentionsMethodParameter(t))
            return t.GetGenericTypeDefinition().MakeGenericType(t.GetGenericArguments().Select(Shape).ToArray());
        return t;
    }
}
