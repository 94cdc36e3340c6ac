using System.Reflection;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// Names a method that a hot-fix class may provide for a host type it implements or derives from.
/// On first use for a hot-fix type the record resolves the method (by name and parameter count on
/// the type and its hot-fix bases, else as the implementation of the host method it stands for) and
/// remembers the answer for that type, misses included. Main thread only.
/// </summary>
public abstract class OverrideRecord
{
    private HotType? _lastType;
    private HotMethod? _lastMethod;
    private Dictionary<HotType, HotMethod?>? _others;

    protected OverrideRecord(string name, int parameterCount, MethodInfo? hostMethod)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        ParameterCount = parameterCount;
        HostMethod = hostMethod;
    }

    public string Name { get; }

    public int ParameterCount { get; }

    /// <summary>The host method the hot-fix one implements or overrides, if any (explicit implementations are found through it).</summary>
    public MethodInfo? HostMethod { get; }

    /// <summary>How many times a hot-fix type has been searched (each type once).</summary>
    public int Lookups { get; private set; }

    /// <summary>The hot-fix method for <paramref name="type"/>, or null when it has none.</summary>
    public HotMethod? Resolve(HotRuntime runtime, HotType type)
    {
        if (ReferenceEquals(type, _lastType))
            return _lastMethod;
        if (_others is not null && _others.TryGetValue(type, out var known))
        {
            (_lastType, _lastMethod) = (type, known);
            return known;
        }
        Lookups++;
        var found = runtime.FindMethods(type, Name, ParameterCount).FirstOrDefault(m => !m.IsStatic);
        if (found is null && HostMethod is not null)
            found = type.FindOverride(HostMethod);
        if (_lastType is not null)
            (_others ??= new())[_lastType] = _lastMethod;
        (_lastType, _lastMethod) = (type, found);
        return found;
    }

    private protected object? Run(HotRuntime runtime, object instance, object?[] args, out bool ran)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var h = HotRuntime.Inst(instance);
        var m = Resolve(runtime, h.Type);
        ran = m is not null;
        return m is null ? null : HotThunk.HostForm(runtime.Call(runtime.Override(h.Type, m), h, args));
    }
}

/// <summary>An override record of a method without result: invoking it when there is none does nothing.</summary>
public sealed class OverrideMethod : OverrideRecord
{
    public OverrideMethod(string name, int parameterCount, MethodInfo? hostMethod = null) : base(name, parameterCount, hostMethod) { }

    /// <summary>Runs the method on <paramref name="instance"/>; false when the hot-fix type has none.</summary>
    public bool Invoke(HotRuntime runtime, object instance, params object?[] args)
    {
        Run(runtime, instance, args, out var ran);
        return ran;
    }
}

/// <summary>An override record of a function: invoking it when there is none gives the default of <typeparamref name="TResult"/> (false, null).</summary>
public sealed class OverrideFunction<TResult> : OverrideRecord
{
    public OverrideFunction(string name, int parameterCount, MethodInfo? hostMethod = null) : base(name, parameterCount, hostMethod) { }

    public TResult? Invoke(HotRuntime runtime, object instance, params object?[] args)
    {
        var result = Run(runtime, instance, args, out var ran);
        return ran ? (TResult?)result : default;
    }
}
