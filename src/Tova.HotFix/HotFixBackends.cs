using Tova.HotFix.Interpreted;

namespace Tova.HotFix;

/// <summary>Makes the hot-fix domain of a backend by its setting name.</summary>
public static class HotFixBackends
{
    /// <summary>Our own IL interpreter.</summary>
    public const string Interpreter = "interpreter";

    /// <summary>A load context of its own, compiled by the runtime's JIT (the debuggable one).</summary>
    public const string Jit = "jit";

    public static IReadOnlyList<string> Names { get; } = new[] { Interpreter, Jit };

    /// <param name="warning">Where the interpreter's warnings go; unused by the JIT backend.</param>
    /// <param name="time">The clock that times the domain's calls; the system's when null.</param>
    /// <param name="trace">Where the interpreter reports each method's first translation; unused by the JIT backend, whose translation is the runtime's.</param>
    /// <param name="profile">Whether the interpreter counts and times each method (<see cref="IHotFixDomain.ProfileReport"/>); unused by the JIT backend.</param>
    public static IHotFixDomain Create(string name, Action<string>? warning = null, TimeProvider? time = null, Action<string>? trace = null, bool profile = false) => name switch
    {
        Interpreter => new InterpretedDomain(warning, time, trace) { Profiling = profile },
        Jit => new HotFixDomain(0, time),
        _ => throw new ArgumentException($"unknown hot-fix backend \"{name}\": expected \"{Interpreter}\" or \"{Jit}\"", nameof(name)),
    };
}
