namespace Tova.HotFix;

/// <summary>One invocation seen by a <see cref="RecordingDomain"/>.</summary>
public sealed record HotFixCall(string Type, string Method, object?[] Args);

/// <summary>
/// A domain that records every invocation and, when given an inner domain, forwards to it; for
/// tests that check what the shell asks of the game logic.
/// </summary>
public sealed class RecordingDomain : IHotFixDomain
{
    private readonly List<HotFixCall> _calls = new();
    private readonly IHotFixDomain? _inner;
    private readonly HotFixRegistry _own = new();

    public RecordingDomain(IHotFixDomain? inner = null) => _inner = inner;

    /// <summary>The inner domain's registrations when it takes them, else a table of its own (so tests can read them).</summary>
    public HotFixRegistry Registry => _inner?.Registry ?? _own;

    /// <summary>The inner domain's time; none of its own.</summary>
    public long TicksInside => _inner?.TicksInside ?? 0;

    /// <summary>The inner domain's answer; a domain without one cannot tell.</summary>
    public bool? HoldsType(string type) => _inner?.HoldsType(type);

    public bool? HoldsMethod(string type, string method, int argumentCount) => _inner?.HoldsMethod(type, method, argumentCount);

    public IReadOnlyList<HotFixCall> Calls => _calls;

    public int LoadCount { get; private set; }

    /// <summary>Calls of one method, in order.</summary>
    public IEnumerable<HotFixCall> Of(string method) => _calls.Where(c => c.Method == method);

    /// <summary>Optional reaction to a call, for tests that need the game logic to do something.</summary>
    public Func<HotFixCall, object?>? OnInvoke { get; set; }

    public void LoadAssembly(Stream assembly, Stream? symbols, ISymbolReaderProvider? symbolReader)
    {
        LoadCount++;
        _inner?.LoadAssembly(assembly, symbols, symbolReader);
    }

    public object? Invoke(string type, string method, object? instance, params object?[]? args)
    {
        // The caller may lend the argument array for the call only: the record keeps its own copy.
        var call = new HotFixCall(type, method, args is null ? Array.Empty<object?>() : [.. args]);
        _calls.Add(call);
        var result = OnInvoke?.Invoke(call);
        return _inner is null ? result : _inner.Invoke(type, method, instance, args);
    }

    public void Clear() => _calls.Clear();
}
