/*
 * Turns the metadata tokens of one interpreted assembly into things the interpreter can use. The
 * constructor opens the image and indexes its type definitions by full name; after that the
 * Resolve methods take a handle and a GenericContext and answer with hot-fix objects (HotType,
 * HotMethod, HotField) or with the host's reflection objects. Type references go to a loaded hot
 * module first and to a host assembly otherwise. Methods are matched by name plus a signature key
 * made through SigNames, fields by name alone. Types are created on first use and kept in
 * dictionaries, so repeated lookups give the same object.
 */
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Metadata;

/// <summary>
/// One interpreted assembly: its image, its metadata and the hot-fix types it defines. Resolves the
/// metadata's type, method and field references to hot-fix types and members or to the host's own
/// <see cref="Type"/>s and reflection members.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Trimming.NamedByMetadata)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.NamedByMetadata)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.NamedByMetadata)]
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trimming.Instantiations)]
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
public sealed class HotModule
{
    /// <summary>
    /// Holds generic definitions and plain types alike, one HotType per handle; constructed
    /// generics go to _instances instead.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, HotType> _defs = new();
    /// <summary>
    /// Keys are what FullNameOf builds, such as "Game.Outer+Inner", compared ordinally because
    /// metadata names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, TypeDefinitionHandle> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// A type reference carries no type arguments, so its handle alone is a sufficient key. Type
    /// specifications depend on the generic context and are decoded anew on each call to
    /// ResolveType.
    /// </summary>
    private readonly Dictionary<TypeReferenceHandle, Type> _refs = new();
    /// <summary>
    /// Keyed by definition and argument list. The list is wrapped in TypeListKey because a bare
    /// Type[] compares by reference and would miss on each new array.
    /// </summary>
    private readonly Dictionary<(HotType, TypeListKey), HotType> _instances = new();

