/*
 * Answers lookups for host methods that deal in spans with ready-made delegates. The first use of
 * the table runs Build, which resolves each covered method by reflection and stores a lambda under
 * it; later lookups only read that dictionary. A lambda gets the call's target and an object array
 * of arguments, turns the span arguments into real spans through SpanBridge, makes an ordinary
 * compiled call and returns the result as an object. By-ref results go back into the argument
 * array, and void methods return null. Two resolvers supply the keys, one for ordinary methods and
 * one for closed generic ones, and both throw when the running class library lacks the method.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Tova.Interpreter.Interop;

/// <summary>
/// Host members taking or returning spans that the interpreter reaches with code of its own, so they
/// work where no code can be made at run time: searching, comparing, trimming, sorting and reversing
/// spans of chars, ints and bytes (<c>MemoryExtensions</c>), parsing and formatting numbers over spans,
/// and the <c>params ReadOnlySpan&lt;T&gt;</c> overloads the compiler prefers (<c>string.Concat</c>,
/// <c>string.Join</c>, <c>string.Format</c>, <c>Path.Combine</c>, <c>Console.WriteLine</c>...). Each
/// entry is keyed by the member it stands for and takes the same arguments a compiled stub of
/// <see cref="SpanBridge"/> takes. Any other such member needs that stub (code made at run time).
/// </summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trimming.Instantiations)]
internal static class SpanFastPaths
{
    /// <summary>
    /// Lazy creation matters for order: static fields initialise top to bottom, so building the
    /// table right here would read RoC and WCh while they are still null. Lazy also runs Build once
    /// even under concurrent first use, and it keeps an exception thrown by Build, so one
    /// unresolved member makes every later access throw the same exception.
    /// </summary>
    private static readonly Lazy<Dictionary<MethodBase, SpanStub>> s_table = new(Build);

    /// <summary>
    /// The lookup is by method identity, so a generic method must arrive closed over its type
    /// arguments: IndexOf over char is found, its open definition is not. Null means the table has
    /// no entry, as for IndexOf over long.
    /// </summary>
    public static SpanStub? Find(MethodBase m) => s_table.Value.TryGetValue(m, out var s) ? s : null;

    /// <summary>The members this table covers (for tests and docs).</summary>
    internal static IEnumerable<MethodBase> Members => s_table.Value.Keys;

    private static ReadOnlySpan<char> C(object? a) => SpanBridge.ToReadOnlySpan<char>(a);
    private static Span<char> WC(object? a) => SpanBridge.ToSpan<char>(a);
    private static ReadOnlySpan<T> RO<T>(object? a) => SpanBridge.ToReadOnlySpan<T>(a);
    private static Span<T> W<T>(object? a) => SpanBridge.ToSpan<T>(a);
    /// <summary>
    /// A span cannot be stored in an object, so a span result has to pass through SpanBridge, which
    /// is also handed the call's target and arguments. That is why the trimming entries name their
    /// target parameter although the methods are static.
    /// </summary>
    private static object? Back(ReadOnlySpan<char> s, object? target, object?[] args) => SpanBridge.FromReadOnlySpan(s, target, args);
    private static IFormatProvider? Pv(object? a) => (IFormatProvider?)a;
    /// <summary>
    /// Convert accepts both a boxed enum and a boxed int, so 7 gives NumberStyles.Integer either
    /// way. Null becomes None, which allows digits only: "42" parses, while " 42" and "-42" do not.
    /// </summary>
    private static NumberStyles St(object? a) => a is null ? NumberStyles.None : (NumberStyles)Convert.ToInt32(a, CultureInfo.InvariantCulture);

    private static readonly Type RoC = typeof(ReadOnlySpan<char>);
    private static readonly Type WCh = typeof(Span<char>);

    /// <summary>
    /// Every key must match the exact overload a call resolves to, and every lambda must read its
    /// arguments at the positions of that overload's parameters. Value arguments are unboxed with
    /// plain casts, so a boxed int where a char is expected throws InvalidCastException.
    /// </summary>
    private static Dictionary<MethodBase, SpanStub> Build()
    {
        // Entries are set through the indexer, so registering the same method twice silently keeps
        // the later lambda instead of throwing.
        var t = new Dictionary<MethodBase, SpanStub>();
        var me = typeof(MemoryExtensions);
        var ch = new[] { typeof(char) };

        // Spans of chars.
        t[G(me, "IndexOf", ch, RoC, typeof(char))] = (_, a) => C(a[0]).IndexOf((char)a[1]!);
        // Looks for the whole sequence, and an empty one is found at 0. In "abc", searching for
        // "cb" gives -1.
        t[G(me, "IndexOf", ch, RoC, RoC)] = (_, a) => C(a[0]).IndexOf(C(a[1]));
        // The overloads taking a StringComparison are not generic, so their keys come from M.
        // Those without one compare char by char and are generic over the element type, so they
        // come from G.
        t[M(me, "IndexOf", RoC, RoC, typeof(StringComparison))] = (_, a) => C(a[0]).IndexOf(C(a[1]), (StringComparison)a[2]!);
        t[G(me, "LastIndexOf", ch, RoC, typeof(char))] = (_, a) => C(a[0]).LastIndexOf((char)a[1]!);
        t[G(me, "LastIndexOf", ch, RoC, RoC)] = (_, a) => C(a[0]).LastIndexOf(C(a[1]));
        t[G(me, "IndexOfAny", ch, RoC, typeof(char), typeof(char))] = (_, a) => C(a[0]).IndexOfAny((char)a[1]!, (char)a[2]!);
        // The second span is a set here, not a sequence: in "abc", "cb" gives 1, the place of the
        // first char that is in the set.
        t[G(me, "IndexOfAny", ch, RoC, RoC)] = (_, a) => C(a[0]).IndexOfAny(C(a[1]));
        t[G(me, "Contains", ch, RoC, typeof(char))] = (_, a) => C(a[0]).Contains((char)a[1]!);
        // A call on a writable span binds to a different method from the same call on a read-only
        // one, so it needs a key of its own.
        t[G(me, "Contains", ch, WCh, typeof(char))] = (_, a) => WC(a[0]).Contains((char)a[1]!);
        t[M(me, "Contains", RoC, RoC, typeof(StringComparison))] = (_, a) => C(a[0]).Contains(C(a[1]), (StringComparison)a[2]!);
        t[G(me, "StartsWith", ch, RoC, RoC)] = (_, a) => C(a[0]).StartsWith(C(a[1]));
        t[M(me, "StartsWith", RoC, RoC, typeof(StringComparison))] = (_, a) => C(a[0]).StartsWith(C(a[1]), (StringComparison)a[2]!);
        t[G(me, "EndsWith", ch, RoC, RoC)] = (_, a) => C(a[0]).EndsWith(C(a[1]));
        t[M(me, "EndsWith", RoC, RoC, typeof(StringComparison))] = (_, a) => C(a[0]).EndsWith(C(a[1]), (StringComparison)a[2]!);
        t[G(me, "SequenceEqual", ch, RoC, RoC)] = (_, a) => C(a[0]).SequenceEqual(C(a[1]));
        // The key must be the overload for a writable first span, but comparing only reads, so the
        // work is done on a read-only view of it.
        t[G(me, "SequenceEqual", ch, WCh, RoC)] = (_, a) => ((ReadOnlySpan<char>)WC(a[0])).SequenceEqual(C(a[1]));
        t[M(me, "Equals", RoC, RoC, typeof(StringComparison))] = (_, a) => C(a[0]).Equals(C(a[1]), (StringComparison)a[2]!);
        t[M(me, "CompareTo", RoC, RoC, typeof(StringComparison))] = (_, a) => C(a[0]).CompareTo(C(a[1]), (StringComparison)a[2]!);
        t[M(me, "IsWhiteSpace", RoC)] = (_, a) => C(a[0]).IsWhiteSpace();
        t[M(me, "Trim", RoC)] = (tg, a) => Back(C(a[0]).Trim(), tg, a);
        t[M(me, "TrimStart", RoC)] = (tg, a) => Back(C(a[0]).TrimStart(), tg, a);
        t[M(me, "TrimEnd", RoC)] = (tg, a) => Back(C(a[0]).TrimEnd(), tg, a);
        t[M(me, "Trim", RoC, typeof(char))] = (tg, a) => Back(C(a[0]).Trim((char)a[1]!), tg, a);
        // Returns the number of chars written, or -1 when the destination is shorter than the
        // source. The result lands in the second argument, which therefore has to be a writable
        // span.
        t[M(me, "ToUpperInvariant", RoC, WCh)] = (_, a) => C(a[0]).ToUpperInvariant(WC(a[1]));
        t[M(me, "ToLowerInvariant", RoC, WCh)] = (_, a) => C(a[0]).ToLowerInvariant(WC(a[1]));
        // Reverses in place through the writable span. The method is void, so null stands for its
        // result.
        t[G(me, "Reverse", ch, WCh)] = (_, a) => { WC(a[0]).Reverse(); return null; };

        // Spans of ints and bytes.
        Numbers<int>(t, me);
        Numbers<byte>(t, me);

        // Numbers over spans.
        t[M(typeof(int), "Parse", RoC, typeof(NumberStyles), typeof(IFormatProvider))] = (_, a) => int.Parse(C(a[0]), St(a[1]), Pv(a[2]));
        t[M(typeof(int), "Parse", RoC, typeof(IFormatProvider))] = (_, a) => int.Parse(C(a[0]), Pv(a[1]));
        t[M(typeof(long), "Parse", RoC, typeof(NumberStyles), typeof(IFormatProvider))] = (_, a) => long.Parse(C(a[0]), St(a[1]), Pv(a[2]));
        t[M(typeof(float), "Parse", RoC, typeof(NumberStyles), typeof(IFormatProvider))] = (_, a) => float.Parse(C(a[0]), St(a[1]), Pv(a[2]));
        t[M(typeof(double), "Parse", RoC, typeof(NumberStyles), typeof(IFormatProvider))] = (_, a) => double.Parse(C(a[0]), St(a[1]), Pv(a[2]));
        // The out value cannot be passed by reference through an object array, so it is parsed
        // into a local and then stored in the out parameter's slot. The store happens on failure
        // too: "12x" returns false and leaves 0 in a[1]. This overload takes no provider, so the
        // current culture applies.
        t[M(typeof(int), "TryParse", RoC, typeof(int).MakeByRefType())] = (_, a) => { var ok = int.TryParse(C(a[0]), out var v); a[1] = v; return ok; };
        t[M(typeof(long), "TryParse", RoC, typeof(long).MakeByRefType())] = (_, a) => { var ok = long.TryParse(C(a[0]), out var v); a[1] = v; return ok; };
        t[M(typeof(float), "TryParse", RoC, typeof(float).MakeByRefType())] = (_, a) => { var ok = float.TryParse(C(a[0]), out var v); a[1] = v; return ok; };
        t[M(typeof(double), "TryParse", RoC, typeof(double).MakeByRefType())] = (_, a) => { var ok = double.TryParse(C(a[0]), out var v); a[1] = v; return ok; };
        // With a style and a provider in between, the out slot moves to index 3. A null style
        // allows digits only, so "-5" returns false and stores 0.
        t[M(typeof(int), "TryParse", RoC, typeof(NumberStyles), typeof(IFormatProvider), typeof(int).MakeByRefType())] = (_, a) => { var ok = int.TryParse(C(a[0]), St(a[1]), Pv(a[2]), out var v); a[3] = v; return ok; };
        t[M(typeof(double), "TryParse", RoC, typeof(NumberStyles), typeof(IFormatProvider), typeof(double).MakeByRefType())] = (_, a) => { var ok = double.TryParse(C(a[0]), St(a[1]), Pv(a[2]), out var v); a[3] = v; return ok; };
        // The four numeric types declare TryFormat with the same parameters, so one array serves
        // all four lookups.
        var fmt = new[] { WCh, typeof(int).MakeByRefType(), RoC, typeof(IFormatProvider) };
        // The number being formatted is the call's target and must be boxed as exactly this type.
        // The count of chars written goes back into a[1]: 42 into a span of four chars returns
        // true with 2, and into a span of one char returns false with 0.
        t[M(typeof(int), "TryFormat", fmt)] = (tg, a) => { var ok = ((int)tg!).TryFormat(WC(a[0]), out var n, C(a[2]), Pv(a[3])); a[1] = n; return ok; };
        t[M(typeof(long), "TryFormat", fmt)] = (tg, a) => { var ok = ((long)tg!).TryFormat(WC(a[0]), out var n, C(a[2]), Pv(a[3])); a[1] = n; return ok; };
        t[M(typeof(float), "TryFormat", fmt)] = (tg, a) => { var ok = ((float)tg!).TryFormat(WC(a[0]), out var n, C(a[2]), Pv(a[3])); a[1] = n; return ok; };
        t[M(typeof(double), "TryFormat", fmt)] = (tg, a) => { var ok = ((double)tg!).TryFormat(WC(a[0]), out var n, C(a[2]), Pv(a[3])); a[1] = n; return ok; };

        // Bytes: byte order, conversions, text encodings.
        var rb = typeof(ReadOnlySpan<byte>);
        var wb = typeof(Span<byte>);
        var bp = typeof(System.Buffers.Binary.BinaryPrimitives);
        // The result is boxed as the exact type read. Bytes 01 02 give 513 here, and a span
        // shorter than the value throws ArgumentOutOfRangeException.
        t[M(bp, "ReadInt16LittleEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(RO<byte>(a[0]));
        t[M(bp, "ReadInt32LittleEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(RO<byte>(a[0]));
        t[M(bp, "ReadInt64LittleEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(RO<byte>(a[0]));
        // Signedness is part of the result type: bytes FF FF give 65535 here and -1 from the
        // signed read.
        t[M(bp, "ReadUInt16LittleEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(RO<byte>(a[0]));
        t[M(bp, "ReadUInt32LittleEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(RO<byte>(a[0]));
        t[M(bp, "ReadSingleLittleEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(RO<byte>(a[0]));
        t[M(bp, "ReadDoubleLittleEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadDoubleLittleEndian(RO<byte>(a[0]));
        // The most significant byte comes first, so bytes 01 02 give 258.
        t[M(bp, "ReadInt16BigEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(RO<byte>(a[0]));
        t[M(bp, "ReadInt32BigEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(RO<byte>(a[0]));
        t[M(bp, "ReadInt64BigEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(RO<byte>(a[0]));
        t[M(bp, "ReadUInt16BigEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(RO<byte>(a[0]));
        t[M(bp, "ReadUInt32BigEndian", rb)] = (_, a) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(RO<byte>(a[0]));
        // The value must arrive boxed as a short, because unboxing does not narrow an int. A
        // destination under two bytes throws.
        t[M(bp, "WriteInt16LittleEndian", wb, typeof(short))] = (_, a) => { System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(W<byte>(a[0]), (short)a[1]!); return null; };
        t[M(bp, "WriteInt32LittleEndian", wb, typeof(int))] = (_, a) => { System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(W<byte>(a[0]), (int)a[1]!); return null; };
        t[M(bp, "WriteInt64LittleEndian", wb, typeof(long))] = (_, a) => { System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(W<byte>(a[0]), (long)a[1]!); return null; };
        t[M(bp, "WriteSingleLittleEndian", wb, typeof(float))] = (_, a) => { System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(W<byte>(a[0]), (float)a[1]!); return null; };
        t[M(bp, "WriteDoubleLittleEndian", wb, typeof(double))] = (_, a) => { System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(W<byte>(a[0]), (double)a[1]!); return null; };
        t[M(bp, "WriteInt16BigEndian", wb, typeof(short))] = (_, a) => { System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian(W<byte>(a[0]), (short)a[1]!); return null; };
        t[M(bp, "WriteInt32BigEndian", wb, typeof(int))] = (_, a) => { System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(W<byte>(a[0]), (int)a[1]!); return null; };
        t[M(bp, "WriteInt64BigEndian", wb, typeof(long))] = (_, a) => { System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian(W<byte>(a[0]), (long)a[1]!); return null; };
        // BitConverter uses the machine's own byte order, unlike the BinaryPrimitives entries,
        // whose order is fixed by the method.
        t[M(typeof(BitConverter), "ToInt32", rb)] = (_, a) => BitConverter.ToInt32(RO<byte>(a[0]));
        t[M(typeof(BitConverter), "ToInt64", rb)] = (_, a) => BitConverter.ToInt64(RO<byte>(a[0]));
        t[M(typeof(BitConverter), "ToSingle", rb)] = (_, a) => BitConverter.ToSingle(RO<byte>(a[0]));
        t[M(typeof(BitConverter), "ToDouble", rb)] = (_, a) => BitConverter.ToDouble(RO<byte>(a[0]));
        // The overloads differ only in the value's type, which also sets the width: an int needs
        // four bytes and a long eight. Too short a destination returns false instead of throwing.
        t[M(typeof(BitConverter), "TryWriteBytes", wb, typeof(int))] = (_, a) => BitConverter.TryWriteBytes(W<byte>(a[0]), (int)a[1]!);
        t[M(typeof(BitConverter), "TryWriteBytes", wb, typeof(long))] = (_, a) => BitConverter.TryWriteBytes(W<byte>(a[0]), (long)a[1]!);
        t[M(typeof(BitConverter), "TryWriteBytes", wb, typeof(float))] = (_, a) => BitConverter.TryWriteBytes(W<byte>(a[0]), (float)a[1]!);
        t[M(typeof(BitConverter), "TryWriteBytes", wb, typeof(double))] = (_, a) => BitConverter.TryWriteBytes(W<byte>(a[0]), (double)a[1]!);
        t[M(typeof(Encoding), "GetString", rb)] = (tg, a) => ((Encoding)tg!).GetString(RO<byte>(a[0]));
        // The key is the method as Encoding declares it, while the call runs on the target, so the
        // actual encoding decides the bytes. Returns the byte count and throws ArgumentException
        // when the destination is too small.
        t[M(typeof(Encoding), "GetBytes", RoC, wb)] = (tg, a) => ((Encoding)tg!).GetBytes(C(a[0]), W<byte>(a[1]));
        t[M(typeof(Encoding), "GetByteCount", RoC)] = (tg, a) => ((Encoding)tg!).GetByteCount(C(a[0]));
        t[M(typeof(Encoding), "GetChars", rb, WCh)] = (tg, a) => ((Encoding)tg!).GetChars(RO<byte>(a[0]), WC(a[1]));
        t[M(typeof(Encoding), "GetCharCount", rb)] = (tg, a) => ((Encoding)tg!).GetCharCount(RO<byte>(a[0]));

        // Strings and text.
        t[typeof(string).GetConstructor(new[] { RoC })!] = (_, a) => new string(C(a[0]));
        // These overloads join the chars of separate spans, whereas the ones taking a span of
        // strings or objects join the elements of a single span.
        t[M(typeof(string), "Concat", RoC, RoC)] = (_, a) => string.Concat(C(a[0]), C(a[1]));
        t[M(typeof(string), "Concat", RoC, RoC, RoC)] = (_, a) => string.Concat(C(a[0]), C(a[1]), C(a[2]));
        t[M(typeof(string), "Concat", RoC, RoC, RoC, RoC)] = (_, a) => string.Concat(C(a[0]), C(a[1]), C(a[2]), C(a[3]));
        t[M(typeof(string), "Concat", typeof(ReadOnlySpan<string>))] = (_, a) => string.Concat(RO<string?>(a[0]));
        t[M(typeof(string), "Concat", typeof(ReadOnlySpan<object>))] = (_, a) => string.Concat(RO<object?>(a[0]));
        // A null separator or element counts as empty text, so "," over "a", null, "b" gives
        // "a,,b".
        t[M(typeof(string), "Join", typeof(string), typeof(ReadOnlySpan<string>))] = (_, a) => string.Join((string?)a[0], RO<string?>(a[1]));
        t[M(typeof(string), "Join", typeof(string), typeof(ReadOnlySpan<object>))] = (_, a) => string.Join((string?)a[0], RO<object?>(a[1]));
        t[M(typeof(string), "Join", typeof(char), typeof(ReadOnlySpan<string>))] = (_, a) => string.Join((char)a[0]!, RO<string?>(a[1]));
        t[M(typeof(string), "Join", typeof(char), typeof(ReadOnlySpan<object>))] = (_, a) => string.Join((char)a[0]!, RO<object?>(a[1]));
        t[M(typeof(string), "Format", typeof(string), typeof(ReadOnlySpan<object>))] = (_, a) => string.Format((string)a[0]!, RO<object?>(a[1]));
        // The leading provider shifts the format and the values one place along. A null format
        // passes the cast and is rejected by string.Format itself.
        t[M(typeof(string), "Format", typeof(IFormatProvider), typeof(string), typeof(ReadOnlySpan<object>))] = (_, a) => string.Format(Pv(a[0]), (string)a[1]!, RO<object?>(a[2]));
        t[M(typeof(Path), "Combine", typeof(ReadOnlySpan<string>))] = (_, a) => Path.Combine(RO<string>(a[0]));
        // Join keeps every part where Combine restarts at a rooted one: on Unix, "a" and "/b" join
        // to "a/b" but combine to "/b".
        t[M(typeof(Path), "Join", typeof(ReadOnlySpan<string>))] = (_, a) => Path.Join(RO<string?>(a[0]));
        t[M(typeof(Console), "WriteLine", typeof(string), typeof(ReadOnlySpan<object>))] = (_, a) => { Console.WriteLine((string)a[0]!, RO<object?>(a[1])); return null; };
        t[M(typeof(Console), "Write", typeof(string), typeof(ReadOnlySpan<object>))] = (_, a) => { Console.Write((string)a[0]!, RO<object?>(a[1])); return null; };
        // Append returns the builder it was called on, so the lambda passes that on and chained
        // calls keep working.
        t[M(typeof(StringBuilder), "Append", RoC)] = (tg, a) => ((StringBuilder)tg!).Append(C(a[0]));
        t[M(typeof(StringBuilder), "AppendFormat", typeof(IFormatProvider), typeof(string), typeof(ReadOnlySpan<object>))] = (tg, a) => ((StringBuilder)tg!).AppendFormat(Pv(a[0]), (string)a[1]!, RO<object?>(a[2]));
        t[M(typeof(StringBuilder), "AppendJoin", typeof(string), typeof(ReadOnlySpan<string>))] = (tg, a) => ((StringBuilder)tg!).AppendJoin((string?)a[0], RO<string?>(a[1]));
        return t;
    }

    /// <summary>
    /// Registers the same set of entries for one element type. IEquatable is needed for searching
    /// and comparing, IComparable for sorting. Callers name T in source, so ahead-of-time
    /// compilation sees the instantiations; covering another element type takes another call from
    /// Build.
    /// </summary>
    private static void Numbers<T>(Dictionary<MethodBase, SpanStub> t, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type me) where T : struct, IEquatable<T>, IComparable<T>
    {
        var e = new[] { typeof(T) };
        Type ro = typeof(ReadOnlySpan<T>), w = typeof(Span<T>);
        t[G(me, "IndexOf", e, ro, typeof(T))] = (_, a) => RO<T>(a[0]).IndexOf((T)a[1]!);
        t[G(me, "IndexOf", e, w, typeof(T))] = (_, a) => W<T>(a[0]).IndexOf((T)a[1]!);
        t[G(me, "Contains", e, ro, typeof(T))] = (_, a) => RO<T>(a[0]).Contains((T)a[1]!);
        t[G(me, "Contains", e, w, typeof(T))] = (_, a) => W<T>(a[0]).Contains((T)a[1]!);
        t[G(me, "SequenceEqual", e, ro, ro)] = (_, a) => RO<T>(a[0]).SequenceEqual(RO<T>(a[1]));
        t[G(me, "SequenceEqual", e, w, ro)] = (_, a) => ((ReadOnlySpan<T>)W<T>(a[0])).SequenceEqual(RO<T>(a[1]));
        // Sorts in place, ascending by the type's own comparison: 3, 1, 2 becomes 1, 2, 3.
        t[G(me, "Sort", e, w)] = (_, a) => { W<T>(a[0]).Sort(); return null; };
        t[G(me, "Reverse", e, w)] = (_, a) => { W<T>(a[0]).Reverse(); return null; };
    }

    /// <summary>
    /// Searches static and instance methods together, since the table holds both, such as int.Parse
    /// and int.TryFormat. A missing method throws while the table is being built, so a partly
    /// filled table is never published.
    /// </summary>
    private static MethodBase M([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type owner, string name, params Type[] ps) =>
        owner.GetMethod(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance, ps)
        ?? throw new InvalidOperationException($"{owner}.{name}({string.Join(", ", ps.Select(p => p.Name))}) is not in this class library");

    /// <summary>The generic method <paramref name="name"/> of <paramref name="owner"/> over <paramref name="args"/> whose parameters are <paramref name="ps"/>.</summary>
    private static MethodBase G([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type owner, string name, Type[] args, params Type[] ps)
    {
        // Overloads are tried one by one, because the wanted parameter types are closed ones such
        // as ReadOnlySpan<char>, while the definitions declare theirs in terms of an open type
        // parameter.
        foreach (var m in owner.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // Cheap checks come first, so that only plausible candidates are closed. For Sort over
            // int with one parameter, the overload with a comparison falls out by parameter count,
            // and the one generic over its comparer by type argument count.
            if (m.Name != name || !m.IsGenericMethodDefinition || m.GetGenericArguments().Length != args.Length || m.GetParameters().Length != ps.Length)
                continue;
            MethodInfo closed;
            try
            {
                closed = m.MakeGenericMethod(args);
            }
            catch (ArgumentException)
            {
                // MakeGenericMethod throws ArgumentException when the type arguments break a
                // constraint. That rules out only this overload, so the search goes on.
                continue;
            }
            // Only the closed parameter types, compared in order, tell the remaining overloads
            // apart. IndexOf over char has several with two parameters: (ReadOnlySpan<char>, char)
            // matches a search for a char, and (ReadOnlySpan<char>, ReadOnlySpan<char>) does not.
            if (closed.GetParameters().Select(p => p.ParameterType).SequenceEqual(ps))
                return closed;
        }
        throw new InvalidOperationException($"{owner}.{name}<{string.Join(", ", args.Select(a => a.Name))}>({string.Join(", ", ps.Select(p => p.Name))}) is not in this class library");
    }
}
