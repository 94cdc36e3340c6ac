using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Metadata;

namespace Tova.Interpreter.Types;

/// <summary>
/// A type of an interpreted assembly, one object per concrete instantiation. It is a
/// <see cref="Type"/> of its own, so <c>typeof</c> and <c>GetType()</c> of interpreted code give it,
/// it names the interpreted type (full name, base type, interfaces), and host tables keyed by
/// <see cref="Type"/> keep it apart from every other type. Instances are <see cref="HotObject"/>s
/// (or <see cref="HotException"/>s for classes derived from <see cref="Exception"/>).
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.NamedByMetadata)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.NamedByMetadata)]
[UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Trimming.NamedByMetadata)]
[UnconditionalSuppressMessage("Trimming", "IL2094", Justification = "A hot-fix type's interfaces come from its own metadata, which nothing trims.")]
public sealed class HotType : TypeDelegator
{
    private readonly HotModule _module;
    private readonly string _name;
    private readonly string _namespace;
    private readonly HotType? _declaring;
    private readonly HotType? _definition;
    private readonly TypeAttributes _attributes;
    private bool _loaded;
    private Type? _base;
    private Type[] _interfaces = Array.Empty<Type>();
    private HashSet<Type>? _allInterfaces;
    private readonly Dictionary<MethodDefinitionHandle, HotMethod> _methods = new();
    private readonly Dictionary<object, object?> _overrides = new();
    private List<(object Declaration, HotMethod Body)>? _explicitImpls;
    private HotMethod[]? _declared;
    private Type? _storage;

    internal HotType(HotModule module, TypeDefinitionHandle handle, HotType? declaring, Type[] typeArgs, HotType? definition)
        : base(typeof(object))
    {
        _module = module;
        Handle = handle;
        _declaring = declaring;
        TypeArgs = typeArgs;
        _definition = definition;
        var def = module.Reader.GetTypeDefinition(handle);
        _name = module.Reader.GetString(def.Name);
        _namespace = declaring is null ? module.Reader.GetString(def.Namespace) : declaring.Namespace ?? "";
        _attributes = def.Attributes;
        GenericArity = def.GetGenericParameters().Count;
        var kind = module.BaseKind(def.BaseType);
        IsEnumType = kind == "System.Enum";
        IsStruct = kind == "System.ValueType" || IsEnumType;
        IsDelegate = kind == "System.MulticastDelegate";
        IsInterfaceType = (_attributes & TypeAttributes.Interface) != 0;
        IsBeforeFieldInit = (_attributes & TypeAttributes.BeforeFieldInit) != 0;
    }

    internal HotModule Module2 => _module;
    internal TypeDefinitionHandle Handle { get; }
    internal Type[] TypeArgs { get; }
    internal int GenericArity { get; }
    internal bool IsOpenDefinition => GenericArity > 0 && _definition is null;
    internal bool IsStruct { get; }
    internal bool IsEnumType { get; }
    internal bool IsDelegate { get; }
    internal bool IsInterfaceType { get; }
    internal bool IsBeforeFieldInit { get; }
    internal bool IsExceptionType { get; private set; }
    internal GenericContext Context => new(TypeArgs, null);

    // ---- layout, filled by Load ----
    internal HotField[] InstanceFields = Array.Empty<HotField>();
    internal HotField[] StaticFields = Array.Empty<HotField>();
    internal int PrimCount;
    internal int RefCount;
    /// <summary>Reference slots holding value types (hot-fix structs or boxed host structs), with a default maker each.</summary>
    internal (int Slot, Type Type)[] ValueRefSlots = Array.Empty<(int, Type)>();
    /// <summary>The length of an inline array (<c>[InlineArray(n)]</c>: its one field takes n slots); 0 for any other type.</summary>
    internal int InlineLength;
    internal long[] StaticP = Array.Empty<long>();
    internal object?[] StaticR = Array.Empty<object?>();
    internal Type? EnumUnderlying;

    /// <summary>0 not run, 1 running, 2 done, 3 failed (every later access raises again).</summary>
    internal int CctorState;
    internal HotMethod? Cctor;