    /// <summary>
    /// The order matters: Reader needs a PE with metadata, and Name, TypeProvider, Names and the
    /// name index come after Reader is set. An image that is empty, has no metadata or has no
    /// assembly manifest ends in BadImageFormatException. TypeProvider and SigNames receive this
    /// module before _byName is filled, so FindType finds nothing until the constructor is done.
    /// </summary>
    internal HotModule(HotRuntime runtime, byte[] image, byte[]? symbols = null)
    {
        Runtime = runtime;
        // A null or empty symbols array both mean "no symbols", leaving _symbols null.
        // ImmutableArray.Create copies the bytes, here and for the image, so later changes to the
        // caller's arrays have no effect.
        if (symbols is { Length: > 0 })
            _symbols = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(symbols));
        if (image.Length == 0)
            throw new BadImageFormatException("the assembly image is empty");
        PE = new PEReader(ImmutableArray.Create(image));
        if (!PE.HasMetadata)
            throw new BadImageFormatException("the image holds no metadata");
        Reader = PE.GetMetadataReader();
        if (!Reader.IsAssembly)
            throw new BadImageFormatException("the image is no assembly");
        Name = Reader.GetString(Reader.GetAssemblyDefinition().Name);
        TypeProvider = new TypeProvider(this);
        Names = new SigNames(this);
        // The indexer overwrites rather than throws, so if two definitions share a full name the
        // later one in the table is found by name; both stay reachable by handle.
        foreach (var h in Reader.TypeDefinitions)
            _byName[FullNameOf(h)] = h;
    }

    internal HotRuntime Runtime { get; }

    /// <summary>
    /// Null when the module was loaded without a PDB; SourceOf and HasSymbols depend on that.
    /// </summary>
    private readonly MetadataReaderProvider? _symbols;

    /// <summary>Whether the module was loaded with its portable PDB.</summary>
    public bool HasSymbols => _symbols is not null;

    /// <summary>
    /// The source position of an IL offset of a method, from the portable PDB's sequence points: the
    /// last visible point at or before the offset; null without symbols or where none covers it.
    /// </summary>
    internal (string File, int Line)? SourceOf(MethodDefinitionHandle method, int ilOffset)
    {
        // A negative offset is taken as "no position" and not as the start of the method.
        if (_symbols is null || ilOffset < 0)
            return null;
        var pdb = _symbols.GetMetadataReader();
        var info = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
        SequencePoint? best = null;
        foreach (var sp in info.GetSequencePoints())
        {
            if (sp.Offset > ilOffset)
                break;
            if (!sp.IsHidden)
                best = sp;
        }
        // Reached with nothing when the method has no points, or just hidden ones up to the
        // offset.
        if (best is not { } b)
            return null;
        return (pdb.GetString(pdb.GetDocument(b.Document).Name), b.StartLine);
    }

    /// <summary>
    /// Owns the memory that Reader reads from, so it must stay undisposed for as long as Reader, or
    /// RvaData, is used.
    /// </summary>
    internal PEReader PE { get; }
    internal MetadataReader Reader { get; }
    public string Name { get; }
    internal TypeProvider TypeProvider { get; }
    internal SigNames Names { get; }

    /// <summary>The type of this full name (<c>Namespace.Type</c>, nested <c>Outer+Inner</c>), or null.</summary>
    public HotType? FindType(string fullName) => _byName.TryGetValue(fullName, out var h) ? GetTypeDef(h) : null;

    /// <summary>
    /// Recurses outwards to the outermost type, the one whose namespace is used: Inner within Outer
    /// in namespace Game gives "Game.Outer+Inner". ResolveTypeRef joins nested names with the same
    /// "+", so the two must change together.
    /// </summary>
    internal string FullNameOf(TypeDefinitionHandle h)
    {
        var d = Reader.GetTypeDefinition(h);
        var name = Reader.GetString(d.Name);
        var outer = d.GetDeclaringType();
        if (!outer.IsNil)
            return FullNameOf(outer) + "+" + name;
        var ns = Reader.GetString(d.Namespace);
        return ns.Length > 0 ? ns + "." + name : name;
    }

    /// <summary>
    /// Gives the definition itself, with no type arguments even when the type is generic;
    /// Instantiate makes the constructed forms. The declaring type is created first, by recursion.
    /// The entry is stored only once the constructor returns, so a lookup of the same handle from
    /// inside that constructor would build a second HotType.
    /// </summary>
    internal HotType GetTypeDef(TypeDefinitionHandle h)
    {
        if (_defs.TryGetValue(h, out var t))
            return t;
        var d = Reader.GetTypeDefinition(h);
        var outer = d.GetDeclaringType();
        var declaring = outer.IsNil ? null : GetTypeDef(outer);
        t = new HotType(this, h, declaring, Array.Empty<Type>(), null);
        _defs[h] = t;
        return t;
    }

    /// <summary>
    /// The arguments must match the definition's full arity, which for a nested type includes the
    /// parameters of its enclosing types. The same definition with an equal argument list gives the
    /// same HotType.
    /// </summary>
    internal HotType Instantiate(HotType def, Type[] args)
    {
        if (def.GenericArity != args.Length)
            throw new BadImageFormatException($"{def} takes {def.GenericArity} type arguments, not {args.Length}");
        var key = (def, new TypeListKey(args));
        if (!_instances.TryGetValue(key, out var t))
        {
            var d = Reader.GetTypeDefinition(def.Handle);
            var outer = d.GetDeclaringType();
            HotType? declaring = null;
            if (!outer.IsNil)
            {
                var od = GetTypeDef(outer);
                // Metadata repeats the outer type's generic parameters at the front of the nested
                // type's list, so the leading arguments belong to the outer type. For Inner<U> in
                // Outer<T> instantiated with [int, string], the arity is 2 and the declaring type
                // becomes Outer<int>. A non-generic outer type is used as it is.
                declaring = od.GenericArity > 0 ? od.Instantiate(args.Take(od.GenericArity).ToArray()) : od;
            }
            _instances[key] = t = new HotType(this, def.Handle, declaring, args, def);
        }
        return t;
    }

    /// <summary>"System.ValueType" and the like for a base-type handle, without resolving it.</summary>
    internal string BaseKind(EntityHandle h)
    {
        if (h.IsNil)
            return "";
        switch (h.Kind)
        {
            case HandleKind.TypeReference:
                var r = Reader.GetTypeReference((TypeReferenceHandle)h);
                return Reader.GetString(r.Namespace) + "." + Reader.GetString(r.Name);
            case HandleKind.TypeDefinition:
                return FullNameOf((TypeDefinitionHandle)h);
            // A type specification, as a generic base type has, ends here with an empty string.
            default:
                return "";
        }
    }

    /// <summary>
    /// Compares names only and resolves nothing, so it works even when the attribute's own type
    /// could not be loaded.
    /// </summary>
    internal bool HasAttribute(TypeDefinitionHandle h, string ns, string name)
    {
        foreach (var ah in Reader.GetTypeDefinition(h).GetCustomAttributes())
        {
            var a = Reader.GetCustomAttribute(ah);
            // An attribute's constructor is a member reference when it lives in another assembly
            // and a method definition when this module declares it; the attribute type is the
            // reference's parent or the definition's declaring type.
            EntityHandle parent = a.Constructor.Kind == HandleKind.MemberReference
                ? Reader.GetMemberReference((MemberReferenceHandle)a.Constructor).Parent
                : Reader.GetMethodDefinition((MethodDefinitionHandle)a.Constructor).GetDeclaringType();
            if (BaseKind(parent) == ns + "." + name)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The context matters just for type specifications, where it fills in the type and method
    /// parameters. A definition handle gives the open definition, which ResolveMethod and
    /// ResolveField instantiate themselves when they need to.
    /// </summary>
    internal Type ResolveType(EntityHandle h, GenericContext ctx)
    {
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
                return GetTypeDef((TypeDefinitionHandle)h);
            case HandleKind.TypeReference:
                return ResolveTypeRef((TypeReferenceHandle)h);
            case HandleKind.TypeSpecification:
                return Reader.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(TypeProvider, ctx);
            default:
                throw new BadImageFormatException($"not a type handle: {h.Kind}");
        }
    }

    /// <summary>
    /// The result is cached only on success, so a reference that threw is looked up again next
    /// time.
    /// </summary>
    internal Type ResolveTypeRef(TypeReferenceHandle h)
    {
        if (_refs.TryGetValue(h, out var t))
            return t;
        var r = Reader.GetTypeReference(h);
        var name = Reader.GetString(r.Name);
        var ns = Reader.GetString(r.Namespace);
        var full = ns.Length > 0 ? ns + "." + name : name;
        switch (r.ResolutionScope.Kind)
        {
            case HandleKind.TypeReference:
                // A nested type's scope is the reference to its enclosing type, so that one is
                // resolved first. If it is a hot type, the nested one is sought by full name in
                // the module that defines it, which may be another than this one.
                var outer = ResolveTypeRef((TypeReferenceHandle)r.ResolutionScope);
                t = outer is HotType ho
                    ? ho.Module2.FindType(ho.Module2.FullNameOf(ho.Handle) + "+" + name) ?? throw new TypeLoadException($"no type {name} in {outer}")
                    : outer.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic) ?? throw new TypeLoadException($"no type {name} in {outer}");
                break;
            case HandleKind.AssemblyReference:
                var an = Reader.GetAssemblyReference((AssemblyReferenceHandle)r.ResolutionScope).GetAssemblyName();
                // Hot modules go before host assemblies. Once one with this name is found, a type
                // missing from it is an error; the host is not tried as a fallback.
                var hot = Runtime.FindModule(an.Name!);
                if (hot is not null)
                {
                    t = hot.FindType(full) ?? throw new TypeLoadException($"no type {full} in {an.Name}");
                    break;
                }
                t = HostType(an, full);
                break;
            default:
                // For the remaining scopes the name is looked up among this module's own types.
                t = FindType(full) ?? throw new TypeLoadException($"no type {full} in {Name}");
                break;
        }
        _refs[h] = t;
        return t;
    }

    // A host type by its assembly and full name. Compiled ahead of time, an assembly that only
    // forwards its types (System.Runtime, System.Threading, System.Collections...) has no metadata of
    // its own, so the type is looked for where it is implemented.
    private Type HostType(AssemblyName an, string full)
    {
        if (RuntimeFeature.IsDynamicCodeSupported)
            return Runtime.ResolveHostAssembly(an).GetType(full, throwOnError: false) ?? throw new TypeLoadException($"Could not load type '{full}' from assembly '{an}'.");
        Assembly? asm = null;
        try
        {
            // A missing assembly is no failure yet: asm stays null and the search goes on through
            // the loaded assemblies.
            asm = Runtime.ResolveHostAssembly(an);
        }
        catch (FileNotFoundException)
        {
        }
        if (asm?.GetType(full, throwOnError: false) is { } direct)
            return direct;
        // Covers only assemblies already loaded into the process, and the first that has a type of
        // this full name wins, whatever assembly the reference named.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetType(full, throwOnError: false) is { } forwarded)
                return forwarded;
        throw new TypeLoadException($"Could not load type '{full}' from assembly '{an}'." + Trimming.KeepHint($"the type {full}"));
    }

    /// <summary>The host delegate type whose constructor <paramref name="h"/> names, or null for any other method.</summary>
    internal Type? HostDelegateConstructed(EntityHandle h, GenericContext ctx)
    {
        if (h.Kind != HandleKind.MemberReference)
            return null;
        var mr = Reader.GetMemberReference((MemberReferenceHandle)h);
        // A constructor defined by this module is a method definition and was turned away above; a
        // reference whose parent is a definition is left out here.
        if (Reader.GetString(mr.Name) != ".ctor" || mr.Parent.Kind is not (HandleKind.TypeReference or HandleKind.TypeSpecification))
            return null;
        var parent = ResolveType(mr.Parent, ctx);
        // Hot types are excluded before the Delegate test, so a delegate type declared in hot-fix
        // code gives null.
        return parent is not HotType && typeof(Delegate).IsAssignableFrom(parent) ? parent : null;
    }

    /// <summary>A method handle (definition, reference or generic instantiation) as a <see cref="HotMethod"/> or a host <see cref="MethodBase"/>.</summary>
    internal object ResolveMethod(EntityHandle h, GenericContext ctx)
    {
        switch (h.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var mh = (MethodDefinitionHandle)h;
                var owner = GetTypeDef(Reader.GetMethodDefinition(mh).GetDeclaringType());
                // A definition handle says nothing of type arguments, so they come from the
                // calling context: code running in Box<int> that names a method of Box<T> gets the
                // one of Box<int>. Where the count of arguments differs from the owner's arity,
                // the open definition is used.
                if (owner.GenericArity > 0 && ctx.TypeArgs is { } ta && ta.Length == owner.GenericArity)
                    owner = owner.Instantiate(ta);
                owner.EnsureLoaded();
                return owner.GetMethod(mh);
            }
            case HandleKind.MemberReference:
            {
                var mr = Reader.GetMemberReference((MemberReferenceHandle)h);
                var name = Reader.GetString(mr.Name);
                var parent = mr.Parent.Kind switch
                {
                    HandleKind.TypeReference or HandleKind.TypeDefinition or HandleKind.TypeSpecification => ResolveType(mr.Parent, ctx),
                    _ => throw new NotSupportedException($"a method reference whose parent is a {mr.Parent.Kind}"),
                };
                // Tested before the hot and host cases. Only the name and the number of parameters
                // go into the result; parameter types are not matched here.
                if (parent is NullableOfHot nh)
                    return new NullableHotMember(nh, name, mr.DecodeMethodSignature(Names, new GenericContext(nh.GetGenericArguments(), null)).ParameterTypes.Length);
                if (parent is HotType hp)
                {
                    // The signature is written in terms of the parent's type parameters, so it is
                    // decoded with the parent's arguments and not the caller's: for
                    // Box<int>.Put(!0), the !0 becomes int.
                    var key = Names.KeyOf(mr.DecodeMethodSignature(Names, new GenericContext(hp.TypeArgs, null)));
                    hp.EnsureLoaded();
                    // Goes from the named type up through its hot bases, so the most derived match
                    // is taken.
                    for (var t = hp; t is not null; t = t.HotBase)
                        foreach (var m in t.HotMethods)
                            if (m.Name == name && m.SignatureKey == key)
                                return m;
                    throw new MissingMethodException(hp.FullName, name);
                }
                // Same rule for a host parent: List<int>.Add(!0) gives a key over int, as
                // reflection shows the method on the constructed type. A non-generic parent passes
                // no arguments.
                return FindHostMethod(parent, name, Names.KeyOf(mr.DecodeMethodSignature(Names, new GenericContext(parent.IsConstructedGenericType ? parent.GetGenericArguments() : null, null))));
            }
            case HandleKind.MethodSpecification:
            {
                var instantiation = Reader.GetMethodSpecification((MethodSpecificationHandle)h);
                var generic = ResolveMethod(instantiation.Method, ctx);
                var args = instantiation.DecodeSignature(TypeProvider, ctx).ToArray();
                // A hot method takes the arguments as decoded; a host method below is made over
                // their storage types, since host reflection has to construct it.
                if (generic is HotMethod hm)
                    return hm.Instantiate(args);
                try
                {
                    var made = ((MethodInfo)generic).MakeGenericMethod(args.Select(Kinds.Storage).ToArray());
                    // Compiled ahead of time, a missing instantiation shows when its invoker is made: here,
                    // at translation, rather than at the call.
                    if (!RuntimeFeature.IsDynamicCodeSupported)
                        _ = MethodInvoker.Create(made);
                    return made;
                }
                catch (NotSupportedException) when (!RuntimeFeature.IsDynamicCodeSupported)
                {
                    // Compiled ahead of time, a host generic method over a value type exists only where host code calls it so.
                    var over = string.Join(", ", args.Select(Kinds.Storage));
                    throw new NotSupportedException($"the host method {((MethodInfo)generic).DeclaringType}.{((MethodInfo)generic).Name}<{over}> is not compiled into this executable"
                        + Trimming.KeepHint($"the instantiation {((MethodInfo)generic).Name}<{over}>"));
                }
                catch (ArgumentException) when (args.Any(a => a is HotType))
                {
                    // The host's constraints refuse the stand-in of a hot-fix type (an enum's
                    // underlying type for `where T : struct, Enum`): only an intrinsic can serve the
                    // call, and the translator says so when none does.
                    return generic;
                }
            }
            default:
                throw new BadImageFormatException($"not a method handle: {h.Kind}");
        }
    }

    /// <summary>
    /// The key must come from SigNames, as both sides are compared as strings. Methods are sought
    /// type by type with DeclaredOnly, nearest first, which also reaches private methods of base
    /// types. Constructors are sought on the parent alone, because they are not inherited.
    /// </summary>
    internal static MethodBase FindHostMethod(Type parent, string name, string key)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        if (name == ".ctor" || name == ".cctor")
        {
            foreach (var c in parent.GetConstructors(all))
                if (SigNames.KeyOf(c) == key)
                    return c;
        }
        else
        {
            for (var t = parent; t is not null; t = t.BaseType)
                foreach (var m in t.GetMethods(all))
                    if (m.Name == name && SigNames.KeyOf(m) == key)
                        return m;
            // An interface has no BaseType, and reflection does not list the members of the
            // interfaces it extends, so those are searched separately. IList<T>.Add, for one, is
            // declared on ICollection<T>.
            if (parent.IsInterface)
                foreach (var i in parent.GetInterfaces())
                    foreach (var m in i.GetMethods(all))
                        if (m.Name == name && SigNames.KeyOf(m) == key)
                            return m;
        }
        throw new MissingMethodException($"Method not found: '{key}' {parent}.{name}" + Trimming.KeepHint($"the member {parent}.{name}"));
    }

    /// <summary>A field handle as a <see cref="HotField"/> or a host <see cref="FieldInfo"/>.</summary>
    internal object ResolveField(EntityHandle h, GenericContext ctx)
    {
        switch (h.Kind)
        {
            case HandleKind.FieldDefinition:
            {
                var fh = (FieldDefinitionHandle)h;
                var owner = GetTypeDef(Reader.GetFieldDefinition(fh).GetDeclaringType());
                // As in ResolveMethod, the context's type arguments pick the instantiation when
                // their count fits the owner's arity.
                if (owner.GenericArity > 0 && ctx.TypeArgs is { } ta && ta.Length == owner.GenericArity)
                    owner = owner.Instantiate(ta);
                return owner.FieldOf(fh);
            }
            case HandleKind.MemberReference:
            {
                var mr = Reader.GetMemberReference((MemberReferenceHandle)h);
                var name = Reader.GetString(mr.Name);
                var parent = ResolveType(mr.Parent, ctx);
                if (parent is HotType hp)
                    return hp.FindField(name) ?? throw new MissingFieldException(hp.FullName, name);
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                // DeclaredOnly with a walk up the bases finds private base fields too, and gives a
                // hiding field before the one it hides.
                for (var t = parent; t is not null; t = t.BaseType)
                    if (t.GetField(name, all) is { } f)
                        return f;
                if (!RuntimeFeature.IsDynamicCodeSupported)
                    throw new MissingFieldException($"Field not found: {parent}.{name}" + Trimming.KeepHint($"the field {parent}.{name}"));
                throw new MissingFieldException(parent.FullName, name);
            }
            default:
                throw new BadImageFormatException($"not a field handle: {h.Kind}");
        }
    }

    /// <summary>
    /// Decodes with the same Names and KeyOf that ResolveMethod uses for member references, so the
    /// keys are comparable. Type parameters are replaced by typeArgs; no method type arguments are
    /// supplied.
    /// </summary>
    internal string SignatureKeyOf(MethodDefinition def, Type[] typeArgs) =>
        Names.KeyOf(def.DecodeSignature(Names, new GenericContext(typeArgs, null)));

    internal string UserString(UserStringHandle h) => Reader.GetUserString(h);

    /// <summary>
    /// Returns a fresh array. The size comes from the caller and has to fit between the address and
    /// the end of its section, or GetContent throws.
    /// </summary>
    internal byte[] RvaData(int rva, int size)
    {
        var block = PE.GetSectionData(rva);
        return block.GetContent(0, size).ToArray();
    }

    /// <summary>
    /// Each value is boxed as its own type, so a Byte constant comes back as a byte and not an int.
    /// Null means either a nil handle or a type code not listed, such as that of a null reference
    /// constant. A string takes the whole blob as UTF-16, its length given in bytes: "ab" is 4.
    /// </summary>
    internal object? ReadConstant(ConstantHandle h)
    {
        if (h.IsNil)
            return null;
        var c = Reader.GetConstant(h);
        var r = Reader.GetBlobReader(c.Value);
        return c.TypeCode switch
        {
            ConstantTypeCode.Boolean => r.ReadBoolean(),
            ConstantTypeCode.Char => r.ReadChar(),
            ConstantTypeCode.SByte => r.ReadSByte(),
            ConstantTypeCode.Byte => r.ReadByte(),
            ConstantTypeCode.Int16 => r.ReadInt16(),
            ConstantTypeCode.UInt16 => r.ReadUInt16(),
            ConstantTypeCode.Int32 => r.ReadInt32(),
            ConstantTypeCode.UInt32 => r.ReadUInt32(),
            ConstantTypeCode.Int64 => r.ReadInt64(),
            ConstantTypeCode.UInt64 => r.ReadUInt64(),
            ConstantTypeCode.Single => r.ReadSingle(),
            ConstantTypeCode.Double => r.ReadDouble(),
            ConstantTypeCode.String => r.ReadUTF16(r.Length),
            _ => null,
        };
    }
}
