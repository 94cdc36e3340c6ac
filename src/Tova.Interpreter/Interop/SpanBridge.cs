/*
 * Carries calls from interpreted code to host members whose signatures hold spans. Needs tells
 * which members require this route, Refusal explains before a call is made why one cannot be
 * carried, and SpanSite keeps what a call site needs. At run time Invoke gathers the receiver and
 * arguments from the stack slots, gets a stub from SpanFastPaths or from Build, runs it, and then
 * writes copied spans, by-ref arguments and a struct receiver back before storing the result in
 * slot b. Built stubs rely on the private helpers here to turn a SpanValue into a real span and a
 * returned span into a SpanValue.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Interop;

/// <summary>A compiled entry into a host member taking or returning spans: the receiver and the arguments, the interpreted spans among them as <see cref="SpanValue"/>s.</summary>
internal delegate object? SpanStub(object? target, object?[] args);

/// <summary>A call site of a host member whose signature holds a span (or an interpolation handler by reference).</summary>
internal sealed class SpanSite
{
    public SpanSite(MethodBase m, Kind[] argKinds, bool newobj, bool receiverAddr)
    {
        Method = m;
        ArgKinds = argKinds;
        IsNewobj = newobj;
        ReceiverAddr = receiverAddr;
        Params = m.GetParameters().Select(p => p.ParameterType).ToArray();
        // A constructor run by newobj yields its declaring type; one called in any other way
        // counts as returning nothing.
        Return = newobj ? m.DeclaringType! : m is MethodInfo mi ? mi.ReturnType : typeof(void);
    }

    public MethodBase Method { get; }
    /// <summary>
    /// Includes the receiver first when HasThis is true, so parameter j is at j + 1 there and at j
    /// otherwise.
    /// </summary>
    public Kind[] ArgKinds { get; }
    public bool IsNewobj { get; }
    public bool ReceiverAddr { get; }
    public Type[] Params { get; }
    public Type Return { get; }
    /// <summary>
    /// False for newobj, since no object exists yet and the arguments start at slot b.
    /// </summary>
    public bool HasThis => !Method.IsStatic && !IsNewobj;
    /// <summary>
    /// Filled by the first Invoke of this site, so later calls skip the lookup.
    /// </summary>
    public SpanStub? Stub;

    public override string ToString() => $"{Method.DeclaringType}.{Method.Name}({string.Join(", ", Params.Select(p => p.Name))})";
}

/// <summary>
/// Host members that take or return spans, which reflection cannot pass: a stub compiled at run time
/// per member (where the runtime can make code) makes real spans over the memory an interpreted span
/// covers (an array or a string; other memory is copied in and, for a writable span, back out), calls
/// the member, and gives a span result back as the interpreted span over the same memory, found
/// among the arguments. An interpolation handler passed by reference is rebuilt as the host's own
/// over the text the interpreter's builder holds. Without dynamic code, or for what the stub cannot
/// carry (a span of hot-fix structs, a span by reference, a byref result, a span result over memory
/// the arguments do not hold), the call fails naming the member.
/// </summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.DynamicCodeChecked)]
[UnconditionalSuppressMessage("Trimming", "IL2060", Justification = Trimming.DynamicCodeChecked)]
internal static class SpanBridge
{
    /// <summary>
    /// Shared between call sites, so two sites of one member use the same stub. Racing threads may
    /// both build one, but GetOrAdd keeps a single winner.
    /// </summary>
    private static readonly ConcurrentDictionary<MethodBase, SpanStub> Made = new();

    /// <summary>
    /// False for a span passed by reference: there the parameter type is the by-ref, not the span.
    /// </summary>
    public static bool IsSpan(Type t) =>
        t.IsGenericType && !t.IsByRef && (t.GetGenericTypeDefinition() == typeof(Span<>) || t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>));

    /// <summary>Whether a host member's signature holds what only this bridge can pass.</summary>
    public static bool Needs(MethodBase m)
    {
        // Looks for ref structs in general, not just spans, so it can be true for a member that
        // Refusal then turns down.
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (t.IsByRefLike)
                return true;
        }
        if (m is MethodInfo mi)
        {
            var r = mi.ReturnType.IsByRef ? mi.ReturnType.GetElementType()! : mi.ReturnType;
            return r.IsByRefLike;
        }
        // A constructor has no return type, so the type it constructs is tested instead.
        return m.DeclaringType!.IsByRefLike;
    }

    /// <summary>
    /// Slot b holds the receiver, if there is one, and then the arguments; the result lands in slot
    /// b too. If the stub throws, none of the write-back steps after it run.
    /// </summary>
    public static void Invoke(HotRuntime rt, SpanSite site, int b)
    {
        var R = rt.RStack;
        var P = rt.PStack;
        var m = site.Method;
        object? target = null;
        Ref? receiverRef = null;
        var first = 0;
        if (site.HasThis)
        {
            var o = R[b];
            // A struct receiver arrives as an address. GetObject gives it as an object for the
            // stub to work on, and the reference is kept so that changes can be stored back after
            // the call.
            if (o is Ref r && m.DeclaringType!.IsValueType)
            {
                receiverRef = r;
                target = r.GetObject(m.DeclaringType);
            }
            else
                target = o is Ref r2 ? r2.R : o;
            if (target is null)
                throw new NullReferenceException();
            first = 1;
            if ((target is HotObject || target is HotException) && m is MethodInfo im && HotRuntime.HotTypeOf(target)!.FindOverride(im) is { } ov)
            {
                // A hot-fix implementation of a host interface member taking spans runs interpreted, spans as they are.
                R[b] = target;
                rt.Execute(ov, b);
                return;
            }
            if (target is HotObject || target is HotException)
                throw new NotSupportedException($"{site} on a hot-fix object that does not implement it");
        }
        var n = site.Params.Length;
        var args = new object?[n];
        List<(SpanValue Original, SpanValue Copy, bool Writable)>? copies = null;
        for (var j = 0; j < n; j++)
        {
            var slot = b + first + j;
            var t = site.Params[j];
            if (IsSpan(t))
            {
                // A null here stands for the empty span and passes through to ToSpan, which turns
                // it into default.
                var sv = SpanValue.Of(R[slot]);
                if (sv is not null && sv.IsHotStruct)
                    throw new NotSupportedException($"a span of the hot-fix struct {sv.Elem} passed to the host member {site} (the host would see records, not values)");
                // Copies when the memory is neither an array nor a string, or when the array's
                // element type differs from the parameter's: an int[] behind a Span<uint> is
                // copied, a string behind a ReadOnlySpan<char> is not. The original is remembered
                // so that the host's writes can be brought back.
                if (sv is not null && sv.Store is not Array and not string || sv?.Store is Array a && a.GetType().GetElementType() != t.GetGenericArguments()[0])
                {
                    var copy = new SpanValue(sv.ToArray(), 0, sv.Length, sv.Elem);
                    (copies ??= new()).Add((sv, copy, t.GetGenericTypeDefinition() == typeof(Span<>)));
                    sv = copy;
                }
                args[j] = sv;
                continue;
            }
            if (t.IsByRef)
            {
                var e = t.GetElementType()!;
                var at = R[slot];
                // The handler slot holds the interpreter's own builder, which must reach the stub
                // unconverted because Handler tests for that type.
                if (e == typeof(DefaultInterpolatedStringHandler))
                    args[j] = at is Ref hr ? hr.R : at;
                else
                    args[j] = at is Ref r ? HostCalls.ToHost(rt, r.GetObject(e), e) : at;
                continue;
            }
            // Values of primitive kind live in PStack and are boxed as the parameter type; the
            // rest come from RStack in host form.
            args[j] = site.ArgKinds[first + j] != Kind.O ? Values.Box(P[slot], t) : HostCalls.ToHost(rt, R[slot], t);
        }

        var stub = site.Stub ??= StubFor(rt, site);
        var result = stub(target, args);

        if (copies is not null)
            foreach (var (original, copy, writable) in copies)
            {
                // Just a Span<T> parameter is copied back, since the host cannot write through a
                // ReadOnlySpan<T>.
                if (writable)
                    SpanValue.CopyTo(copy, original);
                // Such a result would refer to the temporary array, so writes through it would
                // miss the interpreter's memory. This copy has already been written back by the
                // time the call fails.
                if (result is SpanValue rs && ReferenceEquals(rs.Store, copy.Store))
                    throw new NotSupportedException($"{site} returned a span into a span the interpreter had to copy");
            }
        // The stub left the final by-ref values in args. A proxy is replaced by its target so that
        // interpreted code gets its own object back, and the handler is skipped because its text
        // was handed over.
        for (var j = 0; j < n; j++)
        {
            var t = site.Params[j];
            if (t.IsByRef && t.GetElementType() != typeof(DefaultInterpolatedStringHandler) && R[b + first + j] is Ref r)
                r.SetObject(args[j] is IHotProxy px ? px.Target : args[j], t.GetElementType()!);
        }
        // Stores the struct back where it came from; without this, a mutating method would change
        // just the temporary object.
        if (receiverRef is not null && target is not null)
            receiverRef.SetObject(target, m.DeclaringType!);
        // A new object goes into the slot as the stub returned it, and so does a span, which is
        // already a SpanValue or null. Other results go through HostCalls.Store with the declared
        // return type.
        if (site.IsNewobj)
            R[b] = result;
        else if (site.Return != typeof(void))
        {
            if (IsSpan(site.Return))
                R[b] = result;
            else
                HostCalls.Store(rt, b, result, site.Return);
        }
    }

    private static SpanStub StubFor(HotRuntime rt, SpanSite site)
    {
        // Tried before the check for dynamic code, so these members work where no code can be
        // made.
        if (SpanFastPaths.Find(site.Method) is { } fast)
            return fast;
        if (!RuntimeFeature.IsDynamicCodeCompiled || !rt.Interop.AllowDynamicCode)
            throw new NotSupportedException($"the host member {site} takes or returns a span, which needs code made at run time to reach (none can be made here)");
        return Made.GetOrAdd(site.Method, m => Build(m, site.ToString()));
    }

    /// <summary>
    /// These are looked up as non-public static methods, so making one of them public would make
    /// its lookup return null. Apart from HandlerMethod they are open generics that Build closes
    /// over the element or parameter type.
    /// </summary>
    private static readonly MethodInfo ArgMethod = typeof(SpanBridge).GetMethod(nameof(Arg), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ToSpanMethod = typeof(SpanBridge).GetMethod(nameof(ToSpan), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ToReadOnlyMethod = typeof(SpanBridge).GetMethod(nameof(ToReadOnlySpan), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo FromSpanMethod = typeof(SpanBridge).GetMethod(nameof(FromSpan), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo FromReadOnlyMethod = typeof(SpanBridge).GetMethod(nameof(FromReadOnlySpan), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo HandlerMethod = typeof(SpanBridge).GetMethod(nameof(Handler), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>
    /// Why a call of <paramref name="m"/> cannot be made (checked when the call is translated), or null:
    /// a fast path covers it, or a stub can carry its signature where code can be made.
    /// </summary>
    public static string? Refusal(HotRuntime rt, MethodBase m)
    {
        // Comes first because a fast path needs no stub, so the limits below do not apply to it.
        if (SpanFastPaths.Find(m) is not null)
            return null;
        var name = $"the host member {m.DeclaringType}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})";
        var owner = m.DeclaringType!;
        if (owner.ContainsGenericParameters || m.ContainsGenericParameters || owner.IsByRefLike)
            return name + " (an open generic or a member of a ref struct)";
        var ret = m is MethodInfo mi ? mi.ReturnType : typeof(void);
        // A by-ref result is refused whatever it refers to; of the ref structs, a span by value is
        // accepted.
        if (ret.IsByRef || ret.IsByRefLike && !IsSpan(ret))
            return $"{name}, which returns {ret.Name} (the interpreter cannot hold it)";
        foreach (var p in m.GetParameters())
        {
            var t = p.ParameterType;
            var e = t.IsByRef ? t.GetElementType()! : t;
            // Span<int> passes, and so does a handler by reference. A ref Span<int> is refused
            // because IsSpan is false for the by-ref type, and so are a handler by value and a
            // pointer.
            if (e.IsByRefLike && !(IsSpan(t) || t.IsByRef && e == typeof(DefaultInterpolatedStringHandler)) || e.IsPointer)
                return $"{name}, which takes {t.Name} (the interpreter cannot pass it)";
        }
        if (!RuntimeFeature.IsDynamicCodeCompiled || !rt.Interop.AllowDynamicCode)
            return $"{name}, which takes or returns a span, outside the interpreter's own span members where no code can be made at run time";
        return null;
    }

    /// <summary>
    /// Emits the equivalent of a typed call: load the receiver, convert the arguments in order,
    /// call, turn the result into an object, then store by-ref values back into args. The signature
    /// must match SpanStub, and skipVisibility is what allows calls to the private helpers and to
    /// non-public members.
    /// </summary>
    private static SpanStub Build(MethodBase m, string name)
    {
        var owner = m.DeclaringType!;
        var ret = m is MethodInfo mi ? mi.ReturnType : typeof(void);
        var ps = m.GetParameters();
        var dm = new DynamicMethod("span stub " + owner.Name + "::" + m.Name, typeof(object), new[] { typeof(object), typeof(object?[]) },
            typeof(SpanBridge).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        if (m is MethodInfo && !m.IsStatic)
        {
            il.Emit(OpCodes.Ldarg_0);
            // Unbox pushes the address inside the box rather than a copy, so a mutating struct
            // method changes the object that Invoke later writes back.
            if (owner.IsValueType)
                il.Emit(OpCodes.Unbox, owner);
            else
                il.Emit(OpCodes.Castclass, owner);
        }
        // Filled for by-ref parameters other than the handler; a null entry tells the last loop
        // that there is nothing to store back.
        var locals = new LocalBuilder?[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldelem_Ref);
            if (IsSpan(t))
            {
                var e = t.GetGenericArguments()[0];
                il.Emit(OpCodes.Call, (t.GetGenericTypeDefinition() == typeof(Span<>) ? ToSpanMethod : ToReadOnlyMethod).MakeGenericMethod(e));
                continue;
            }
            if (t.IsByRef && t.GetElementType() == typeof(DefaultInterpolatedStringHandler))
            {
                // The rebuilt handler lives in a local because the member wants its address. It is
                // left out of locals, so it is not written back into args.
                var h = il.DeclareLocal(typeof(DefaultInterpolatedStringHandler));
                il.Emit(OpCodes.Call, HandlerMethod);
                il.Emit(OpCodes.Stloc, h);
                il.Emit(OpCodes.Ldloca, h);
                continue;
            }
            var el = t.IsByRef ? t.GetElementType()! : t;
            il.Emit(OpCodes.Call, ArgMethod.MakeGenericMethod(el));
            // The converted value gets a local whose address is passed, so what the member assigns
            // can be read after the call.
            if (t.IsByRef)
            {
                locals[i] = il.DeclareLocal(el);
                il.Emit(OpCodes.Stloc, locals[i]!);
                il.Emit(OpCodes.Ldloca, locals[i]!);
            }
        }
        switch (m)
        {
            case ConstructorInfo c:
                il.Emit(OpCodes.Newobj, c);
                // From here on the constructed type is the result, so a struct is boxed below.
                ret = owner;
                break;
            case MethodInfo call:
                // Callvirt lets a class or interface receiver dispatch to its override; static and
                // struct methods are called directly.
                il.Emit(call.IsStatic || owner.IsValueType ? OpCodes.Call : OpCodes.Callvirt, call);
                break;
        }
        if (ret == typeof(void))
            il.Emit(OpCodes.Ldnull);
        else if (IsSpan(ret))
        {
            // The returned span is already on the evaluation stack, so pushing the receiver and
            // args completes the parameters of FromSpan. This happens before the by-ref values are
            // stored, so the search sees the arguments as they were passed in.
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, (ret.GetGenericTypeDefinition() == typeof(Span<>) ? FromSpanMethod : FromReadOnlyMethod).MakeGenericMethod(ret.GetGenericArguments()[0]));
        }
        else if (ret.IsValueType)
            il.Emit(OpCodes.Box, ret);
        // The result stays on the evaluation stack beneath these stores, ready for the final Ret.
        for (var i = 0; i < ps.Length; i++)
        {
            if (locals[i] is not { } l)
                continue;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldloc, l);
            if (l.LocalType.IsValueType)
                il.Emit(OpCodes.Box, l.LocalType);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<SpanStub>();
    }

    /// <summary>
    /// A string store ends in the last arm, since a string must not be exposed as a writable
    /// Span&lt;char&gt;.
    /// </summary>
    internal static Span<T> ToSpan<T>(object? o) => o switch
    {
        null => default,
        SpanValue { Store: T[] a } s => new Span<T>(a, s.Start, s.Length),
        _ => throw new NotSupportedException($"a span over {((SpanValue)o).Store.GetType().Name} passed to host code as Span<{typeof(T).Name}>"),
    };

    internal static ReadOnlySpan<T> ToReadOnlySpan<T>(object? o)
    {
        // T is char in this branch, but the compiler cannot tell, so the reference is
        // reinterpreted. The span covers the string's own characters without a copy.
        if (o is SpanValue { Store: string str } s && typeof(T) == typeof(char))
        {
            var chars = str.AsSpan(s.Start, s.Length);
            return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<char, T>(ref MemoryMarshal.GetReference(chars)), chars.Length);
        }
        return ToSpan<T>(o);
    }

    /// <summary>
    /// The stub has a Span&lt;T&gt; on its stack, and IL has no implicit conversion, so this
    /// overload performs it.
    /// </summary>
    private static object? FromSpan<T>(Span<T> s, object? target, object?[] args) => FromReadOnlySpan<T>(s, target, args);

    /// <summary>A span a host member returned, as the interpreted span over the same memory: an array or string among its receiver and arguments.</summary>
    internal static object? FromReadOnlySpan<T>(ReadOnlySpan<T> s, object? target, object?[] args)
    {
        // An empty span comes back as null, the same form that ToSpan reads as default; its
        // position is not kept.
        if (s.IsEmpty)
            return null;
        ref var r0 = ref MemoryMarshal.GetReference(s);
        var size = Unsafe.SizeOf<T>();
        // Index -1 stands for the receiver, which is tried before the arguments; the first store
        // that contains the span is taken.
        for (var k = -1; k < args.Length; k++)
        {
            var a = k < 0 ? target : args[k];
            // Memory and segments are reduced to their whole backing array, so the offset below is
            // measured from the array's start, not the segment's.
            var store = a switch
            {
                SpanValue sv => sv.Store,
                Memory<T> mem when MemoryMarshal.TryGetArray((ReadOnlyMemory<T>)mem, out var seg) => seg.Array,
                ReadOnlyMemory<T> rom when MemoryMarshal.TryGetArray(rom, out var seg) => seg.Array,
                ArraySegment<T> seg => seg.Array,
                _ => a,
            };
            nint offset;
            int length;
            switch (store)
            {
                case T[] arr:
                    if (arr.Length == 0)
                        continue;
                    offset = Unsafe.ByteOffset(ref MemoryMarshal.GetArrayDataReference(arr), ref r0);
                    length = arr.Length;
                    break;
                case string str when typeof(T) == typeof(char):
                    if (str.Length == 0)
                        continue;
                    offset = Unsafe.ByteOffset(ref Unsafe.As<char, T>(ref MemoryMarshal.GetReference(str.AsSpan())), ref r0);
                    length = str.Length;
                    break;
                default:
                    continue;
            }
            // For unrelated memory the offset is negative, misaligned or too large, and the search
            // goes on. With an int[10] and a span of 4 that starts 12 bytes in, 12 / 4 gives index
            // 3, and 3 + 4 fits within 10.
            if (offset < 0 || offset % size != 0)
                continue;
            var at = offset / size;
            if (at + s.Length <= length)
                return new SpanValue(store!, (int)at, s.Length, typeof(T));
        }
        throw new NotSupportedException($"a host member returned a span of {typeof(T).Name} over memory the interpreter does not hold");
    }

    /// <summary>The host's interpolation handler over what the interpreter's builder holds (its text is final: formatting happened as it was appended).</summary>
    private static DefaultInterpolatedStringHandler Handler(object? o)
    {
        if (o is not Interpolation.Builder builder)
            throw new InvalidOperationException("the interpolation handler was not constructed");
        var text = builder.Text.ToString();
        // Emptied because the text now belongs to the host's handler, which the called member
        // consumes.
        builder.Text.Clear();
        // The whole text is appended as one literal, hence its length and zero formatted holes.
        var h = new DefaultInterpolatedStringHandler(text.Length, 0, builder.Provider);
        h.AppendLiteral(text);
        return h;
    }

    /// <summary>An argument as the parameter takes it, with reflection's conversions (null to a default value, enums and widening of numbers).</summary>
    private static T Arg<T>(object? o)
    {
        if (o is T t)
            return t;
        // A null becomes the default of a value type, such as 0 or an empty nullable, and stays
        // null for a reference type.
        if (o is null)
            return typeof(T).IsValueType ? default! : (T)o!;
        // The type inside a nullable decides the conversion; the cast to T wraps the value again.
        var to = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (o.GetType().IsPrimitive || o.GetType().IsEnum)
        {
            if (to.IsEnum)
                return (T)Enum.ToObject(to, o);
            // ChangeType checks the range: an int 65 becomes a long 65, while an int 300 for a
            // byte throws OverflowException.
            if (to.IsPrimitive)
                return (T)Convert.ChangeType(o, to, CultureInfo.InvariantCulture);
        }
        throw new ArgumentException($"Object of type '{o.GetType()}' cannot be converted to type '{typeof(T)}'.");
    }
}