    public override string Name => _name;
    public override string? Namespace => _namespace;
    public override string FullName => BuildFullName(assemblyQualifiedArgs: true);
    public override string? AssemblyQualifiedName => FullName + ", " + _module.Name;
    public override Type? DeclaringType => _declaring;
    public override Type UnderlyingSystemType => this;
    public override Type? BaseType { get { EnsureLoaded(); return _base; } }
    public override bool IsEnum => IsEnumType;
    public override bool IsGenericType => GenericArity > 0;
    public override bool IsGenericTypeDefinition => IsOpenDefinition;
    public override bool IsConstructedGenericType => _definition is not null;
    public override bool ContainsGenericParameters => IsOpenDefinition;
    public override Type[] GetGenericArguments() => (Type[])TypeArgs.Clone();
    public override Type GetGenericTypeDefinition() => _definition ?? (IsOpenDefinition ? this : throw new InvalidOperationException("not a generic type"));
    public override Type GetEnumUnderlyingType() { EnsureLoaded(); return EnumUnderlying ?? throw new ArgumentException("not an enum"); }
    public override Type[] GetInterfaces() { EnsureLoaded(); return AllInterfaces.ToArray(); }
    public override FieldInfo[] GetFields(BindingFlags bindingAttr) => HotFieldInfo.Of(this, bindingAttr);
    public override FieldInfo? GetField(string name, BindingFlags bindingAttr) => HotFieldInfo.Of(this, bindingAttr).FirstOrDefault(f => f.Name == name);
    protected override TypeAttributes GetAttributeFlagsImpl() => _attributes;
    protected override bool IsValueTypeImpl() => IsStruct;
    protected override bool IsArrayImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => BuildFullName(assemblyQualifiedArgs: false);
    public override bool IsInstanceOfType(object? o) => o is not null && HotRuntime.TypeOfObject(o) is HotType t && t.Is(this);
    public override bool IsAssignableFrom(Type? c) => c is HotType h && h.Is(this);
    public override bool IsSubclassOf(Type c)
    {
        for (var b = BaseType; b is not null; b = b.BaseType)
            if (b.Equals(c))
                return true;
        return false;
    }

    public HotRuntime Runtime => _module.Runtime;

    private string BuildFullName(bool assemblyQualifiedArgs)
    {
        var head = _declaring is not null ? _declaring.GenericHead() + "+" + _name : (_namespace.Length > 0 ? _namespace + "." + _name : _name);
        if (TypeArgs.Length == 0)
            return head;
        var args = string.Join(",", TypeArgs.Select(a => assemblyQualifiedArgs ? "[" + (a.AssemblyQualifiedName ?? a.ToString()) + "]" : a.ToString()));
        return head + "[" + args + "]";
    }

    private string GenericHead() => _declaring is not null ? _declaring.GenericHead() + "+" + _name : (_namespace.Length > 0 ? _namespace + "." + _name : _name);

    /// <summary>The name the signature matcher uses: namespace and nesting, generic arguments rendered alike.</summary>
    internal string SignatureName => TypeArgs.Length == 0 ? GenericHead() : GenericHead() + "<" + string.Join(",", TypeArgs.Select(SigNames.Render)) + ">";

    /// <summary>
    /// What host code sees in place of this type: its underlying type for an enum, a matching
    /// <c>Action</c>/<c>Func</c> for a delegate, and <see cref="object"/> otherwise.
    /// </summary>
    internal Type Storage
    {
        get
        {
            if (_storage is not null)
                return _storage;
            if (IsEnumType)
            {
                EnsureLoaded();
                return _storage = EnumUnderlying!;
            }
            if (IsDelegate && !IsOpenDefinition)
                return _storage = Interop.Delegates.StorageDelegateType(this);
            return _storage = typeof(object);
        }
    }

    internal HotType? HotBase => BaseType as HotType;

    private NullableOfHot? _nullable;
    private Metadata.HotArrayType? _array;

    /// <summary>This type's one-dimensional array type as type tests and <c>GetType()</c> name it (object[] to the host).</summary>
    internal Metadata.HotArrayType ArrayType => _array ??= new Metadata.HotArrayType(this);

    /// <summary><c>Nullable&lt;this&gt;</c>, for a struct.</summary>
    internal NullableOfHot NullableType => _nullable ??= new NullableOfHot(this);

    /// <summary>The first host type among the bases (object, Exception, ValueType, Enum, MulticastDelegate...).</summary>
    internal Type HostBase
    {
        get
        {
            Type? t = this;
            while (t is HotType h)
                t = h.BaseType;
            return t ?? typeof(object);
        }
    }

