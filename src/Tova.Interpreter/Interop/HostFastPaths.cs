using System.Reflection;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Compile;

namespace Tova.Interpreter.Interop
{
    /// <summary>The host members the interpreter calls with code of its own (<see cref="HostFastPaths"/>).</summary>
    internal enum HostFast
    {
        None,
        ListIntCount, ListIntGet, ListIntSet, ListIntAdd, ListIntMoveNext, ListIntCurrent, ListIntDispose,
        ListFloatCount, ListFloatGet, ListFloatSet, ListFloatAdd, ListFloatMoveNext, ListFloatCurrent, ListFloatDispose,
        DictIntTryGet, DictIntGet, DictIntSet, DictIntContains, DictIntRemove, DictIntCount,
        DictStringTryGet, DictStringGet, DictStringSet, DictStringContains, DictStringRemove, DictStringCount,
        StringLength, StringChar, Concat2, Concat3, Concat4, StringEquals, StringEqualsStatic, StringEq, StringNe,
        I4ToString, I8ToString, R4ToString, R8ToString,
        AbsI4, AbsR4, AbsR8, MinI4, MinR4, MinR8, MaxI4, MaxR4, MaxR8, SqrtR8, SqrtR4, ClampI4, ClampR4, ClampR8,
    }

    /// <summary>
    /// The hottest host members game logic calls, run by the interpreter over the call's slots without an
    /// entry, a delegate or a box: <c>List&lt;int&gt;</c> and <c>List&lt;float&gt;</c> (count, indexer, add,
    /// and their enumerators), <c>Dictionary&lt;int,int&gt;</c> and <c>Dictionary&lt;string,int&gt;</c>
    /// (look-ups, indexer, removal, count), <c>string</c> (length, indexer, concatenation, equality) and
    /// <c>Math</c>/<c>MathF</c> over numbers. Chosen at translation by the member the call names, so only
    /// those closed types are covered (a call through an interface or of another instantiation takes the
    /// host call); each calls the member itself, so results and exceptions are the member's own.
    /// </summary>
    /// <remarks>
    /// Slots as for a host call: the receiver (or first argument) at the call's slot, the arguments after
    /// it, the result into the call's slot. An enumerator's receiver is the box its local holds (the
    /// address of the local is not made); the <c>out</c> value of <c>TryGetValue</c> goes straight into
    /// its local, and a number's <c>ToString</c> reads its local (<see cref="Ins.C"/>: the local's frame slot).
    /// </remarks>
    internal static class HostFastPaths
    {
        private static readonly Dictionary<MethodBase, HostFast> s_table = Build();

        /// <summary>The fast path of a call of <paramref name="m"/> (<paramref name="constrained"/> for a constrained call), or <see cref="HostFast.None"/>.</summary>
        public static HostFast Find(MethodBase m, Type? constrained)
        {
            if (constrained is not null)
            {
                // ToString of a number in a generic method's body.
                if (m.DeclaringType == typeof(object) && m.Name == nameof(ToString) && m.GetParameters().Length == 0)
                    return constrained == typeof(int) ? HostFast.I4ToString
                        : constrained == typeof(long) ? HostFast.I8ToString
                        : constrained == typeof(float) ? HostFast.R4ToString
                        : constrained == typeof(double) ? HostFast.R8ToString
                        : HostFast.None;
                // foreach's Dispose of a list's enumerator held in a local.
                if (m.DeclaringType != typeof(IDisposable))
                    return HostFast.None;
                if (constrained == typeof(List<int>.Enumerator))
                    return HostFast.ListIntDispose;
                if (constrained == typeof(List<float>.Enumerator))
                    return HostFast.ListFloatDispose;
                return HostFast.None;
            }
            return s_table.TryGetValue(m, out var k) ? k : HostFast.None;
        }

        /// <summary>Whether the receiver is a struct whose local's box the path reads (the call names the local's address).</summary>
        public static bool ReceiverIsLocalBox(HostFast k) =>
            k is HostFast.ListIntMoveNext or HostFast.ListIntCurrent or HostFast.ListIntDispose
                or HostFast.ListFloatMoveNext or HostFast.ListFloatCurrent or HostFast.ListFloatDispose;

