using System.Runtime.CompilerServices;

namespace Tova.Interpreter.Types;

/// <summary>
/// An instance of a hot-fix class, or the record of a hot-fix struct value: its type and its field
/// slots. Host code that calls <c>ToString</c>, <c>Equals</c> or <c>GetHashCode</c> on it runs the
/// hot-fix overrides.
/// </summary>
public sealed class HotObject : IComparable, IFormattable, ISpanFormattable
{
    private static readonly long[] NoP = Array.Empty<long>();
    private static readonly object?[] NoR = Array.Empty<object?>();

    internal readonly HotType Type;
    internal readonly long[] P;
    internal readonly object?[] R;

    internal HotObject(HotType type)
    {
        type.EnsureLoaded();
        Type = type;
        P = type.PrimCount == 0 ? NoP : new long[type.PrimCount];
        R = type.RefCount == 0 ? NoR : new object?[type.RefCount];
        foreach (var (slot, t) in type.ValueRefSlots)
            R[slot] = Values.DefaultValue(t);
    }

    private HotObject(HotObject from)
    {
        Type = from.Type;
        P = from.P.Length == 0 ? NoP : (long[])from.P.Clone();
        R = from.R.Length == 0 ? NoR : (object?[])from.R.Clone();
        foreach (var (slot, _) in Type.ValueRefSlots)
            R[slot] = Copy(R[slot]);
    }

    /// <summary>The hot-fix type of this object.</summary>
    public HotType HotType => Type;

    /// <summary>A copy of a struct record (nested struct fields copied too).</summary>
    internal HotObject Clone() => new(this);

    /// <summary>Overwrites this struct record with the fields of <paramref name="from"/>.</summary>
    internal void Assign(HotObject from)
    {
        Array.Copy(from.P, P, P.Length);
        Array.Copy(from.R, R, R.Length);
        foreach (var (slot, _) in Type.ValueRefSlots)
            R[slot] = Copy(R[slot]);
    }

    internal void Reset()
    {
        Array.Clear(P);
        Array.Clear(R);
        foreach (var (slot, t) in Type.ValueRefSlots)
            R[slot] = Values.DefaultValue(t);
    }

    /// <summary>A copy of a value-type value in the reference store (a struct record or a boxed host struct); anything else as it is.</summary>
    internal static object? Copy(object? o) => o switch
    {
        HotObject { Type.IsStruct: true } h => h.Clone(),
        null => null,
        _ => o.GetType().IsValueType ? RuntimeHelpers.GetObjectValue(o) : o,
    };

    public override string ToString() => Type.Runtime.ObjectToString(this);

    public override bool Equals(object? obj) => Type.Runtime.ObjectEquals(this, obj);

    public override int GetHashCode() => Type.Runtime.ObjectHashCode(this);

    /// <summary>Host formatting reaches the hot-fix type's <c>ToString(format, provider)</c> when it has one.</summary>
    public string ToString(string? format, IFormatProvider? formatProvider) => Type.Runtime.ObjectFormat(this, format, formatProvider);

    /// <summary>Host formatting into spans (<c>string.Format</c>, handlers of host code) reaches the hot-fix type's <c>TryFormat</c> when it has one, else its formatting as text.</summary>
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
        Type.Runtime.ObjectTryFormat(this, destination, out charsWritten, format, provider);

    /// <summary>Host sorting and comparers reach the hot-fix type's <c>CompareTo</c> through this.</summary>
    public int CompareTo(object? obj) => Type.Runtime.ObjectCompareTo(this, obj is Interop.IHotProxy p ? p.Target : obj);

    /// <summary>Field-wise equality of two struct records, as the runtime's default for value types.</summary>
    internal bool FieldsEqual(HotObject other)
    {
        if (other.Type != Type)
            return false;
        if (!P.AsSpan().SequenceEqual(other.P))
            return false;
        for (var i = 0; i < R.Length; i++)
            if (!Equals(R[i], other.R[i]) && !(R[i]?.Equals(other.R[i]) ?? false))
                return false;
        return true;
    }

    internal int FieldsHash()
    {
        var h = new HashCode();
        h.Add(Type);
        foreach (var p in P)
            h.Add(p);
        foreach (var r in R)
            h.Add(r);
        return h.ToHashCode();
    }
}

/// <summary>
/// An instance of a hot-fix class derived from <see cref="Exception"/>: a real exception, so host
/// <c>catch</c> and <c>finally</c> see it, holding the same field slots as any hot-fix object.
/// </summary>
public sealed class HotException : Exception
{
    internal HotException(HotObject body) => Body = body;

    internal HotObject Body { get; }

    /// <summary>The hot-fix type of this exception.</summary>
    public HotType HotType => Body.Type;

    public override string Message => Body.Type.Runtime.ExceptionMessage(this) ?? base.Message;

    internal string BaseMessage => base.Message;

    public override string ToString()
    {
        var text = Body.Type.Runtime.ExceptionToString(this);
        if (text is not null)
            return text;
        var s = Body.Type.FullName + ": " + Message;
        if (InnerException is not null)
            s += " ---> " + InnerException + Environment.NewLine + "   --- End of inner exception stack trace ---";
        if (StackTrace is { } st)
            s += Environment.NewLine + st;
        return s;
    }
}

/// <summary>A boxed value of a hot-fix enum: its type and value; its text is the member's name.</summary>
public sealed class HotBoxedEnum : IComparable
{
    internal HotBoxedEnum(HotType type, long value)
    {
        Type = type;
        Value = value;
    }

    internal HotType Type { get; }
    internal long Value { get; }

    public override string ToString() => Type.FormatEnum(Value);

    public override bool Equals(object? obj) => obj is HotBoxedEnum e && e.Type == Type && e.Value == Value;

    public override int GetHashCode() => Value.GetHashCode();

    public int CompareTo(object? obj) => obj is HotBoxedEnum e ? Value.CompareTo(e.Value) : 1;
}
