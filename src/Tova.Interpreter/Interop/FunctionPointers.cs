using System.Reflection;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// What a managed function pointer is to the interpreter: the method <c>ldftn</c> named (a
/// <see cref="HotMethod"/> or a host <see cref="MethodInfo"/>), kept in the reference store, so a
/// <c>delegate*</c> local or argument holds the method and <c>calli</c> calls it.
/// </summary>
internal sealed class FunctionPointerType
{
    private FunctionPointerType()
    {
    }
}

internal static class FunctionPointers
{
    /// <summary><c>calli</c> with <paramref name="count"/> arguments (the pointer after them).</summary>
    public static Intrinsic Calli(int count, Type returns) => new("calli", (rt, b) =>
    {
        var target = rt.RStack[b + count];
        rt.RStack[b + count] = null;
        switch (target)
        {
            case HotMethod hm:
                rt.Execute(hm, b);
                return;
            case MethodInfo mi:
            {
                var ps = mi.GetParameters();
                var first = mi.IsStatic ? 0 : 1;
                var args = new object?[ps.Length];
                for (var i = 0; i < ps.Length; i++)
                {
                    var t = ps[i].ParameterType;
                    args[i] = Kinds.Of(t) != Kind.O ? Values.Box(rt.PStack[b + first + i], t) : HostCalls.ToHost(rt, rt.RStack[b + first + i], t);
                }
                var result = mi.Invoke(mi.IsStatic ? null : rt.RStack[b], BindingFlags.DoNotWrapExceptions, null, args, null);
                if (returns != typeof(void))
                    HostCalls.Store(rt, b, result, returns);
                return;
            }
            case null:
                throw new NullReferenceException();
            default:
                throw new InvalidOperationException($"calli through a {target.GetType()}, which is no function pointer the interpreter made");
        }
    });
}