        /// <summary>Whether the receiver is a number whose local the path reads (the call names the local's address).</summary>
        public static bool ReceiverIsLocalNumber(HostFast k) => k is >= HostFast.I4ToString and <= HostFast.R8ToString;

        /// <summary>Whether the last argument is an <c>out</c> local of the integer store, written in place.</summary>
        public static bool OutToLocal(HostFast k) => k is HostFast.DictIntTryGet or HostFast.DictStringTryGet;

        /// <summary>The members this table covers (for tests and docs).</summary>
        internal static IEnumerable<MethodBase> Members => s_table.Keys;

        private static Dictionary<MethodBase, HostFast> Build()
        {
            var t = new Dictionary<MethodBase, HostFast>();
            void Add(MethodBase? m, HostFast k) => t.Add(m ?? throw new InvalidOperationException($"a member of {k} is not in this class library"), k);
            const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;

            void List<T>(HostFast first)
            {
                var l = typeof(List<T>);
                Add(l.GetProperty("Count")!.GetMethod, first);
                Add(l.GetMethod("get_Item", Instance), first + 1);
                Add(l.GetMethod("set_Item", Instance), first + 2);
                Add(l.GetMethod("Add", Instance, new[] { typeof(T) }), first + 3);
                var e = typeof(List<T>.Enumerator);
                Add(e.GetMethod("MoveNext", Instance), first + 4);
                Add(e.GetProperty("Current")!.GetMethod, first + 5);
                Add(e.GetMethod("Dispose", Instance), first + 6);
            }
            List<int>(HostFast.ListIntCount);
            List<float>(HostFast.ListFloatCount);

            void Dict<TKey>(HostFast first) where TKey : notnull
            {
                var d = typeof(Dictionary<TKey, int>);
                Add(d.GetMethod("TryGetValue", Instance, new[] { typeof(TKey), typeof(int).MakeByRefType() }), first);
                Add(d.GetMethod("get_Item", Instance), first + 1);
                Add(d.GetMethod("set_Item", Instance), first + 2);
                Add(d.GetMethod("ContainsKey", Instance), first + 3);
                Add(d.GetMethod("Remove", Instance, new[] { typeof(TKey) }), first + 4);
                Add(d.GetProperty("Count")!.GetMethod, first + 5);
            }
            Dict<int>(HostFast.DictIntTryGet);
            Dict<string>(HostFast.DictStringTryGet);

            var s = typeof(string);
            var str = typeof(string);
            Add(s.GetProperty("Length")!.GetMethod, HostFast.StringLength);
            Add(s.GetMethod("get_Chars", Instance), HostFast.StringChar);
            Add(s.GetMethod("Concat", new[] { str, str }), HostFast.Concat2);
            Add(s.GetMethod("Concat", new[] { str, str, str }), HostFast.Concat3);
            Add(s.GetMethod("Concat", new[] { str, str, str, str }), HostFast.Concat4);
            Add(s.GetMethod("Equals", Instance, new[] { str }), HostFast.StringEquals);
            Add(s.GetMethod("Equals", BindingFlags.Public | BindingFlags.Static, new[] { str, str }), HostFast.StringEqualsStatic);
            Add(s.GetMethod("op_Equality", new[] { str, str }), HostFast.StringEq);
            Add(s.GetMethod("op_Inequality", new[] { str, str }), HostFast.StringNe);

            Add(typeof(int).GetMethod("ToString", Type.EmptyTypes), HostFast.I4ToString);
            Add(typeof(long).GetMethod("ToString", Type.EmptyTypes), HostFast.I8ToString);
            Add(typeof(float).GetMethod("ToString", Type.EmptyTypes), HostFast.R4ToString);
            Add(typeof(double).GetMethod("ToString", Type.EmptyTypes), HostFast.R8ToString);

            var m = typeof(Math);
            var mf = typeof(MathF);
            Type i4 = typeof(int), r4 = typeof(float), r8 = typeof(double);
            Add(m.GetMethod("Abs", new[] { i4 }), HostFast.AbsI4);
            Add(m.GetMethod("Abs", new[] { r4 }), HostFast.AbsR4);
            Add(m.GetMethod("Abs", new[] { r8 }), HostFast.AbsR8);
            Add(m.GetMethod("Min", new[] { i4, i4 }), HostFast.MinI4);
            Add(m.GetMethod("Min", new[] { r4, r4 }), HostFast.MinR4);
            Add(m.GetMethod("Min", new[] { r8, r8 }), HostFast.MinR8);
            Add(m.GetMethod("Max", new[] { i4, i4 }), HostFast.MaxI4);
            Add(m.GetMethod("Max", new[] { r4, r4 }), HostFast.MaxR4);
            Add(m.GetMethod("Max", new[] { r8, r8 }), HostFast.MaxR8);
            Add(m.GetMethod("Sqrt", new[] { r8 }), HostFast.SqrtR8);
            Add(m.GetMethod("Clamp", new[] { i4, i4, i4 }), HostFast.ClampI4);
            Add(m.GetMethod("Clamp", new[] { r4, r4, r4 }), HostFast.ClampR4);
            Add(m.GetMethod("Clamp", new[] { r8, r8, r8 }), HostFast.ClampR8);
            // MathF's members over floats are Math's float overloads (the same results).
            Add(mf.GetMethod("Abs", new[] { r4 }), HostFast.AbsR4);
            Add(mf.GetMethod("Min", new[] { r4, r4 }), HostFast.MinR4);
            Add(mf.GetMethod("Max", new[] { r4, r4 }), HostFast.MaxR4);
            Add(mf.GetMethod("Sqrt", new[] { r4 }), HostFast.SqrtR4);
            return t;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float F(long p) => (float)BitConverter.Int64BitsToDouble(p);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static double D(long p) => BitConverter.Int64BitsToDouble(p);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static long Bits(double v) => BitConverter.DoubleToInt64Bits(v);

        /// <summary>Runs the fast path of the call <paramref name="i"/> (A: the path, B: the call's slot, C: an out local) in the frame at <paramref name="fp"/>.</summary>
        public static void Run(HotRuntime rt, ref Ins i, int fp)
        {
            var P = rt.PStack;
            var R = rt.RStack;
            var b = fp + i.B;
            switch ((HostFast)i.A)
            {
                case HostFast.ListIntCount: P[b] = ((List<int>)R[b]!).Count; break;
                case HostFast.ListIntGet: P[b] = ((List<int>)R[b]!)[(int)P[b + 1]]; break;
                case HostFast.ListIntSet: ((List<int>)R[b]!)[(int)P[b + 1]] = (int)P[b + 2]; break;
                case HostFast.ListIntAdd: ((List<int>)R[b]!).Add((int)P[b + 1]); break;
                case HostFast.ListIntMoveNext:
                    if (R[b] is List<int>.Enumerator)
                        P[b] = Unsafe.Unbox<List<int>.Enumerator>(R[b]!).MoveNext() ? 1 : 0;
                    else
                        HostCalls.Invoke(rt, (HostSite)i.O!, b);
                    break;
                case HostFast.ListIntCurrent:
                    if (R[b] is List<int>.Enumerator)
                        P[b] = Unsafe.Unbox<List<int>.Enumerator>(R[b]!).Current;
                    else
                        HostCalls.Invoke(rt, (HostSite)i.O!, b);
                    break;
                case HostFast.ListIntDispose:
                    if (R[b] is List<int>.Enumerator)
                        Unsafe.Unbox<List<int>.Enumerator>(R[b]!).Dispose();
                    else
                        HostCalls.Invoke(rt, (HostSite)i.O!, b);
                    break;

                case HostFast.ListFloatCount: P[b] = ((List<float>)R[b]!).Count; break;
                case HostFast.ListFloatGet: P[b] = Bits(((List<float>)R[b]!)[(int)P[b + 1]]); break;
                case HostFast.ListFloatSet: ((List<float>)R[b]!)[(int)P[b + 1]] = F(P[b + 2]); break;
                case HostFast.ListFloatAdd: ((List<float>)R[b]!).Add(F(P[b + 1])); break;
                case HostFast.ListFloatMoveNext:
                    if (R[b] is List<float>.Enumerator)
                        P[b] = Unsafe.Unbox<List<float>.Enumerator>(R[b]!).MoveNext() ? 1 : 0;
                    else
                        HostCalls.Invoke(rt, (HostSite)i.O!, b);
                    break;
                case HostFast.ListFloatCurrent:
                    if (R[b] is List<float>.Enumerator)
                        P[b] = Bits(Unsafe.Unbox<List<float>.Enumerator>(R[b]!).Current);
                    else
                        HostCalls.Invoke(rt, (HostSite)i.O!, b);
                    break;
                case HostFast.ListFloatDispose:
                    if (R[b] is List<float>.Enumerator)
                        Unsafe.Unbox<List<float>.Enumerator>(R[b]!).Dispose();
                    else
                        HostCalls.Invoke(rt, (HostSite)i.O!, b);
                    break;

                case HostFast.DictIntTryGet:
                {
                    var found = ((Dictionary<int, int>)R[b]!).TryGetValue((int)P[b + 1], out var v);
                    P[fp + i.C] = v;
                    P[b] = found ? 1 : 0;
                    break;
                }
                case HostFast.DictIntGet: P[b] = ((Dictionary<int, int>)R[b]!)[(int)P[b + 1]]; break;
                case HostFast.DictIntSet: ((Dictionary<int, int>)R[b]!)[(int)P[b + 1]] = (int)P[b + 2]; break;
                case HostFast.DictIntContains: P[b] = ((Dictionary<int, int>)R[b]!).ContainsKey((int)P[b + 1]) ? 1 : 0; break;
                case HostFast.DictIntRemove: P[b] = ((Dictionary<int, int>)R[b]!).Remove((int)P[b + 1]) ? 1 : 0; break;
                case HostFast.DictIntCount: P[b] = ((Dictionary<int, int>)R[b]!).Count; break;

                case HostFast.DictStringTryGet:
                {
                    var found = ((Dictionary<string, int>)R[b]!).TryGetValue((string)R[b + 1]!, out var v);
                    P[fp + i.C] = v;
                    P[b] = found ? 1 : 0;
                    break;
                }
                case HostFast.DictStringGet: P[b] = ((Dictionary<string, int>)R[b]!)[(string)R[b + 1]!]; break;
                case HostFast.DictStringSet: ((Dictionary<string, int>)R[b]!)[(string)R[b + 1]!] = (int)P[b + 2]; break;
                case HostFast.DictStringContains: P[b] = ((Dictionary<string, int>)R[b]!).ContainsKey((string)R[b + 1]!) ? 1 : 0; break;
                case HostFast.DictStringRemove: P[b] = ((Dictionary<string, int>)R[b]!).Remove((string)R[b + 1]!) ? 1 : 0; break;
                case HostFast.DictStringCount: P[b] = ((Dictionary<string, int>)R[b]!).Count; break;

                case HostFast.StringLength: P[b] = ((string)R[b]!).Length; break;
                case HostFast.StringChar: P[b] = ((string)R[b]!)[(int)P[b + 1]]; break;
                case HostFast.Concat2: R[b] = string.Concat((string?)R[b], (string?)R[b + 1]); break;
                case HostFast.Concat3: R[b] = string.Concat((string?)R[b], (string?)R[b + 1], (string?)R[b + 2]); break;
                case HostFast.Concat4: R[b] = string.Concat((string?)R[b], (string?)R[b + 1], (string?)R[b + 2], (string?)R[b + 3]); break;
                case HostFast.StringEquals: P[b] = ((string)R[b]!).Equals((string?)R[b + 1]) ? 1 : 0; break;
                case HostFast.StringEqualsStatic: P[b] = string.Equals((string?)R[b], (string?)R[b + 1]) ? 1 : 0; break;
                case HostFast.StringEq: P[b] = (string?)R[b] == (string?)R[b + 1] ? 1 : 0; break;
                case HostFast.StringNe: P[b] = (string?)R[b] != (string?)R[b + 1] ? 1 : 0; break;

                case HostFast.I4ToString: R[b] = ((int)P[fp + i.C]).ToString(); break;
                case HostFast.I8ToString: R[b] = P[fp + i.C].ToString(); break;
                case HostFast.R4ToString: R[b] = F(P[fp + i.C]).ToString(); break;
                case HostFast.R8ToString: R[b] = D(P[fp + i.C]).ToString(); break;

                case HostFast.AbsI4: P[b] = Math.Abs((int)P[b]); break;
                case HostFast.AbsR4: P[b] = Bits(Math.Abs(F(P[b]))); break;
                case HostFast.AbsR8: P[b] = Bits(Math.Abs(D(P[b]))); break;
                case HostFast.MinI4: P[b] = Math.Min((int)P[b], (int)P[b + 1]); break;
                case HostFast.MinR4: P[b] = Bits(Math.Min(F(P[b]), F(P[b + 1]))); break;
                case HostFast.MinR8: P[b] = Bits(Math.Min(D(P[b]), D(P[b + 1]))); break;
                case HostFast.MaxI4: P[b] = Math.Max((int)P[b], (int)P[b + 1]); break;
                case HostFast.MaxR4: P[b] = Bits(Math.Max(F(P[b]), F(P[b + 1]))); break;
                case HostFast.MaxR8: P[b] = Bits(Math.Max(D(P[b]), D(P[b + 1]))); break;
                case HostFast.SqrtR8: P[b] = Bits(Math.Sqrt(D(P[b]))); break;
                case HostFast.SqrtR4: P[b] = Bits(MathF.Sqrt(F(P[b]))); break;
                case HostFast.ClampI4: P[b] = Math.Clamp((int)P[b], (int)P[b + 1], (int)P[b + 2]); break;
                case HostFast.ClampR4: P[b] = Bits(Math.Clamp(F(P[b]), F(P[b + 1]), F(P[b + 2]))); break;
                case HostFast.ClampR8: P[b] = Bits(Math.Clamp(D(P[b]), D(P[b + 1]), D(P[b + 2]))); break;
                default: throw new InvalidOperationException($"no fast path {i.A}");
            }
        }
    }

