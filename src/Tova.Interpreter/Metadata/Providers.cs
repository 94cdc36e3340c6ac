/*
 * Turns metadata signatures into three forms: storage types, comparable names, and the types that
 * casts and type tests check against. The signature decoder works from the inside out, so a
 * provider method receives its element or argument types already decoded and wraps or replaces
 * them. TypeProvider asks the HotModule for definitions, references and specifications. SigNames
 * borrows its primitives but yields text, and its two KeyOf overloads must agree character for
 * character, one keying a decoded signature and the other a reflected method. TypeTestProvider
 * forwards to TypeProvider and departs from it where an array of hot-fix objects must keep its
 * element type.
 */
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Metadata;

/// <summary>Decodes signatures into types: hot-fix types as <see cref="HotType"/>s, the rest as the host's types.</summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
[UnconditionalSuppressMessage("Trimming", "IL2055", Justification = Trimming.Instantiations)]
internal sealed class TypeProvider : ISignatureTypeProvider<Type, GenericContext>
{
    private readonly HotModule _module;

    public TypeProvider(HotModule module) => _module = module;

    /// <summary>
    /// A one-to-one table; a code outside it means the metadata is malformed, hence
    /// BadImageFormatException rather than a fallback type.
    /// </summary>
    public Type GetPrimitiveType(PrimitiveTypeCode c) => c switch
    {
        PrimitiveTypeCode.Boolean => typeof(bool),
        PrimitiveTypeCode.Byte => typeof(byte),
        PrimitiveTypeCode.SByte => typeof(sbyte),
        PrimitiveTypeCode.Char => typeof(char),
        PrimitiveTypeCode.Int16 => typeof(short),
        PrimitiveTypeCode.UInt16 => typeof(ushort),
        PrimitiveTypeCode.Int32 => typeof(int),
        PrimitiveTypeCode.UInt32 => typeof(uint),
        PrimitiveTypeCode.Int64 => typeof(long),
        PrimitiveTypeCode.UInt64 => typeof(ulong),
        PrimitiveTypeCode.Single => typeof(float),
        PrimitiveTypeCode.Double => typeof(double),
        PrimitiveTypeCode.IntPtr => typeof(IntPtr),
        PrimitiveTypeCode.UIntPtr => typeof(UIntPtr),
        PrimitiveTypeCode.Object => typeof(object),
        PrimitiveTypeCode.String => typeof(string),
        PrimitiveTypeCode.TypedReference => typeof(TypedReference),
        PrimitiveTypeCode.Void => typeof(void),
        _ => throw new BadImageFormatException($"primitive type {c}"),
    };

    public Type GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => _module.GetTypeDef(handle);

    public Type GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => _module.ResolveTypeRef(handle);

    /// <summary>
    /// A type specification is a signature of its own, so the generic context goes along to bind
    /// the !n and !!n inside it.
    /// </summary>
    public Type GetTypeFromSpecification(MetadataReader reader, GenericContext ctx, TypeSpecificationHandle handle, byte rawTypeKind) =>
        _module.ResolveType(handle, ctx);

    /// <summary>
    /// The array is built over the element's storage type, so the host gets an array type it can
    /// create; the hot-fix element type itself is not kept in the result.
    /// </summary>
    public Type GetSZArrayType(Type e) => Kinds.Storage(e).MakeArrayType();

    /// <summary>
    /// Of the shape just the rank counts; sizes and lower bounds are dropped. Even for rank 1 this
    /// differs from GetSZArrayType, since MakeArrayType(1) is not the vector type.
    /// </summary>
    public Type GetArrayType(Type e, ArrayShape shape) => Kinds.Storage(e).MakeArrayType(shape.Rank);

    public Type GetByReferenceType(Type e) => Kinds.Storage(e).MakeByRefType();

    /// <summary>
    /// A hot-fix type has no host pointer type, so a pointer to one is carried as a plain IntPtr.
    /// </summary>
    public Type GetPointerType(Type e) => e is HotType ? typeof(IntPtr) : e.MakePointerType();

    /// <summary>
    /// The signature is dropped, so two different function pointer types decode to the same IntPtr.
    /// </summary>
    public Type GetFunctionPointerType(MethodSignature<Type> signature) => typeof(IntPtr);

