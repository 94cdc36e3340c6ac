using Tova.Interpreter;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.HotFix.Interpreted;

/// <summary>
/// The hot-fix domain backed by our own IL interpreter: the hot-fix assembly is never handed to the
/// runtime's compiler, so a shell compiled ahead of time can still take new game logic. Serves the
/// same contract as <see cref="HotFixDomain"/>: look-up by type full name, method name and argument
/// count (bases included, public or not), misses give null, exceptions reach the caller as thrown.
/// Main thread only.
/// </summary>
public sealed class InterpretedDomain : IHotFixDomain
{
    private readonly HotRuntime _runtime;
    private readonly Dictionary<(string Type, string Method, int Count), HotMethod[]> _methods = new();
    private readonly CallTimer _timer;

    /// <param name="warning">Where the interpreter's warnings go (an unregistered crossing made at run time); the composition root passes the engine's log.</param>
    /// <param name="time">The clock that times the calls (<see cref="TicksInside"/>); the system's when null.</param>
    /// <param name="trace">Where each hot-fix method's first translation is reported with its instruction count (the setting <c>hotfixTrace</c>); null reports nothing.</param>
    public InterpretedDomain(Action<string>? warning = null, TimeProvider? time = null, Action<string>? trace = null)
    {
        _timer = new CallTimer(time);
        _runtime = new HotRuntime(new InteropTables { Warning = warning }) { Trace = trace };
        Registry = new HotFixRegistry(new RegistrationSink(this));
    }

    /// <summary>What start-up registers; each registration also fills the interpreter's own tables (RegistrationSink).</summary>
    public HotFixRegistry Registry { get; }

    /// <summary>The interpreter itself (its delegate, adaptor and binding tables are <see cref="HotRuntime.Interop"/>).</summary>
    public HotRuntime Runtime => _runtime;

    public void LoadAssembly(Stream assembly, Stream? symbols, ISymbolReaderProvider? symbolReader)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        using var copy = new MemoryStream();
        assembly.CopyTo(copy);
        if (copy.Length == 0)
            throw new BadImageFormatException("the hot-fix assembly stream is empty");
        byte[]? pdb = null;
        if (symbols is not null && symbolReader is not null)
        {
            using var read = symbolReader.ReadSymbols(symbols);
            using var bytes = new MemoryStream();
            read.CopyTo(bytes);
            pdb = bytes.ToArray();
        }
        _runtime.Load(copy.ToArray(), pdb);
        _methods.Clear();
    }

    public long TicksInside => _timer.Ticks;

    /// <summary>Whether the interpreter counts and times each method it runs (<see cref="ProfileReport"/>).</summary>
    public bool Profiling
    {
        get => _runtime.Profiling;
        init => _runtime.Profiling = value;
    }

    public string? ProfileReport() => _runtime.ProfileReport();

    /// <summary>
    /// How many host calls and host field accesses of the game logic ran without a generated binding
    /// (through reflection, or an entry compiled from it at run time); 0 while the bindings are up to date.
    /// </summary>
    public long ReflectionHostCalls => _runtime.ReflectionHostCalls;

    public bool? HoldsType(string type) => _runtime.FindType(type) is not null;

    public bool? HoldsMethod(string type, string method, int argumentCount) => Candidates(type, method, argumentCount).Length > 0;

    private HotMethod[] Candidates(string type, string method, int count)
    {
        var key = (type, method, count);
        if (!_methods.TryGetValue(key, out var candidates))
        {
            var t = _runtime.FindType(type);
            _methods[key] = candidates = t is null || t.IsGenericTypeDefinition ? Array.Empty<HotMethod>() : _runtime.FindMethods(t, method, count);
        }
        return candidates;
    }

    public object? Invoke(string type, string method, object? instance, params object?[]? args)
    {
        _timer.Enter();
        try
        {
            return InvokeByName(type, method, instance, args);
        }
        finally
        {
            _timer.Exit();
        }
    }

    private object? InvokeByName(string type, string method, object? instance, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(method);
        args ??= Array.Empty<object?>();
        var candidates = Candidates(type, method, args.Length);
        if (candidates.Length == 0)
            return null;
        var m = candidates.Length == 1 ? candidates[0] : Pick(candidates, args);
        return InvokeMethod(m, m.IsStatic ? null : instance, args);
    }

    /// <summary>The hot-fix type of this full name, or null.</summary>
    public HotType? FindType(string fullName) => _runtime.FindType(fullName);

    /// <summary>The hot-fix type of a hot-fix object (or exception, or boxed enum), or null for a host object.</summary>
    public HotType? TypeOf(object? hotObject) => HotRuntime.HotTypeOf(hotObject);

    /// <summary>A method of <paramref name="type"/> or its hot-fix bases by name and parameter count, or null.</summary>
    public HotMethod? FindMethod(HotType type, string name, int parameterCount) =>
        _runtime.FindMethods(type, name, parameterCount).FirstOrDefault();

    /// <summary>Runs a method on an instance (ignored for a static one), virtual methods as overridden; exceptions reach the caller as thrown.</summary>
    public object? Invoke(HotMethod method, object? instance, params object?[]? args)
    {
        _timer.Enter();
        try
        {
            return InvokeMethod(method, instance, args);
        }
        finally
        {
            _timer.Exit();
        }
    }

    private object? InvokeMethod(HotMethod method, object? instance, object?[]? args)
    {
        // As reflection does: a virtual method runs the instance's override.
        if (!method.IsStatic && HotRuntime.HotTypeOf(instance) is { } type && type != method.Owner)
            method = _runtime.Override(type, method);
        return _runtime.Call(method, instance, args ?? Array.Empty<object?>());
    }

    private static HotMethod Pick(HotMethod[] candidates, object?[] args)
    {
        foreach (var m in candidates)
        {
            var ps = m.ParameterTypes;
            var fits = true;
            for (var i = 0; i < ps.Count && fits; i++)
            {
                var p = ps[i];
                if (p.IsByRef)
                    p = p.GetElementType()!;
                fits = args[i] is null
                    ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null
                    : HotRuntime.IsInstanceOf(args[i]!, p);
            }
            if (fits)
                return m;
        }
        return candidates[0];
    }
}
