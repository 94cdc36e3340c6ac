using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tova.Interpreter.Compile;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Run
{
    /// <summary>How the dispatch loop is compiled: plain, or counting each instruction it runs (the profile).</summary>
    internal interface IRunMode
    {
        static abstract bool Counts { get; }
    }

    internal struct Plain : IRunMode
    {
        public static bool Counts => false;
    }

    internal struct Counted : IRunMode
    {
        public static bool Counts => true;
    }

    /// <summary>What the profile holds of one interpreted method.</summary>
    public sealed class MethodProfile
    {
        internal MethodProfile(HotMethod method) => Method = method;

        public HotMethod Method { get; }
        public long Calls { get; internal set; }
        /// <summary>Instructions run in the method itself (not in what it calls).</summary>
        public long Instructions { get; internal set; }
        /// <summary>Time in the method itself, in <see cref="Stopwatch"/> ticks.</summary>
        public long SelfTicks { get; internal set; }
        /// <summary>Time in the method and everything it calls, in <see cref="Stopwatch"/> ticks (counted once per outermost call of a recursion).</summary>
        public long TotalTicks { get; internal set; }
    }
}

namespace Tova.Interpreter
{
    using Tova.Interpreter.Run;

    public sealed partial class HotRuntime
    {
        private Dictionary<HotMethod, MethodProfile>? _profile;
        private long _profileInstructions;
        private long _profileChildTicks;
        private long _profileChildInstructions;

        /// <summary>
        /// Whether interpreted calls are counted and timed (the setting <c>hotfixProfile</c>): each method's
        /// calls, instructions and time, read with <see cref="ProfileReport"/>. Off, nothing is counted and
        /// the loop runs as compiled without the counting.
        /// </summary>
        public bool Profiling
        {
            get => _profile is not null;
            set
            {
                if (value == Profiling)
                    return;
                _profile = value ? new Dictionary<HotMethod, MethodProfile>() : null;
                _profileInstructions = _profileChildTicks = _profileChildInstructions = 0;
            }
        }

        /// <summary>The methods profiled so far, most time in themselves first.</summary>
        public IReadOnlyList<MethodProfile> ProfiledMethods() =>
            _profile is null ? Array.Empty<MethodProfile>() : _profile.Values.OrderByDescending(p => p.SelfTicks).ThenByDescending(p => p.Instructions).ToArray();

        /// <summary>
        /// The hottest interpreted methods as a table: time in the method itself and with its callees,
        /// calls and instructions; null while profiling is off.
        /// </summary>
        public string? ProfileReport(int top = 20)
        {
            if (_profile is null)
                return null;
            var all = ProfiledMethods();
            var ms = 1000.0 / Stopwatch.Frequency;
            var text = new StringBuilder();
            var c = CultureInfo.InvariantCulture;
            text.Append(c, $"hot-fix profile: {all.Count} methods, {all.Sum(p => p.Instructions):N0} instructions, {all.Sum(p => p.SelfTicks) * ms:F1} ms interpreted");
            text.AppendLine();
            text.AppendLine("   self ms   total ms        calls     instructions  method");
            foreach (var p in all.Take(top))
                text.Append(c, $"{p.SelfTicks * ms,10:F3} {p.TotalTicks * ms,10:F3} {p.Calls,12:N0} {p.Instructions,16:N0}  {p.Method}").AppendLine();
            return text.ToString();
        }

        private void ExecuteProfiled(HotMethod m, Code code, int fp, ref int pc, int depth, int saved, int nesting)
        {
            var t0 = Stopwatch.GetTimestamp();
            var i0 = _profileInstructions;
            var outerTicks = _profileChildTicks;
            var outerInstructions = _profileChildInstructions;
            _profileChildTicks = 0;
            _profileChildInstructions = 0;
            try
            {
                if (code.Handlers.Length == 0)
                    Run<Counted>(code, fp, ref pc);
                else
                    RunProtected(code, fp, ref pc);
            }
            catch (Exception ex) when (NoteFrame(ex, m, code, pc))
            {
                throw;
            }
            finally
            {
                var elapsed = Stopwatch.GetTimestamp() - t0;
                var ran = _profileInstructions - i0;
                if (_profile is { } profile)
                {
                    if (!profile.TryGetValue(m, out var p))
                        profile[m] = p = new MethodProfile(m);
                    p.Calls++;
                    p.Instructions += ran - _profileChildInstructions;
                    p.SelfTicks += elapsed - _profileChildTicks;
                    if (!IsLive(m, depth))
                        p.TotalTicks += elapsed;
                }
                _profileChildTicks = outerTicks + elapsed;
                _profileChildInstructions = outerInstructions + ran;
                _hostNesting = nesting;
                EndFrame(code, fp, depth, saved);
            }
        }

        /// <summary>Whether <paramref name="m"/> runs in a frame below <paramref name="depth"/> (a recursion's inner call).</summary>
        private bool IsLive(HotMethod m, int depth)
        {
            for (var d = depth - 1; d >= 0; d--)
                if (ReferenceEquals(ChainMethod(d), m))
                    return true;
            return false;
        }
    }
}