    internal HashSet<Type> AllInterfaces
    {
        get
        {
            EnsureLoaded();
            if (_allInterfaces is not null)
                return _allInterfaces;
            var set = new HashSet<Type>();
            void Add(Type i)
            {
                if (!set.Add(i))
                    return;
                if (i is HotType hi)
                    foreach (var j in hi.AllInterfaces)
                        Add(j);
                else
                    foreach (var j in i.GetInterfaces())
                        set.Add(j);
            }
            foreach (var i in _interfaces)
                Add(i);
            if (_base is HotType hb)
                foreach (var i in hb.AllInterfaces)
                    set.Add(i);
            else if (_base is not null)
                foreach (var i in _base.GetInterfaces())
                    set.Add(i);
            return _allInterfaces = set;
        }
    }

    /// <summary>Whether a value of this type is also of type <paramref name="target"/> (itself, a base or an interface).</summary>
    internal bool Is(Type target)
    {
        if (ReferenceEquals(target, this) || target == typeof(object))
            return true;
        for (Type? b = BaseType; b is not null; b = b is HotType hb ? hb.BaseType : b.BaseType)
        {
            if (b.Equals(target))
                return true;
            if (b is not HotType)
            {
                if (target.IsAssignableFrom(b))
                    return true;
                break;
            }
        }
        if (target.IsInterface || target is HotType { IsInterfaceType: true })
            return AllInterfaces.Contains(target) || (target is not HotType && AllInterfaces.Any(i => i is not HotType && target.IsAssignableFrom(i)));
        return false;
    }

    /// <summary>Loads the type's base, interfaces and layout on first use (every new object asks: the check stays in the caller).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void EnsureLoaded()
    {
        if (!_loaded)
            Load();
    }

    private void Load()
    {
        _loaded = true;
        var md = _module.Reader;
        var def = md.GetTypeDefinition(Handle);
        var ctx = Context;
        if (!def.BaseType.IsNil)
            _base = _module.ResolveType(def.BaseType, ctx);
        else if (!IsInterfaceType)
            _base = typeof(object);
        var interfaces = new List<Type>();
        foreach (var i in def.GetInterfaceImplementations())
        {
            try
            {
                interfaces.Add(_module.ResolveType(md.GetInterfaceImplementation(i).Interface, ctx));
            }
            catch (ArgumentException) when (!IsOpenDefinition)
            {
                // A host generic interface closed over this type (IAdditionOperators<Money, Money, Money>):
                // the host's constraints refuse the object that stands for it, so host code can never
                // see the type as one. Its static members are still reached through constrained calls
                // (Translator.StaticAbstract.cs); type tests against it are false.
            }
        }
        _interfaces = interfaces.ToArray();
        if (_base is HotType hb)
            hb.EnsureLoaded();
        IsExceptionType = HostBase == typeof(Exception) || typeof(Exception).IsAssignableFrom(HostBase);
        if (IsOpenDefinition)
            return;

        var prim = _base is HotType b2 ? b2.PrimCount : 0;
        var refs = _base is HotType b3 ? b3.RefCount : 0;
        var valueSlots = new List<(int, Type)>(_base is HotType b4 ? b4.ValueRefSlots : Array.Empty<(int, Type)>());
        var inst = new List<HotField>(_base is HotType b5 ? b5.InstanceFields : Array.Empty<HotField>());
        var stat = new List<HotField>();
        int sp = 0, sr = 0;
        foreach (var fh in def.GetFields())
        {
            var fd = md.GetFieldDefinition(fh);
            var isStatic = (fd.Attributes & FieldAttributes.Static) != 0;
            var isLiteral = (fd.Attributes & FieldAttributes.Literal) != 0;
            var type = fd.DecodeSignature(_module.TypeProvider, ctx);
            var name = md.GetString(fd.Name);
            if (IsEnumType && !isStatic)
                EnumUnderlying = type;
            var kind = Kinds.Of(type);
            var f = new HotField(this, fh, name, type, isStatic, kind);
            if (isLiteral)
            {
                f.Literal = _module.ReadConstant(fd.GetDefaultValue());
                f.IsLiteral = true;
                stat.Add(f);
                continue;
            }
            if (isStatic)
            {
                f.Slot = kind == Kind.O ? sr++ : sp++;
                f.Rva = fd.GetRelativeVirtualAddress();
                stat.Add(f);
            }
            else
            {
                f.Slot = kind == Kind.O ? refs++ : prim++;
                if (kind == Kind.O && Kinds.IsValueType(type))
                    valueSlots.Add((f.Slot, type));
                inst.Add(f);
            }
        }
        if (IsStruct)
            Interop.InlineArrays.Lay(this, inst, ref prim, ref refs, valueSlots);
        InstanceFields = inst.ToArray();
        StaticFields = stat.ToArray();
        PrimCount = prim;
        RefCount = refs;
        ValueRefSlots = valueSlots.ToArray();
        StaticP = new long[sp];
        StaticR = new object?[sr];
        foreach (var f in StaticFields)
            if (!f.IsLiteral && f.Kind == Kind.O && Kinds.IsValueType(f.FieldType))
                StaticR[f.Slot] = Values.DefaultValue(f.FieldType);
        foreach (var mh in def.GetMethods())
        {
            var m = md.GetMethodDefinition(mh);
            if ((m.Attributes & MethodAttributes.Static) != 0 && md.GetString(m.Name) == ".cctor")
                Cctor = GetMethod(mh);
        }
        if (Cctor is null)
            CctorState = 2;
    }

