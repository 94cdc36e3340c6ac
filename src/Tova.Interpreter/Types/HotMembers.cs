using System.Reflection;
using System.Reflection.Metadata;
using Tova.Interpreter.Compile;
using Tova.Interpreter.Metadata;

namespace Tova.Interpreter.Types;

/// <summary>Where a value lives in a frame or an object: the integer store, or the reference store.</summary>
internal enum Kind : byte
{
    /// <summary>32-bit integers and everything narrower (bool, char, small enums), sign-extended into a long.</summary>
    I4,
    /// <summary>64-bit and native integers.</summary>
    I8,
    /// <summary>float, kept as a double whose value is a float.</summary>
    R4,
    /// <summary>double, kept as its bits.</summary>
    R8,
    /// <summary>References, byrefs, hot-fix struct records and boxed host value types.</summary>
    O,
}

/// <summary>A field of a hot-fix type: its slot in the integer or reference store of the object or of the type's statics.</summary>
internal sealed class HotField
{
    public HotField(HotType owner, FieldDefinitionHandle handle, string name, Type type, bool isStatic, Kind kind)
    {
        Owner = owner;
        Handle = handle;
        Name = name;
        FieldType = type;
        IsStatic = isStatic;
        Kind = kind;
        Narrow = Kinds.NarrowOf(type);
    }

    public HotType Owner { get; }
    public FieldDefinitionHandle Handle { get; }
    public string Name { get; }
    public Type FieldType { get; }
    public bool IsStatic { get; }
    public Kind Kind { get; }
    public Narrow Narrow { get; }
    public int Slot;
    public bool IsLiteral;
    public object? Literal;
    public int Rva;

    public override string ToString() => Owner + "::" + Name;
}

/// <summary>A method of a hot-fix type (per concrete instantiation of its type and of its own generic parameters).</summary>
public sealed class HotMethod
{
    private readonly HotModule _module;
    private Dictionary<TypeListKey, HotMethod>? _instances;

    internal HotMethod(HotType owner, MethodDefinitionHandle handle, Type[] methodArgs, HotMethod? definition)
    {
        Owner = owner;
        Handle = handle;
        MethodArgs = methodArgs;
        Definition = definition;
        _module = owner.Module2;
        var md = _module.Reader;
        var def = md.GetMethodDefinition(handle);
        Name = md.GetString(def.Name);
        Attributes = def.Attributes;
        ImplAttributes = def.ImplAttributes;
        GenericArity = def.GetGenericParameters().Count;
        var ctx = new GenericContext(owner.TypeArgs, GenericArity > 0 && methodArgs.Length == 0 ? null : methodArgs);
        var sig = def.DecodeSignature(_module.TypeProvider, ctx);
        Params = sig.ParameterTypes.ToArray();
        Return = sig.ReturnType;
        IsStatic = !sig.Header.IsInstance;
        SignatureKey = _module.SignatureKeyOf(def, owner.TypeArgs);
    }

    /// <summary>The type that declares this method.</summary>
    public HotType Owner { get; }
    internal MethodDefinitionHandle Handle { get; }
    internal Type[] MethodArgs { get; }
    internal HotMethod? Definition { get; }
    public string Name { get; }
    internal MethodAttributes Attributes { get; }
    internal MethodImplAttributes ImplAttributes { get; }
    internal int GenericArity { get; }
    internal Type[] Params { get; }

    /// <summary>The parameter types (hot-fix types as <see cref="HotType"/>s), not counting <c>this</c>.</summary>
    public IReadOnlyList<Type> ParameterTypes => Params;
    internal Type Return { get; }
    public bool IsStatic { get; }
    internal bool IsVirtual => (Attributes & MethodAttributes.Virtual) != 0;
    internal bool IsAbstract => (Attributes & MethodAttributes.Abstract) != 0;
    internal bool IsNewSlot => (Attributes & MethodAttributes.NewSlot) != 0;
    internal bool IsGenericDefinition => GenericArity > 0 && MethodArgs.Length == 0;
    /// <summary>Parameters and return type rendered by name, method type parameters as positions: what overrides and references are matched on.</summary>
    internal string SignatureKey { get; }
    /// <summary>Number of parameters, not counting <c>this</c>.</summary>
    public int ParameterCount => Params.Length;
    internal GenericContext Context => new(Owner.TypeArgs, MethodArgs);
    internal HotModule Module => _module;
    internal Code? Code;
    /// <summary>Its code once translated when it has no exception clauses: a call runs it in the caller's loop (else null).</summary>
    internal Code? LoopCode;

    /// <summary>The instantiation of this generic method definition over <paramref name="args"/>.</summary>
    internal HotMethod Instantiate(Type[] args)
    {
        _instances ??= new Dictionary<TypeListKey, HotMethod>();
        var key = new TypeListKey(args);
        if (!_instances.TryGetValue(key, out var m))
            _instances[key] = m = new HotMethod(Owner, Handle, args, this);
        return m;
    }

    /// <summary>Whether this method has the signature of a virtual method <paramref name="declaration"/> (hot-fix or host).</summary>
    internal bool SignatureMatches(object declaration)
    {
        if (declaration is HotMethod h)
            return h.SignatureKey == SignatureKey;
        var mi = (MethodInfo)declaration;
        var ps = mi.GetParameters();
        if (ps.Length != Params.Length)
            return false;
        for (var i = 0; i < ps.Length; i++)
            if (!Kinds.SameForHost(Params[i], ps[i].ParameterType))
                return false;
        return Kinds.SameForHost(Return, mi.ReturnType);
    }

    public override string ToString() => Owner + "::" + Name + (MethodArgs.Length > 0 ? "<" + string.Join(",", MethodArgs.Select(a => a.ToString())) + ">" : "") + "(" + string.Join(", ", Params.Select(p => p.ToString())) + ")";
}

/// <summary>A list of types compared element by element: the key of a generic instantiation.</summary>
internal readonly struct TypeListKey : IEquatable<TypeListKey>
{
    private readonly Type[] _types;

    public TypeListKey(Type[] types) => _types = types;

    public bool Equals(TypeListKey other)
    {
        if (_types.Length != other._types.Length)
            return false;
        for (var i = 0; i < _types.Length; i++)
            if (!_types[i].Equals(other._types[i]))
                return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is TypeListKey k && Equals(k);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var t in _types)
            h.Add(t);
        return h.ToHashCode();
    }
}

/// <summary>The generic arguments in force while a signature is decoded: the type's and the method's.</summary>
internal readonly record struct GenericContext(Type[]? TypeArgs, Type[]? MethodArgs);
