using System.Reflection;

namespace Tova.HotFix;

/// <summary>The kinds of registration a hot-fix domain takes.</summary>
public enum HotFixRegistrationKind
{
    MethodRedirection,
    Adaptor,
    DelegateConvertor,
    MethodDelegate,
    FunctionDelegate,
    Binding,
}

/// <summary>One registration, as it was made; <see cref="HotFixRegistry.Entries"/> keeps them in order.</summary>
public sealed record HotFixRegistration(HotFixRegistrationKind Kind, string Description);

/// <summary>
/// A delegate signature the hot-fix code may hand to host code: parameter types and, for a function
/// delegate, its result type (null for a method delegate, which returns nothing).
/// </summary>
public sealed class DelegateSignature : IEquatable<DelegateSignature>
{
    public DelegateSignature(IReadOnlyList<Type> parameters, Type? result)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        foreach (var p in parameters)
            ArgumentNullException.ThrowIfNull(p, nameof(parameters));
        Parameters = parameters.ToArray();
        Result = result;
    }

    public IReadOnlyList<Type> Parameters { get; }

    public Type? Result { get; }

    public bool IsFunction => Result is not null;

    public bool Equals(DelegateSignature? other) =>
        other is not null && other.Result == Result && Parameters.SequenceEqual(other.Parameters);

    public override bool Equals(object? obj) => Equals(obj as DelegateSignature);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(Result);
        foreach (var p in Parameters)
            h.Add(p);
        return h.ToHashCode();
    }

    public override string ToString()
    {
        var ps = string.Join(", ", Parameters.Select(Describe));
        return Result is null ? $"action({ps})" : $"function({ps}{(ps.Length > 0 ? " " : "")}-> {Describe(Result)})";
    }

    internal static string Describe(Type t) => t.FullName ?? t.Name;
}

/// <summary>
/// The registration tables of a hot-fix domain: method redirections, inheritance adaptors, delegate
/// convertors, method and function delegate signatures and bindings. Start-up fills them once,
/// after the assembly load and before the facade's entry point; nothing is ever unregistered.
/// A key registered twice is a start-up fault and raises <see cref="InvalidOperationException"/>.
/// Main thread only, like the rest of the domain.
/// </summary>
public sealed class HotFixRegistry
{
    private readonly List<HotFixRegistration> _entries = new();
    private readonly Dictionary<MethodBase, Delegate> _redirections = new();
    private readonly List<InheritanceAdaptor> _adaptors = new();
    private readonly Dictionary<Type, InheritanceAdaptor> _adaptorByType = new();
    private readonly Dictionary<Type, Func<Delegate, Delegate>> _convertors = new();
    private readonly List<DelegateSignature> _methodDelegates = new();
    private readonly List<DelegateSignature> _functionDelegates = new();
    private readonly HashSet<DelegateSignature> _signatures = new();
    private readonly Dictionary<MemberInfo, Delegate> _bindings = new();

    /// <summary>Every registration in the order it was made.</summary>
    public IReadOnlyList<HotFixRegistration> Entries => _entries;

    public IReadOnlyDictionary<MethodBase, Delegate> MethodRedirections => _redirections;

    public IReadOnlyList<InheritanceAdaptor> Adaptors => _adaptors;

    public IReadOnlyDictionary<Type, Func<Delegate, Delegate>> DelegateConvertors => _convertors;

    public IReadOnlyList<DelegateSignature> MethodDelegates => _methodDelegates;

    public IReadOnlyList<DelegateSignature> FunctionDelegates => _functionDelegates;

    public IReadOnlyDictionary<MemberInfo, Delegate> Bindings => _bindings;