    public Type GetGenericInstantiation(Type g, ImmutableArray<Type> args)
    {
        // A hot-fix generic gets its arguments as decoded, hot-fix types included; the host
        // generic at the end gets storage types, which reflection can instantiate.
        if (g is HotType h)
            return h.Instantiate(args.ToArray());
        // A hot-fix struct lives as a heap record, which Nullable<> cannot take as its argument,
        // so the type supplies its own nullable form. A hot-fix enum goes on to the line below
        // with its storage type.
        if (g == typeof(Nullable<>) && args[0] is HotType { IsEnumType: false } s)
            return s.NullableType;
        return g.MakeGenericType(args.Select(Kinds.Storage).ToArray());
    }

    /// <summary>
    /// An unbound parameter becomes object instead of failing: with TypeArgs of one int, index 0
    /// gives int and index 1 gives object.
    /// </summary>
    public Type GetGenericTypeParameter(GenericContext ctx, int index) =>
        ctx.TypeArgs is { } a && index < a.Length ? a[index] : typeof(object);

    /// <summary>
    /// Unlike a type parameter, an unbound method parameter stays symbolic, as a signature
    /// placeholder that keeps its position.
    /// </summary>
    public Type GetGenericMethodParameter(GenericContext ctx, int index) =>
        ctx.MethodArgs is { } a && index < a.Length ? a[index] : Type.MakeGenericMethodParameter(index);

    /// <summary>
    /// Custom modifiers are dropped, so signatures that differ just in a modreq or modopt decode
    /// alike.
    /// </summary>
    public Type GetModifiedType(Type modifier, Type unmodifiedType, bool isRequired) => unmodifiedType;

    public Type GetPinnedType(Type e) => e;
}

/// <summary>
/// Decodes signatures into names, for matching a member reference with its definition (hot-fix or
/// host) by name, parameter and return types. Method type parameters render as <c>!!n</c>.
/// </summary>
internal sealed class SigNames : ISignatureTypeProvider<string, GenericContext>
{
    private readonly HotModule _module;

    public SigNames(HotModule module) => _module = module;

    /// <summary>
    /// Goes through the Type and Render so that a primitive gets the same text here as in the key
    /// of a reflected method, System.Int32 for example.
    /// </summary>
    public string GetPrimitiveType(PrimitiveTypeCode c) => Render(_module.TypeProvider.GetPrimitiveType(c));

    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => _module.FullNameOf(handle);

    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        var r = reader.GetTypeReference(handle);
        var name = reader.GetString(r.Name);
        // A nested type's scope is the reference to its enclosing type, and the namespace stands
        // on the outermost one. The recursion gives N.Outer+Inner, the form Render makes.
        if (r.ResolutionScope.Kind == HandleKind.TypeReference)
            return GetTypeFromReference(reader, (TypeReferenceHandle)r.ResolutionScope, 0) + "+" + name;
        var ns = reader.GetString(r.Namespace);
        return ns.Length > 0 ? ns + "." + name : name;
    }

    public string GetTypeFromSpecification(MetadataReader reader, GenericContext ctx, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, ctx);

    public string GetSZArrayType(string e) => e + "[]";

    /// <summary>
    /// One comma fewer than the rank: rank 3 gives [,,].
    /// </summary>
    public string GetArrayType(string e, ArrayShape shape) => e + "[" + new string(',', shape.Rank - 1) + "]";

    public string GetByReferenceType(string e) => e + "&";

    public string GetPointerType(string e) => e + "*";

    public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";

    /// <summary>
    /// Arguments are joined without a space, exactly as in Render; a difference of one character
    /// would make the keys unequal.
    /// </summary>
    public string GetGenericInstantiation(string g, ImmutableArray<string> args) => g + "<" + string.Join(",", args) + ">";

    public string GetGenericTypeParameter(GenericContext ctx, int index) =>
        ctx.TypeArgs is { } a && index < a.Length ? Render(a[index]) : "!" + index;

    /// <summary>
    /// The context's method arguments are ignored on purpose of matching: a reference to a generic
    /// method must equal its open definition.
    /// </summary>
    public string GetGenericMethodParameter(GenericContext ctx, int index) => "!!" + index;

    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;

    public string GetPinnedType(string e) => e;

    /// <summary>
    /// A method taking an int and a string and returning nothing gives
    /// System.Void(System.Int32,System.String)`0. The method's name is no part of the key.
    /// </summary>
    public string KeyOf(MethodSignature<string> s) => s.ReturnType + "(" + string.Join(",", s.ParameterTypes) + ")`" + s.GenericParameterCount;

    public static string KeyOf(MethodBase m)
    {
        var ps = string.Join(",", m.GetParameters().Select(p => Render(p.ParameterType)));
        // A constructor is no MethodInfo and has no return type in reflection, while its metadata
        // signature returns void; the literal makes both keys equal.
        var ret = m is MethodInfo mi ? Render(mi.ReturnType) : "System.Void";
        // Expects the open definition of a generic method, since a constructed one would count 0
        // parameters here.
        return ret + "(" + ps + ")`" + (m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0);
    }

    /// <summary>
    /// The order of the tests matters. Hot-fix types name themselves first; the method parameter
    /// test precedes IsGenericParameter, which is true for both sorts; a constructed generic is
    /// split into definition and arguments before the nesting test, which the definition then
    /// reaches by recursion.
    /// </summary>
    public static string Render(Type t)
    {
        if (t is HotType h)
            return h.SignatureName;
        if (t.IsGenericMethodParameter)
            return "!!" + t.GenericParameterPosition;
        if (t.IsGenericParameter)
            return "!" + t.GenericParameterPosition;
        if (t.IsByRef)
            return Render(t.GetElementType()!) + "&";
        if (t.IsPointer)
            return Render(t.GetElementType()!) + "*";
        if (t.IsSZArray)
            return Render(t.GetElementType()!) + "[]";
        if (t.IsArray)
            return Render(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsFunctionPointer)
            return "fnptr";
        if (t.IsConstructedGenericType)
            return Render(t.GetGenericTypeDefinition()) + "<" + string.Join(",", t.GetGenericArguments().Select(Render)) + ">";
        if (t.IsNested)
            return Render(t.DeclaringType!) + "+" + t.Name;
        return string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name;
    }
}

