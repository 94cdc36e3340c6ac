using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Tova.Engine.Core;

namespace Tova.Engine.Scenes;

/// <summary>
/// One member of a type's scene data: a field or property that scene files may set and object copies
/// carry. <see cref="Kind"/> is null when the member's type is not one scene data can hold (a
/// delegate, a dictionary…): such a member is named in errors but never set or copied.
/// </summary>
internal sealed class SceneMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SceneMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        MemberType = field.FieldType;
        DeclaringType = field.DeclaringType!;
    }

    public SceneMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        MemberType = property.PropertyType;
        DeclaringType = property.DeclaringType!;
    }

    public string Name { get; }

    public Type MemberType { get; }

    public Type DeclaringType { get; }

    private Lazy<SceneValueKind?>? _kind;

    public SceneValueKind? Kind => (_kind ??= new Lazy<SceneValueKind?>(() => SceneValueKind.Of(MemberType))).Value;

    public object? Get(object owner) => _field is not null ? _field.GetValue(owner) : _property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (_field is not null)
            _field.SetValue(owner, value);
        else
            _property!.SetValue(owner, value);
    }

    public override string ToString() => $"{DeclaringType.Name}.{Name}";
}

/// <summary>
/// The scene-data members of a type. Included: public instance fields that are not read-only and
/// not marked <see cref="NonSerializedAttribute"/> or <see cref="SceneIgnoreAttribute"/>; public
/// instance properties with a public getter and setter (not indexers, not <see cref="SceneIgnoreAttribute"/>);
/// and any other instance field or property (with a getter and setter) marked
/// <see cref="SceneFieldAttribute"/>. Members declared by the engine's own bases
/// (<see cref="EngineObject"/>, <see cref="Component"/>, <see cref="Transform"/>) are not included:
/// the name, the enabled switch and the local transform values are carried separately. Order: base
/// classes first, fields before properties, each in declaration order.
/// </summary>
internal sealed class SceneMemberTable
{
    private static readonly ConcurrentDictionary<Type, SceneMemberTable> s_tables = new();

    private readonly Dictionary<string, SceneMember> _byName;

    // Scene data reads the members of component types and of the records they hold. Component types
    // keep theirs through the annotation on Component (their bases, up to the engine's own, are
    // component types too); records are the types of those members, and the executable compiled
    // ahead of time keeps the engine's and the shell's assemblies whole (src/Tova.Desktop).
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component and record types keep their fields and properties; see above.")]
    private SceneMemberTable(Type type)
    {
        Type = type;
        var all = new List<SceneMember>();
        foreach (var t in Lineage(type))
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in InDeclarationOrder(t.GetFields(flags)))
                if (Included(f))
                    Add(all, new SceneMember(f));
            foreach (var p in InDeclarationOrder(t.GetProperties(flags)))
                if (Included(p))
                    Add(all, new SceneMember(p));
        }
        Members = all;
        Copied = all.Where(m => m.Kind is not null).ToArray();
        _byName = all.ToDictionary(m => m.Name, StringComparer.Ordinal);
    }

    public Type Type { get; }

    /// <summary>Every member, the unsupported ones too.</summary>
    public IReadOnlyList<SceneMember> Members { get; }

    /// <summary>The members whose type scene data can hold: the ones set, copied and written.</summary>
    public IReadOnlyList<SceneMember> Copied { get; }

    public static SceneMemberTable Of(Type type) => s_tables.GetOrAdd(type, static t => new SceneMemberTable(t));

    /// <summary>
    /// The member a data key names: the exact name first, else the one member whose name differs
    /// only in case. Null with <paramref name="error"/> set when none or several match.
    /// </summary>
    public SceneMember? Find(string key, out string? error)
    {
        error = null;
        if (_byName.TryGetValue(key, out var exact))
            return exact;
        var near = Members.Where(m => string.Equals(m.Name, key, StringComparison.OrdinalIgnoreCase)).ToArray();
        if (near.Length == 1)
            return near[0];
        error = near.Length == 0
            ? $"unknown field '{key}'"
            : $"field '{key}' is ambiguous: {string.Join(", ", near.Select(m => m.Name))}";
        return null;
    }

    // Metadata tokens follow declaration order. A runtime compiled ahead of time has none; its
    // reflection lists a type's members in the order of its metadata, which is declaration order.
    private static IEnumerable<T> InDeclarationOrder<T>(T[] members) where T : MemberInfo =>
        members.All(m => m.HasMetadataToken()) ? members.OrderBy(m => m.MetadataToken) : members;

    private static void Add(List<SceneMember> all, SceneMember m)
    {
        // A derived member of the same name (an override or a hiding one) wins.
        all.RemoveAll(x => x.Name == m.Name);
        all.Add(m);
    }

    private static IEnumerable<Type> Lineage(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
            chain.Push(t);
        return chain;
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Transform);

    private static bool Included(FieldInfo f)
    {
        if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(SceneIgnoreAttribute)))
            return false;
        if (f.IsDefined(typeof(SceneFieldAttribute)))
            return true;
        return f.IsPublic && !f.IsDefined(typeof(NonSerializedAttribute));
    }

    private static bool Included(PropertyInfo p)
    {
        if (p.GetIndexParameters().Length > 0 || p.GetMethod is null || p.SetMethod is null || p.IsDefined(typeof(SceneIgnoreAttribute)))
            return false;
        if (p.IsDefined(typeof(SceneFieldAttribute)))
            return true;
        return p.GetMethod.IsPublic && p.SetMethod.IsPublic;
    }
}
