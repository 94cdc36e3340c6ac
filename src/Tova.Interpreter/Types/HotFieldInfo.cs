/*
 * Exposes a hot-fix type's fields through the standard reflection API. HotType.GetFields and
 * GetField call Of, which wraps each selected HotField in a new instance. Reads and writes then go
 * by the field's Kind: O uses the reference store, the other kinds the long store, taken from the
 * owner type for a static field and from the object for an instance one.
 */
using System.Globalization;
using System.Reflection;

namespace Tova.Interpreter.Types;

/// <summary>
/// What reflection over a hot-fix type gives for one of its fields (<c>typeof(S).GetField("A")</c>,
/// <c>FieldInfo.GetFieldFromHandle</c> of a field token): its name, type, owner and attributes, and its
/// value read and written in the object's or the type's slots.
/// </summary>
internal sealed class HotFieldInfo : FieldInfo
{
    private readonly HotField _f;

    public HotFieldInfo(HotField f) => _f = f;

    internal HotField Field => _f;

    public override string Name => _f.Name;
    public override Type FieldType => _f.FieldType;
    public override Type DeclaringType => _f.Owner;
    public override Type ReflectedType => _f.Owner;
    public override FieldAttributes Attributes => _f.Owner.Module2.Reader.GetFieldDefinition(_f.Handle).Attributes;
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException($"{_f} has no runtime handle (it is a hot-fix field)");

    public override object[] GetCustomAttributes(bool inherit) => Array.Empty<object>();
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => Array.Empty<object>();
    public override bool IsDefined(Type attributeType, bool inherit) => false;

    public override object? GetValue(object? obj)
    {
        if (_f.IsStatic)
        {
            // Runs the static constructor first, so the read sees the values it assigns; if it
            // failed, this throws TypeInitializationException.
            _f.Owner.EnsureInitialized();
            return _f.Kind == Kind.O ? HotObject.Copy(_f.Owner.StaticR[_f.Slot]) : Values.Box(_f.Owner.StaticP[_f.Slot], _f.FieldType);
        }
        var o = HotRuntime.Inst(obj);
        // A struct record is cloned, so changing the returned value leaves the object's slot as it
        // was.
        return _f.Kind == Kind.O ? HotObject.Copy(o.R[_f.Slot]) : Values.Box(o.P[_f.Slot], _f.FieldType);
    }

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        var (p, r) = _f.IsStatic ? (_f.Owner.StaticP, _f.Owner.StaticR) : (HotRuntime.Inst(obj).P, HotRuntime.Inst(obj).R);
        // Must precede the store: a static constructor running later could overwrite the new
        // value.
        if (_f.IsStatic)
            _f.Owner.EnsureInitialized();
        if (_f.Kind == Kind.O)
            r[_f.Slot] = HotObject.Copy(value);
        else
            p[_f.Slot] = Kinds.Cut(Values.Unbox(value, _f.Kind), _f.Narrow);
    }

    /// <summary>The fields of <paramref name="t"/> that <paramref name="flags"/> select, as reflection selects them.</summary>
    internal static FieldInfo[] Of(HotType t, BindingFlags flags)
    {
        t.EnsureLoaded();
        var found = new List<FieldInfo>();
        // InstanceFields starts with the base types' fields, while StaticFields holds only those t
        // declares, so DeclaredOnly filters instance fields alone.
        foreach (var f in t.InstanceFields.Concat(t.StaticFields))
        {
            if (f.Owner != t && (flags & BindingFlags.DeclaredOnly) != 0)
                continue;
            var info = new HotFieldInfo(f);
            // Internal, protected and private fields all count as non-public: Public | Instance
            // skips an internal field, and flags with neither Public nor NonPublic give an empty
            // array.
            var isPublic = (info.Attributes & FieldAttributes.FieldAccessMask) == FieldAttributes.Public;
            if ((flags & (isPublic ? BindingFlags.Public : BindingFlags.NonPublic)) == 0)
                continue;
            if ((flags & (f.IsStatic ? BindingFlags.Static : BindingFlags.Instance)) == 0)
                continue;
            found.Add(info);
        }
        return found.ToArray();
    }
}
