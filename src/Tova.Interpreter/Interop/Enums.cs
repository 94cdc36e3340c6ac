/*
 * Carries out the members of Enum for enums that exist only as a HotType. A value travels as a
 * long holding its 64 bits, whatever the underlying type, and is read as ulong where unsigned
 * order or text matters. OnBox runs an instance member at once, while Static returns an Intrinsic
 * that works later on the interpreter's stacks. Generic calls bind the enum when the intrinsic is
 * made; calls taking a Type choose between StaticOver and the host's own method on each run. Name
 * and value lookups rest on Members, which loads the type first.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// <see cref="Enum"/>'s members over hot-fix enums, which the runtime's own cannot take (a hot-fix enum
/// is its underlying type to host code): parsing, names, values, formats and flags.
/// </summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
internal static class Enums
{
    private static HotField[] Members(HotType t)
    {
        t.EnsureLoaded();
        // The filter leaves out static fields that are not constants. The array is rebuilt on each
        // call, in the order of StaticFields.
        return t.StaticFields.Where(f => f.IsLiteral).ToArray();
    }

    /// <summary>
    /// A ulong above long.MaxValue would overflow in ToInt64, so its bits are reinterpreted
    /// instead: ulong.MaxValue becomes -1. A literal that is not convertible, null included, counts
    /// as 0.
    /// </summary>
    private static long ValueOf(HotField f) => f.Literal switch
    {
        ulong u => (long)u,
        IConvertible c => c.ToInt64(CultureInfo.InvariantCulture),
        _ => 0,
    };

    public static bool IsDefined(HotType t, long v) => Members(t).Any(f => ValueOf(f) == v);

    /// <summary>
    /// When several members share a value, the first in field order gives the name; null means no
    /// member has it.
    /// </summary>
    public static string? NameOf(HotType t, long v) => Members(t).FirstOrDefault(f => ValueOf(f) == v)?.Name;

    /// <summary>
    /// Values sort as unsigned, so -1 comes after 0 and 1. The sort is stable, so members with
    /// equal values stay in field order and the names line up by index with ValuesOf, which keeps
    /// duplicates too.
    /// </summary>
    public static string[] Names(HotType t) => Members(t).OrderBy(f => (ulong)ValueOf(f)).Select(f => f.Name).ToArray();

    public static long[] ValuesOf(HotType t) => Members(t).Select(ValueOf).OrderBy(v => (ulong)v).ToArray();

    /// <summary>
    /// Use value only when the result is true: a list that fails at a later name leaves the bits of
    /// the earlier ones in it.
    /// </summary>
    public static bool TryParse(HotType t, string? text, bool ignoreCase, out long value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var s = text.Trim();
        // A leading digit or sign means a number, never a name. It is accepted whether or not a
        // member has that value.
        if (char.IsAsciiDigit(s[0]) || s[0] is '-' or '+')
            return long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // Names combine by OR: with Read = 1 and Write = 2, "Read, Write" gives 3. An empty part,
        // as in "Read,", matches no member and fails the whole text.
        foreach (var part in s.Split(','))
        {
            var name = part.Trim();
            var f = Members(t).FirstOrDefault(m => string.Equals(m.Name, name, cmp));
            if (f is null)
                return false;
            value |= ValueOf(f);
        }
        return true;
    }

    public static long Parse(HotType t, string? text, bool ignoreCase)
    {
        ArgumentNullException.ThrowIfNull(text, "value");
        // Blank text fails here like an unknown name; only null gets the ArgumentNullException
        // above.
        if (!TryParse(t, text, ignoreCase, out var v))
            throw new ArgumentException($"Requested value '{text}' was not found.");
        return v;
    }

    public static string Format(HotType t, long v, string? format)
    {
        switch (format)
        {
            case null or "" or "G" or "g":
                return t.FormatEnum(v);
            case "D" or "d":
                // The long is turned back into ulong for that storage, so -1 prints as
                // 18446744073709551615.
                return t.Storage == typeof(ulong) ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
            case "X" or "x":
                // Two hex digits for each byte of storage: 2 for byte, 8 for int, 16 for long.
                var width = System.Runtime.InteropServices.Marshal.SizeOf(t.Storage) * 2;
                // The mask drops the sign extension: an int enum's -1 becomes FFFFFFFF, not
                // sixteen digits. Width 16 is a separate case because C# takes a 64-bit shift
                // count modulo 64, so shifting by 64 would give a mask of 0.
                var hex = ((ulong)v & (width >= 16 ? ulong.MaxValue : (1UL << (width * 4)) - 1)).ToString(format == "X" ? "X" : "x", CultureInfo.InvariantCulture);
                return hex.PadLeft(width, '0');
            case "F" or "f":
                return FlagsText(t, v);
            default:
                throw new FormatException("Format string can be only \"G\", \"g\", \"X\", \"x\", \"F\", \"f\", \"D\" or \"d\".");
        }
    }

    private static string FlagsText(HotType t, long v)
    {
        // An exact member wins over any split into flags, and this is the only way a zero member
        // is named.
        if (NameOf(t, v) is { } exact)
            return exact;
        var parts = new List<string>();
        var rest = v;
        // Larger values go first so that a combined member is taken before its parts. With Read =
        // 1, Write = 2, All = 3 and Exec = 4, the value 7 takes Exec, then All, and inserting at
        // the front gives "All, Exec".
        foreach (var f in Members(t).OrderByDescending(f => (ulong)ValueOf(f)))
        {
            var fv = ValueOf(f);
            // Zero is skipped because its test would succeed for any value.
            if (fv != 0 && (rest & fv) == fv)
            {
                parts.Insert(0, f.Name);
                rest &= ~fv;
            }
        }
        // Bits that no member covers turn the whole value into a number, not a partial list. The
        // count test makes a 0 without a zero member print as "0".
        return rest == 0 && parts.Count > 0 ? string.Join(", ", parts) : v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>An instance member of <see cref="Enum"/> (or of object) called on a boxed hot-fix enum.</summary>
    public static object? OnBox(HotBoxedEnum e, MethodBase m, object?[] args)
    {
        switch (m.Name, args.Length)
        {
            case ("ToString", 0):
                return e.ToString();
            case ("ToString", 1) when args[0] is string or null:
                return Format(e.Type, e.Value, (string?)args[0]);
            case ("ToString", 2):
                return Format(e.Type, e.Value, (string?)args[0]);
            case ("HasFlag", 1):
                var flag = args[0] is HotBoxedEnum f ? f.Value : Values.Unbox(args[0] ?? throw new ArgumentNullException("flag"), Kind.I8);
                // All bits of the flag must be set: 5 has 4 but not 6, and a flag of 0 is always
                // present.
                return (e.Value & flag) == flag;
            case ("CompareTo", 1):
                return e.CompareTo(args[0]);
            case ("Equals", 1):
                return e.Equals(args[0]);
            case ("GetHashCode", 0):
                return e.GetHashCode();
            case ("GetTypeCode", 0):
                return Type.GetTypeCode(e.Type.Storage);
            case ("GetType", 0):
                return e.Type;
        }
        throw new NotSupportedException($"{m.DeclaringType}.{m.Name} on the hot-fix enum {e.Type}");
    }

    /// <summary>The static members of <see cref="Enum"/> over a hot-fix enum named by a type argument or a <see cref="Type"/> argument.</summary>
    public static Intrinsic? Static(MethodBase m, Type[]? logicalArgs)
    {
        var ps = m.GetParameters();
        if (m.IsGenericMethod)
        {
            // Null leaves the call without an intrinsic from here, as for a type argument that is
            // no hot-fix enum.
            if (logicalArgs is not [HotType { IsEnumType: true } t])
                return null;
            // This index is also the argument's stack offset. It is -1 for overloads without a
            // bool, and the > 0 tests below then read ignoreCase as false.
            var ignoreCaseAt = Array.FindIndex(ps, p => p.ParameterType == typeof(bool));
            switch (m.Name)
            {
                // The guard admits only string text; overloads taking a character span fall
                // through to null.
                case "Parse" when ps[0].ParameterType == typeof(string):
                    return new Intrinsic("Enum.Parse<T>", (r, b) => r.PStack[b] = Parse(t, (string?)r.RStack[b], ignoreCaseAt > 0 && r.PStack[b + ignoreCaseAt] != 0), t);
                case "TryParse" when ps[0].ParameterType == typeof(string):
                    return new Intrinsic("Enum.TryParse<T>", (r, b) =>
                    {
                        // The out argument is a Ref in the last slot, offset 1 or 2 depending on
                        // whether ignoreCase is passed. It receives 0 on failure, whatever
                        // TryParse left in v.
                        var ok = TryParse(t, (string?)r.RStack[b], ignoreCaseAt > 0 && r.PStack[b + ignoreCaseAt] != 0, out var v);
                        ((Ref)r.RStack[b + ps.Length - 1]!).P = ok ? v : 0;
                        r.PStack[b] = ok ? 1 : 0;
                    }, typeof(bool));
                case "IsDefined":
                    return new Intrinsic("Enum.IsDefined<T>", (r, b) => r.PStack[b] = IsDefined(t, r.PStack[b]) ? 1 : 0, typeof(bool));
                case "GetName":
                    return new Intrinsic("Enum.GetName<T>", (r, b) => r.RStack[b] = NameOf(t, r.PStack[b]), typeof(string));
                case "GetNames":
                    return new Intrinsic("Enum.GetNames<T>", (r, b) => r.RStack[b] = Names(t), typeof(string[]));
                case "GetValues":
                    return new Intrinsic("Enum.GetValues<T>", (r, b) =>
                    {
                        var values = ValuesOf(t);
                        // The array has the underlying type as its element type, since that is
                        // what the enum is to host code. The non-generic GetValues in StaticOver
                        // returns boxed enums instead.
                        var array = Array.CreateInstance(t.Storage, values.Length);
                        for (var i = 0; i < values.Length; i++)
                            Arrays.StoreP(array, i, values[i]);
                        r.RStack[b] = array;
                    }, t.Storage.MakeArrayType());
            }
            return null;
        }
        if (ps.Length == 0 || ps[0].ParameterType != typeof(Type))
            return null;
        // Decided when it runs: the type argument is a hot-fix enum, or a host type for the runtime's own.
        return new Intrinsic("Enum." + m.Name, (r, b) =>
        {
            var args = new object?[ps.Length];
            // Arguments sit on two stacks at the same offsets, references on RStack and primitives
            // on PStack. Primitives are boxed to the parameter type because both StaticOver and
            // Invoke take objects.
            for (var i = 0; i < ps.Length; i++)
                args[i] = Kinds.Of(ps[i].ParameterType) == Kind.O ? r.RStack[b + i] : Values.Box(r.PStack[b + i], ps[i].ParameterType);
            // DoNotWrapExceptions lets the host method's own exception through, so interpreted
            // code does not see a TargetInvocationException.
            var result = args[0] is HotType { IsEnumType: true } t ? StaticOver(t, m, args) : m.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
            var ret = ((MethodInfo)m).ReturnType;
            // The return type picks the stack: GetName's string goes to RStack, IsDefined's bool
            // to PStack.
            if (Kinds.Of(ret) == Kind.O)
                r.RStack[b] = result;
            else
                r.PStack[b] = Values.Unbox(result, Kinds.Of(ret));
        });
    }

    /// <summary>
    /// Accepts a boxed hot-fix enum, a name or a boxed number. Names are matched case-sensitively,
    /// and an unknown one throws from Parse.
    /// </summary>
    private static long Arg(HotType t, object? v) => v switch
    {
        HotBoxedEnum e => e.Value,
        string s => Parse(t, s, false),
        _ => Values.Unbox(v, Kind.I8),
    };

    /// <summary>
    /// A member without an arm throws when the call runs, not when Static makes the intrinsic.
    /// IsDefined compares a string with whole member names, so "Read, Write" is not defined even if
    /// both names are.
    /// </summary>
    private static object? StaticOver(HotType t, MethodBase m, object?[] a) => m.Name switch
    {
        "Parse" => new HotBoxedEnum(t, Parse(t, (string?)a[1], a.Length > 2 && a[2] is true)),
        "IsDefined" => a[1] is string s ? Members(t).Any(f => f.Name == s) : IsDefined(t, Arg(t, a[1])),
        "GetName" => NameOf(t, Arg(t, a[1])),
        "GetNames" => Names(t),
        "GetValues" => ValuesOf(t).Select(v => (object)new HotBoxedEnum(t, v)).ToArray(),
        "GetUnderlyingType" => t.Storage,
        "ToObject" => new HotBoxedEnum(t, Values.Unbox(a[1], Kind.I8)),
        "Format" => Format(t, Arg(t, a[1]), (string?)a[2]),
        _ => throw new NotSupportedException($"Enum.{m.Name} over the hot-fix enum {t}"),
    };
}
