using System.Diagnostics.CodeAnalysis;
using Tova.HotFix.Interpreted;

namespace Tova.HotFix;

/// <summary>Makes the hot-fix domain of a backend by its setting name.</summary>
public static class HotFixBackends
{
    /// <summary>Our own IL interpreter.</summary>
    public const string Interpreter = "interpreter";

    /// <summary>A load context of its own, compiled by the runtime's JIT (the debuggable one).</summary>
    public const string Jit = "jit";

    /// <summary>
    /// The switch that leaves the load-context backend out of a build. An executable compiled ahead of
    /// time has no JIT to compile a loaded assembly with, so its publish sets it to false
    /// (src/Tova.Desktop/Tova.Desktop.csproj) and the compiler drops the backend's code altogether.
    /// </summary>
    public const string JitSwitch = "Tova.HotFix.JitBackend.IsSupported";

    /// <summary>Whether this build holds the load-context backend: true unless <see cref="JitSwitch"/> is set to false.</summary>
    [FeatureSwitchDefinition(JitSwitch)]
    public static bool JitSupported =>
        System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported && (!AppContext.TryGetSwitch(JitSwitch, out var on) || on);

    /// <summary>The backends this build holds, by setting name.</summary>
    public static IReadOnlyList<string> Names => JitSupported ? [Interpreter, Jit] : [Interpreter];

    /// <summary>Why a backend name cannot be used in this build, or null when it can.</summary>
    public static string? Refusal(string name) => name switch
    {
        Interpreter => null,
        Jit when JitSupported => null,
        Jit => $"the hot-fix backend \"{Jit}\" is not in this build: it was compiled ahead of time and has no JIT to run a loaded assembly on; use \"{Interpreter}\"",
        _ => $"unknown hot-fix backend \"{name}\": expected {string.Join(" or ", Names.Select(n => $"\"{n}\""))}",
    };

    /// <param name="warning">Where the interpreter's warnings go; unused by the JIT backend.</param>
    /// <param name="time">The clock that times the domain's calls; the system's when null.</param>
    /// <param name="trace">Where the interpreter reports each method's first translation; unused by the JIT backend, whose translation is the runtime's.</param>
    /// <param name="profile">Whether the interpreter counts and times each method (<see cref="IHotFixDomain.ProfileReport"/>); unused by the JIT backend.</param>
    public static IHotFixDomain Create(string name, Action<string>? warning = null, TimeProvider? time = null, Action<string>? trace = null, bool profile = false)
    {
        if (name == Interpreter)
            return new InterpretedDomain(warning, time, trace) { Profiling = profile };
        if (name == Jit && JitSupported)
            return CreateJit(time);
        throw new ArgumentException(Refusal(name), nameof(name));
    }

    // Called only behind JitSupported: the build compiled ahead of time sets its switch to false, so
    // the compiler removes the call and the backend with it, and nothing here runs without a JIT.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Behind the JitSupported feature switch, false in a trimmed build.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Behind the JitSupported feature switch, false without a JIT.")]
    private static HotFixDomain CreateJit(TimeProvider? time) => new(0, time);
}
