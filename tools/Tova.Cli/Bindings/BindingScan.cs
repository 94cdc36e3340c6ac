/*
 * Works out which host methods, fields, delegates and base types the game logic uses, by
 * translating its code and reading the operands of the resulting instructions. Of loads the
 * assembly, and Run seeds a work queue with the methods of its non-generic types. Translating one
 * method can queue further methods, so the scan follows calls until the queue is empty. Each host
 * member found goes either into a result set or, with a reason, into Unreachable. The sets are
 * sorted by display text, which keeps their order the same from run to run.
 */
using System.Reflection;
using System.Reflection.Metadata;
using Tova.HotFix.Interpreted;
using Tova.Interpreter;
using Tova.Interpreter.Compile;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.Cli.Bindings;

/// <summary>What the game logic reaches of the host, as the interpreter resolves it.</summary>
internal sealed class BindingScan
{
    /// <summary>
    /// A method gets in only after Reachable has found no objection to it.
    /// </summary>
    public SortedSet<MethodBase> Methods { get; } = new(MemberOrder.Instance);

    /// <summary>Host fields read (<c>Load</c>) or written (<c>Store</c>).</summary>
    public SortedDictionary<FieldInfo, (bool Load, bool Store)> Fields { get; } = new(MemberOrder.Instance);

    /// <summary>Host delegate types the game logic makes over its own methods (a hot-fix delegate type as the host sees it).</summary>
    public SortedSet<Type> Delegates { get; } = new(TypeOrder.Instance);

    /// <summary>Host interfaces and base classes hot-fix types implement or derive from.</summary>
    public SortedSet<Type> Inherited { get; } = new(TypeOrder.Instance);

    /// <summary>Host generic types and methods instantiated over host value types.</summary>
    public SortedSet<string> ValueInstantiations { get; } = new(StringComparer.Ordinal);

    /// <summary>What the generated code cannot take, with why; left to reflection.</summary>
    public SortedSet<string> Unreachable { get; } = new(StringComparer.Ordinal);

    /// <summary>The domain the assembly was read into, with the shell's start-up registrations applied.</summary>
    public InterpretedDomain Domain { get; }

    /// <summary>
    /// Each method enters this set when it is queued, so recursive or mutually calling methods are
    /// translated once.
    /// </summary>
    private readonly HashSet<HotMethod> _seen = new();
    private readonly Queue<HotMethod> _work = new();
    private readonly HashSet<HotType> _typesSeen = new();

    private BindingScan(InterpretedDomain domain) => Domain = domain;

    /// <summary>Reads the assembly into an interpreter with the shell's registrations and translates every method it can reach.</summary>
    public static BindingScan Of(byte[] assembly)
    {
        var domain = new InterpretedDomain();
        // Registration comes before loading and translating, so that host members are resolved
        // with the shell's registrations in place.
        ClientProxy.Register(domain.Registry);
        domain.LoadAssembly(new MemoryStream(assembly), null, null);
        var scan = new BindingScan(domain);
        scan.Run();
        return scan;
    }

    private HotRuntime Runtime => Domain.Runtime;

    private void Run()
    {
        // Relies on the assembly that Of has just loaded being the last module.
        var module = Runtime.Modules[^1];
        var reader = module.Reader;
        foreach (var h in reader.TypeDefinitions)
        {
            var def = reader.GetTypeDefinition(h);
            if (reader.GetString(def.Name) == "<Module>")
                continue;
            var t = module.GetTypeDef(h);
            // An open generic type has no fixed type arguments, so its host calls are not known
            // yet. Its instantiations arrive through AddType when translated code calls into them.
            if (InGenericDefinition(t))
                continue;
            AddType(t);
        }
        // Translate adds to the queue while this loop drains it.
        while (_work.Count > 0)
            Translate(_work.Dequeue());
    }

    /// <summary>
    /// A type nested in a generic one also carries the outer type's parameters, so
    /// Outer&lt;T&gt;.Inner counts as open even if Inner declares none. Hence the walk outwards
    /// through the declaring types.
    /// </summary>
    private static bool InGenericDefinition(HotType t)
    {
        for (var x = t; x is not null; x = x.DeclaringType as HotType)
            if (x.IsOpenDefinition)
                return true;
        return false;
    }

