using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Tova.Interpreter.Compile;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;
using static Tova.Interpreter.Types.Values;

namespace Tova.Interpreter;

public sealed partial class HotRuntime
{
    /// <summary>
    /// Runs <paramref name="m"/> in the frame at <paramref name="fp"/>, whose first slots hold the
    /// arguments already; leaves the result in slot 0 of the frame.
    /// </summary>
    internal void Execute(HotMethod m, int fp)
    {
        // Interpreted calls nest on the host's stack too: a runaway recursion ends in an exception, not a crash.
        RuntimeHelpers.EnsureSufficientExecutionStack();
        var code = m.Code ?? CodeOf(m);
        var owner = m.Owner;
        if (owner.CctorState is 0 or 3 && !owner.IsBeforeFieldInit && (m.IsStatic || m.Name == ".ctor") && m.Name != ".cctor")
            owner.EnsureInitialized();
        var end = fp + code.FrameSize;
        EnsureStack(end);
        var saved = Top;
        Top = end;
        var l0 = fp + code.ArgCount;
        Array.Clear(PStack, l0, code.LocalCount);
        Array.Clear(RStack, l0, code.FrameSize - code.ArgCount);
        foreach (var (slot, t) in code.ValueLocals)
            RStack[fp + slot] = DefaultValue(t);
        // The frame's pc lives in the chain of live frames, so a throw can name where each caller is.
        var depth = _depth;
        if ((depth & (ChainSegment - 1)) == 0 && depth >> ChainShift == _chainPcs.Count)
        {
            _chainPcs.Add(new int[ChainSegment]);
            _chainMethods.Add(new HotMethod?[ChainSegment]);
        }
        ref var pc = ref _chainPcs[depth >> ChainShift][depth & (ChainSegment - 1)];
        _chainMethods[depth >> ChainShift][depth & (ChainSegment - 1)] = m;
        pc = 0;
        _depth = depth + 1;
        try
        {
            if (code.Handlers.Length == 0)
                Run(code, fp, ref pc);
            else
                RunProtected(code, fp, ref pc);
        }
        catch (Exception ex) when (NoteFrame(ex, m, code, pc))
        {
            throw;
        }
        finally
        {
            _depth = depth;
        }
        Top = saved;
        var from = fp + (code.HasReturn ? 1 : 0);
        Array.Clear(RStack, from, end - from);
    }

    private void RunProtected(Code code, int fp, ref int pc)
    {
        Exception? pending = null;
        var pendingHandler = -1;
        var throwPc = 0;
        // Where a finally or fault block run while an exception passes through this frame is; -1 when none is running.
        var unwindPc = -1;
        for (;;)
        {
            var caught = -1;
            try
            {
                for (;;)
                {
                    var unwinding = true;
                    var hi = -1;
                    try
                    {
                        if (pending is not null)
                        {
                            // A catch of this frame takes the exception: first the finally and fault
                            // blocks nested inside its try, then the handler. They run inside this try,
                            // so an exception one of them throws is looked up from where it was thrown.
                            var ex = pending;
                            pending = null;
                            var hs = code.Handlers;
                            for (var k = 0; k < pendingHandler; k++)
                            {
                                var f = hs[k];
                                if ((f.Kind == ExceptionRegionKind.Finally || f.Kind == ExceptionRegionKind.Fault) && f.TryContains(throwPc))
                                {
                                    pc = f.HandlerStart;
                                    Run(code, fp, ref pc);
                                }
                            }
                            var h = hs[pendingHandler];
                            RStack[fp + code.StackBase] = ex;
                            RStack[fp + h.ExceptionSlot] = ex;
                            pc = h.HandlerStart;
                        }
                        Run(code, fp, ref pc);
                        unwinding = false;
                        return;
                    }
                    catch (Exception ex) when ((hi = FindCatch(code, fp, pc, ex)) >= 0)
                    {
                        unwinding = false;
                        Top = fp + code.FrameSize;
                        pending = ex;
                        pendingHandler = hi;
                        throwPc = pc;
                    }
                    finally
                    {
                        if (unwinding)
                        {
                            Top = fp + code.FrameSize;
                            RunFinallies(code, fp, pc, ref unwindPc);
                        }
                    }
                }
            }
            catch (Exception replacement) when (unwindPc >= 0 && (caught = FindCatch(code, fp, unwindPc, replacement)) >= 0)
            {
                // A finally block run for a passing exception threw, and this frame catches what it
                // threw: that exception replaces the passing one, as in compiled code.
                Top = fp + code.FrameSize;
                pending = replacement;
                pendingHandler = caught;
                throwPc = unwindPc;
                unwindPc = -1;
            }
        }
    }

    private void RunFinallies(Code code, int fp, int pc, ref int at)
    {
        var hs = code.Handlers;
        for (var i = 0; i < hs.Length; i++)
        {
            var h = hs[i];
            if ((h.Kind == ExceptionRegionKind.Finally || h.Kind == ExceptionRegionKind.Fault) && h.TryContains(pc))
            {
                at = h.HandlerStart;
                Run(code, fp, ref at);
            }
        }
        at = -1;
    }

    private readonly ConditionalWeakTable<Exception, List<string>> _hotFrames = new();

    // The live interpreted frames, innermost last: each one's method and pc (instruction index), in
    // segments that are never moved, since a frame runs on a reference to its own pc.
    private const int ChainShift = 10;
    private const int ChainSegment = 1 << ChainShift;
    private readonly List<int[]> _chainPcs = new();
    private readonly List<HotMethod?[]> _chainMethods = new();
    private int _depth;