/// <summary>An array of a hot-fix type as a type test names it: object[] to the host, with the element type known.</summary>
internal sealed class HotArrayType : TypeDelegator
{
    /// <summary>
    /// Members not overridden here answer for object[], the type such arrays really have at run
    /// time; the names come from the element.
    /// </summary>
    public HotArrayType(HotType element) : base(typeof(object[])) => Element = element;

    public HotType Element { get; }

    public override string Name => Element.Name + "[]";
    public override string FullName => Element.FullName + "[]";
    public override string ToString() => Element + "[]";
}

/// <summary>Decodes a type test's type: as <see cref="TypeProvider"/>, with arrays of hot-fix types kept as <see cref="HotArrayType"/>.</summary>
internal sealed class TypeTestProvider : ISignatureTypeProvider<Type, GenericContext>
{
    private readonly TypeProvider _p;

    public TypeTestProvider(TypeProvider p) => _p = p;

    /// <summary>
    /// Arrays of hot-fix enums and structs keep the plain decoding; the others would be
    /// indistinguishable as object[], so they get the array type that knows its element.
    /// </summary>
    public Type GetSZArrayType(Type e) => e is HotType { IsEnumType: false, IsStruct: false } h ? h.ArrayType : _p.GetSZArrayType(e);
    public Type GetPrimitiveType(PrimitiveTypeCode c) => _p.GetPrimitiveType(c);
    public Type GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => _p.GetTypeFromDefinition(reader, handle, rawTypeKind);
    public Type GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => _p.GetTypeFromReference(reader, handle, rawTypeKind);
    public Type GetTypeFromSpecification(MetadataReader reader, GenericContext ctx, TypeSpecificationHandle handle, byte rawTypeKind) => _p.GetTypeFromSpecification(reader, ctx, handle, rawTypeKind);
    public Type GetArrayType(Type e, ArrayShape shape) => _p.GetArrayType(e, shape);
    public Type GetByReferenceType(Type e) => _p.GetByReferenceType(e);
    public Type GetPointerType(Type e) => _p.GetPointerType(e);
    public Type GetFunctionPointerType(MethodSignature<Type> signature) => _p.GetFunctionPointerType(signature);
    /// <summary>
    /// Inside a generic instantiation the array goes back to its plain storage form, so the
    /// instantiated type is the one TypeProvider would have built.
    /// </summary>
    public Type GetGenericInstantiation(Type g, ImmutableArray<Type> args) => _p.GetGenericInstantiation(g, args.Select(a => a is HotArrayType h ? _p.GetSZArrayType(h.Element) : a).ToImmutableArray());
    public Type GetGenericTypeParameter(GenericContext ctx, int index) => _p.GetGenericTypeParameter(ctx, index);
    public Type GetGenericMethodParameter(GenericContext ctx, int index) => _p.GetGenericMethodParameter(ctx, index);
    public Type GetModifiedType(Type modifier, Type unmodifiedType, bool isRequired) => unmodifiedType;
    public Type GetPinnedType(Type e) => e;
}