    /// <summary>A type the game logic uses (a definition, or an instantiation of a generic one): its methods and what it inherits.</summary>
    private void AddType(HotType t)
    {
        if (!_typesSeen.Add(t))
            return;
        t.EnsureLoaded();
        // Generic method definitions are left out here; their instantiations are queued from the
        // call sites.
        foreach (var m in t.HotMethods)
            if (!m.IsGenericDefinition)
                Add(m);
        if (t.IsInterfaceType || t.IsEnumType || t.IsDelegate)
            return;
        // Skips hot-fix bases up to the first host base, then stops, because everything above that
        // belongs to the host. For A : B : Component, with A and B hot-fix types, Component is
        // recorded. The plain roots, exceptions and attributes are not recorded.
        for (var b = t.BaseType; b is not null; b = b.BaseType)
        {
            if (b is HotType)
                continue;
            if (b != typeof(object) && b != typeof(ValueType) && b != typeof(Enum) && b != typeof(MulticastDelegate)
                && !typeof(Exception).IsAssignableFrom(b) && !typeof(Attribute).IsAssignableFrom(b))
                Inherited.Add(b);
            break;
        }
        foreach (var i in t.GetInterfaces())
            if (i is not HotType && !i.ContainsGenericParameters)
                Inherited.Add(i);
    }

    private void Add(HotMethod m)
    {
        if (m.IsGenericDefinition || m.Owner.IsOpenDefinition)
            return;
        if (_seen.Add(m))
            _work.Enqueue(m);
    }

    private void Translate(HotMethod m)
    {
        // Abstract methods have no body, and runtime-implemented ones, such as a delegate's
        // Invoke, have no IL to translate.
        if (m.IsAbstract || (m.ImplAttributes & MethodImplAttributes.Runtime) != 0)
            return;
        Code code;
        try
        {
            // A failure of one of the listed kinds costs only this method's calls and is reported;
            // any other exception ends the scan.
            code = Runtime.Translate(m);
        }
        catch (Exception e) when (e is UnsupportedConstructException or NotSupportedException or MissingMemberException or TypeLoadException or InvalidOperationException)
        {
            Unreachable.Add($"the hot-fix method {m} is not translated ({e.Message}): its host calls are not listed");
            return;
        }
        // Host structs kept in locals are made by the interpreter (their default), and arrays by element type.
        foreach (var (_, t) in code.ValueLocals)
            if (t is not HotType)
                NoteInstantiation(t);
        // The operand's type tells what an instruction reaches. A NewDelegate operand may be a
        // plain host Type, which matches no case of the switch, so it is handled after it.
        foreach (var i in code.Ins)
        {
            if (i.Op == Op.Newarr && i.O is ArrayInfo { Storage: var element } && element is not HotType)
                NoteInstantiation(element);
            switch (i.O)
            {
                case HostSite site:
                    AddHostMethod(site);
                    break;
                case DelegateSite call:
                    AddHostMethod(call.Host);
                    break;
                case HostFieldSite f:
                    AddHostField(f.Field, f.Store);
                    break;
                // The owner may be a generic instantiation that the type definitions do not list,
                // so it is added as well. Add then takes the callee itself, which AddType leaves
                // out when it is an instantiated generic method.
                case HotMethod callee:
                    AddType(callee.Owner);
                    Add(callee);
                    break;
                case HostFieldAddress a:
                    // Its address is read and written through both entries.
                    AddHostField(a.Load.Field, store: false);
                    // For a read-only field only the load is noted, which keeps it from being
                    // reported as written.
                    if (!a.Load.Field.IsInitOnly)
                        AddHostField(a.Load.Field, store: true);
                    break;
            }
            if (i.Op == Op.NewDelegate)
                AddDelegate(i.O is HotType hd ? hd.Storage : (Type)i.O!);
        }
    }

    private void AddHostMethod(HostSite site)
    {
        var m = site.Method;
        // Tested before anything is added to Methods, so this use alone does not list the
        // constructor there.
        if (site.CtorOnExisting)
        {
            Unreachable.Add($"{Describe(m)}: the base constructor of a hot-fix exception (reflection)");
            return;
        }
        // A method already in the set has passed the check, so it is not tested again.
        if (!Methods.Contains(m) && Reachable(m) is { } why)
        {
            Unreachable.Add($"{Describe(m)}: {why}");
            return;
        }
        Methods.Add(m);
        NoteInstantiation(m.DeclaringType!);
        // Enumerable.Empty<int>() gets an entry here and Enumerable.Empty<string>() gets none,
        // though both can be listed in Methods.
        if (m is MethodInfo { IsGenericMethod: true } gm && gm.GetGenericArguments().Any(IsValueInstantiationArg))
            ValueInstantiations.Add($"{TypeNames.Display(m.DeclaringType!)}.{m.Name}<{string.Join(", ", gm.GetGenericArguments().Select(TypeNames.Display))}>");
        foreach (var p in m.GetParameters())
            NoteInstantiation(p.ParameterType);
        if (m is MethodInfo r)
            NoteInstantiation(r.ReturnType);
    }