    /// <summary>Runs the static constructor if it has not run (nor is running on this thread).</summary>
    internal void EnsureInitialized()
    {
        if (CctorState is 1 or 2)
            return;
        if (CctorState == 3)
            throw new TypeInitializationException(FullName, _cctorFailure);
        EnsureLoaded();
        if (CctorState != 0)
            return;
        CctorState = 1;
        try
        {
            Runtime.Call(Cctor!, null, Array.Empty<object?>());
            CctorState = 2;
        }
        catch (Exception e)
        {
            CctorState = 3;
            _cctorFailure = e;
            throw new TypeInitializationException(FullName, e);
        }
    }

    private Exception? _cctorFailure;

    internal HotMethod GetMethod(MethodDefinitionHandle h)
    {
        if (!_methods.TryGetValue(h, out var m))
            _methods[h] = m = new HotMethod(this, h, Array.Empty<Type>(), null);
        return m;
    }

    internal HotMethod[] HotMethods
    {
        get
        {
            if (_declared is not null)
                return _declared;
            var def = _module.Reader.GetTypeDefinition(Handle);
            return _declared = def.GetMethods().Select(GetMethod).ToArray();
        }
    }

    internal HotField? FindField(string name)
    {
        EnsureLoaded();
        for (var t = this; t is not null; t = t.HotBase)
        {
            foreach (var f in t.InstanceFields)
                if (f.Name == name && f.Owner == t)
                    return f;
            foreach (var f in t.StaticFields)
                if (f.Name == name)
                    return f;
        }
        return null;
    }

    internal HotField FieldOf(FieldDefinitionHandle h)
    {
        EnsureLoaded();
        foreach (var f in InstanceFields)
            if (f.Handle == h && f.Owner == this)
                return f;
        foreach (var f in StaticFields)
            if (f.Handle == h)
                return f;
        throw new MissingFieldException(FullName, _module.Reader.GetString(_module.Reader.GetFieldDefinition(h).Name));
    }

    private List<(object Declaration, HotMethod Body)> ExplicitImpls
    {
        get
        {
            if (_explicitImpls is not null)
                return _explicitImpls;
            var list = new List<(object, HotMethod)>();
            var md = _module.Reader;
            foreach (var ih in md.GetTypeDefinition(Handle).GetMethodImplementations())
            {
                var impl = md.GetMethodImplementation(ih);
                var body = _module.ResolveMethod(impl.MethodBody, Context) as HotMethod;
                object decl;
                try
                {
                    decl = _module.ResolveMethod(impl.MethodDeclaration, Context);
                }
                catch (ArgumentException)
                {
                    // A member of a host generic interface the host cannot close over this type (see EnsureLoaded).
                    continue;
                }
                if (body is not null)
                    list.Add((decl, body));
            }
            return _explicitImpls = list;
        }
    }

