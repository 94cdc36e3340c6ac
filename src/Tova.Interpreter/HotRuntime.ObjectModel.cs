using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using Tova.Interpreter.Metadata;
using Tova.Interpreter.Types;

namespace Tova.Interpreter;

/// <summary>
/// A type as interpreted code names it, also inside host generics and arrays, where the host only
/// sees what stands for a hot-fix type (<c>List&lt;Cell&gt;</c> is a <c>List&lt;object&gt;</c> to the host;
/// here it keeps <c>Cell</c>).
/// </summary>
public sealed class LogicalType
{
    internal LogicalType(Type type, Type? definition = null, IReadOnlyList<LogicalType>? arguments = null, LogicalType? element = null)
    {
        Type = type;
        GenericDefinition = definition;
        Arguments = arguments ?? Array.Empty<LogicalType>();
        Element = element;
    }

    /// <summary>The type the host holds values in (a hot-fix type itself where it is no host generic or array).</summary>
    public Type Type { get; }

    /// <summary>For a host generic instantiation: its definition (<c>List&lt;&gt;</c>); else null.</summary>
    public Type? GenericDefinition { get; }

    public IReadOnlyList<LogicalType> Arguments { get; }

    /// <summary>For a single-dimension array: its element type; else null.</summary>
    public LogicalType? Element { get; }

    public override string ToString() =>
        Element is not null ? Element + "[]" : GenericDefinition is not null ? $"{GenericDefinition.Name}<{string.Join(",", Arguments)}>" : Type.ToString();
}

/// <summary>A public instance field or settable property of a hot-fix type.</summary>
public sealed class HotDataMember
{
    private readonly HotField? _field;
    private readonly HotMethod? _setter;

    internal HotDataMember(string name, LogicalType type, HotField? field, HotMethod? setter, IReadOnlyDictionary<string, string?> textAttributes)
    {
        Name = name;
        Type = type;
        TextAttributes = textAttributes;
        _field = field;
        _setter = setter;
    }

    public string Name { get; }

    public LogicalType Type { get; }

    /// <summary>
    /// The custom attributes on the member (the field, or the property itself) whose constructor's first
    /// parameter is a text: the attribute type's full name, and that argument (null when it was null).
    /// What a reader of data honours is its own choice (a name the JSON text uses, say).
    /// </summary>
    public IReadOnlyDictionary<string, string?> TextAttributes { get; }

    /// <summary>Stores <paramref name="value"/> (host form: a number boxed as its type, a hot-fix enum as its underlying value) into <paramref name="instance"/>.</summary>
    public void Set(HotRuntime runtime, object instance, object? value)
    {
        var h = HotRuntime.Inst(instance);
        if (_setter is not null)
        {
            runtime.Call(runtime.Override(h.Type, _setter), h, [value]);
            return;
        }
        var f = _field!;
        if (f.Kind == Kind.O)
            h.R[f.Slot] = value;
        else
            h.P[f.Slot] = Kinds.Cut(Values.Unbox(value, f.Kind), f.Narrow);
    }

    public override string ToString() => $"{Type} {Name}";
}

