using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Compile;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Metadata;
using Tova.Interpreter.Types;

namespace Tova.Interpreter;

/// <summary>
/// The interpreter: the assemblies it has loaded, their types, and the one slot stack every
/// interpreted frame lives in. Host code reaches interpreted code through <see cref="Call"/> (and
/// the domain built on it); interpreted code reaches host code through reflection, or through a
/// direct binding where the <see cref="Bindings"/> seam holds one. Main thread only, no locks.
/// </summary>
public sealed partial class HotRuntime
{
    private readonly List<HotModule> _modules = new();
    internal long[] PStack;
    internal object?[] RStack;
    /// <summary>The end of the innermost live frame: where a call from host code puts its frame.</summary>
    internal int Top;
    internal readonly Dictionary<(Type, HotMethod), Delegate> StaticDelegates = new();
    internal readonly ConditionalWeakTable<object, Dictionary<(Type, HotMethod), Delegate>> BoundDelegates = new();
    /// <summary>The interpreted method behind each host delegate made over one (for <c>Delegate.Target</c>).</summary>
    internal readonly ConditionalWeakTable<Delegate, HotThunk> Thunks = new();
    /// <summary>The hot-fix delegate type a delegate was made as (the host sees the matching Action or Func).</summary>
    internal readonly ConditionalWeakTable<Delegate, HotType> DelegateTypes = new();

    /// <param name="slots">The slot stack's first size (it doubles as calls nest deeper).</param>
    public HotRuntime(InteropTables? interop = null, int slots = 1 << 14)
    {
        Interop = interop ?? new InteropTables();
        PStack = new long[Math.Max(slots, 16)];
        RStack = new object?[PStack.Length];
    }

    /// <summary>The delegate factories, interface adaptors, direct bindings and the warning sink.</summary>
    public InteropTables Interop { get; }

    public IReadOnlyList<HotModule> Modules => _modules;

    /// <summary>
    /// Where each method's first translation is reported, with its instruction count, for diagnosing
    /// start-up; null (the default) reports nothing.
    /// </summary>
    public Action<string>? Trace { get; set; }

    /// <summary>How many methods have been translated (each once, on its first call).</summary>
    public int TranslatedCount { get; private set; }

    /// <summary>
    /// Loads an assembly image, with its portable PDB when <paramref name="symbols"/> holds one (hot-fix
    /// frames then name file and line). Throws <see cref="BadImageFormatException"/> for bytes that are
    /// no assembly and <see cref="FileLoadException"/> for a name loaded already.
    /// </summary>
    public HotModule Load(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var m = new HotModule(this, image, symbols);
        if (FindModule(m.Name) is not null)
            throw new FileLoadException($"an assembly named {m.Name} is loaded in this domain already; nothing was loaded");
        _modules.Add(m);
        return m;
    }

    internal HotModule? FindModule(string name)
    {
        foreach (var m in _modules)
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
                return m;
        return null;
    }