    /// <summary>
    /// The method that runs for a virtual or interface method <paramref name="declaration"/> (a
    /// <see cref="HotMethod"/> or a host <see cref="MethodInfo"/>) on an instance of this type: the
    /// explicit implementation, else the nearest override by name and signature; null when only a
    /// host base implements it.
    /// </summary>
    internal HotMethod? FindOverride(object declaration)
    {
        if (_overrides.TryGetValue(declaration, out var found))
            return (HotMethod?)found;
        if (declaration is HotMethod { Definition: { } genericDefinition } instantiation)
        {
            // A generic virtual method: the override of its definition, over the same method arguments.
            var body = FindOverride(genericDefinition);
            var made = body is null ? null : body.IsGenericDefinition ? body.Instantiate(instantiation.MethodArgs) : body;
            _overrides[declaration] = made;
            return made;
        }
        if (declaration is MethodInfo { IsGenericMethod: true } hostGeneric)
            RefuseHostGenericOverride(hostGeneric);
        HotMethod? result = null;
        var isInterface = declaration is HotMethod hm ? hm.Owner.IsInterfaceType : ((MethodInfo)declaration).DeclaringType!.IsInterface;
        var name = declaration is HotMethod h1 ? h1.Name : ((MethodInfo)declaration).Name;
        var root = isInterface ? null : SlotRoot(declaration);
        for (var t = this; t is not null && result is null; t = t.HotBase)
        {
            foreach (var (decl, body) in t.ExplicitImpls)
            {
                if (SameMethod(decl, declaration) || (!isInterface && SameMethod(SlotRoot(decl), root!)))
                {
                    result = body;
                    break;
                }
            }
            if (result is not null)
                break;
            foreach (var m in t.HotMethods)
            {
                if (!m.IsVirtual || m.Name != name || !m.SignatureMatches(declaration))
                    continue;
                if (isInterface || SameMethod(SlotRoot(m), root!))
                {
                    result = m;
                    break;
                }
            }
        }
        if (result is null && isInterface && declaration is HotMethod { Owner.GenericArity: > 0 } generic)
        {
            // A variant interface: the implementation of another instantiation of it.
            foreach (var i in AllInterfaces)
            {
                if (i is HotType hi && hi.Handle == generic.Owner.Handle && hi.Module2 == generic.Owner.Module2 && !ReferenceEquals(hi, generic.Owner))
                {
                    var alt = hi.GetMethod(generic.Handle);
                    if (generic.MethodArgs.Length > 0)
                        alt = alt.Instantiate(generic.MethodArgs);
                    if ((result = FindOverride(alt)) is not null)
                        break;
                }
            }
        }
        if (result is null && isInterface && declaration is HotMethod interfaceMethod)
            result = MostSpecificDefault(interfaceMethod);
        if (result is { IsAbstract: true } && !ReferenceEquals(result, declaration))
            result = null;
        _overrides[declaration] = result;
        return result;
    }

    /// <summary>
    /// The default implementation of interface method <paramref name="declaration"/> for this type,
    /// which implements none itself: the interface's own body, or an interface's explicit override of
    /// it, whichever interface is most specific (derived from every other that has one). Two that are
    /// not are the diamond the runtime refuses at the call.
    /// </summary>
    private HotMethod? MostSpecificDefault(HotMethod declaration)
    {
        var candidates = new List<(HotType Interface, HotMethod Body)>();
        foreach (var i in AllInterfaces)
        {
            if (i is not HotType hi)
                continue;
            if (ReferenceEquals(hi, declaration.Owner))
            {
                if (!declaration.IsAbstract)
                    candidates.Add((hi, declaration));
                continue;
            }
            foreach (var (decl, body) in hi.ExplicitImpls)
                if (SameMethod(decl, declaration))
                    candidates.Add((hi, body));
        }
        candidates.RemoveAll(c => candidates.Any(o => !ReferenceEquals(o.Interface, c.Interface) && o.Interface.AllInterfaces.Contains(c.Interface)));
        if (candidates.Count > 1)
            throw new System.Runtime.AmbiguousImplementationException(
                $"The call is ambiguous between the following methods or properties: '{string.Join("' and '", candidates.Select(c => c.Body.ToString()))}'");
        return candidates.Count == 1 ? candidates[0].Body : null;
    }

