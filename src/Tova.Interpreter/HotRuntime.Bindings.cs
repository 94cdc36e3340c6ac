using System.Reflection;

namespace Tova.Interpreter;

public sealed partial class HotRuntime
{
    private readonly HashSet<MemberInfo> _unboundWarned = new();

    /// <summary>
    /// How many host calls and host field accesses ran without a registered binding: through
    /// reflection, or through an entry compiled from reflection at run time where the runtime can make
    /// code. With bindings generated from the game logic it stays 0.
    /// </summary>
    public long ReflectionHostCalls { get; private set; }

    /// <summary>
    /// Counts a crossing no binding covers and, when bindings have been registered at all (so they
    /// are out of date with the game logic), says once per member that they need regenerating.
    /// </summary>
    internal void NoteUnbound(MemberInfo member)
    {
        ReflectionHostCalls++;
        if (Interop.HasBindings && _unboundWarned.Add(member))
            Interop.Warning?.Invoke($"hot-fix: {Describe(member)} has no generated binding and is reached through reflection; regenerate the bindings (tova bindings tova_hot.dll --out src/Tova.Shell/Generated, see docs/hotfix.md)");
    }

    /// <summary>
    /// A value out of interpreted code as host code of type <paramref name="type"/> takes it: a hot-fix
    /// object adapted where the type asks for it (its registered adaptor, else a built-in proxy), a
    /// hot-fix struct as <c>object</c> copied. What generated adaptors hand back to host callers.
    /// </summary>
    public object? ToHost(object? value, Type type) => Tova.Interpreter.Interop.HostCalls.ToHost(this, value, type);

    private static string Describe(MemberInfo m) => m switch
    {
        MethodBase mb => $"{mb.DeclaringType}.{mb.Name}({string.Join(", ", mb.GetParameters().Select(p => p.ParameterType))})",
        _ => $"{m.DeclaringType}.{m.Name}",
    };
}
