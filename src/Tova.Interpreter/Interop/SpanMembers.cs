/*
 * Answers calls to span and byref members with intrinsics that work on the interpreter's own
 * stacks instead of calling the host through reflection. Find picks an intrinsic while a call is
 * being bound, so type decisions and most refusals happen once there, and the returned lambda does
 * the work at each call. A lambda gets a base index b: argument i sits at b + i, in PStack as raw
 * bits for primitives and in RStack for everything else, and the result goes back into slot b. A
 * default or null-array span is held as a plain null, so handlers deal with null before they touch
 * a SpanValue. The Ref classes stand for locations that such calls hand out, and the helpers below
 * them cover inline arrays, span-taking delegates and split enumerators.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>
/// Span members the interpreter implements itself, over <see cref="SpanValue"/>: what makes, slices,
/// indexes, copies and fills spans (their constructors, <c>AsSpan</c>, the implicit conversions,
/// <c>stackalloc</c>, constant data, inline arrays, <c>CollectionsMarshal.AsSpan</c>) and the byref
/// helpers the compiler emits around them (<c>Unsafe.As</c>, <c>Unsafe.Add</c>,
/// <c>MemoryMarshal.CreateSpan</c>...). Host members that take or return spans otherwise go through
/// <see cref="SpanBridge"/>.
/// </summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.NamedByMetadata)]
[UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Trimming.NamedByMetadata)]
internal static class SpanMembers
{
    /// <summary>
    /// The intrinsic for <paramref name="m"/>, or null when it is no span member of ours.
    /// <paramref name="ownerArgs"/> and <paramref name="methodArgs"/> are the generic arguments as
    /// interpreted code names them (a hot-fix struct as its <see cref="HotType"/>).
    /// </summary>
    public static Intrinsic? Find(HotRuntime rt, MethodBase m, Type[]? ownerArgs, Type[]? methodArgs, bool newobj)
    {
        var d = m.DeclaringType!;
        var ps = m.GetParameters();
        // The element type comes from ownerArgs first, because the reflected type would not show a
        // hot-fix struct as its HotType.
        if (d.IsGenericType && (d.GetGenericTypeDefinition() == typeof(Span<>) || d.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>)))
            return SpanMember(m, ps, ownerArgs?[0] ?? d.GetGenericArguments()[0], d.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>), newobj);
        // Overloads whose second parameter is not an int, such as those taking an Index or a
        // Range, do not match here and end at the null return below.
        if (d == typeof(MemoryExtensions) && m.Name is "AsSpan" && ps.Length >= 1 && (ps[0].ParameterType.IsArray || ps[0].ParameterType == typeof(string))
            && (ps.Length == 1 || ps[1].ParameterType == typeof(int)))
        {
            var elem = ps[0].ParameterType == typeof(string) ? typeof(char) : methodArgs?[0] ?? ps[0].ParameterType.GetElementType()!;
            var isString = ps[0].ParameterType == typeof(string);
            return new Intrinsic("AsSpan", (r, b) =>
            {
                var o = r.RStack[b];
                if (o is null)
                {
                    // A null array or string gives the empty span, but just for a zero range:
                    // AsSpan(null, 0, 0) yields null, while AsSpan(null, 1) throws as it would for
                    // the host.
                    if (ps.Length > 1 && (r.PStack[b + 1] != 0 || ps.Length > 2 && r.PStack[b + 2] != 0))
                        throw new ArgumentOutOfRangeException("start");
                    r.RStack[b] = null;
                    return;
                }
                var length = isString ? ((string)o).Length : ((Array)o).Length;
                var start = ps.Length > 1 ? (int)r.PStack[b + 1] : 0;
                // Without a count the span runs to the end: length 10 and start 3 give 7 elements.
                var count = ps.Length > 2 ? (int)r.PStack[b + 2] : length - start;
                // The value is first built over the whole store and then cut by Slice, so the
                // range is judged in one place. An array passes through Checked as writable
                // because AsSpan on an array yields a Span; a string yields a read-only span and
                // needs no such check.
                r.RStack[b] = new SpanValue(isString ? o : Checked((Array)o, Kinds.Storage(elem), readOnly: false), 0, length, elem).Slice(start, count);
            });
        }
        // The result is a reference to the character at index 0, not a copy of it; a null string
        // throws as a dereference would.
        if (d == typeof(string) && m.Name == nameof(string.GetPinnableReference) && ps.Length == 0)
            return new Intrinsic("string.GetPinnableReference", (r, b) => r.RStack[b] = new CharRef((string)(r.RStack[b] ?? throw new NullReferenceException()), 0));
        // A null string converts to the null that stands for an empty span, so it does not throw.
        if (d == typeof(string) && m.Name == "op_Implicit" && m is MethodInfo { ReturnType: var rt0 } && rt0 == typeof(ReadOnlySpan<char>))
            return new Intrinsic("string to span", (r, b) => r.RStack[b] = r.RStack[b] is string s ? new SpanValue(s, 0, s.Length, typeof(char)) : null);
        if (d == typeof(RuntimeHelpers) && m.Name == nameof(RuntimeHelpers.CreateSpan))
        {
            // The storage type is used both to lay the bytes out and as the span's element type,
            // so it has to be the type the array from ConstantData really has.
            var elem = Kinds.Storage(methodArgs?[0] ?? m.GetGenericArguments()[0]);
            return new Intrinsic("CreateSpan", (r, b) =>
            {
                var data = ConstantData(r.RStack[b], elem);
                r.RStack[b] = new SpanValue(data, 0, data.Length, elem);
            });
        }
        // The "or" belongs to the pattern, so the type test before it covers both names. The same
        // holds for the Split test further down.
        if (d == typeof(CollectionsMarshal) && m.Name is nameof(CollectionsMarshal.GetValueRefOrAddDefault) or nameof(CollectionsMarshal.GetValueRefOrNullRef))
        {
            var add = m.Name == nameof(CollectionsMarshal.GetValueRefOrAddDefault);
            // The method returns a reference to the value, so GetElementType strips the byref and
            // leaves the dictionary's value type.
            var value = ((MethodInfo)m).ReturnType.GetElementType()!;
            return new Intrinsic("CollectionsMarshal." + m.Name, (r, b) =>
            {
                var dict = (System.Collections.IDictionary)(r.RStack[b] ?? throw new ArgumentNullException("dictionary"));
                // A primitive key arrives as raw bits and must be boxed as the exact key type: a
                // dictionary reached through IDictionary does not find an int key under a boxed
                // long.
                var key = Kinds.Of(ps[1].ParameterType) != Kind.O ? Values.Box(r.PStack[b + 1], ps[1].ParameterType) : r.RStack[b + 1];
                var exists = dict.Contains(key!);
                if (add)
                {
                    // The entry has to exist before a reference to it is handed out. Where
                    // DefaultValue gives null for a primitive, a boxed zero is added in its place,
                    // since a null cannot be stored as a number.
                    if (!exists)
                        dict.Add(key!, Values.DefaultValue(value) ?? (Kinds.Of(value) != Kind.O ? Values.Box(0, value) : null));
                    ((Ref)r.RStack[b + 2]!).P = exists ? 1 : 0;
                }
                // A lookup that finds nothing and may not add returns the NullRef instance rather
                // than a null slot, because Unsafe.IsNullRef tests for that type.
                r.RStack[b] = exists || add ? new DictionaryRef(dict, key!, value) : NullRef.Instance;
            });
        }
        if (d == typeof(CollectionsMarshal) && m.Name == nameof(CollectionsMarshal.AsSpan))
        {
            var list = ps[0].ParameterType;
            // The span must cover the list's live backing array so that writes reach the list, and
            // that array is reachable just through this private field. A list type without the
            // field is refused at binding, before any call runs.
            var items = list.GetField("_items", BindingFlags.Instance | BindingFlags.NonPublic)
                ?? throw new NotSupportedException($"CollectionsMarshal.AsSpan over {list} (the list's storage is not reachable)");
            var elem = methodArgs?[0] ?? list.GetGenericArguments()[0];
            return new Intrinsic("CollectionsMarshal.AsSpan", (r, b) =>
            {
                var o = r.RStack[b];
                if (o is null)
                {
                    r.RStack[b] = null;
                    return;
                }
                // The length is the list's count, not the array's: a list with capacity 8 holding
                // 5 items gives a span of 5. As with the host's method, growing the list later
                // swaps its array and leaves the span on the old one.
                var count = ((System.Collections.ICollection)o).Count;
                r.RStack[b] = new SpanValue((Array)items.GetValue(o)!, 0, count, elem);
            });
        }
        // Members that Interpolation does not take fall through the remaining tests, which do not
        // match StringBuilder, and end as null.
        if (d == typeof(System.Text.StringBuilder) && Interpolation.StringBuilderMember(m) is { } append)
            return append;
        if (d == typeof(MemoryExtensions) && m.Name is "Split" or "SplitAny" && Splits.Make(m, ps) is { } split)
            return split;
        if (Splits.IsEnumerator(d))
            return Splits.Member(m);
        if (d == typeof(Unsafe))
            return UnsafeMember(m, ps, methodArgs);
        if (d == typeof(MemoryMarshal))
            return MarshalMember(m, ps, methodArgs);
        return null;
    }

    /// <summary>
    /// Binds one member of Span or ReadOnlySpan. The element type is kept in two forms: elem as
    /// interpreted code names it, which the SpanValue carries, and storage, the element type of the
    /// backing array. Each path returns an intrinsic or throws; none returns null.
    /// </summary>
    private static Intrinsic? SpanMember(MethodBase m, ParameterInfo[] ps, Type elem, bool readOnly, bool newobj)
    {
        var storage = Kinds.Storage(elem);
        void Put(HotRuntime r, int b, SpanValue? s)
        {
            // With newobj the new span is the call's result and goes straight into slot b.
            // Otherwise slot b holds the address of an existing span variable and the value is
            // stored through it. Under newobj slot b is also the first argument, so handlers must
            // read their arguments before calling this.
            if (newobj)
                r.RStack[b] = s;
            else
                ((Ref)r.RStack[b]!).R = s;
        }
        // Constructor arguments follow the address of the span being made, unless newobj makes it.
        var a0 = newobj ? 0 : 1;
        // For the three-argument constructor under newobj the array, start and length are at b, b
        // + 1 and b + 2; when an existing variable is constructed they move to b + 1, b + 2 and b
        // + 3.
        switch (m.Name, ps.Length)
        {
            case (".ctor", 1) when ps[0].ParameterType.IsArray:
                return new Intrinsic("span of an array", (r, b) =>
                {
                    var a = (Array?)r.RStack[b + a0];
                    Put(r, b, a is null ? null : new SpanValue(Checked(a, storage, readOnly), 0, a.Length, elem));
                });
            case (".ctor", 3) when ps[0].ParameterType.IsArray:
                return new Intrinsic("span of an array", (r, b) =>
                {
                    var a = (Array?)r.RStack[b + a0];
                    int start = (int)r.PStack[b + a0 + 1], length = (int)r.PStack[b + a0 + 2];
                    if (a is null)
                    {
                        // A null array is accepted with start 0 and length 0 and gives the empty
                        // span; another range over it throws.
                        if (start != 0 || length != 0)
                            throw new ArgumentOutOfRangeException(nameof(start));
                        Put(r, b, null);
                        return;
                    }
                    Put(r, b, new SpanValue(Checked(a, storage, readOnly), 0, a.Length, elem).Slice(start, length));
                });
            case (".ctor", 2) when ps[0].ParameterType.IsPointer:
                return new Intrinsic("span of a block", (r, b) =>
                {
                    var length = (int)r.PStack[b + a0 + 1];
                    // The length is checked before Block uses it to allocate an array.
                    if (length < 0)
                        throw new ArgumentOutOfRangeException(nameof(length));
                    Put(r, b, new SpanValue(Block(r.RStack[b + a0], elem, length), 0, length, elem));
                });
            case (".ctor", 1) when ps[0].ParameterType.IsByRef:
                return new Intrinsic("span of one location", (r, b) =>
                {
                    var at = r.RStack[b + a0] ?? throw new NullReferenceException();
                    // A hot-fix struct's location is its record itself, not a Ref, so it is
                    // wrapped in a one-element array that holds the same record; writes through
                    // the span therefore reach the caller's struct. Another location becomes the
                    // store directly.
                    Put(r, b, new SpanValue(at is HotObject rec ? new object?[] { rec } : at, 0, 1, elem));
                });
            case ("get_Item", 1):
                return new Intrinsic("span[i]", (r, b) =>
                {
                    // The empty span has no SpanValue to check an index against, so it throws
                    // here. Otherwise the result is the element's address, through which the
                    // caller then reads or writes.
                    var s = SpanValue.Of(r.RStack[b]) ?? throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    r.RStack[b] = s.ElementAddress((int)r.PStack[b + 1]);
                });
            case ("get_Length", 0):
                return new Intrinsic("span.Length", (r, b) => r.PStack[b] = SpanValue.LengthOf(SpanValue.Of(r.RStack[b])));
            case ("get_IsEmpty", 0):
                return new Intrinsic("span.IsEmpty", (r, b) => r.PStack[b] = SpanValue.LengthOf(SpanValue.Of(r.RStack[b])) == 0 ? 1 : 0);
            case ("get_Empty", 0):
                return new Intrinsic("span.Empty", (r, b) => r.RStack[b] = null);
            case ("Slice", 1):
                return new Intrinsic("span.Slice", (r, b) =>
                {
                    var s = SpanValue.Of(r.RStack[b]);
                    var start = (int)r.PStack[b + 1];
                    // A null span can be sliced at 0 and stays null. For a real one the new length
                    // is what remains: length 5 and start 2 give 3.
                    r.RStack[b] = s is null ? (start == 0 ? null : throw new ArgumentOutOfRangeException(nameof(start))) : s.Slice(start, s.Length - start);
                });
            case ("Slice", 2):
                return new Intrinsic("span.Slice", (r, b) =>
                {
                    var s = SpanValue.Of(r.RStack[b]);
                    int start = (int)r.PStack[b + 1], length = (int)r.PStack[b + 2];
                    // A null span accepts just the 0, 0 slice, which gives null again; other
                    // ranges throw.
                    r.RStack[b] = s is null ? (start == 0 && length == 0 ? null : throw new ArgumentOutOfRangeException(nameof(start))) : s.Slice(start, length);
                });
            case ("ToArray", 0):
                return new Intrinsic("span.ToArray", (r, b) =>
                {
                    var s = SpanValue.Of(r.RStack[b]);
                    // An empty span still yields an array, of length 0 and of the storage type,
                    // because callers of ToArray do not expect null.
                    r.RStack[b] = s is null ? Array.CreateInstance(storage, 0) : s.ToArray();
                });
            case ("ToString", 0):
                // The element type and the read-only flag are passed along because a null span
                // carries neither, and the text may depend on both.
                return new Intrinsic("span.ToString", (r, b) => r.RStack[b] = SpanValue.Text(SpanValue.Of(r.RStack[b]), elem, readOnly));
            case ("CopyTo", 1):
                return new Intrinsic("span.CopyTo", (r, b) =>
                {
                    // SpanValue.CopyTo reports a destination that is too short by returning false.
                    // This member turns that into the exception, while TryCopyTo below hands the
                    // flag back as 1 or 0.
                    if (!SpanValue.CopyTo(SpanValue.Of(r.RStack[b]), SpanValue.Of(r.RStack[b + 1])))
                        throw new ArgumentException("Destination is too short.", "destination");
                });
            case ("TryCopyTo", 1):
                return new Intrinsic("span.TryCopyTo", (r, b) => r.PStack[b] = SpanValue.CopyTo(SpanValue.Of(r.RStack[b]), SpanValue.Of(r.RStack[b + 1])) ? 1 : 0);
            case ("Fill", 1):
            {
                var prim = Kinds.Of(elem) != Kind.O;
                return new Intrinsic("span.Fill", (r, b) =>
                {
                    var s = SpanValue.Of(r.RStack[b]);
                    // The stack that holds the fill value follows from the element type, which was
                    // settled at binding. A primitive is passed to Write as its raw 64 bits.
                    object? v = prim ? r.PStack[b + 1] : r.RStack[b + 1];
                    // Each element gets its own clone of a hot-fix struct; with one shared record,
                    // a write to element 0 would show up in all the others. The loop relies on
                    // LengthOf giving 0 for a null span, so s is not dereferenced then.
                    for (var i = 0; i < SpanValue.LengthOf(s); i++)
                        s!.Write(i, v is HotObject h ? h.Clone() : v);
                });
            }
            case ("Clear", 0):
            {
                var prim = Kinds.Of(elem) != Kind.O;
                return new Intrinsic("span.Clear", (r, b) =>
                {
                    var s = SpanValue.Of(r.RStack[b]);
                    for (var i = 0; i < SpanValue.LengthOf(s); i++)
                    {
                        // A hot-fix struct element is reset inside its existing record rather than
                        // replaced, so references already taken to that element see the cleared
                        // fields.
                        if (s!.ElementAddress(i) is HotObject rec)
                            rec.Reset();
                        else
                            s.Write(i, prim ? 0L : Values.DefaultValue(elem));
                    }
                });
            }
            case ("op_Implicit", 1) when ps[0].ParameterType.IsArray:
                // A null array converts to the null span. The array is checked against the storage
                // type only when the target is a writable span.
                return new Intrinsic("array to span", (r, b) => r.RStack[b] = r.RStack[b] is Array a ? new SpanValue(Checked(a, storage, readOnly), 0, a.Length, elem) : null);
            case ("op_Implicit", 1) when ps[0].ParameterType.IsGenericType && ps[0].ParameterType.GetGenericTypeDefinition() == typeof(Span<>):
                // Both span types share one representation, so the value in the slot already is
                // the result.
                return new Intrinsic("span to read-only span", (_, _) => { });
            case ("op_Implicit", 1) when ps[0].ParameterType.IsGenericType && ps[0].ParameterType.GetGenericTypeDefinition() == typeof(ArraySegment<>):
                return new Intrinsic("segment to span", (r, b) =>
                {
                    // The segment arrives boxed and its element type is not known statically, so
                    // its three properties are read by reflection. A default segment has a null
                    // array and becomes the null span.
                    var seg = r.RStack[b];
                    var t = seg!.GetType();
                    var a = (Array?)t.GetProperty("Array")!.GetValue(seg);
                    r.RStack[b] = a is null ? null : new SpanValue(a, (int)t.GetProperty("Offset")!.GetValue(seg)!, (int)t.GetProperty("Count")!.GetValue(seg)!, elem);
                });
            case ("op_Equality", 2):
            case ("op_Inequality", 2):
            {
                var equal = m.Name == "op_Equality";
                return new Intrinsic("span ==", (r, b) =>
                {
                    var x = SpanValue.Of(r.RStack[b]);
                    var y = SpanValue.Of(r.RStack[b + 1]);
                    // Spans are equal when they cover the same place, not when their contents
                    // match: lengths, store and start must agree. Two separate arrays holding 1,
                    // 2, 3 give unequal spans. A null span equals another span of length 0.
                    var same = SpanValue.LengthOf(x) == SpanValue.LengthOf(y)
                        && (x is null || y is null ? SpanValue.LengthOf(x) == 0 : ReferenceEquals(x.Store, y.Store) && x.Start == y.Start);
                    r.PStack[b] = same == equal ? 1 : 0;
                });
            }
            case ("GetPinnableReference", 0):
                return new Intrinsic("span.GetPinnableReference", (r, b) =>
                {
                    var s = SpanValue.Of(r.RStack[b]);
                    // The empty span has no first element to refer to, so the call is refused
                    // instead of giving out a null reference.
                    r.RStack[b] = s is null || s.Length == 0 ? throw new NotSupportedException("a null reference to the first element of an empty span") : s.ElementAddress(0);
                });
        }
        // The other members of Span<T> take or give what interpreted code cannot hold (an enumerator
        // that is a ref struct of the host's): refuse rather than reach reflection.
        throw new NotSupportedException($"the span member {m.DeclaringType!.Name}.{m.Name}({string.Join(", ", ps.Select(p => p.ParameterType.Name))})");
    }

    /// <summary>A writable span over an array of a more derived element type is refused, as the runtime refuses it.</summary>
    private static Array Checked(Array a, Type storage, bool readOnly)
    {
        // Arrays of references are covariant, so a string[] can arrive where object[] is declared,
        // and a writable span over it could store a non-string. The element types must therefore
        // be identical. Read-only spans skip the test since nothing is written through them.
        if (!readOnly && !storage.IsValueType && a.GetType().GetElementType() != storage)
            throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
        return a;
    }

    /// <summary>The memory a span made from a pointer covers: a fresh array for a <c>stackalloc</c> block, or the constant data the pointer is to.</summary>
    private static Array Block(object? block, Type elem, int length)
    {
        // The cases are tried in order, and the two for initialised blocks must come before the
        // general StackBlock case, which would match them too and lose their bytes. A null pointer
        // or one into the middle of a block reaches the throw at the end.
        var storage = Kinds.Storage(elem);
        switch (block)
        {
            case BlockPointer { Offset: 0, Block.Written: not null }:
            case StackBlock { Written: not null }:
            {
                var bytes = (block as StackBlock ?? ((BlockPointer)block).Block).Written!;
                if (!storage.IsPrimitive)
                    throw new NotSupportedException($"a stackalloc of {elem} with an initialiser");
                var typed = Array.CreateInstance(storage, length);
                // The copy takes the smaller of the two sizes: 12 written bytes for a span of 4
                // ints fill three elements and leave the last at zero.
                Buffer.BlockCopy(bytes, 0, typed, 0, Math.Min(bytes.Length, Buffer.ByteLength(typed)));
                return typed;
            }
            case StackBlock or BlockPointer { Offset: 0 }:
            {
                // Each element needs a record of its own from the start, because the address of a
                // hot-fix struct element is that record.
                if (Kinds.IsHotStruct(elem))
                {
                    var recs = new object?[length];
                    for (var i = 0; i < length; i++)
                        recs[i] = new HotObject((HotType)elem);
                    return recs;
                }
                return Array.CreateInstance(storage, length);
            }
            case byte[] data when storage.IsPrimitive:
            {
                // Byte data is used as it is, without a copy, so the span shares the constant's
                // array. Wider primitives need a typed array: 16 bytes become 4 ints.
                if (storage == typeof(byte))
                    return data;
                var typed = Array.CreateInstance(storage, length);
                Buffer.BlockCopy(data, 0, typed, 0, Math.Min(data.Length, Buffer.ByteLength(typed)));
                return typed;
            }
        }
        throw new NotSupportedException("a span over an unmanaged pointer (only stackalloc blocks and constant data are spans in the interpreter)");
    }

    /// <summary>
    /// Keyed weakly, so a cached array does not keep its field alive. It holds one array for each
    /// field, that of the element type asked for last.
    /// </summary>
    private static readonly ConditionalWeakTable<HotField, Array> s_constants = new();

    /// <summary>The constant data of a field with an RVA (array initialisers, <c>CreateSpan</c>), as an array of <paramref name="elem"/>; one per field, never written (it backs read-only spans).</summary>
    internal static Array ConstantData(object? handle, Type elem)
    {
        if (handle is not HotField f || f.Rva == 0)
            throw new NotSupportedException("constant data from a field without data");
        // Lookup and creation happen under one lock, so threads that ask for the same field and
        // type at once share one array.
        lock (s_constants)
        {
            // An array cached for another element type does not fit; it is rebuilt below and
            // replaces the entry.
            if (s_constants.TryGetValue(f, out var cached) && cached.GetType().GetElementType() == elem)
                return cached;
            var bytes = RawData(f);
            // The element size is measured from a one-element array: 12 bytes read as int give 12
            // / 4 = 3 elements. Bytes left over after the last whole element are not copied.
            var typed = Array.CreateInstance(elem, bytes.Length / Math.Max(1, Buffer.ByteLength(Array.CreateInstance(elem, 1))));
            Buffer.BlockCopy(bytes, 0, typed, 0, Buffer.ByteLength(typed));
            s_constants.AddOrUpdate(f, typed);
            return typed;
        }
    }

    /// <summary>The bytes of a field with an RVA, as many as its type's layout holds.</summary>
    internal static byte[] RawData(HotField f)
    {
        int size;
        // Initialiser data usually has a struct type made just for its size, so the size is read
        // from that type's layout in metadata. A field of a primitive type is measured directly,
        // an int giving 4.
        if (f.FieldType is HotType ht)
            size = ht.Module2.Reader.GetTypeDefinition(ht.Handle).GetLayout().Size;
        else
            size = Buffer.ByteLength(Array.CreateInstance(f.FieldType, 1));
        return f.Owner.Module2.RvaData(f.Rva, size);
    }

    /// <summary>
    /// Binds a member of Unsafe at a given shape. Null means the ordinary call may go ahead, which
    /// the end of the method allows just when no parameter is a byref or pointer, since those would
    /// point at interpreted locations the host cannot read.
    /// </summary>
    private static Intrinsic? UnsafeMember(MethodBase m, ParameterInfo[] ps, Type[]? methodArgs)
    {
        switch (m.Name, ps.Length)
        {
            case ("AsRef", 1) when ps[0].ParameterType.IsByRef:
                return new Intrinsic("Unsafe.AsRef", (_, _) => { });
            case ("As", 1) when ps[0].ParameterType.IsByRef && m.GetGenericArguments().Length == 2:
            {
                // The type pair decides the outcome at binding, in this order: equal types, a
                // hot-fix inline array, a host inline array, two numbers, and otherwise a refusal.
                var from = methodArgs?[0] ?? m.GetGenericArguments()[0];
                var to = methodArgs?[1] ?? m.GetGenericArguments()[1];
                if (from == to)
                    return new Intrinsic("Unsafe.As", (_, _) => { });
                // LengthOf must run before ElementOf, as it loads the type and so fills the table
                // ElementOf reads; for a type that is no inline array ElementOf throws.
                if (from is HotType buffer && InlineArrays.LengthOf(buffer) is > 0 and var n && InlineArrays.ElementOf(buffer) is var f && f.FieldType.Equals(to))
                {
                    // The first element of an inline array: its elements are consecutive slots of its record.
                    return new Intrinsic("inline array element", (r, b) =>
                    {
                        // The last two arguments bound the reference to the array's own slots, the
                        // end being exclusive. With the field at slot 2 and n = 4, the elements
                        // are slots 2 to 5 and the end is 6.
                        var rec = (HotObject)(r.RStack[b] ?? throw new NullReferenceException());
                        r.RStack[b] = new RecordRef(rec, f.Slot, f.Kind != Kind.O, f.Narrow, f.Slot, f.Slot + n);
                    });
                }
                // The runtime requires an inline array to have exactly one instance field, so
                // Single finds it, and its type must match the storage type of the requested
                // element.
                if (from is not HotType && from.IsValueType && HostInline.LengthOf(from) is > 0 and var hn && from.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public).Single().FieldType == Kinds.Storage(to))
                {
                    // A host inline array (the compiler's InlineArrayN<T> of params spans): its box, read and written in place.
                    var access = HostInline.AccessFor(from, Kinds.Storage(to), hn);
                    return new Intrinsic("host inline array element", (r, b) =>
                        r.RStack[b] = new HostInlineRef((Ref)(r.RStack[b] ?? throw new NullReferenceException()), access, 0));
                }
                // The target may not be wider, because reading it would run past the location: an
                // int can be viewed as a short, but a byte cannot be viewed as an int.
                if (Kinds.Of(from) != Kind.O && Kinds.Of(to) != Kind.O && Numbers.SizeOf(to) <= Numbers.SizeOf(from))
                {
                    // A number's bytes read as another number no wider: the location's own bytes, kept in its form.
                    return new Intrinsic("Unsafe.As between numbers", (r, b) =>
                        r.RStack[b] = new ReinterpretRef((Ref)(r.RStack[b] ?? throw new NullReferenceException()), from, to));
                }
                throw new NotSupportedException($"Unsafe.As from {from} to {to} (reinterpreting memory)");
            }
            // The offset counts elements, not bytes. The overload with an unsigned native offset
            // is left out here and refused at the end of the method.
            case ("Add", 2) when ps[0].ParameterType.IsByRef && ps[1].ParameterType != typeof(UIntPtr):
                return new Intrinsic("Unsafe.Add", (r, b) => r.RStack[b] = Offset(r.RStack[b], r.PStack[b + 1], ps[1].ParameterType));
            case ("Subtract", 2) when ps[0].ParameterType.IsByRef && ps[1].ParameterType != typeof(UIntPtr):
                return new Intrinsic("Unsafe.Subtract", (r, b) => r.RStack[b] = Offset(r.RStack[b], -r.PStack[b + 1], ps[1].ParameterType));
            case ("IsNullRef", 1):
                // The test is for the NullRef type; a null slot is not treated as a null reference
                // here.
                return new Intrinsic("Unsafe.IsNullRef", (r, b) => r.PStack[b] = r.RStack[b] is NullRef ? 1 : 0);
            case ("NullRef", 0):
                return new Intrinsic("Unsafe.NullRef", (r, b) => r.RStack[b] = NullRef.Instance);
            case ("AreSame", 2):
                return new Intrinsic("Unsafe.AreSame", (r, b) => r.PStack[b] = Same(r.RStack[b], r.RStack[b + 1]) ? 1 : 0);
            case ("SizeOf", 0) when methodArgs is [HotType { IsStruct: true, IsEnumType: false } st]:
            {
                // The size is worked out once at binding and captured. Other type arguments do not
                // match this case and, having no byref parameter, lead to null.
                var size = Compile.Translator.StructSize(st)!.Value;
                return new Intrinsic("Unsafe.SizeOf", (r, b) => r.PStack[b] = size, typeof(int));
            }
        }
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
            throw new NotSupportedException($"Unsafe.{m.Name} ({string.Join(", ", ps.Select(p => p.ParameterType.Name))}) over interpreted memory");
        return null;
    }

    /// <summary>
    /// Moves a reference by k elements and gives a new one, leaving the old in place. Subtract
    /// passes the negated count.
    /// </summary>
    private static object Offset(object? at, long k, Type countType)
    {
        // An int count occupies a 64-bit slot, so its low 32 bits are taken with their sign before
        // it is used.
        if (countType == typeof(int))
            k = (int)k;
        switch (at)
        {
            case ElemRef e:
                // The index is not tested against the array here, so a loop can hold an end
                // reference, such as index 4 of a 4-element array. The checked arithmetic throws
                // if the sum or the count does not fit an int.
                return new ElemRef(e.Array, checked(e.Index + (int)k), check: false);
            case RecordRef rr:
                return rr.Offset(checked((int)k));
            case HostInlineRef hr:
                // Unlike an array reference, this one is tested when it is made, so stepping to
                // one past the last element throws at once.
                return hr.Offset(checked((int)k));
            case CharRef when k == 0:
                return at;
            // Moving by zero leaves a location unchanged, so it is allowed even for single
            // locations that have no neighbours, such as a struct's record.
            case not null when k == 0:
                return at;
        }
        throw new NotSupportedException("Unsafe.Add past a location that is not an array or inline array element");
    }

    /// <summary>
    /// Two references made separately to one element are different objects, so arrays and records
    /// are compared by container and position. Other locations count as the same when they are the
    /// same object.
    /// </summary>
    private static bool Same(object? a, object? b) => (a, b) switch
    {
        (ElemRef x, ElemRef y) => ReferenceEquals(x.Array, y.Array) && x.Index == y.Index,
        (RecordRef x, RecordRef y) => ReferenceEquals(x.Record, y.Record) && x.Slot == y.Slot,
        _ => ReferenceEquals(a, b),
    };

    private static Intrinsic? MarshalMember(MethodBase m, ParameterInfo[] ps, Type[]? methodArgs)
    {
        // Stays null for a non-generic method; the handlers that use elem match shapes that are
        // generic.
        var elem = m.IsGenericMethod ? methodArgs?[0] ?? m.GetGenericArguments()[0] : null;
        switch (m.Name, ps.Length)
        {
            case ("CreateSpan", 2):
            case ("CreateReadOnlySpan", 2) when ps[0].ParameterType.IsByRef:
                return new Intrinsic("MemoryMarshal.CreateSpan", (r, b) =>
                {
                    var length = (int)r.PStack[b + 1];
                    // The order of the arms matters. Length 0 gives the empty span whatever the
                    // location is, and the kinds with neighbours come before the general Ref arm,
                    // which takes a single element. For an array, index 2 and length 3 need at
                    // least 5 elements.
                    r.RStack[b] = r.RStack[b] switch
                    {
                        _ when length == 0 => null,
                        ElemRef e when e.Index >= 0 && e.Index + length <= e.Array.Length => new SpanValue(e.Array, e.Index, length, elem!),
                        RecordRef rr when rr.Slot + length <= rr.End => new SpanValue(rr.Record, rr.Slot, length, elem!),
                        HostInlineRef hr when hr.Index + length <= hr.Access.Length => new SpanValue(new HostInline(hr.Location, hr.Access), hr.Index, length, elem!),
                        HotObject rec when length == 1 => new SpanValue(new object?[] { rec }, 0, 1, elem!),
                        Ref one when length == 1 => new SpanValue(one, 0, 1, elem!),
                        _ => throw new NotSupportedException($"MemoryMarshal.{m.Name} of {length} elements past a location that is not an array or inline array element"),
                    };
                });
            case ("GetArrayDataReference", 1) when ps[0].ParameterType.IsArray:
                return new Intrinsic("MemoryMarshal.GetArrayDataReference", (r, b) =>
                {
                    var a = (Array)(r.RStack[b] ?? throw new NullReferenceException());
                    // A hot-fix struct array holds records, so its first record is itself the
                    // reference. An empty array has no record to return and gets an element
                    // reference at index 0 instead.
                    r.RStack[b] = Kinds.IsHotStruct(elem!) && a.Length > 0 ? ((object?[])a)[0] : new ElemRef(a, 0, check: false);
                });
            case ("GetReference", 1):
                return new Intrinsic("MemoryMarshal.GetReference", (r, b) =>
                {
                    var s = SpanValue.Of(r.RStack[b]);
                    r.RStack[b] = s is null || s.Length == 0 ? throw new NotSupportedException("a reference to the first element of an empty span") : s.ElementAddress(0);
                });
            case ("Cast", 1) when m.GetGenericArguments().Length == 2:
            {
                var to = Kinds.Storage(methodArgs?[1] ?? m.GetGenericArguments()[1]);
                var from = Kinds.Storage(methodArgs?[0] ?? m.GetGenericArguments()[0]);
                // Unsupported type pairs are refused at binding, so the lambda deals with nothing
                // but bytes of primitives.
                if (to != typeof(byte) || !from.IsPrimitive)
                    throw new NotSupportedException($"MemoryMarshal.Cast from {from.Name} to {to.Name} (only to bytes of primitives)");
                var size = Buffer.ByteLength(Array.CreateInstance(from, 1));
                return new Intrinsic("MemoryMarshal.Cast", (r, b) =>
                {
                    var s = SpanValue.Of(r.RStack[b]);
                    // A null span has no elements to view, and leaving the slot alone returns it
                    // as the empty byte span.
                    if (s is null)
                        return;
                    if (s.Store is not Array a)
                        throw new NotSupportedException("MemoryMarshal.Cast of a span that is not over an array");
                    // The array is viewed and not copied, so both spans share memory. Start and
                    // length are scaled from elements to bytes: an int span with start 2 and
                    // length 3 becomes start 8 and length 12.
                    r.RStack[b] = new SpanValue(new ByteView(a), s.Start * size, s.Length * size, typeof(byte));
                });
            }
        }
        return null;
    }
}

/// <summary>The elements of a host inline array held in a location (the location's box is read and written in place).</summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
[UnconditionalSuppressMessage("Trimming", "IL2071", Justification = Trimming.Instantiations)]
internal sealed class HostInline
{
    public HostInline(Ref location, InlineAccess access)
    {
        Location = location;
        Access = access;
    }

    public Ref Location { get; }
    public InlineAccess Access { get; }

    /// <summary>
    /// Gives 0 for a type without the attribute, which callers use as the test for an inline array.
    /// </summary>
    public static int LengthOf(Type t) => t.GetCustomAttribute<InlineArrayAttribute>()?.Length ?? 0;

    /// <summary>
    /// Keyed by the buffer type alone, since that type fixes both element type and length. The
    /// first call for a type decides its accessor, so callers must pass the values that belong to
    /// it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, InlineAccess> s_access = new();

    /// <summary>
    /// The element access of a host inline array type: of its box's raw data for elements that are
    /// references or primitives (no code to make), else a generic accessor made for the buffer type.
    /// </summary>
    public static InlineAccess AccessFor(Type buffer, Type elem, int length) =>
        s_access.GetOrAdd(buffer, b => !elem.IsValueType || elem.IsPrimitive
            ? new RawInlineAccess(elem, length)
            : (InlineAccess)Activator.CreateInstance(typeof(InlineAccess<,>).MakeGenericType(b, elem), length)!);
}

/// <summary>
/// Elements of a boxed inline array of references or primitives, read and written in the box's data
/// (which starts where a class's first field would: the layout the runtime gives every box).
/// </summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
internal sealed class RawInlineAccess : InlineAccess
{
    private sealed class RawData
    {
        public byte Data;
    }

    private readonly Type _elem;
    private readonly int _size;

    public RawInlineAccess(Type elem, int length) : base(length)
    {
        _elem = elem;
        // A reference takes one pointer; the size of a primitive is measured from a one-element
        // array.
        _size = elem.IsValueType ? Buffer.ByteLength(Array.CreateInstance(elem, 1)) : IntPtr.Size;
    }

    public override Type Elem => _elem;

    /// <summary>
    /// Turns an element number into a byte offset: with 4-byte elements, k = 3 lies 12 bytes in.
    /// There is no range check here; for accesses through HostInlineRef its constructor has made
    /// that check.
    /// </summary>
    private ref byte At(object box, int k) => ref Unsafe.Add(ref Unsafe.As<RawData>(box).Data, k * _size);

    public override object? Get(object box, int k)
    {
        ref var at = ref At(box, k);
        if (!_elem.IsValueType)
            return Unsafe.As<byte, object?>(ref at);
        // Widens the element to 64 bits. One-byte elements are zero-extended while two- and
        // four-byte ones are sign-extended, so a uint with all bits set reaches Values.Box as -1,
        // along with its type.
        long bits = _size switch
        {
            1 => at,
            2 => Unsafe.ReadUnaligned<short>(ref at),
            4 => Unsafe.ReadUnaligned<int>(ref at),
            _ => Unsafe.ReadUnaligned<long>(ref at),
        };
        // The interpreter keeps a float as the bits of a double, so the 32-bit pattern is turned
        // into its value, widened, and taken as double bits before boxing: 1.5f is passed on as
        // the bits of 1.5.
        return _elem == typeof(float) ? Values.Box(BitConverter.DoubleToInt64Bits(BitConverter.Int32BitsToSingle((int)bits)), _elem)
            : _elem == typeof(double) ? Values.Box(bits, _elem)
            : _elem == typeof(bool) ? bits != 0
            : Values.Box(bits, _elem);
    }

    public override void Set(object box, int k, object? v)
    {
        ref var at = ref At(box, k);
        if (!_elem.IsValueType)
        {
            // A raw write skips the type check an array store would get, so it is made here;
            // otherwise an object of the wrong type could sit in a typed field. Null fits each
            // reference type.
            if (v is not null && !_elem.IsInstanceOfType(v))
                throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
            Unsafe.As<byte, object?>(ref at) = v;
            return;
        }
        // Reverses the conversion in Get: a float goes back to its 32-bit pattern, a double to its
        // 64 bits, and other primitives are unboxed as an integer. The casts below keep as many
        // low bytes as the element has.
        var bits = _elem == typeof(float) ? BitConverter.SingleToInt32Bits((float)v!) : _elem == typeof(double) ? BitConverter.DoubleToInt64Bits((double)v!) : Values.Unbox(v, Kind.I8);
        switch (_size)
        {
            case 1: at = (byte)bits; break;
            case 2: Unsafe.WriteUnaligned(ref at, (short)bits); break;
            case 4: Unsafe.WriteUnaligned(ref at, (int)bits); break;
            default: Unsafe.WriteUnaligned(ref at, bits); break;
        }
    }
}

/// <summary>Element access into a boxed host inline array.</summary>
internal abstract class InlineAccess
{
    protected InlineAccess(int length) => Length = length;

    public int Length { get; }
    public abstract Type Elem { get; }
    public abstract object? Get(object box, int k);
    public abstract void Set(object box, int k, object? v);
}

/// <summary>
/// Serves elements that are value types but not primitives, such as a struct of the host's. It is
/// instantiated by reflection in AccessFor, so its constructor must keep taking just the length.
/// </summary>
internal sealed class InlineAccess<TBuffer, T> : InlineAccess where TBuffer : struct
{
    public InlineAccess(int length) : base(length)
    {
    }

    public override Type Elem => typeof(T);

    public override object? Get(object box, int k) => Unsafe.Add(ref Unsafe.As<TBuffer, T>(ref Unsafe.Unbox<TBuffer>(box)), k);

    /// <summary>
    /// Unbox gives a reference into the box rather than a copy, so the assignment changes the boxed
    /// array that the location holds.
    /// </summary>
    public override void Set(object box, int k, object? v) => Unsafe.Add(ref Unsafe.As<TBuffer, T>(ref Unsafe.Unbox<TBuffer>(box)), k) = (T)v!;
}

/// <summary>An element of a host inline array in a location.</summary>
internal sealed class HostInlineRef : Ref
{
    public HostInlineRef(Ref location, InlineAccess access, int index)
    {
        // The unsigned comparison catches both ends at once, as -1 becomes 4294967295 and fails it
        // too.
        if ((uint)index >= (uint)access.Length)
            throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        Location = location;
        Access = access;
        Index = index;
    }

    public Ref Location { get; }
    public InlineAccess Access { get; }
    public int Index { get; }

    /// <summary>
    /// Fetched again at each access, so if the whole inline array is assigned anew the reference
    /// sees the new box. An empty location throws as a null dereference.
    /// </summary>
    private object Box => Location.R ?? throw new NullReferenceException();

    public override bool IsPrim => Kinds.Of(Access.Elem) != Kind.O;
    public override long P { get => Values.Unbox(Access.Get(Box, Index), Kinds.Of(Access.Elem)); set => Access.Set(Box, Index, Values.Box(value, Access.Elem)); }
    public override object? R { get => Access.Get(Box, Index); set => Access.Set(Box, Index, value); }

    public HostInlineRef Offset(int k) => new(Location, Access, Index + k);
}

/// <summary>The value of a dictionary's entry, as <c>CollectionsMarshal.GetValueRefOrAddDefault</c> refers to it (read and written through the dictionary).</summary>
internal sealed class DictionaryRef : Ref
{
    private readonly System.Collections.IDictionary _d;
    private readonly object _key;
    private readonly Type _value;

    public DictionaryRef(System.Collections.IDictionary d, object key, Type value)
    {
        _d = d;
        _key = key;
        _value = value;
    }

    public override bool IsPrim => Kinds.Of(_value) != Kind.O;
    /// <summary>
    /// Each access looks the key up again instead of pointing at the entry, so the reference goes
    /// on working after the dictionary has resized.
    /// </summary>
    public override long P { get => Values.Unbox(_d[_key], Kinds.Of(_value)); set => _d[_key] = Values.Box(value, _value); }
    public override object? R { get => _d[_key]; set => _d[_key] = value; }
}

/// <summary>The null reference of <c>Unsafe.NullRef</c> and a missed <c>GetValueRefOrNullRef</c>: any access is a null dereference.</summary>
internal sealed class NullRef : Ref
{
    /// <summary>
    /// One shared instance, so comparing two null references by identity finds them the same.
    /// </summary>
    public static readonly NullRef Instance = new();

    public override bool IsPrim => false;
    public override long P { get => throw new NullReferenceException(); set => throw new NullReferenceException(); }
    public override object? R { get => throw new NullReferenceException(); set => throw new NullReferenceException(); }
}

/// <summary>The bytes of an array of primitives, as <c>MemoryMarshal.Cast</c> to bytes sees them.</summary>
internal sealed class ByteView
{
    /// <summary>
    /// Keeps the array itself, so byte writes can reach the original elements. As a span's store it
    /// also marks that start and length count bytes, where a plain array would mean elements.
    /// </summary>
    public ByteView(Array a) => Array = a;

    public Array Array { get; }
}

/// <summary>
/// Inline arrays (<c>[InlineArray(n)]</c> structs of one field): the field takes n consecutive slots
/// of the record, so elements are read, written and referred to as fields are.
/// </summary>
internal static class InlineArrays
{
    /// <summary>
    /// Filled by Lay and read by ElementOf; the weak keys let an unloaded type go.
    /// </summary>
    private static readonly ConditionalWeakTable<HotType, HotField> s_element = new();

    public static int LengthOf(HotType t)
    {
        // The length is set while the type is laid out, so the type has to be loaded before the
        // property means anything.
        t.EnsureLoaded();
        return t.InlineLength;
    }

    public static HotField ElementOf(HotType t) => s_element.TryGetValue(t, out var f) ? f : throw new InvalidOperationException($"{t} is no inline array");

    /// <summary>At layout: the length an <c>[InlineArray]</c> attribute on <paramref name="t"/> gives, or 0.</summary>
    public static int Declared(HotType t)
    {
        var md = t.Module2.Reader;
        foreach (var ch in md.GetTypeDefinition(t.Handle).GetCustomAttributes())
        {
            var ca = md.GetCustomAttribute(ch);
            string? name = null;
            // A constructor held as a member reference means the attribute class comes from
            // another assembly, as the runtime's does. An attribute class defined in the module
            // itself leaves the name null and is skipped.
            if (ca.Constructor.Kind == System.Reflection.Metadata.HandleKind.MemberReference)
            {
                var parent = md.GetMemberReference((System.Reflection.Metadata.MemberReferenceHandle)ca.Constructor).Parent;
                if (parent.Kind == System.Reflection.Metadata.HandleKind.TypeReference)
                {
                    var tr = md.GetTypeReference((System.Reflection.Metadata.TypeReferenceHandle)parent);
                    name = md.GetString(tr.Namespace) + "." + md.GetString(tr.Name);
                }
            }
            if (name != "System.Runtime.CompilerServices.InlineArrayAttribute")
                continue;
            // An attribute's value starts with a two-byte prolog, followed by the constructor's
            // arguments: the bytes 01 00 04 00 00 00 give a length of 4.
            var blob = md.GetBlobReader(ca.Value);
            blob.ReadUInt16();
            return blob.ReadInt32();
        }
        return 0;
    }

    /// <summary>Gives the one instance field of an inline array its n slots (called while the type is laid out).</summary>
    public static void Lay(HotType t, List<HotField> fields, ref int prim, ref int refs, List<(int, Type)> valueSlots)
    {
        var n = Declared(t);
        if (n <= 0)
            return;
        // Arrays of more than 1,048,576 elements are refused by the same exception, which bounds
        // the slots one record can take.
        if (fields.Count != 1 || n > 1 << 20)
            throw new TypeLoadException($"the inline array {t} must have exactly one instance field");
        var f = fields[0];
        s_element.AddOrUpdate(t, f);
        t.InlineLength = n;
        if (f.Kind != Kind.O)
        {
            // The field already has its first slot, so n - 1 are added: with n = 4 a count of 1
            // becomes 4. Slots laid out afterwards then start behind the whole array.
            prim += n - 1;
            return;
        }
        refs += n - 1;
        // Elements that are value types but live in reference slots must each be listed with their
        // type. The first slot is not added here, so for slot 2 and n = 3 this adds slots 3 and 4.
        if (Kinds.IsValueType(f.FieldType))
            for (var k = 1; k < n; k++)
                valueSlots.Add((f.Slot + k, f.FieldType));
    }
}

/// <summary>
/// Host delegates over hot-fix methods whose signature takes a span (<c>SpanAction&lt;T, TArg&gt;</c> of
/// <c>string.Create</c>, <c>ReadOnlySpanAction&lt;T, TArg&gt;</c>): the host's span is copied into an
/// array the interpreted method works on as its span, and for a writable span copied back when it
/// returns, so the host sees what the method wrote.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.DelegateInvoke)]
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
internal static class SpanDelegates
{
    /// <summary>
    /// Recognises a delegate type by its Invoke method having a by-ref-like parameter, which cannot
    /// be boxed and so cannot be passed on as an object.
    /// </summary>
    public static bool Takes(Type d) =>
        typeof(Delegate).IsAssignableFrom(d) && d.GetMethod("Invoke") is { } inv && inv.GetParameters().Any(p => p.ParameterType.IsByRefLike);

    public static Intrinsic Make(Type d)
    {
        var def = d.IsGenericType ? d.GetGenericTypeDefinition() : null;
        var name = def == typeof(SpanAction<,>) ? nameof(MakeSpanAction) : def == typeof(ReadOnlySpanAction<,>) ? nameof(MakeReadOnlySpanAction) : null;
        if (name is null)
            throw new NotSupportedException($"a delegate of type {d} over a hot-fix method (it takes a span; only SpanAction and ReadOnlySpanAction are carried)");
        // The generic factory is closed over the delegate's own type arguments and turned into a
        // delegate once, at binding, so creating instances later needs no reflection.
        var factory = (Func<HotThunk, Delegate>)typeof(SpanDelegates).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!
            .MakeGenericMethod(d.GetGenericArguments()).CreateDelegate(typeof(Func<HotThunk, Delegate>));
        return new Intrinsic("span delegate", (r, b) =>
        {
            // A delegate constructor receives its target at b and the method at b + 1. A method
            // that is not interpreted is refused.
            var fn = r.RStack[b + 1] as HotMethod ?? throw new NotSupportedException($"a {d.Name} over a host method");
            var target = r.RStack[b];
            // A host-side proxy is replaced by the object behind it, so the interpreted method
            // runs on its real receiver.
            var thunk = new HotThunk(r, fn, target is IHotProxy p ? p.Target : target);
            var made = factory(thunk);
            // Records the thunk under the finished delegate, so the interpreted method can be
            // found again from the delegate.
            r.Thunks.AddOrUpdate(made, thunk);
            r.RStack[b] = made;
            r.RStack[b + 1] = null;
        });
    }

    private static Delegate MakeSpanAction<T, TArg>(HotThunk thunk) => new SpanAction<T, TArg>((span, arg) =>
    {
        // The copy is needed because a span cannot leave the stack, while the interpreter keeps
        // its spans on the heap. It starts with the host's contents, so elements the method leaves
        // alone are copied back unchanged. If the method throws, nothing is copied back.
        var copy = span.ToArray();
        thunk.Invoke(new SpanValue(copy, 0, copy.Length, typeof(T)), arg);
        copy.CopyTo(span);
    });

    private static Delegate MakeReadOnlySpanAction<T, TArg>(HotThunk thunk) => new ReadOnlySpanAction<T, TArg>((span, arg) =>
    {
        var copy = span.ToArray();
        thunk.Invoke(new SpanValue(copy, 0, copy.Length, typeof(T)), arg);
    });
}

/// <summary>
/// <c>MemoryExtensions.Split</c> and <c>SplitAny</c> of a <c>ReadOnlySpan&lt;char&gt;</c> of a string (what
/// <c>foreach (var r in text.Split(','))</c> runs): the ranges are found at once by the host's own
/// enumerator (the string cannot change), and the interpreter's enumerator walks them. Each step
/// gives a new state, so a copy of the enumerator walks on its own, as the struct would.
/// </summary>
internal static class Splits
{
    /// <summary>
    /// The enumerator's whole state, unchanged once made: At is -1 before the first step and equals
    /// the number of ranges after the last.
    /// </summary>
    private sealed class State
    {
        public State(Range[] ranges, int at)
        {
            Ranges = ranges;
            At = at;
        }

        public Range[] Ranges { get; }
        public int At { get; }
    }

    public static bool IsEnumerator(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(MemoryExtensions.SpanSplitEnumerator<>);

    public static Intrinsic? Make(MethodBase m, ParameterInfo[] ps)
    {
        // Anything but a two-argument split of read-only chars returns null, and Find then goes on
        // to its own null.
        if (m is not MethodInfo { ReturnType: var ret } || !IsEnumerator(ret) || ret.GetGenericArguments()[0] != typeof(char) || ps.Length != 2 || ps[0].ParameterType != typeof(ReadOnlySpan<char>))
            return null;
        var any = m.Name == "SplitAny";
        var byChar = ps[1].ParameterType == typeof(char);
        // Other separator kinds, such as a SearchValues, are not taken over.
        if (!byChar && ps[1].ParameterType != typeof(ReadOnlySpan<char>))
            return null;
        return new Intrinsic("MemoryExtensions." + m.Name, (r, b) =>
        {
            var source = SpanValue.Of(r.RStack[b]);
            // The ranges are computed once up front, which holds true just for text that cannot
            // change, so a span over a char array is refused. A null source passes as empty text.
            if (source is not null && source.Store is not string)
                throw new NotSupportedException($"MemoryExtensions.{m.Name} of a span that is not a string's (its chars could change while it is walked)");
            var text = SpanBridge.ToReadOnlySpan<char>(source);
            var ranges = new List<Range>();
            // For "a,b,,c" split at a comma the ranges are 0..1, 2..3, 4..4 and 5..6, the empty
            // piece being kept. A span separator is one whole text for Split but a set of single
            // characters for SplitAny.
            if (byChar)
                foreach (var range in text.Split((char)r.PStack[b + 1]))
                    ranges.Add(range);
            else if (any)
                foreach (var range in text.SplitAny(SpanBridge.ToReadOnlySpan<char>(SpanValue.Of(r.RStack[b + 1]))))
                    ranges.Add(range);
            else
                foreach (var range in text.Split(SpanBridge.ToReadOnlySpan<char>(SpanValue.Of(r.RStack[b + 1]))))
                    ranges.Add(range);
            r.RStack[b] = new State(ranges.ToArray(), -1);
        });
    }

    /// <summary>
    /// The receiver can be the enumerator's address or its value, so a Ref is read through first. A
    /// default enumerator has no state and throws.
    /// </summary>
    private static State Of(object? receiver) => (receiver is Ref rf ? rf.R : receiver) as State
        ?? throw new InvalidOperationException("a split enumerator that was not made by Split");

    public static Intrinsic Member(MethodBase m)
    {
        switch (m.Name)
        {
            case "GetEnumerator":
                // Handing out the same state object is enough, since MoveNext replaces the state
                // instead of changing it.
                return new Intrinsic("split.GetEnumerator", (r, b) => r.RStack[b] = Of(r.RStack[b]));
            case "MoveNext":
                return new Intrinsic("split.MoveNext", (r, b) =>
                {
                    var s = Of(r.RStack[b]);
                    // The position stops at the number of ranges, so calls after the end keep
                    // returning false: with 3 ranges it goes -1, 0, 1, 2, 3, 3. The new state is
                    // stored through the receiver's address, so the receiver must be a Ref here.
                    var next = new State(s.Ranges, Math.Min(s.At + 1, s.Ranges.Length));
                    ((Ref)r.RStack[b]!).R = next;
                    r.PStack[b] = next.At < next.Ranges.Length ? 1 : 0;
                });
            case "get_Current":
                return new Intrinsic("split.Current", (r, b) =>
                {
                    var s = Of(r.RStack[b]);
                    // Before the first step and after the last there is no current range, and the
                    // default 0..0 is returned rather than an exception.
                    r.RStack[b] = s.At >= 0 && s.At < s.Ranges.Length ? s.Ranges[s.At] : default(Range);
                });
            case "Dispose":
                return new Intrinsic("split.Dispose", (_, _) => { });
        }
        throw new NotSupportedException($"the split enumerator's {m.Name}");
    }
}