    /// <summary>Replaces a host method, inside the domain, by <paramref name="replacement"/>.</summary>
    public void RegisterMethodRedirection(MethodBase method, Delegate replacement)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(replacement);
        if (!_redirections.TryAdd(method, replacement))
            throw Duplicate("method redirection", Describe(method));
        Add(HotFixRegistrationKind.MethodRedirection, Describe(method));
    }

    /// <summary>Registers an inheritance adaptor; each host type may be covered by one adaptor only.</summary>
    public void RegisterAdaptor(InheritanceAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        var covered = adaptor.CoveredTypes;
        if (covered.Count == 0)
            throw new ArgumentException($"inheritance adaptor {adaptor.GetType().FullName} covers no host type", nameof(adaptor));
        foreach (var t in covered)
            if (_adaptorByType.ContainsKey(t))
                throw Duplicate("inheritance adaptor for", DelegateSignature.Describe(t));
        foreach (var t in covered)
            _adaptorByType.Add(t, adaptor);
        _adaptors.Add(adaptor);
        Add(HotFixRegistrationKind.Adaptor, adaptor.GetType().FullName ?? adaptor.GetType().Name);
    }

    /// <summary>The adaptor registered for a host type, or null.</summary>
    public InheritanceAdaptor? AdaptorFor(Type hostType) => _adaptorByType.GetValueOrDefault(hostType);

    /// <summary>
    /// Registers how a delegate built for a hot-fix method becomes a delegate of the host type
    /// <typeparamref name="TDelegate"/>.
    /// </summary>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convertor) where TDelegate : Delegate =>
        RegisterDelegateConvertor(typeof(TDelegate), convertor);

    public void RegisterDelegateConvertor(Type target, Func<Delegate, Delegate> convertor)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(convertor);
        if (!typeof(Delegate).IsAssignableFrom(target) || target == typeof(Delegate) || target == typeof(MulticastDelegate))
            throw new ArgumentException($"{DelegateSignature.Describe(target)} is not a delegate type", nameof(target));
        if (!_convertors.TryAdd(target, convertor))
            throw Duplicate("delegate convertor for", DelegateSignature.Describe(target));
        Add(HotFixRegistrationKind.DelegateConvertor, DelegateSignature.Describe(target));
    }

    /// <summary>Converts <paramref name="source"/> to the host delegate type <paramref name="target"/> with its registered convertor.</summary>
    public Delegate ConvertDelegate(Type target, Delegate source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        if (target.IsInstanceOfType(source))
            return source;
        if (!_convertors.TryGetValue(target, out var convert))
            throw new InvalidOperationException($"no delegate convertor is registered for {DelegateSignature.Describe(target)}");
        var made = convert(source);
        if (!target.IsInstanceOfType(made))
            throw new InvalidOperationException(
                $"the delegate convertor for {DelegateSignature.Describe(target)} made a {DelegateSignature.Describe(made.GetType())}");
        return made;
    }

    public TDelegate ConvertDelegate<TDelegate>(Delegate source) where TDelegate : Delegate =>
        (TDelegate)ConvertDelegate(typeof(TDelegate), source);

    /// <summary>Registers an action signature (parameters, no result).</summary>
    public void RegisterMethodDelegate(params Type[] parameters) =>
        AddSignature(new DelegateSignature(parameters, null), _methodDelegates, HotFixRegistrationKind.MethodDelegate);

    /// <summary>Registers a function signature: <paramref name="result"/> and the parameter types before it.</summary>
    public void RegisterFunctionDelegate(Type result, params Type[] parameters)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result == typeof(void))
            throw new ArgumentException("a function delegate has a result; register an action signature instead", nameof(result));
        AddSignature(new DelegateSignature(parameters, result), _functionDelegates, HotFixRegistrationKind.FunctionDelegate);
    }

    /// <summary>Whether a delegate signature has been registered.</summary>
    public bool HasSignature(DelegateSignature signature) => _signatures.Contains(signature);

    /// <summary>Registers a direct entry point for a host member that the hot-fix code calls.</summary>
    public void RegisterBinding(MemberInfo member, Delegate entry)
    {
        ArgumentNullException.ThrowIfNull(member);
        ArgumentNullException.ThrowIfNull(entry);
        if (!_bindings.TryAdd(member, entry))
            throw Duplicate("binding for", Describe(member));
        Add(HotFixRegistrationKind.Binding, Describe(member));
    }

    private void AddSignature(DelegateSignature signature, List<DelegateSignature> into, HotFixRegistrationKind kind)
    {
        if (!_signatures.Add(signature))
            throw Duplicate("delegate signature", signature.ToString());
        into.Add(signature);
        Add(kind, signature.ToString());
    }

    private void Add(HotFixRegistrationKind kind, string description) => _entries.Add(new HotFixRegistration(kind, description));

    private static string Describe(MemberInfo m) => $"{(m.DeclaringType is { } t ? DelegateSignature.Describe(t) + "." : "")}{m.Name}";

    private static InvalidOperationException Duplicate(string what, string key) => new($"{what} {key} is registered already");
}