    internal Assembly ResolveHostAssembly(AssemblyName name)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (string.Equals(a.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase))
                return a;
        return Assembly.Load(name);
    }

    /// <summary>The hot-fix type of this full name in the loaded assemblies, or null.</summary>
    public HotType? FindType(string fullName)
    {
        foreach (var m in _modules)
            if (m.FindType(fullName) is { } t)
                return t;
        return null;
    }

    /// <summary>
    /// Methods named <paramref name="name"/> with <paramref name="count"/> parameters on the type and
    /// its hot-fix bases, public or not, static or instance, generic definitions left out; a base
    /// method overridden by one found already is left out too.
    /// </summary>
    public HotMethod[] FindMethods(HotType type, string name, int count)
    {
        var found = new List<HotMethod>();
        for (var t = type; t is not null; t = t.HotBase)
        {
            if (t.IsOpenDefinition)
                break;
            foreach (var m in t.HotMethods)
            {
                if (m.Name != name || m.IsGenericDefinition || m.Params.Length != count)
                    continue;
                if (m.IsVirtual && !m.IsNewSlot && found.Any(f => f.IsVirtual && f.SignatureKey == m.SignatureKey))
                    continue;
                if (found.Any(f => f.IsVirtual && m.IsVirtual && f.SignatureKey == m.SignatureKey && !f.IsNewSlot))
                    continue;
                found.Add(m);
            }
        }
        return found.ToArray();
    }

    /// <summary>The hot-fix type of an object handed out by interpreted code (a hot-fix object, exception or boxed enum), or null.</summary>
    public static HotType? HotTypeOf(object? o) => o switch
    {
        HotObject h => h.Type,
        HotException e => e.HotType,
        HotBoxedEnum b => b.Type,
        IHotProxy p => p.Target.Type,
        _ => null,
    };

    /// <summary>The type interpreted code sees for <paramref name="o"/>: its hot-fix type, or its host type.</summary>
    internal static Type TypeOfObject(object o) => HotTypeOf(o) ?? o.GetType();

    internal static string NameOf(object o) => TypeOfObject(o).ToString();

    internal static HotObject Inst(object? o) => o switch
    {
        HotObject h => h,
        HotException e => e.Body,
        IHotProxy p => p.Target,
        Run.Ref r => Inst(r.R),
        null => throw new NullReferenceException(),
        _ => throw new InvalidCastException($"Unable to cast object of type '{o.GetType()}' to a hot-fix object."),
    };

    internal Code CodeOf(HotMethod m)
    {
        if (m.Code is { } c)
            return c;
        var code = Translator.Translate(this, m);
        m.Code = code;
        m.LoopCode = code.Handlers.Length == 0 ? code : null;
        TranslatedCount++;
        Trace?.Invoke($"hot-fix: translated {m}: {code.Ins.Length} instructions");
        return code;
    }

    /// <summary>The translation of a method, made now if it has not been (for tools and tests).</summary>
    internal Code Translate(HotMethod m) => CodeOf(m);

    /// <summary>
    /// Runs <paramref name="m"/> on <paramref name="instance"/> (ignored for a static method) with
    /// host-form arguments; returns its result in host form (boxed), null for void. What the method
    /// throws reaches the caller as thrown.
    /// </summary>
    public object? Call(HotMethod m, object? instance, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (m.IsGenericDefinition || m.Owner.IsOpenDefinition)
            throw new InvalidOperationException($"{m} is an open generic method");
        var fp = Top;
        var n = m.Params.Length + (m.IsStatic ? 0 : 1);
        if (args.Length != m.Params.Length)
            throw new TargetParameterCountException($"{m} takes {m.Params.Length} arguments, not {args.Length}");
        EnsureStack(fp + n + 1);
        var i = 0;
        if (!m.IsStatic)
        {
            if (instance is null)
                throw new NullReferenceException($"{m} called without an instance");
            RStack[fp] = instance is IHotProxy p ? p.Target : instance;
            i = 1;
        }
        for (var k = 0; k < args.Length; k++, i++)
            PutArg(fp + i, m.Params[k], args[k]);
        var saved = Top;
        try
        {
            Execute(m, fp);
            if (m.Return == typeof(void))
                return null;
            return Kinds.Of(m.Return) == Kind.O ? RStack[fp] : Values.Box(PStack[fp], m.Return);
        }
        finally
        {
            RStack[fp] = null;
            Top = saved;
        }
    }

    private void PutArg(int slot, Type t, object? v)
    {
        var k = Kinds.Of(t);
        if (k != Kind.O)
        {
            PStack[slot] = k switch
            {
                Kind.R4 => Values.FromR(System.Convert.ToSingle(v, null)),
                Kind.R8 => v is double d ? Values.FromR(d) : Values.FromR(System.Convert.ToDouble(v, null)),
                _ => Values.Unbox(v, k),
            };
            return;
        }
        if (v is IHotProxy p)
            v = p.Target;
        RStack[slot] = Kinds.IsValueType(t) ? HotObject.Copy(v) ?? Values.DefaultValue(t) : v;
    }

    internal void EnsureStack(int size)
    {
        if (size <= PStack.Length)
            return;
        var n = PStack.Length;
        while (n < size)
            n *= 2;
        if (n > 1 << 24)
            throw new InsufficientExecutionStackException("the interpreter's slot stack is exhausted (runaway recursion?)");
        Array.Resize(ref PStack, n);
        Array.Resize(ref RStack, n);
    }

    // ---- what host code sees of hot-fix objects ----

    private static readonly MethodInfo ObjToString = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;
    private static readonly MethodInfo ObjEquals = typeof(object).GetMethod(nameof(Equals), new[] { typeof(object) })!;
    private static readonly MethodInfo ObjHash = typeof(object).GetMethod(nameof(GetHashCode), Type.EmptyTypes)!;
    private static readonly MethodInfo ExMessage = typeof(Exception).GetProperty(nameof(Exception.Message))!.GetMethod!;
    private static readonly MethodInfo ExToString = typeof(Exception).GetMethod(nameof(ToString), Type.EmptyTypes)!;

    internal string ObjectToString(HotObject o)
    {
        var m = o.Type.FindOverride(ObjToString);
        return m is null ? o.Type.ToString() : (string?)Call(m, o, Array.Empty<object?>()) ?? "";
    }

    internal bool ObjectEquals(HotObject o, object? other)
    {
        var m = o.Type.FindOverride(ObjEquals);
        if (m is null)
            return o.Type.IsStruct ? other is HotObject h && o.FieldsEqual(h) : ReferenceEquals(o, other);
        return (bool)Call(m, o, new[] { other })!;
    }

    internal int ObjectHashCode(HotObject o)
    {
        var m = o.Type.FindOverride(ObjHash);
        if (m is null)
            return o.Type.IsStruct ? o.FieldsHash() : RuntimeHelpers.GetHashCode(o);
        return (int)Call(m, o, Array.Empty<object?>())!;
    }

    private static readonly MethodInfo FormattableToString = typeof(IFormattable).GetMethod(nameof(IFormattable.ToString))!;

    internal string ObjectFormat(HotObject o, string? format, IFormatProvider? provider)
    {
        var m = o.Type.FindOverride(FormattableToString);
        return m is null ? ObjectToString(o) : (string?)Call(m, o, new object?[] { format, provider }) ?? "";
    }

    private static readonly MethodInfo PlainCompare = typeof(IComparable).GetMethod(nameof(IComparable.CompareTo))!;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.NamedByMetadata)]
    internal int ObjectCompareTo(HotObject o, object? other)
    {
        var m = o.Type.FindOverride(PlainCompare);
        if (m is null)
        {
            foreach (var i in o.Type.AllInterfaces)
            {
                var generic = i is HotType ? null : i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IComparable<>) ? i.GetMethod("CompareTo") : null;
                if (generic is not null && (m = o.Type.FindOverride(generic)) is not null)
                    break;
            }
        }
        if (m is null)
            throw new ArgumentException($"{o.Type} implements no IComparable: at least one object must implement IComparable.");
        return (int)Call(m, o, new[] { other })!;
    }

    internal string? ExceptionMessage(HotException e)
    {
        var m = e.Body.Type.FindOverride(ExMessage);
        return m is null ? null : (string?)Call(m, e, Array.Empty<object?>());
    }

    internal string? ExceptionToString(HotException e)
    {
        var m = e.Body.Type.FindOverride(ExToString);
        return m is null ? null : (string?)Call(m, e, Array.Empty<object?>());
    }

    /// <summary>What a host virtual method does on a hot-fix object whose type does not override it.</summary>
    internal object? HostDefault(object target, MethodBase m, object?[] args)
    {
        var h = target as HotObject;
        switch (m.Name)
        {
            case "ToString" when args.Length == 0:
                return h is not null ? h.Type.ToString() : target.ToString();
            case "Equals" when args.Length == 1:
                return h is { Type.IsStruct: true } ? args[0] is HotObject o && h.FieldsEqual(o) : ReferenceEquals(target, args[0]);
            case "GetHashCode" when args.Length == 0:
                return h is { Type.IsStruct: true } ? h.FieldsHash() : RuntimeHelpers.GetHashCode(target);
            case "GetType" when args.Length == 0:
                return TypeOfObject(target);
            case "Finalize":
                return null;
        }
        if (target is HotException && m.DeclaringType!.IsAssignableFrom(typeof(Exception)))
        {
            if (m.Name == "get_Message")
                return ((HotException)target).BaseMessage;
            return m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        throw new MissingMethodException($"{NameOf(target)} does not implement {m.DeclaringType}.{m.Name}");
    }
}