public sealed partial class HotRuntime
{
    /// <summary>
    /// The public instance fields and the properties with a public setter of <paramref name="type"/> and
    /// its hot-fix bases, the type's own first; the logical type of each.
    /// </summary>
    public IReadOnlyList<HotDataMember> DataMembers(HotType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        type.EnsureLoaded();
        var members = new List<HotDataMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null; t = t.HotBase)
        {
            var module = t.Module2;
            var md = module.Reader;
            var provider = new LogicalTypeProvider(module.TypeProvider);
            foreach (var f in t.InstanceFields)
            {
                if (f.Owner != t)
                    continue;
                var fd = md.GetFieldDefinition(f.Handle);
                if ((fd.Attributes & FieldAttributes.FieldAccessMask) != FieldAttributes.Public || !seen.Add(f.Name))
                    continue;
                members.Add(new HotDataMember(f.Name, fd.DecodeSignature(provider, t.Context), f, null, TextAttributes(md, fd.GetCustomAttributes())));
            }
            foreach (var m in t.HotMethods)
            {
                if (m.IsStatic || m.Params.Length != 1 || !m.Name.StartsWith("set_", StringComparison.Ordinal)
                    || (m.Attributes & MethodAttributes.MemberAccessMask) != MethodAttributes.Public)
                    continue;
                var name = m.Name.Substring(4);
                if (!seen.Add(name))
                    continue;
                var sig = md.GetMethodDefinition(m.Handle).DecodeSignature(provider, t.Context);
                members.Add(new HotDataMember(name, sig.ParameterTypes[0], null, m, TextAttributes(md, PropertyAttributes(md, t.Handle, name))));
            }
        }
        return members;
    }

    private static CustomAttributeHandleCollection? PropertyAttributes(MetadataReader md, TypeDefinitionHandle type, string name)
    {
        foreach (var h in md.GetTypeDefinition(type).GetProperties())
        {
            var p = md.GetPropertyDefinition(h);
            if (md.StringComparer.Equals(p.Name, name))
                return p.GetCustomAttributes();
        }
        return null;
    }

    // ECMA-335 II.23.3: a custom attribute's value blob is the prolog 0x0001, then the fixed arguments;
    // a text argument is a SerString (a compressed length then UTF-8, 0xFF for null).
    private static IReadOnlyDictionary<string, string?> TextAttributes(MetadataReader md, CustomAttributeHandleCollection? attributes)
    {
        var found = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (attributes is null)
            return found;
        foreach (var h in attributes.Value)
        {
            var a = md.GetCustomAttribute(h);
            if (AttributeTypeName(md, a.Constructor, out var signature) is not { } typeName || !FirstParameterIsText(md, signature))
                continue;
            var blob = md.GetBlobReader(a.Value);
            if (blob.Length < 3 || blob.ReadUInt16() != 1)
                continue;
            found.TryAdd(typeName, blob.ReadSerializedString());
        }
        return found;
    }

    private static string? AttributeTypeName(MetadataReader md, EntityHandle constructor, out BlobHandle signature)
    {
        signature = default;
        EntityHandle type;
        if (constructor.Kind == HandleKind.MethodDefinition)
        {
            var m = md.GetMethodDefinition((MethodDefinitionHandle)constructor);
            signature = m.Signature;
            type = m.GetDeclaringType();
        }
        else if (constructor.Kind == HandleKind.MemberReference)
        {
            var r = md.GetMemberReference((MemberReferenceHandle)constructor);
            signature = r.Signature;
            type = r.Parent;
        }
        else
            return null;
        return type.Kind switch
        {
            HandleKind.TypeReference => FullName(md, md.GetTypeReference((TypeReferenceHandle)type)),
            HandleKind.TypeDefinition => FullName(md, md.GetTypeDefinition((TypeDefinitionHandle)type)),
            _ => null,
        };
    }

    private static string FullName(MetadataReader md, TypeReference t) =>
        t.Namespace.IsNil ? md.GetString(t.Name) : md.GetString(t.Namespace) + "." + md.GetString(t.Name);

    private static string FullName(MetadataReader md, TypeDefinition t) =>
        t.Namespace.IsNil ? md.GetString(t.Name) : md.GetString(t.Namespace) + "." + md.GetString(t.Name);

    // A method signature (II.23.2.1): calling convention, parameter count, return type, parameters.
    private static bool FirstParameterIsText(MetadataReader md, BlobHandle signature)
    {
        if (signature.IsNil)
            return false;
        var b = md.GetBlobReader(signature);
        var header = b.ReadSignatureHeader();
        if (header.IsGeneric)
            b.ReadCompressedInteger();
        if (b.ReadCompressedInteger() < 1 || b.ReadSignatureTypeCode() != SignatureTypeCode.Void)
            return false;
        return b.ReadSignatureTypeCode() == SignatureTypeCode.String;
    }

    /// <summary>A type as it is, with no type arguments or element to keep.</summary>
    public LogicalType LogicalOf(Type type) => type switch
    {
        // A host generic or array is taken apart as the metadata's own types are, so that a mapping
        // over it (the JSON redirection's, for host targets too where the serializer's reflection is
        // off) sees its element and argument types.
        HotType => new(type),
        { IsSZArray: true } => new(type, element: LogicalOf(type.GetElementType()!)),
        { IsConstructedGenericType: true } => new(type, type.GetGenericTypeDefinition(), type.GetGenericArguments().Select(LogicalOf).ToArray()),
        _ => new(type),
    };

    /// <summary>Whether a hot-fix type is an enum; its underlying type then.</summary>
    public static Type? EnumUnderlyingType(HotType type)
    {
        type.EnsureLoaded();
        return type.IsEnumType ? type.Storage : null;
    }

    /// <summary>Whether a hot-fix type is a struct (copied on assignment); enums are not counted.</summary>
    public static bool IsStruct(HotType type) => type.IsStruct && !type.IsEnumType;

    /// <summary>The value of a hot-fix enum's member by name (boxed as its underlying type), or null.</summary>
    public static object? EnumMember(HotType type, string name)
    {
        type.EnsureLoaded();
        return type.StaticFields.FirstOrDefault(f => f.IsLiteral && f.Name == name)?.Literal;
    }

    /// <summary>An instance field's value by name (host form), for diagnostics and tests.</summary>
    public object? ReadField(object instance, string name)
    {
        var h = Inst(instance);
        var f = h.Type.InstanceFields.LastOrDefault(x => x.Name == name) ?? throw new MissingFieldException(h.Type.FullName, name);
        return f.Kind == Kind.O ? h.R[f.Slot] : Values.Box(h.P[f.Slot], f.FieldType);
    }

    /// <summary>A static field's value by name (host form), running the type's initialiser first as an access would.</summary>
    public object? ReadStatic(HotType type, string name)
    {
        type.EnsureLoaded();
        var f = type.StaticFields.FirstOrDefault(x => x.Name == name && !x.IsLiteral) ?? throw new MissingFieldException(type.FullName, name);
        type.EnsureInitialized();
        return f.Kind == Kind.O ? type.StaticR[f.Slot] : Values.Box(type.StaticP[f.Slot], f.FieldType);
    }

    /// <summary>A new instance made with the constructor without parameters (a struct: its default record).</summary>
    public object CreateInstance(HotType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return NewDefault(type);
    }
}