    /// <summary>Records the interpreted frame an exception passes through (method, IL offset, file and line); never catches.</summary>
    private bool NoteFrame(Exception ex, HotMethod m, Code code, int pc)
    {
        var frames = _hotFrames.GetOrCreateValue(ex);
        var line = FrameText(m, code, pc);
        if (frames.Count == 0 || frames[^1] != line)
            frames.Add(line);
        return false;
    }

    /// <summary>One hot-fix frame as a stack trace names it: <c>at Type::Method(...) IL_0012 in File.cs:line 7</c> (no file without symbols).</summary>
    private static string FrameText(HotMethod m, Code code, int pc)
    {
        var il = pc >= 0 && pc < code.IlOffsets.Length ? code.IlOffsets[pc] : -1;
        var text = $"at {m} IL_{il:X4}";
        return m.Module.SourceOf(m.Handle, il) is var (file, line) ? text + $" in {file}:line {line}" : text;
    }

    /// <summary>
    /// Before hot-fix code throws an exception that has not been thrown yet, the live interpreted frames
    /// (innermost first, with file and line where the module has symbols) go into it as its remote stack
    /// trace, so the exception's text shows them ahead of the host frames it passes. An exception
    /// thrown before (a rethrow by <c>throw e</c>, or one the host raised) keeps its trace; the side
    /// record <see cref="HotFramesOf"/> has the hot-fix frames of every exception.
    /// </summary>
    private void SetHotTrace(Exception e)
    {
        if (e.StackTrace is not null || _depth == 0)
            return;
        var sb = new System.Text.StringBuilder();
        for (var d = _depth - 1; d >= 0; d--)
        {
            var m = _chainMethods[d >> ChainShift][d & (ChainSegment - 1)]!;
            if (m.Code is not { } code)
                continue;
            sb.Append("   ").Append(FrameText(m, code, _chainPcs[d >> ChainShift][d & (ChainSegment - 1)])).Append(Environment.NewLine);
        }
        try
        {
            ExceptionDispatchInfo.SetRemoteStackTrace(e, sb.ToString());
        }
        catch (InvalidOperationException)
        {
            // A trace was set on it already (it was thrown and caught elsewhere): it keeps that one.
        }
    }

    /// <summary>The interpreted frames an exception has passed through, innermost first ("at Type::Method(...) IL_offset").</summary>
    public IReadOnlyList<string> HotFramesOf(Exception ex) => _hotFrames.TryGetValue(ex, out var f) ? f : Array.Empty<string>();

    private int FindCatch(Code code, int fp, int pc, Exception ex)
    {
        var hs = code.Handlers;
        for (var i = 0; i < hs.Length; i++)
        {
            var h = hs[i];
            if (!h.TryContains(pc))
                continue;
            if (h.Kind == ExceptionRegionKind.Catch && CatchMatches(ex, h.CatchType!))
                return i;
            if (h.Kind == ExceptionRegionKind.Filter && RunFilter(code, fp, h, ex))
                return i;
        }
        return -1;
    }

    private static bool CatchMatches(Exception ex, Type t)
    {
        if (t is HotType ht)
            return ex is HotException he && he.HotType.Is(ht);
        return t.IsInstanceOfType(ex) || ex is HotException hx && hx.HotType.Is(t);
    }

    /// <summary>
    /// Runs a filter while the frames the exception passed through are still alive (the first pass):
    /// on a copy of this frame placed above all of them, so none of their slots is touched.
    /// </summary>
    private bool RunFilter(Code code, int fp, Handler h, Exception ex)
    {
        var nfp = Top;
        EnsureStack(nfp + code.FrameSize);
        Array.Copy(PStack, fp, PStack, nfp, code.FrameSize);
        Array.Copy(RStack, fp, RStack, nfp, code.FrameSize);
        RStack[nfp + code.StackBase] = ex;
        var saved = Top;
        Top = nfp + code.FrameSize;
        var fpc = h.FilterStart;
        try
        {
            var matched = Run(code, nfp, ref fpc) == 3;
            // What the filter stored in arguments and locals (the caught exception, typically) is the frame's own.
            var n = code.ArgCount + code.LocalCount;
            Array.Copy(PStack, nfp, PStack, fp, n);
            Array.Copy(RStack, nfp, RStack, fp, n);
            return matched;
        }
        catch
        {
            // An exception inside a filter means the filter does not match.
            return false;
        }
        finally
        {
            Top = saved;
            Array.Clear(RStack, nfp, code.FrameSize);
        }
    }

