using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Compile;

internal sealed partial class Translator
{
    /// <summary>
    /// A <c>constrained.</c> call of a static abstract or virtual member of a hot-fix interface: the
    /// constrained type's implementation (or the interface's default body).
    /// </summary>
    private HotMethod StaticImplementation(Type constrained, HotMethod declaration)
    {
        if (constrained is not HotType ht)
            throw Unsupported($"the static interface member {declaration} over the host type {constrained}");
        return ht.FindStaticImplementation(declaration) ?? throw Unsupported($"{ht} does not implement the static member {declaration}");
    }

    /// <summary>
    /// A <c>constrained.</c> call of a static abstract or virtual member of a host interface (generic
    /// math: <c>T.Zero</c>, <c>T.Parse</c>, operators) over a host type: the member that type maps it to.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = Interop.Trimming.NamedByMetadata)]
    private MethodBase StaticImplementation(Type constrained, MethodInfo declaration)
    {
        var iface = declaration.DeclaringType!;
        if (constrained is HotType)
            throw Unsupported($"the static member {iface}.{declaration.Name} over the hot-fix type {constrained} (the host's generic math cannot be closed over it)");
        InterfaceMapping map;
        try
        {
            map = constrained.GetInterfaceMap(iface);
        }
        catch (ArgumentException)
        {
            throw Unsupported($"{constrained} does not implement {iface}");
        }
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
        {
            var m = map.InterfaceMethods[i];
            if (m.MetadataToken == declaration.MetadataToken && m.Module == declaration.Module)
                return map.TargetMethods[i] ?? (declaration.IsAbstract ? throw Unsupported($"{constrained} does not implement {iface}.{declaration.Name}") : declaration);
        }
        if (!declaration.IsAbstract)
            return declaration;
        throw Unsupported($"{constrained} does not implement {iface}.{declaration.Name}");
    }

    /// <summary>
    /// The target of a <c>constrained.</c> call over a hot-fix type of a static member of a host generic
    /// interface closed over hot-fix types (<c>IAdditionOperators&lt;T, T, T&gt;.op_Addition</c> with T a
    /// hot-fix struct), which the host cannot instantiate: the type's own static method of that name
    /// and parameter count. Null when the reference resolves as usual.
    /// </summary>
    private object? StaticOverHotType(Type? constrained, EntityHandle token)
    {
        if (constrained is not HotType ht || token.Kind != HandleKind.MemberReference)
            return null;
        try
        {
            _mod.ResolveMethod(token, _ctx);
            return null;
        }
        catch (ArgumentException)
        {
            var member = _mod.Reader.GetMemberReference((MemberReferenceHandle)token);
            var name = _mod.Reader.GetString(member.Name);
            var count = member.DecodeMethodSignature(_mod.TypeProvider, _ctx).ParameterTypes.Length;
            for (var t = ht; t is not null; t = t.HotBase)
                foreach (var m in t.HotMethods)
                    if (m.IsStatic && m.ParameterCount == count && (m.Name == name || m.Name.EndsWith("." + name, StringComparison.Ordinal)))
                        return m;
            throw Unsupported($"{ht} has no static {name} with {count} parameters for a host generic interface closed over it");
        }
    }
}