    private void AddHostField(FieldInfo f, bool store)
    {
        if (!Fields.ContainsKey(f) && Reachable(f) is { } why)
        {
            Unreachable.Add($"{Describe(f)}: {why}");
            return;
        }
        // The write is reported, and the field is then entered as a load.
        if (store && f.IsInitOnly)
        {
            Unreachable.Add($"{Describe(f)}: written, and read-only (reflection)");
            store = false;
        }
        Fields.TryGetValue(f, out var was);
        // Merges this use with earlier ones; a field not yet listed starts as (false, false). A
        // store followed by a load gives (false, true), then (true, true).
        Fields[f] = (was.Load || !store, was.Store || store);
        NoteInstantiation(f.DeclaringType!);
        NoteInstantiation(f.FieldType);
    }

    private void AddDelegate(Type d)
    {
        // Delegate types the interop already has are not listed again.
        if (Runtime.Interop.HasDelegate(d))
            return;
        var invoke = d.GetMethod("Invoke");
        // Invoke is null for Delegate and MulticastDelegate themselves, which declare no such
        // method.
        if (invoke is null || invoke.GetParameters().Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
        {
            Unreachable.Add($"the delegate type {TypeNames.Display(d)}: byref parameters cannot cross");
            return;
        }
        if (!TypeNames.IsVisible(d) || invoke.GetParameters().Any(p => !TypeNames.IsVisible(p.ParameterType)) || !TypeNames.IsVisible(invoke.ReturnType))
        {
            Unreachable.Add($"the delegate type {TypeNames.Display(d)}: not public");
            return;
        }
        Delegates.Add(d);
        NoteInstantiation(d);
    }

    private static bool IsValueInstantiationArg(Type a) => a.IsValueType && !a.IsGenericParameter;

    /// <summary>
    /// Strips arrays, byrefs and pointers, then looks through the type arguments.
    /// Dictionary&lt;string, List&lt;int&gt;&gt; has no value type among its direct arguments, so
    /// only List&lt;int&gt; is recorded; List&lt;int&gt;[] also gives List&lt;int&gt;.
    /// </summary>
    private void NoteInstantiation(Type t)
    {
        while (t.HasElementType)
            t = t.GetElementType()!;
        if (!t.IsConstructedGenericType)
            return;
        var args = t.GetGenericArguments();
        if (args.Any(IsValueInstantiationArg) && TypeNames.IsVisible(t))
            ValueInstantiations.Add(TypeNames.Display(t));
        foreach (var a in args)
            NoteInstantiation(a);
    }

    /// <summary>Why generated code cannot call <paramref name="m"/>, or null when it can.</summary>
    private static string? Reachable(MethodBase m)
    {
        var owner = m.DeclaringType!;
        if (!TypeNames.IsVisible(owner))
            return "its type is not public";
        if (!m.IsPublic)
            return "not public";
        if (!HostStubs.CanTake(m))
            return "its signature cannot cross in slots (pointers, ref structs, byref results, open generics or varargs)";
        if (m is MethodInfo { IsGenericMethod: true } g && g.GetGenericArguments().Any(a => !TypeNames.IsVisible(a)))
            return "instantiated over a type that is not public";
        if (m.GetParameters().Any(p => !TypeNames.IsVisible(p.ParameterType)) || m is MethodInfo r && !TypeNames.IsVisible(r.ReturnType))
            return "its signature names a type that is not public";
        if (Marked(m) is { } mark)
            return mark;
        // Boxing a nullable yields the bare underlying value or null, so no boxed Nullable<T>
        // exists to call the member on.
        if (!m.IsStatic && Nullable.GetUnderlyingType(owner) is not null)
            return "a member of a nullable value (reflection takes the box as it is)";
        if (m is MethodInfo && !m.IsSpecialName && !TypeNames.IsIdentifier(m.Name))
            return "its name is no C# identifier";
        // Special names cover property accessors and operators; those with a call shape can be
        // written in C# syntax and pass.
        if (m.IsSpecialName && m is MethodInfo && CallShapes.Of(m) is null)
            return "a special member C# cannot call by name";
        return null;
    }

    private static string? Reachable(FieldInfo f)
    {
        if (!TypeNames.IsVisible(f.DeclaringType!))
            return "its type is not public";
        if (!f.IsPublic)
            return "not public";
        if (!HostStubs.CanTake(f, write: false))
            return "its type cannot cross in a slot";
        if (!TypeNames.IsVisible(f.FieldType))
            return "its type is not public";
        return Marked(f);
    }

    /// <summary>Members the compiler or the trimming analysis refuses to see called (obsolete as errors, needing dynamic code or unreferenced code).</summary>
    private static string? Marked(MemberInfo m)
    {
        // For an accessor the property's attributes count too, since a mark is often placed on the
        // property and not on its get or set method.
        foreach (var a in m.CustomAttributes.Concat(m is MethodInfo { IsSpecialName: true } sm && CallShapes.PropertyOf(sm) is { } p ? p.CustomAttributes : []))
        {
            var n = a.AttributeType.FullName;
            // [Obsolete("x", true)] is refused, while [Obsolete("x")] has one argument, only
            // warns, and passes.
            if (n == "System.ObsoleteAttribute" && a.ConstructorArguments.Count == 2 && a.ConstructorArguments[1].Value is true)
                return "obsolete as an error";
            if (n is "System.Diagnostics.CodeAnalysis.RequiresUnreferencedCodeAttribute" or "System.Diagnostics.CodeAnalysis.RequiresDynamicCodeAttribute")
                return "it needs unreferenced or dynamic code, which a compiled shell may not have";
            if (n == "System.Runtime.CompilerServices.CompilerFeatureRequiredAttribute")
                return "it needs a compiler feature";
        }
        if (m.DeclaringType is { } t && t.CustomAttributes.Any(a => a.AttributeType.FullName == "System.ObsoleteAttribute" && a.ConstructorArguments.Count == 2 && a.ConstructorArguments[1].Value is true))
            return "its type is obsolete as an error";
        return null;
    }

    /// <summary>
    /// Serves both as the text in Unreachable and as the sort key in MemberOrder, so changing its
    /// format also changes the order and which fields count as the same.
    /// </summary>
    public static string Describe(MemberInfo m) => m switch
    {
        ConstructorInfo c => $"{TypeNames.Display(c.DeclaringType!)}({string.Join(", ", c.GetParameters().Select(p => TypeNames.Display(p.ParameterType)))})",
        MethodInfo mi => $"{TypeNames.Display(mi.DeclaringType!)}.{mi.Name}{(mi.IsGenericMethod ? "<" + string.Join(", ", mi.GetGenericArguments().Select(TypeNames.Display)) + ">" : "")}({string.Join(", ", mi.GetParameters().Select(p => TypeNames.Display(p.ParameterType)))})",
        FieldInfo f => $"{TypeNames.Display(f.DeclaringType!)}.{f.Name}",
        _ => m.ToString()!,
    };
}

/// <summary>Members in a stable order: by type, name, then signature.</summary>
internal sealed class MemberOrder : IComparer<MethodBase>, IComparer<FieldInfo>
{
    public static readonly MemberOrder Instance = new();

    /// <summary>
    /// The text leaves out the return type, so two conversion operators from one type, such as
    /// decimal to int and decimal to long, read the same. The metadata token then tells them apart;
    /// without it the set would drop one.
    /// </summary>
    public int Compare(MethodBase? a, MethodBase? b) => string.CompareOrdinal(BindingScan.Describe(a!), BindingScan.Describe(b!)) is var c && c != 0 ? c : ReferenceEquals(a, b) ? 0 : a!.MetadataToken.CompareTo(b!.MetadataToken);

    /// <summary>
    /// Type and name are enough here, as a C# type cannot declare two fields of one name.
    /// </summary>
    public int Compare(FieldInfo? a, FieldInfo? b) => string.CompareOrdinal(BindingScan.Describe(a!), BindingScan.Describe(b!));
}

internal sealed class TypeOrder : IComparer<Type>
{
    public static readonly TypeOrder Instance = new();

    /// <summary>
    /// Types with equal display names count as one, so a set using this order holds one entry per
    /// name.
    /// </summary>
    public int Compare(Type? a, Type? b) => string.CompareOrdinal(TypeNames.Display(a!), TypeNames.Display(b!));
}