    /// <summary>Host delegates over hot-fix methods of integer-store arguments and result, called without an argument array or a box.</summary>
    internal static class ThunkCalls
    {
        /// <summary>Runs the thunk's method over <paramref name="n"/> (0 to 2) integer-store arguments; its integer-store result (0 for void).</summary>
        public static long CallP(this HotThunk t, int n, long a0, long a1) => t.Runtime.CallP(t, n, a0, a1);
    }
}

namespace Tova.Interpreter
{
    public sealed partial class HotRuntime
    {
        /// <summary>
        /// A call from host code of a hot-fix method whose arguments and result are numbers (a
        /// <c>Predicate&lt;int&gt;</c> given to <c>List.RemoveAll</c>, a <c>Comparison&lt;int&gt;</c>): the
        /// arguments go straight into the frame's slots above the live frames, the bound target (an
        /// instance, or the first argument of a static method) first.
        /// </summary>
        internal long CallP(Interop.HotThunk t, int n, long a0, long a1)
        {
            var m = t.Method;
            var fp = Top;
            EnsureStack(fp + n + 2);
            var at = fp;
            if (t.Target is { } target)
                RStack[at++] = target;
            else if (!m.IsStatic)
                throw new NullReferenceException($"{m} called without an instance");
            if (n > 0)
                PStack[at] = a0;
            if (n > 1)
                PStack[at + 1] = a1;
            try
            {
                Execute(m, fp);
                return m.Return == typeof(void) ? 0 : PStack[fp];
            }
            finally
            {
                RStack[fp] = null;
                Top = fp;
            }
        }
    }
}