/// <summary>Decodes a signature keeping hot-fix type arguments of host generics and hot-fix array elements.</summary>
internal sealed class LogicalTypeProvider : ISignatureTypeProvider<LogicalType, GenericContext>
{
    private readonly TypeProvider _types;

    public LogicalTypeProvider(TypeProvider types) => _types = types;

    public LogicalType GetPrimitiveType(PrimitiveTypeCode c) => new(_types.GetPrimitiveType(c));

    public LogicalType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => new(_types.GetTypeFromDefinition(reader, handle, rawTypeKind));

    public LogicalType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => new(_types.GetTypeFromReference(reader, handle, rawTypeKind));

    public LogicalType GetTypeFromSpecification(MetadataReader reader, GenericContext ctx, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, ctx);

    public LogicalType GetSZArrayType(LogicalType e) => new(_types.GetSZArrayType(e.Type), element: e);

    public LogicalType GetArrayType(LogicalType e, ArrayShape shape) => new(_types.GetArrayType(e.Type, shape));

    public LogicalType GetByReferenceType(LogicalType e) => new(_types.GetByReferenceType(e.Type));

    public LogicalType GetPointerType(LogicalType e) => new(_types.GetPointerType(e.Type));

    public LogicalType GetFunctionPointerType(MethodSignature<LogicalType> signature) => new(typeof(IntPtr));

    public LogicalType GetGenericInstantiation(LogicalType g, ImmutableArray<LogicalType> args)
    {
        var made = _types.GetGenericInstantiation(g.Type, args.Select(a => a.Type).ToImmutableArray());
        return made is HotType ? new LogicalType(made) : new LogicalType(made, g.Type, args.ToArray());
    }

    public LogicalType GetGenericTypeParameter(GenericContext ctx, int index) => new(_types.GetGenericTypeParameter(ctx, index));

    public LogicalType GetGenericMethodParameter(GenericContext ctx, int index) => new(_types.GetGenericMethodParameter(ctx, index));

    public LogicalType GetModifiedType(LogicalType modifier, LogicalType unmodifiedType, bool isRequired) => unmodifiedType;

    public LogicalType GetPinnedType(LogicalType e) => e;
}
