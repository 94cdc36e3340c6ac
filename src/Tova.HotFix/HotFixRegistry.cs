using System.Diagnostics.CodeAnalysis;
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

    /// <summary>The generic host delegate of this signature: the <c>Action</c> or <c>Func</c> of its types.</summary>
    /// <remarks>
    /// The signatures the shell registers are registered by their typed forms, which construct their
    /// Action or Func (new Action&lt;T1&gt;(...)), so the instantiation exists in a build compiled ahead of
    /// time too; one that does not exist there fails when a delegate of it is made, naming its type.
    /// </remarks>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Registered signatures construct their delegate types; see remarks.")]
    public Type DelegateType => Result is null
        ? System.Linq.Expressions.Expression.GetActionType(Parameters.ToArray())
        : System.Linq.Expressions.Expression.GetFuncType(Parameters.Append(Result).ToArray());

    /// <summary>The signature of a delegate type's <c>Invoke</c>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "A delegate type's Invoke method is kept with the delegate type itself.")]
    public static DelegateSignature Of(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{Describe(delegateType)} is not a delegate type", nameof(delegateType));
        return new DelegateSignature(invoke.GetParameters().Select(p => p.ParameterType).ToArray(),
            invoke.ReturnType == typeof(void) ? null : invoke.ReturnType);
    }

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
/// Makes the generic delegate of a registered signature over a general invoker (arguments in, result
/// out, null for an action). Made by the typed registrations, so no code is generated for it.
/// </summary>
public delegate Delegate DelegateMaker(Func<object?[], object?> invoke);

/// <summary>
/// A backend that acts on registrations as they are made (the interpreter fills its own tables).
/// Called after the registry has accepted the registration; a binding, before it is kept, so the
/// backend may refuse one of a form it cannot run (nothing is kept then).
/// </summary>
public interface IHotFixRegistrationSink
{
    void MethodRedirection(MethodBase method, Delegate replacement);

    void Adaptor(InheritanceAdaptor adaptor);

    void DelegateConvertor(Type target, Func<Delegate, Delegate> convertor);

    /// <summary>A delegate signature; <paramref name="maker"/> is null when it was registered by types alone.</summary>
    void Signature(DelegateSignature signature, DelegateMaker? maker);

    void Binding(MemberInfo member, Delegate entry);

    /// <summary>The entries that read and write a field (either may be null).</summary>
    void FieldBinding(FieldInfo field, Delegate? load, Delegate? store) { }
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
    private readonly Dictionary<DelegateSignature, DelegateMaker> _makers = new();
    private readonly IHotFixRegistrationSink? _sink;

    public HotFixRegistry(IHotFixRegistrationSink? sink = null) => _sink = sink;

    /// <summary>The maker of a signature registered with its types as type arguments, or null.</summary>
    public DelegateMaker? MakerFor(DelegateSignature signature) => _makers.GetValueOrDefault(signature);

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
        _sink?.MethodRedirection(method, replacement);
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
        _sink?.Adaptor(adaptor);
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
        _sink?.DelegateConvertor(target, convertor);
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
        if (_bindings.ContainsKey(member))
            throw Duplicate("binding for", Describe(member));
        // The backend may refuse an entry of a form it cannot run: it is told before anything is kept.
        _sink?.Binding(member, entry);
        _bindings.Add(member, entry);
        Add(HotFixRegistrationKind.Binding, Describe(member));
    }

    /// <summary>Registers the direct entry points that read and write a host field the hot-fix code uses (either may be null).</summary>
    public void RegisterFieldBinding(FieldInfo field, Delegate? load, Delegate? store)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (load is null && store is null)
            throw new ArgumentException($"a binding for the field {Describe(field)} needs an entry to read or to write it", nameof(load));
        if (_bindings.ContainsKey(field))
            throw Duplicate("binding for", Describe(field));
        _sink?.FieldBinding(field, load, store);
        _bindings.Add(field, (load ?? store)!);
        Add(HotFixRegistrationKind.Binding, Describe(field));
    }

    // The typed forms: the signature's types as type arguments, so the delegate over an interpreted
    // method is made by code compiled with the shell (nothing is generated at run time).

    public void RegisterMethodDelegate() =>
        AddSignature(new DelegateSignature(Type.EmptyTypes, null), _methodDelegates, HotFixRegistrationKind.MethodDelegate,
            inv => new Action(() => inv(Array.Empty<object?>())));

    public void RegisterMethodDelegate<T1>() =>
        AddSignature(new DelegateSignature([typeof(T1)], null), _methodDelegates, HotFixRegistrationKind.MethodDelegate,
            inv => new Action<T1>(a => inv([a])));

    public void RegisterMethodDelegate<T1, T2>() =>
        AddSignature(new DelegateSignature([typeof(T1), typeof(T2)], null), _methodDelegates, HotFixRegistrationKind.MethodDelegate,
            inv => new Action<T1, T2>((a, b) => inv([a, b])));

    public void RegisterMethodDelegate<T1, T2, T3>() =>
        AddSignature(new DelegateSignature([typeof(T1), typeof(T2), typeof(T3)], null), _methodDelegates, HotFixRegistrationKind.MethodDelegate,
            inv => new Action<T1, T2, T3>((a, b, c) => inv([a, b, c])));

    public void RegisterFunctionDelegate<TResult>() =>
        AddSignature(new DelegateSignature(Type.EmptyTypes, typeof(TResult)), _functionDelegates, HotFixRegistrationKind.FunctionDelegate,
            inv => new Func<TResult>(() => (TResult)inv(Array.Empty<object?>())!));

    public void RegisterFunctionDelegate<T1, TResult>() =>
        AddSignature(new DelegateSignature([typeof(T1)], typeof(TResult)), _functionDelegates, HotFixRegistrationKind.FunctionDelegate,
            inv => new Func<T1, TResult>(a => (TResult)inv([a])!));

    public void RegisterFunctionDelegate<T1, T2, TResult>() =>
        AddSignature(new DelegateSignature([typeof(T1), typeof(T2)], typeof(TResult)), _functionDelegates, HotFixRegistrationKind.FunctionDelegate,
            inv => new Func<T1, T2, TResult>((a, b) => (TResult)inv([a, b])!));

    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() =>
        AddSignature(new DelegateSignature([typeof(T1), typeof(T2), typeof(T3)], typeof(TResult)), _functionDelegates, HotFixRegistrationKind.FunctionDelegate,
            inv => new Func<T1, T2, T3, TResult>((a, b, c) => (TResult)inv([a, b, c])!));

    private void AddSignature(DelegateSignature signature, List<DelegateSignature> into, HotFixRegistrationKind kind, DelegateMaker? maker = null)
    {
        if (!_signatures.Add(signature))
            throw Duplicate("delegate signature", signature.ToString());
        into.Add(signature);
        if (maker is not null)
            _makers.Add(signature, maker);
        Add(kind, signature.ToString());
        _sink?.Signature(signature, maker);
    }

    private void Add(HotFixRegistrationKind kind, string description) => _entries.Add(new HotFixRegistration(kind, description));

    private static string Describe(MemberInfo m) => $"{(m.DeclaringType is { } t ? DelegateSignature.Describe(t) + "." : "")}{m.Name}";

    private static InvalidOperationException Duplicate(string what, string key) => new($"{what} {key} is registered already");
}
