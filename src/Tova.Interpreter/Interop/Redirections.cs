using System.Reflection;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// Replaces a host method inside the interpreter: interpreted calls of it run this instead. Gets the
/// method's generic arguments as interpreted code names them (a hot-fix type as its <see cref="HotType"/>,
/// not what stands for it on the host side) and the arguments (the receiver first for an instance
/// method) as interpreted code holds them; returns the result the same way.
/// </summary>
public delegate object? HostRedirection(HotRuntime runtime, Type[] genericArguments, object?[] arguments);

public sealed partial class InteropTables
{
    private readonly Dictionary<MethodBase, HostRedirection> _redirections = new();

    /// <summary>Registers a replacement of <paramref name="method"/>; for a generic method, its definition covers every instantiation.</summary>
    public void RegisterRedirection(MethodBase method, HostRedirection replacement)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(replacement);
        _redirections.Add(method, replacement);
    }

    internal HostRedirection? FindRedirection(MethodBase m)
    {
        if (_redirections.Count == 0)
            return null;
        if (_redirections.TryGetValue(m, out var r))
            return r;
        if (m is MethodInfo { IsGenericMethod: true } g && !g.IsGenericMethodDefinition && _redirections.TryGetValue(g.GetGenericMethodDefinition(), out r))
            return r;
        return null;
    }
}

internal static class Redirections
{
    /// <summary>The call of a redirected host method: arguments gathered from their slots, the result put back in the first.</summary>
    public static Intrinsic Make(MethodBase m, HostRedirection redirect, Type[]? logicalMethodArgs)
    {
        var ps = m.GetParameters();
        var hasThis = !m.IsStatic;
        var types = new List<Type>();
        if (hasThis)
            types.Add(m.DeclaringType!);
        types.AddRange(ps.Select(p => p.ParameterType));
        var kinds = types.Select(Kinds.Of).ToArray();
        var generic = logicalMethodArgs ?? (m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes);
        var ret = m is MethodInfo mi ? mi.ReturnType : typeof(void);
        if (m is MethodInfo { IsGenericMethod: true } gm && logicalMethodArgs is not null)
        {
            var open = gm.GetGenericMethodDefinition().ReturnType;
            if (open.IsGenericMethodParameter)
                ret = logicalMethodArgs[open.GenericParameterPosition];
        }
        var retKind = ret == typeof(void) ? (Kind?)null : Kinds.Of(ret);
        return new Intrinsic($"redirected {m.DeclaringType}.{m.Name}", (rt, b) =>
        {
            var args = new object?[kinds.Length];
            for (var i = 0; i < kinds.Length; i++)
                args[i] = kinds[i] == Kind.O ? rt.RStack[b + i] : Values.Box(rt.PStack[b + i], types[i]);
            var result = redirect(rt, generic, args);
            if (retKind is Kind.O)
                rt.RStack[b] = result;
            else if (retKind is { } k)
                rt.PStack[b] = Values.Unbox(result, k);
        }, ret != (m is MethodInfo r0 ? r0.ReturnType : typeof(void)) ? ret : null);
    }
}
