using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.Loader;

namespace Tova.HotFix;

/// <summary>
/// The hot-fix domain backed by a load context of its own: the hot-fix assembly's IL runs on the
/// runtime itself, and its references to host assemblies resolve to the very assemblies the host has
/// loaded, so host and hot-fix code share types and statics. The context is never unloaded: it lives
/// as long as the process, as the hot-fix domain lives as long as the start-up component.
/// Main thread only. Needs the JIT and the host's full metadata: a build compiled ahead of time leaves
/// it out (<see cref="HotFixBackends.JitSupported"/>).
/// </summary>
[RequiresUnreferencedCode("The load-context backend runs a loaded assembly against the host's complete metadata; use the interpreter in a trimmed build.")]
[RequiresDynamicCode("The load-context backend compiles a loaded assembly with the JIT; use the interpreter where there is none.")]
public sealed class HotFixDomain : IHotFixDomain
{
    private static int s_count;

    private readonly HotFixLoadContext _context;
    private readonly List<Assembly> _assemblies = new();
    private readonly Dictionary<(string Type, string Method, int Count), MethodInfo[]> _methods = new();
    private readonly CallTimer _timer;

    /// <param name="defaultCompilationFlags">
    /// How methods are compiled by default. 0 is the default and the only mode of this backend (the
    /// runtime's own compiler); the value is kept for start-up code that passes it.
    /// </param>
    /// <param name="time">The clock that times the calls (<see cref="TicksInside"/>); the system's when null.</param>
    public HotFixDomain(int defaultCompilationFlags = 0, TimeProvider? time = null)
    {
        DefaultCompilationFlags = defaultCompilationFlags;
        _timer = new CallTimer(time);
        _context = new HotFixLoadContext($"hotfix-{Interlocked.Increment(ref s_count)}", _assemblies);
    }

    public int DefaultCompilationFlags { get; }

    public HotFixRegistry Registry { get; } = new();

    /// <summary>The assemblies loaded into this domain, in load order.</summary>
    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>The load context itself (never unloaded).</summary>
    public AssemblyLoadContext LoadContext => _context;

    /// <summary>
    /// Loads an assembly from <paramref name="assembly"/>, read from its current position to its end.
    /// Symbols are read only when both a symbol stream and a reader are given. Throws
    /// <see cref="BadImageFormatException"/> for bytes that are no assembly (an empty stream included)
    /// and <see cref="FileLoadException"/> for an assembly of a name this domain holds already.
    /// </summary>
    public void LoadAssembly(Stream assembly, Stream? symbols, ISymbolReaderProvider? symbolReader)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (assembly.CanSeek && assembly.Position >= assembly.Length)
            throw new BadImageFormatException("the hot-fix assembly stream is empty");
        var pdb = symbols is not null && symbolReader is not null ? symbolReader.ReadSymbols(symbols) : null;
        Assembly loaded;
        using (pdb)
            loaded = _context.LoadFromStream(assembly, pdb);
        // The context hands back the assembly it holds for a name it has seen, whatever the new bytes.
        if (_assemblies.Contains(loaded))
            throw new FileLoadException($"an assembly named {loaded.GetName().Name} is loaded in this domain already; nothing was loaded");
        _assemblies.Add(loaded);
        _methods.Clear();
    }

    /// <summary>
    /// Invokes the method named <paramref name="method"/> with as many parameters as there are
    /// arguments, declared by the type of full name <paramref name="type"/> or one of its bases;
    /// static or instance (then on <paramref name="instance"/>), public or not. Returns null without
    /// raising when the domain holds no such type or method. What the method throws reaches the
    /// caller as it was thrown.
    /// </summary>
    public object? Invoke(string type, string method, object? instance, params object?[]? args)
    {
        _timer.Enter();
        try
        {
            return InvokeCore(type, method, instance, args);
        }
        finally
        {
            _timer.Exit();
        }
    }

    public long TicksInside => _timer.Ticks;

    public bool? HoldsType(string type) => FindType(type) is not null;

    public bool? HoldsMethod(string type, string method, int argumentCount) => Candidates(type, method, argumentCount).Length > 0;

    private MethodInfo[] Candidates(string type, string method, int count)
    {
        var key = (type, method, count);
        if (!_methods.TryGetValue(key, out var candidates))
            _methods[key] = candidates = Find(type, method, count);
        return candidates;
    }

    private object? InvokeCore(string type, string method, object? instance, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(method);
        args ??= Array.Empty<object?>();
        var candidates = Candidates(type, method, args.Length);
        if (candidates.Length == 0)
            return null;
        var m = candidates.Length == 1 ? candidates[0] : Pick(candidates, args);
        return m.Invoke(m.IsStatic ? null : instance, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>The type of this full name in this domain's assemblies, or null.</summary>
    public Type? FindType(string fullName)
    {
        foreach (var a in _assemblies)
        {
            var t = a.GetType(fullName, throwOnError: false);
            if (t is not null)
                return t;
        }
        return null;
    }

    private MethodInfo[] Find(string typeName, string method, int count)
    {
        var found = new List<MethodInfo>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (var t = FindType(typeName); t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(all))
            {
                if (m.Name == method && !m.ContainsGenericParameters && m.GetParameters().Length == count
                    && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
            }
        }
        return found.ToArray();
    }

    /// <summary>Among overloads of one arity: the first whose parameters accept the arguments, else the first.</summary>
    private static MethodInfo Pick(MethodInfo[] candidates, object?[] args)
    {
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++)
            {
                var p = ps[i].ParameterType;
                if (p.IsByRef)
                    p = p.GetElementType()!;
                fits = args[i] is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsInstanceOfType(args[i]);
            }
            if (fits)
                return m;
        }
        return candidates[0];
    }

    /// <summary>
    /// Resolves references first to the assemblies of this domain, then to those the host has
    /// loaded into the default context; anything else falls back to the default context's own
    /// resolution. Never collectible.
    /// </summary>
    private sealed class HotFixLoadContext : AssemblyLoadContext
    {
        private readonly List<Assembly> _own;

        public HotFixLoadContext(string name, List<Assembly> own) : base(name, isCollectible: false) => _own = own;

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            foreach (var a in _own)
                if (AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName()))
                    return a;
            foreach (var a in Default.Assemblies)
                if (AssemblyName.ReferenceMatchesDefinition(assemblyName, a.GetName()))
                    return a;
            return null;
        }
    }
}
