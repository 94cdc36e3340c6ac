using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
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
        AppendString, AppendChar, AppendI4, AppendI8, AppendR4, AppendR8,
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
        /// <summary>The fast path of a call of <paramref name="m"/> (<paramref name="constrained"/> for a constrained call), or <see cref="HostFast.None"/>.</summary>
        /// <remarks>
        /// Matched by the member's type, name and parameter types, not looked up: nothing here depends on
        /// the reflection metadata an ahead-of-time build keeps.
        /// </remarks>
        public static HostFast Find(MethodBase m, Type? constrained)
        {
            var d = m.DeclaringType;
            if (constrained is not null)
            {
                // ToString of a number in a generic method's body.
                if (d == typeof(object) && m.Name == nameof(ToString) && m.GetParameters().Length == 0)
                    return constrained == typeof(int) ? HostFast.I4ToString
                        : constrained == typeof(long) ? HostFast.I8ToString
                        : constrained == typeof(float) ? HostFast.R4ToString
                        : constrained == typeof(double) ? HostFast.R8ToString
                        : HostFast.None;
                // foreach's Dispose of a list's enumerator held in a local.
                if (d != typeof(IDisposable))
                    return HostFast.None;
                if (constrained == typeof(List<int>.Enumerator))
                    return HostFast.ListIntDispose;
                if (constrained == typeof(List<float>.Enumerator))
                    return HostFast.ListFloatDispose;
                return HostFast.None;
            }
            if (d is null || m is not MethodInfo)
                return HostFast.None;
            if (d == typeof(List<int>) || d == typeof(List<int>.Enumerator))
                return ListMember(m, d.IsValueType, HostFast.ListIntCount);
            if (d == typeof(List<float>) || d == typeof(List<float>.Enumerator))
                return ListMember(m, d.IsValueType, HostFast.ListFloatCount);
            if (d == typeof(Dictionary<int, int>))
                return DictionaryMember(m, HostFast.DictIntTryGet);
            if (d == typeof(Dictionary<string, int>))
                return DictionaryMember(m, HostFast.DictStringTryGet);
            if (d == typeof(string))
                return StringMember(m);
            if (d == typeof(StringBuilder))
                return BuilderMember(m);
            if (d == typeof(Math) || d == typeof(MathF))
                return MathMember(m, d == typeof(MathF));
            if (m.Name == nameof(ToString) && !m.IsStatic && m.GetParameters().Length == 0)
                return d == typeof(int) ? HostFast.I4ToString
                    : d == typeof(long) ? HostFast.I8ToString
                    : d == typeof(float) ? HostFast.R4ToString
                    : d == typeof(double) ? HostFast.R8ToString
                    : HostFast.None;
            return HostFast.None;
        }

        /// <summary>Whether the receiver is a struct whose local's box the path reads (the call names the local's address).</summary>
        public static bool ReceiverIsLocalBox(HostFast k) =>
            k is HostFast.ListIntMoveNext or HostFast.ListIntCurrent or HostFast.ListIntDispose
                or HostFast.ListFloatMoveNext or HostFast.ListFloatCurrent or HostFast.ListFloatDispose;

        /// <summary>Whether the receiver is a number whose local the path reads (the call names the local's address).</summary>
        public static bool ReceiverIsLocalNumber(HostFast k) => k is >= HostFast.I4ToString and <= HostFast.R8ToString;

        /// <summary>Whether the last argument is an <c>out</c> local of the integer store, written in place.</summary>
        public static bool OutToLocal(HostFast k) => k is HostFast.DictIntTryGet or HostFast.DictStringTryGet;

        /// <summary>The members of a list (Count, the indexer, Add) and of its enumerator, in that order from <paramref name="first"/>.</summary>
        private static HostFast ListMember(MethodBase m, bool enumerator, HostFast first)
        {
            var n = m.GetParameters().Length;
            if (m.IsStatic)
                return HostFast.None;
            if (enumerator)
                return (m.Name, n) switch
                {
                    ("MoveNext", 0) => first + 4,
                    ("get_Current", 0) => first + 5,
                    ("Dispose", 0) => first + 6,
                    _ => HostFast.None,
                };
            return (m.Name, n) switch
            {
                ("get_Count", 0) => first,
                ("get_Item", 1) => first + 1,
                ("set_Item", 2) => first + 2,
                ("Add", 1) => first + 3,
                _ => HostFast.None,
            };
        }

        /// <summary>TryGetValue, the indexer, ContainsKey, Remove and Count, in that order from <paramref name="first"/>.</summary>
        private static HostFast DictionaryMember(MethodBase m, HostFast first)
        {
            if (m.IsStatic)
                return HostFast.None;
            return (m.Name, m.GetParameters().Length) switch
            {
                ("TryGetValue", 2) => first,
                ("get_Item", 1) => first + 1,
                ("set_Item", 2) => first + 2,
                ("ContainsKey", 1) => first + 3,
                ("Remove", 1) => first + 4,
                ("get_Count", 0) => first + 5,
                _ => HostFast.None,
            };
        }

        private static HostFast StringMember(MethodBase m)
        {
            var ps = m.GetParameters();
            // Every parameter a string: Concat, Equals and the operators have overloads of other types.
            foreach (var p in ps)
                if (p.ParameterType != typeof(string))
                    return m.Name == "get_Chars" && ps.Length == 1 && ps[0].ParameterType == typeof(int) ? HostFast.StringChar : HostFast.None;
            return (m.Name, ps.Length, m.IsStatic) switch
            {
                ("get_Length", 0, false) => HostFast.StringLength,
                ("Concat", 2, true) => HostFast.Concat2,
                ("Concat", 3, true) => HostFast.Concat3,
                ("Concat", 4, true) => HostFast.Concat4,
                ("Equals", 1, false) => HostFast.StringEquals,
                ("Equals", 2, true) => HostFast.StringEqualsStatic,
                ("op_Equality", 2, true) => HostFast.StringEq,
                ("op_Inequality", 2, true) => HostFast.StringNe,
                _ => HostFast.None,
            };
        }

        /// <summary>StringBuilder.Append of a string, a char or a number.</summary>
        private static HostFast BuilderMember(MethodBase m)
        {
            var ps = m.GetParameters();
            if (m.Name != "Append" || m.IsStatic || ps.Length != 1)
                return HostFast.None;
            var t = ps[0].ParameterType;
            return t == typeof(string) ? HostFast.AppendString
                : t == typeof(char) ? HostFast.AppendChar
                : t == typeof(int) ? HostFast.AppendI4
                : t == typeof(long) ? HostFast.AppendI8
                : t == typeof(float) ? HostFast.AppendR4
                : t == typeof(double) ? HostFast.AppendR8
                : HostFast.None;
        }

        /// <summary>Abs, Min, Max, Sqrt and Clamp whose parameters are all of one number type (MathF's are Math's over floats).</summary>
        private static HostFast MathMember(MethodBase m, bool single)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
                return HostFast.None;
            var t = ps[0].ParameterType;
            foreach (var p in ps)
                if (p.ParameterType != t)
                    return HostFast.None;
            if (((MethodInfo)m).ReturnType != t)
                return HostFast.None;
            var k = t == typeof(int) ? 0 : t == typeof(float) ? 1 : t == typeof(double) && !single ? 2 : -1;
            if (k < 0)
                return HostFast.None;
            return (m.Name, ps.Length) switch
            {
                ("Abs", 1) => HostFast.AbsI4 + k,
                ("Min", 2) => HostFast.MinI4 + k,
                ("Max", 2) => HostFast.MaxI4 + k,
                ("Clamp", 3) => HostFast.ClampI4 + k,
                ("Sqrt", 1) when k == 2 => HostFast.SqrtR8,
                ("Sqrt", 1) when k == 1 && single => HostFast.SqrtR4,
                _ => HostFast.None,
            };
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

                case HostFast.AppendString: R[b] = ((StringBuilder)R[b]!).Append((string?)R[b + 1]); break;
                case HostFast.AppendChar: R[b] = ((StringBuilder)R[b]!).Append((char)P[b + 1]); break;
                case HostFast.AppendI4: R[b] = ((StringBuilder)R[b]!).Append((int)P[b + 1]); break;
                case HostFast.AppendI8: R[b] = ((StringBuilder)R[b]!).Append(P[b + 1]); break;
                case HostFast.AppendR4: R[b] = ((StringBuilder)R[b]!).Append(F(P[b + 1])); break;
                case HostFast.AppendR8: R[b] = ((StringBuilder)R[b]!).Append(D(P[b + 1])); break;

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