    /// <summary>The dispatch loop. Returns 0 at <c>ret</c>, 1 at <c>endfinally</c>, 2 or 3 at <c>endfilter</c> (false, true).</summary>
    private int Run(Code code, int fp, ref int pc)
    {
        var ins = code.Ins;
        var P = PStack;
        var R = RStack;
        for (;;)
        {
            ref var i = ref ins[pc];
            switch (i.Op)
            {
                case Op.Nop: break;
                case Op.MovP: P[fp + i.A] = P[fp + i.B]; break;
                case Op.MovR: R[fp + i.A] = R[fp + i.B]; break;
                case Op.MovV: R[fp + i.A] = HotObject.Copy(R[fp + i.B]); break;
                case Op.StP: P[fp + i.A] = Kinds.Cut(P[fp + i.B], (Narrow)i.C); break;
                case Op.LdcP: P[fp + i.A] = i.L; break;
                case Op.LdNull: R[fp + i.A] = null; break;
                case Op.LdObj: R[fp + i.A] = i.O; break;

                case Op.AddI4: P[fp + i.A] = (int)P[fp + i.B] + (int)P[fp + i.C]; break;
                case Op.SubI4: P[fp + i.A] = (int)P[fp + i.B] - (int)P[fp + i.C]; break;
                case Op.MulI4: P[fp + i.A] = (int)P[fp + i.B] * (int)P[fp + i.C]; break;
                case Op.DivI4: P[fp + i.A] = (int)P[fp + i.B] / (int)P[fp + i.C]; break;
                case Op.DivUnI4: P[fp + i.A] = (int)((uint)P[fp + i.B] / (uint)P[fp + i.C]); break;
                case Op.RemI4: P[fp + i.A] = (int)P[fp + i.B] % (int)P[fp + i.C]; break;
                case Op.RemUnI4: P[fp + i.A] = (int)((uint)P[fp + i.B] % (uint)P[fp + i.C]); break;
                case Op.ShlI4: P[fp + i.A] = (int)P[fp + i.B] << (int)P[fp + i.C]; break;
                case Op.ShrI4: P[fp + i.A] = (int)P[fp + i.B] >> (int)P[fp + i.C]; break;
                case Op.ShrUnI4: P[fp + i.A] = (int)((uint)P[fp + i.B] >> (int)P[fp + i.C]); break;
                case Op.NegI4: P[fp + i.A] = -(int)P[fp + i.B]; break;
                case Op.AddOvfI4: P[fp + i.A] = checked((int)P[fp + i.B] + (int)P[fp + i.C]); break;
                case Op.SubOvfI4: P[fp + i.A] = checked((int)P[fp + i.B] - (int)P[fp + i.C]); break;
                case Op.MulOvfI4: P[fp + i.A] = checked((int)P[fp + i.B] * (int)P[fp + i.C]); break;
                case Op.AddOvfUnI4: { uint a = (uint)P[fp + i.B], b = (uint)P[fp + i.C]; P[fp + i.A] = (int)checked(a + b); break; }
                case Op.SubOvfUnI4: { uint a = (uint)P[fp + i.B], b = (uint)P[fp + i.C]; P[fp + i.A] = (int)checked(a - b); break; }
                case Op.MulOvfUnI4: { uint a = (uint)P[fp + i.B], b = (uint)P[fp + i.C]; P[fp + i.A] = (int)checked(a * b); break; }

                case Op.AddI8: P[fp + i.A] = P[fp + i.B] + P[fp + i.C]; break;
                case Op.SubI8: P[fp + i.A] = P[fp + i.B] - P[fp + i.C]; break;
                case Op.MulI8: P[fp + i.A] = P[fp + i.B] * P[fp + i.C]; break;
                case Op.DivI8: P[fp + i.A] = P[fp + i.B] / P[fp + i.C]; break;
                case Op.DivUnI8: P[fp + i.A] = (long)((ulong)P[fp + i.B] / (ulong)P[fp + i.C]); break;
                case Op.RemI8: P[fp + i.A] = P[fp + i.B] % P[fp + i.C]; break;
                case Op.RemUnI8: P[fp + i.A] = (long)((ulong)P[fp + i.B] % (ulong)P[fp + i.C]); break;
                case Op.ShlI8: P[fp + i.A] = P[fp + i.B] << (int)P[fp + i.C]; break;
                case Op.ShrI8: P[fp + i.A] = P[fp + i.B] >> (int)P[fp + i.C]; break;
                case Op.ShrUnI8: P[fp + i.A] = (long)((ulong)P[fp + i.B] >> (int)P[fp + i.C]); break;
                case Op.NegI8: P[fp + i.A] = -P[fp + i.B]; break;
                case Op.AddOvfI8: P[fp + i.A] = checked(P[fp + i.B] + P[fp + i.C]); break;
                case Op.SubOvfI8: P[fp + i.A] = checked(P[fp + i.B] - P[fp + i.C]); break;
                case Op.MulOvfI8: P[fp + i.A] = checked(P[fp + i.B] * P[fp + i.C]); break;
                case Op.AddOvfUnI8: { ulong a = (ulong)P[fp + i.B], b = (ulong)P[fp + i.C]; P[fp + i.A] = (long)checked(a + b); break; }
                case Op.SubOvfUnI8: { ulong a = (ulong)P[fp + i.B], b = (ulong)P[fp + i.C]; P[fp + i.A] = (long)checked(a - b); break; }
                case Op.MulOvfUnI8: { ulong a = (ulong)P[fp + i.B], b = (ulong)P[fp + i.C]; P[fp + i.A] = (long)checked(a * b); break; }

                case Op.AddR4: P[fp + i.A] = FromR((float)D(P[fp + i.B]) + (float)D(P[fp + i.C])); break;
                case Op.SubR4: P[fp + i.A] = FromR((float)D(P[fp + i.B]) - (float)D(P[fp + i.C])); break;
                case Op.MulR4: P[fp + i.A] = FromR((float)D(P[fp + i.B]) * (float)D(P[fp + i.C])); break;
                case Op.DivR4: P[fp + i.A] = FromR((float)D(P[fp + i.B]) / (float)D(P[fp + i.C])); break;
                case Op.RemR4: P[fp + i.A] = FromR((float)D(P[fp + i.B]) % (float)D(P[fp + i.C])); break;
                case Op.AddR8: P[fp + i.A] = FromR(D(P[fp + i.B]) + D(P[fp + i.C])); break;
                case Op.SubR8: P[fp + i.A] = FromR(D(P[fp + i.B]) - D(P[fp + i.C])); break;
                case Op.MulR8: P[fp + i.A] = FromR(D(P[fp + i.B]) * D(P[fp + i.C])); break;
                case Op.DivR8: P[fp + i.A] = FromR(D(P[fp + i.B]) / D(P[fp + i.C])); break;
                case Op.RemR8: P[fp + i.A] = FromR(D(P[fp + i.B]) % D(P[fp + i.C])); break;
                case Op.NegR: P[fp + i.A] = FromR(-D(P[fp + i.B])); break;
                case Op.And: P[fp + i.A] = P[fp + i.B] & P[fp + i.C]; break;
                case Op.Or: P[fp + i.A] = P[fp + i.B] | P[fp + i.C]; break;
                case Op.Xor: P[fp + i.A] = P[fp + i.B] ^ P[fp + i.C]; break;
                case Op.Not: P[fp + i.A] = ~P[fp + i.B]; break;
                case Op.CkFinite:
                    if (!double.IsFinite(D(P[fp + i.B])))
                        throw new ArithmeticException("Number is not a finite value.");
                    break;

                case Op.Ceq: P[fp + i.A] = P[fp + i.B] == P[fp + i.C] ? 1 : 0; break;
                case Op.Cgt: P[fp + i.A] = P[fp + i.B] > P[fp + i.C] ? 1 : 0; break;
                case Op.CgtUn: P[fp + i.A] = (ulong)P[fp + i.B] > (ulong)P[fp + i.C] ? 1 : 0; break;
                case Op.Clt: P[fp + i.A] = P[fp + i.B] < P[fp + i.C] ? 1 : 0; break;
                case Op.CltUn: P[fp + i.A] = (ulong)P[fp + i.B] < (ulong)P[fp + i.C] ? 1 : 0; break;
                case Op.CeqR: P[fp + i.A] = D(P[fp + i.B]) == D(P[fp + i.C]) ? 1 : 0; break;
                case Op.CgtR: P[fp + i.A] = D(P[fp + i.B]) > D(P[fp + i.C]) ? 1 : 0; break;
                case Op.CgtUnR: P[fp + i.A] = !(D(P[fp + i.B]) <= D(P[fp + i.C])) ? 1 : 0; break;
                case Op.CltR: P[fp + i.A] = D(P[fp + i.B]) < D(P[fp + i.C]) ? 1 : 0; break;
                case Op.CltUnR: P[fp + i.A] = !(D(P[fp + i.B]) >= D(P[fp + i.C])) ? 1 : 0; break;
                case Op.CeqRef: P[fp + i.A] = ReferenceEquals(R[fp + i.B], R[fp + i.C]) ? 1 : 0; break;
                case Op.CgtUnRef: P[fp + i.A] = R[fp + i.B] is not null && R[fp + i.C] is null ? 1 : 0; break;

                case Op.Br: pc = i.A; continue;
                case Op.BrTrueP: if (P[fp + i.B] != 0) { pc = i.A; continue; } break;
                case Op.BrFalseP: if (P[fp + i.B] == 0) { pc = i.A; continue; } break;
                case Op.BrTrueR: if (R[fp + i.B] is not null) { pc = i.A; continue; } break;
                case Op.BrFalseR: if (R[fp + i.B] is null) { pc = i.A; continue; } break;
                case Op.Beq: if (P[fp + i.B] == P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.Bne: if (P[fp + i.B] != P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.Blt: if (P[fp + i.B] < P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.Ble: if (P[fp + i.B] <= P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.Bgt: if (P[fp + i.B] > P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.Bge: if (P[fp + i.B] >= P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.BltUn: if ((ulong)P[fp + i.B] < (ulong)P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.BleUn: if ((ulong)P[fp + i.B] <= (ulong)P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.BgtUn: if ((ulong)P[fp + i.B] > (ulong)P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.BgeUn: if ((ulong)P[fp + i.B] >= (ulong)P[fp + i.C]) { pc = i.A; continue; } break;
                case Op.BeqR: if (D(P[fp + i.B]) == D(P[fp + i.C])) { pc = i.A; continue; } break;
                case Op.BneUnR: if (!(D(P[fp + i.B]) == D(P[fp + i.C]))) { pc = i.A; continue; } break;
                case Op.BltR: if (D(P[fp + i.B]) < D(P[fp + i.C])) { pc = i.A; continue; } break;
                case Op.BleR: if (D(P[fp + i.B]) <= D(P[fp + i.C])) { pc = i.A; continue; } break;
                case Op.BgtR: if (D(P[fp + i.B]) > D(P[fp + i.C])) { pc = i.A; continue; } break;
                case Op.BgeR: if (D(P[fp + i.B]) >= D(P[fp + i.C])) { pc = i.A; continue; } break;
                case Op.BltUnR: if (!(D(P[fp + i.B]) >= D(P[fp + i.C]))) { pc = i.A; continue; } break;
                case Op.BleUnR: if (!(D(P[fp + i.B]) > D(P[fp + i.C]))) { pc = i.A; continue; } break;
                case Op.BgtUnR: if (!(D(P[fp + i.B]) <= D(P[fp + i.C]))) { pc = i.A; continue; } break;
                case Op.BgeUnR: if (!(D(P[fp + i.B]) < D(P[fp + i.C]))) { pc = i.A; continue; } break;
                case Op.BeqRef: if (ReferenceEquals(R[fp + i.B], R[fp + i.C])) { pc = i.A; continue; } break;
                case Op.BneRef: if (!ReferenceEquals(R[fp + i.B], R[fp + i.C])) { pc = i.A; continue; } break;
                case Op.Switch:
                {
                    var targets = (int[])i.O!;
                    var v = (uint)(int)P[fp + i.B];
                    if (v < (uint)targets.Length)
                    {
                        pc = targets[v];
                        continue;
                    }
                    break;
                }

                case Op.ConvI4: P[fp + i.A] = Conversions.FromI4((int)P[fp + i.B], (Conv)i.C); break;
                case Op.ConvI8: P[fp + i.A] = Conversions.FromI8(P[fp + i.B], (Conv)i.C); break;
                case Op.ConvR: P[fp + i.A] = Conversions.FromR(D(P[fp + i.B]), (Conv)i.C); break;

                case Op.LdfldP: P[fp + i.A] = (R[fp + i.B] as HotObject ?? Inst(R[fp + i.B])).P[i.C]; break;
                case Op.LdfldR: R[fp + i.A] = (R[fp + i.B] as HotObject ?? Inst(R[fp + i.B])).R[i.C]; break;
                case Op.LdfldV:
                {
                    var v = (R[fp + i.B] as HotObject ?? Inst(R[fp + i.B])).R[i.C];
                    R[fp + i.A] = v is null ? DefaultValue((Type)i.O!) : HotObject.Copy(v);
                    break;
                }
                case Op.StfldP: (R[fp + i.A] as HotObject ?? Inst(R[fp + i.A])).P[i.C] = Kinds.Cut(P[fp + i.B], (Narrow)i.L); break;
                case Op.StfldR: (R[fp + i.A] as HotObject ?? Inst(R[fp + i.A])).R[i.C] = R[fp + i.B]; break;
                case Op.LdfldHost:
                {
                    var o = R[fp + i.B];
                    if (o is Ref r)
                        o = r.R;
                    if (o is null)
                        throw new NullReferenceException();
                    var v = ((System.Reflection.FieldInfo)i.O!).GetValue(o);
                    if ((Kind)i.L == Kind.O)
                        R[fp + i.A] = v;
                    else
                        P[fp + i.A] = Unbox(v, (Kind)i.L);
                    break;
                }
                case Op.StfldHost:
                {
                    var f = (System.Reflection.FieldInfo)i.O!;
                    var o = R[fp + i.A];
                    var r = o as Ref;
                    var target = r is not null ? r.R : o;
                    if (target is null)
                        throw new NullReferenceException();
                    f.SetValue(target, (Kind)i.L == Kind.O ? HostCalls.ToHost(this, R[fp + i.B], f.FieldType) : Box(P[fp + i.B], f.FieldType));
                    if (r is not null)
                        r.R = target;
                    break;
                }
                case Op.LdsfldP:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    P[fp + i.A] = f.Owner.StaticP[f.Slot];
                    break;
                }
                case Op.LdsfldR:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    R[fp + i.A] = f.Owner.StaticR[f.Slot];
                    break;
                }
                case Op.LdsfldV:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    R[fp + i.A] = HotObject.Copy(f.Owner.StaticR[f.Slot]);
                    break;
                }
                case Op.StsfldP:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    f.Owner.StaticP[f.Slot] = Kinds.Cut(P[fp + i.A], f.Narrow);
                    break;
                }
                case Op.StsfldR:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    f.Owner.StaticR[f.Slot] = R[fp + i.A];
                    break;
                }
                case Op.LdsfldHost:
                {
                    var v = ((System.Reflection.FieldInfo)i.O!).GetValue(null);
                    if ((Kind)i.L == Kind.O)
                        R[fp + i.A] = v;
                    else
                        P[fp + i.A] = Unbox(v, (Kind)i.L);
                    break;
                }
                case Op.StsfldHost:
                {
                    var f = (System.Reflection.FieldInfo)i.O!;
                    f.SetValue(null, (Kind)i.L == Kind.O ? HostCalls.ToHost(this, R[fp + i.A], f.FieldType) : Box(P[fp + i.A], f.FieldType));
                    break;
                }

                case Op.AddrSlot: R[fp + i.A] = new SlotRef(this, fp + i.B, i.C == 0); break;
                case Op.AddrSlotV: R[fp + i.A] = R[fp + i.B]; break;
                case Op.AddrFld: R[fp + i.A] = new FieldRef(R[fp + i.B] as HotObject ?? Inst(R[fp + i.B]), (HotField)i.O!); break;
                case Op.AddrFldV:
                {
                    var h = R[fp + i.B] as HotObject ?? Inst(R[fp + i.B]);
                    var f = (HotField)i.O!;
                    R[fp + i.A] = h.R[f.Slot] ??= DefaultValue(f.FieldType);
                    break;
                }
                case Op.AddrSfld:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    R[fp + i.A] = new StaticRef(f);
                    break;
                }
                case Op.AddrSfldV:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    R[fp + i.A] = f.Owner.StaticR[f.Slot] ??= DefaultValue(f.FieldType);
                    break;
                }
                case Op.AddrFldHost: R[fp + i.A] = new HostFieldRef(R[fp + i.B], (System.Reflection.FieldInfo)i.O!); break;
                case Op.AddrSfldHost: R[fp + i.A] = new HostFieldRef(null, (System.Reflection.FieldInfo)i.O!); break;
                case Op.AddrElem: R[fp + i.A] = new ElemRef((Array)R[fp + i.B]!, (int)P[fp + i.C]); break;
                case Op.AddrElemV:
                {
                    var a = (object?[])R[fp + i.B]!;
                    var k = (int)P[fp + i.C];
                    R[fp + i.A] = a[k] ??= DefaultValue((Type)i.O!);
                    break;
                }
                case Op.LdindP: P[fp + i.A] = Kinds.Cut(((Ref)R[fp + i.B]!).P, (Narrow)i.C); break;
                case Op.LdindR: R[fp + i.A] = R[fp + i.B] is Ref lr ? lr.R : R[fp + i.B] ?? throw new NullReferenceException(); break;
                case Op.LdindV:
                {
                    var a = R[fp + i.B] ?? throw new NullReferenceException();
                    R[fp + i.A] = a is Ref r ? HotObject.Copy(r.R) ?? DefaultValue((Type)i.O!) : HotObject.Copy(a);
                    break;
                }
                case Op.StindP: ((Ref)R[fp + i.A]!).P = Kinds.Cut(P[fp + i.B], (Narrow)i.C); break;
                case Op.StindR: ((Ref)R[fp + i.A]!).R = R[fp + i.B]; break;
                case Op.StindV:
                {
                    var a = R[fp + i.A] ?? throw new NullReferenceException();
                    if (a is HotObject rec)
                        rec.Assign((HotObject)R[fp + i.B]!);
                    else
                        ((Ref)a).R = R[fp + i.B];
                    break;
                }
                case Op.InitobjP: ((Ref)R[fp + i.A]!).P = 0; break;
                case Op.InitobjR: ((Ref)R[fp + i.A]!).R = null; break;
                case Op.InitobjV:
                {
                    var a = R[fp + i.A] ?? throw new NullReferenceException();
                    if (a is HotObject rec)
                        rec.Reset();
                    else
                        ((Ref)a).R = DefaultValue((Type)i.O!);
                    break;
                }

                case Op.Newarr:
                {
                    var n = P[fp + i.B];
                    if (n < 0)
                        throw new OverflowException("Arithmetic operation resulted in an overflow.");
                    var info = (ArrayInfo)i.O!;
                    if (info.Logical is HotType { IsStruct: true, IsEnumType: false } st)
                    {
                        var recs = new object?[n];
                        for (var k = 0; k < recs.Length; k++)
                            recs[k] = new HotObject(st);
                        R[fp + i.A] = recs;
                    }
                    else if (info.Logical is HotType { IsEnumType: false } ht)
                    {
                        var refs = new object?[n];
                        Casts.ArrayElements.Add(refs, ht);
                        R[fp + i.A] = refs;
                    }
                    else
                        R[fp + i.A] = info.Storage == typeof(object) ? new object?[n] : info.Storage == typeof(int) ? new int[n] : Array.CreateInstance(info.Storage, (int)n);
                    break;
                }
                case Op.Ldlen: P[fp + i.A] = ((Array)R[fp + i.B]!).Length; break;
                case Op.LdelemP: P[fp + i.A] = Arrays.LoadP((Array)R[fp + i.B]!, (int)P[fp + i.C]); break;
                case Op.LdelemR: R[fp + i.A] = ((object?[])R[fp + i.B]!)[(int)P[fp + i.C]]; break;
                case Op.LdelemV:
                {
                    var v = ((object?[])R[fp + i.B]!)[(int)P[fp + i.C]];
                    R[fp + i.A] = v is null ? DefaultValue((Type)i.O!) : HotObject.Copy(v);
                    break;
                }
                case Op.LdelemBoxed: R[fp + i.A] = ((Array)R[fp + i.B]!).GetValue((int)P[fp + i.C]); break;
                case Op.StelemP: Arrays.StoreP((Array)R[fp + i.A]!, (int)P[fp + i.B], P[fp + i.C]); break;
                case Op.StelemR:
                {
                    var a = (object?[])R[fp + i.A]!;
                    var v = R[fp + i.C];
                    if (v is not null && a.GetType() == typeof(object[]) && Casts.ArrayElements.TryGetValue(a, out var et) && !Casts.IsInstance(v, et))
                        throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
                    a[(int)P[fp + i.B]] = v;
                    break;
                }
                case Op.StelemBoxed: ((Array)R[fp + i.A]!).SetValue(R[fp + i.C], (int)P[fp + i.B]); break;

                case Op.CallHot:
                {
                    if (i.C != 0 && R[fp + i.B] is null)
                        throw new NullReferenceException();
                    Execute((HotMethod)i.O!, fp + i.B);
                    P = PStack;
                    R = RStack;
                    break;
                }
                case Op.CallVirtHot:
                {
                    var site = i.O as VirtualSite;
                    if (site is null)
                        i.O = site = new VirtualSite((HotMethod)i.O!);
                    var recv = R[fp + i.B] ?? throw new NullReferenceException();
                    Execute(site.Resolve(recv, R, fp + i.B), fp + i.B);
                    P = PStack;
                    R = RStack;
                    break;
                }
                case Op.CallHost:
                    HostCalls.Invoke(this, (HostSite)i.O!, fp + i.B);
                    P = PStack;
                    R = RStack;
                    break;
                case Op.NewobjHost:
                    HostCalls.New(this, (HostSite)i.O!, fp + i.B);
                    P = PStack;
                    R = RStack;
                    break;
                case Op.CallIntrinsic:
                    ((Intrinsic)i.O!).Run(this, fp + i.B);
                    P = PStack;
                    R = RStack;
                    break;
                case Op.NewobjHot:
                {
                    var ctor = (HotMethod)i.O!;
                    var b = fp + i.B;
                    var t = ctor.Owner;
                    var obj = t.IsStruct ? new HotObject(t) : t.NewInstance();
                    EnsureStack(b + i.C + 2);
                    P = PStack;
                    R = RStack;
                    for (var k = i.C - 1; k >= 0; k--)
                    {
                        P[b + 1 + k] = P[b + k];
                        R[b + 1 + k] = R[b + k];
                    }
                    R[b] = obj;
                    Execute(ctor, b);
                    P = PStack;
                    R = RStack;
                    R[b] = obj;
                    break;
                }
                case Op.NewDelegate:
                {
                    var b = fp + i.B;
                    var hotDelegate = i.L == 1 ? (HotType)i.O! : null;
                    var made = Delegates.Make(this, hotDelegate?.Storage ?? (Type)i.O!, R[b], R[b + 1]!);
                    if (hotDelegate is not null)
                        DelegateTypes.AddOrUpdate(made, hotDelegate);
                    R[b] = made;
                    R[b + 1] = null;
                    break;
                }
                case Op.RetVoid: return 0;
                case Op.RetP: P[fp] = Kinds.Cut(P[fp + i.B], (Narrow)i.C); return 0;
                case Op.RetR: R[fp] = R[fp + i.B]; return 0;

                case Op.BoxP: R[fp + i.A] = Box(P[fp + i.B], (Type)i.O!); break;
                case Op.BoxV: R[fp + i.A] = HotObject.Copy(R[fp + i.B]); break;
                case Op.UnboxAnyP:
                {
                    var o = R[fp + i.B];
                    CheckUnbox(o, (Type)i.O!);
                    P[fp + i.A] = Unbox(o, (Kind)i.C);
                    break;
                }
                case Op.UnboxAnyV:
                {
                    var o = R[fp + i.B] ?? throw new NullReferenceException();
                    if (!Casts.IsInstance(o, (Type)i.O!))
                        throw Casts.Fail(o, (Type)i.O!);
                    R[fp + i.A] = HotObject.Copy(o);
                    break;
                }
                case Op.UnboxAnyR:
                case Op.Castclass:
                {
                    var o = R[fp + i.B];
                    if (o is not null && !Casts.IsInstance(o, (Type)i.O!))
                        throw Casts.Fail(o, (Type)i.O!);
                    R[fp + i.A] = i.O is HotType && o is IHotProxy px ? px.Target : o;
                    break;
                }
                case Op.Isinst:
                {
                    var o = R[fp + i.B];
                    R[fp + i.A] = o is not null && Casts.IsInstance(o, (Type)i.O!) ? (i.O is HotType && o is IHotProxy px ? px.Target : o) : null;
                    break;
                }
                case Op.UnboxAddr:
                {
                    var o = R[fp + i.B] ?? throw new NullReferenceException();
                    if (!Casts.IsInstance(o, (Type)i.O!))
                        throw Casts.Fail(o, (Type)i.O!);
                    R[fp + i.A] = o is HotObject ? o : new BoxRef(o);
                    break;
                }
                case Op.Throw:
                {
                    var o = R[fp + i.B] ?? throw new NullReferenceException();
                    if (o is Exception e)
                    {
                        SetHotTrace(e);
                        throw e;
                    }
                    throw new InvalidOperationException($"a {NameOf(o)} was thrown, which is no exception");
                }
                case Op.Rethrow:
                    ExceptionDispatchInfo.Capture((Exception)R[fp + i.C]!).Throw();
                    break;
                case Op.Leave:
                {
                    if (i.O is int[] fins)
                    {
                        var target = i.A;
                        foreach (var f in fins)
                        {
                            pc = f;
                            Run(code, fp, ref pc);
                        }
                        P = PStack;
                        R = RStack;
                        pc = target;
                    }
                    else
                        pc = i.A;
                    continue;
                }
                case Op.EndFinally: return 1;
                case Op.EndFilter: return P[fp + i.B] != 0 ? 3 : 2;
                case Op.Ldvirtftn:
                {
                    var o = R[fp + i.B] ?? throw new NullReferenceException();
                    var t = HotTypeOf(o);
                    object resolved = i.O!;
                    if (t is not null && i.O is HotMethod hm)
                        resolved = t.FindOverride(hm) ?? hm;
                    else if (t is not null && i.O is System.Reflection.MethodInfo mi)
                        resolved = (object?)t.FindOverride(mi) ?? mi;
                    R[fp + i.A] = resolved;
                    break;
                }
                case Op.FieldHost: HostCalls.Field(this, (HostFieldSite)i.O!, fp + i.B); P = PStack; R = RStack; break;
                case Op.Localloc: Localloc(ref i, fp); break;
                case Op.AssignV: AssignInto(R, fp + i.A, R[fp + i.B]); break;
                case Op.StfldV: AssignInto((R[fp + i.A] as HotObject ?? Inst(R[fp + i.A])).R, i.C, R[fp + i.B]); break;
                case Op.StsfldV: StoreStaticStruct((HotField)i.O!, R[fp + i.A]); break;
                case Op.StelemV: AssignInto((object?[])R[fp + i.A]!, checked((int)P[fp + i.B]), R[fp + i.C]); break;
                case Op.CallSpanHost: SpanBridge.Invoke(this, (SpanSite)i.O!, fp + i.B); P = PStack; R = RStack; break;
                default:
                    throw new InvalidOperationException($"instruction {i.Op} has no implementation");
            }
            pc++;
        }
    }
}

/// <summary>A virtual call site among hot-fix types: remembers the receiver type it saw last and its target.</summary>
internal sealed class VirtualSite
{
    private readonly HotMethod _declaration;
    private HotType? _lastType;
    private HotMethod? _lastTarget;

    public VirtualSite(HotMethod declaration) => _declaration = declaration;

    public HotMethod Resolve(object receiver, object?[] r, int slot)
    {
        HotType type;
        switch (receiver)
        {
            case HotObject h: type = h.Type; break;
            case HotException e: type = e.HotType; break;
            case IHotProxy p:
                type = p.Target.Type;
                r[slot] = p.Target;
                break;
            default:
                throw new InvalidCastException($"a {receiver.GetType()} has no hot-fix method {_declaration}");
        }
        if (ReferenceEquals(type, _lastType))
            return _lastTarget!;
        var target = type.FindOverride(_declaration) ?? (_declaration.IsAbstract ? throw new EntryPointNotFoundException($"{type} does not implement {_declaration}") : _declaration);
        _lastType = type;
        _lastTarget = target;
        return target;
    }
}

/// <summary>The conv.* opcodes.</summary>
internal static class Conversions
{
    public static long FromI4(int x, Conv c)
    {
        switch (c)
        {
            case Conv.I1: return (sbyte)x;
            case Conv.U1: return (byte)x;
            case Conv.I2: return (short)x;
            case Conv.U2: return (ushort)x;
            case Conv.I4: case Conv.U4: case Conv.I8: case Conv.I4Ovf: case Conv.I8Ovf: return x;
            case Conv.U8: return (uint)x;
            case Conv.R4: return Values.FromR((float)x);
            case Conv.R8: return Values.FromR(x);
            case Conv.RUn: return Values.FromR((uint)x);
            case Conv.I1Ovf: return checked((sbyte)x);
            case Conv.U1Ovf: return checked((byte)x);
            case Conv.I2Ovf: return checked((short)x);
            case Conv.U2Ovf: return checked((ushort)x);
            case Conv.U4Ovf: return (int)checked((uint)x);
            case Conv.U8Ovf: return (long)checked((ulong)x);
        }
        var u = (uint)x;
        return c switch
        {
            Conv.I1OvfUn => checked((sbyte)u),
            Conv.U1OvfUn => checked((byte)u),
            Conv.I2OvfUn => checked((short)u),
            Conv.U2OvfUn => checked((ushort)u),
            Conv.I4OvfUn => checked((int)u),
            Conv.U4OvfUn => x,
            _ => u,
        };
    }

    public static long FromI8(long x, Conv c)
    {
        switch (c)
        {
            case Conv.I1: return (sbyte)x;
            case Conv.U1: return (byte)x;
            case Conv.I2: return (short)x;
            case Conv.U2: return (ushort)x;
            case Conv.I4: return (int)x;
            case Conv.U4: return (int)(uint)x;
            case Conv.I8: case Conv.U8: case Conv.I8Ovf: case Conv.U8OvfUn: return x;
            case Conv.R4: return Values.FromR((float)x);
            case Conv.R8: return Values.FromR(x);
            case Conv.RUn: return Values.FromR((ulong)x);
            case Conv.I1Ovf: return checked((sbyte)x);
            case Conv.U1Ovf: return checked((byte)x);
            case Conv.I2Ovf: return checked((short)x);
            case Conv.U2Ovf: return checked((ushort)x);
            case Conv.I4Ovf: return checked((int)x);
            case Conv.U4Ovf: return (int)checked((uint)x);
            case Conv.U8Ovf: return (long)checked((ulong)x);
        }
        var u = (ulong)x;
        return c switch
        {
            Conv.I1OvfUn => checked((sbyte)u),
            Conv.U1OvfUn => checked((byte)u),
            Conv.I2OvfUn => checked((short)u),
            Conv.U2OvfUn => checked((ushort)u),
            Conv.I4OvfUn => checked((int)u),
            Conv.U4OvfUn => (int)checked((uint)u),
            _ => checked((long)u),
        };
    }

    public static long FromR(double d, Conv c) => c switch
    {
        Conv.I1 => (sbyte)d,
        Conv.U1 => (byte)d,
        Conv.I2 => (short)d,
        Conv.U2 => (ushort)d,
        Conv.I4 => (int)d,
        Conv.U4 => (int)(uint)d,
        Conv.I8 => (long)d,
        Conv.U8 => (long)(ulong)d,
        Conv.R4 => Values.FromR((float)d),
        Conv.R8 or Conv.RUn => Values.FromR(d),
        Conv.I1Ovf or Conv.I1OvfUn => checked((sbyte)d),
        Conv.U1Ovf or Conv.U1OvfUn => checked((byte)d),
        Conv.I2Ovf or Conv.I2OvfUn => checked((short)d),
        Conv.U2Ovf or Conv.U2OvfUn => checked((ushort)d),
        Conv.I4Ovf or Conv.I4OvfUn => checked((int)d),
        Conv.U4Ovf or Conv.U4OvfUn => (int)checked((uint)d),
        Conv.I8Ovf or Conv.I8OvfUn => checked((long)d),
        _ => (long)checked((ulong)d),
    };
}