    /// <summary>
    /// The method that a <c>constrained.</c> call of static abstract or virtual interface method
    /// <paramref name="declaration"/> runs for this type: its explicit implementation, else its public
    /// static method of the same name and signature (bases included), else the interface's own body.
    /// </summary>
    internal HotMethod? FindStaticImplementation(HotMethod declaration)
    {
        var key = ("static", declaration);
        if (_overrides.TryGetValue(key, out var found))
            return (HotMethod?)found;
        HotMethod? result = null;
        for (var t = this; t is not null && result is null; t = t.HotBase)
        {
            foreach (var (decl, body) in t.ExplicitImpls)
                if (SameMethod(decl, declaration))
                {
                    result = body;
                    break;
                }
            if (result is not null)
                break;
            foreach (var m in t.HotMethods)
                if (m.IsStatic && m.Name == declaration.Name && m.SignatureKey == declaration.SignatureKey && m.GenericArity == declaration.GenericArity)
                {
                    result = m;
                    break;
                }
        }
        result ??= declaration.IsAbstract ? null : declaration;
        _overrides[key] = result;
        return result;
    }

    /// <summary>A hot-fix method that would override a host generic virtual method: the runtime's dispatch cannot reach interpreted code over method arguments.</summary>
    private void RefuseHostGenericOverride(MethodInfo declaration)
    {
        var arity = declaration.GetGenericArguments().Length;
        for (var t = this; t is not null; t = t.HotBase)
            foreach (var m in t.HotMethods)
                if (m.IsVirtual && m.GenericArity == arity && (m.Name == declaration.Name || m.Name.EndsWith("." + declaration.Name, StringComparison.Ordinal)))
                    throw new Compile.UnsupportedConstructException(m.ToString(), 0,
                        $"a hot-fix override of the host generic virtual method {declaration.DeclaringType}.{declaration.Name}");
    }

    /// <summary>The method that introduced the vtable slot a virtual method occupies (a hot-fix method, or a host method's base definition).</summary>
    internal static object SlotRoot(object method)
    {
        if (method is MethodInfo mi)
            return mi.GetBaseDefinition();
        var m = (HotMethod)method;
        if (m.IsNewSlot || !m.IsVirtual)
            return m;
        for (Type? b = m.Owner.BaseType; b is not null; b = b is HotType hb0 ? hb0.BaseType : null)
        {
            if (b is HotType hb)
            {
                foreach (var c in hb.HotMethods)
                    if (c.IsVirtual && c.Name == m.Name && c.SignatureKey == m.SignatureKey)
                        return SlotRoot(c);
                continue;
            }
            for (var h = b; h is not null; h = h.BaseType)
                foreach (var c in h.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (c.IsVirtual && c.Name == m.Name && m.SignatureMatches(c))
                        return c.GetBaseDefinition();
            break;
        }
        return m;
    }

    internal static bool SameMethod(object a, object b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a is MethodInfo ma && b is MethodInfo mb)
            return ma.DeclaringType == mb.DeclaringType && ma.HasSameMetadataDefinitionAs(mb)
                && (!ma.IsGenericMethod || ma.GetGenericArguments().SequenceEqual(mb.GetGenericArguments()));
        return false;
    }

    /// <summary>The type of this definition over these arguments.</summary>
    internal HotType Instantiate(Type[] args) => _module.Instantiate(this, args);

    internal object NewInstance()
    {
        EnsureLoaded();
        var o = new HotObject(this);
        if (IsExceptionType)
            return new HotException(o);
        return HostBase == typeof(SynchronizationContext) ? new Interop.HotSynchronizationContext(o) : o;
    }

    internal string FormatEnum(long value)
    {
        EnsureLoaded();
        var flags = _module.HasAttribute(Handle, "System", "FlagsAttribute");
        foreach (var f in StaticFields)
            if (f.IsLiteral && Convert.ToInt64(f.Literal, CultureInfo.InvariantCulture) == value)
                return f.Name;
        if (flags && value != 0)
        {
            var parts = new List<string>();
            var rest = value;
            foreach (var f in StaticFields.Where(f => f.IsLiteral).Reverse())
            {
                var v = Convert.ToInt64(f.Literal, CultureInfo.InvariantCulture);
                if (v != 0 && (rest & v) == v)
                {
                    parts.Insert(0, f.Name);
                    rest &= ~v;
                }
            }
            if (rest == 0 && parts.Count > 0)
                return string.Join(", ", parts);
        }
        return EnumUnderlying == typeof(ulong) ? ((ulong)value).ToString(CultureInfo.CurrentCulture) : value.ToString(CultureInfo.CurrentCulture);
    }
}