public sealed partial class HotRuntime
{
    /// <summary>The method that runs for virtual method <paramref name="m"/> on an instance of <paramref name="type"/>.</summary>
    public HotMethod Override(HotType type, HotMethod m) => m.IsVirtual ? type.FindOverride(m) ?? m : m;

    /// <summary>A new instance of <paramref name="t"/> made with its constructor without parameters (a struct without one: its default).</summary>
    internal object NewDefault(HotType t)
    {
        t.EnsureLoaded();
        var ctor = t.HotMethods.FirstOrDefault(m => m.Name == ".ctor" && !m.IsStatic && m.Params.Length == 0);
        var obj = t.IsStruct ? new HotObject(t) : t.NewInstance();
        if (ctor is not null)
            Call(ctor, obj, Array.Empty<object?>());
        else if (!t.IsStruct)
            throw new MissingMethodException($"{t} has no constructor without parameters");
        return obj;
    }

    /// <summary>Makes an instance with a constructor taking <paramref name="args"/> (host form).</summary>
    public object New(HotType t, params object?[] args)
    {
        t.EnsureLoaded();
        var ctor = t.HotMethods.FirstOrDefault(m => m.Name == ".ctor" && !m.IsStatic && m.Params.Length == args.Length)
            ?? throw new MissingMethodException($"{t} has no constructor with {args.Length} parameters");
        var obj = t.IsStruct ? new HotObject(t) : t.NewInstance();
        Call(ctor, obj, args);
        return obj;
    }
}

public sealed partial class HotRuntime
{
    /// <summary>Whether <paramref name="o"/> is a value of type <paramref name="t"/> as interpreted code sees types.</summary>
    public static bool IsInstanceOf(object o, Type t) => Tova.Interpreter.Interop.Casts.IsInstance(o, t);
}
