/*
 * Executes translated hot-fix code over two parallel slot stacks, PStack for numbers and RStack
 * for references, in which a frame is a window starting at fp. Execute sets up a frame and passes
 * it to Run, through RunProtected when the method has handlers. Run dispatches instructions, keeps
 * suitable calls in its own loop as leaf or inline frames, and leaves rare instructions to Cold.
 * Top, _depth, _inlineTop and _inLeaf describe the live frames and must be put back however a
 * frame ends. A call may replace the stack arrays, so references into them must not be used after
 * one.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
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
        // CodeOf supplies the translation when the method has none attached yet.
        var code = m.Code ?? CodeOf(m);
        var depth = _depth;
        // Frames run here nest on the host's stack (those run in a caller's loop do not): a runaway
        // recursion ends in an exception, not a crash. The check is made every few of these frames; the
        // margin it ensures covers the frames between.
        var nesting = _hostNesting;
        // True at nesting 0, 8, 16 and so on, which is one probe in eight frames. It throws before
        // this method has changed any state, so there is nothing to undo.
        if ((nesting & 7) == 0)
            RuntimeHelpers.EnsureSufficientExecutionStack();
        // The type initializer runs before the frame is set up: if it throws, Top and _depth are
        // still the caller's and this method is not recorded as a frame of the exception.
        if (code.InitsOwner && m.Owner.CctorState is 0 or 3)
            m.Owner.EnsureInitialized();
        // One check here pays for the unchecked slot access in the loop. With fp 100 and a
        // FrameSize of 12 the stacks need 112 slots; PStack's length stands for both.
        var end = fp + code.FrameSize;
        if (end > PStack.Length)
            EnsureStack(end);
        // The frame's pc lives in the chain of live frames, so a throw can name where each caller is.
        ref var pc = ref PushChain(m, depth);
        // Top is where free slots begin for code that needs room above the frame, such as
        // RunFilter. The old value goes back in EndFrame.
        var saved = Top;
        Top = end;
        if (code.LocalCount != 0)
            ClearLocals(code, fp);
        // From here the chain entry at index depth counts as live, since readers of the chain
        // start at _depth - 1 and walk down.
        _depth = depth + 1;
        _hostNesting = nesting + 1;
        if (_profile is not null)
        {
            // This path returns before the try below, so its finally does not run; depth, saved
            // and nesting are handed over for the frame to be ended there.
            ExecuteProfiled(m, code, fp, ref pc, depth, saved, nesting);
            return;
        }
        try
        {
            // Without handlers the extra try layers of RunProtected are not needed, and the plain
            // mode can be named directly because the profile was just found to be off.
            if (code.Handlers.Length == 0)
                Run<Plain>(code, fp, ref pc);
            else
                RunProtected(code, fp, ref pc);
        }
        catch (Exception ex) when (NoteFrame(ex, m, code, pc))
        {
            // Control does not get here, as NoteFrame returns false. The filter is used for its
            // timing: it runs in the first pass, when the frames below the throw still stand and
            // before finally blocks are run by the unwinding.
            throw;
        }
        finally
        {
            // Serves the normal return and the exception alike, so the two counters cannot drift
            // when a call fails.
            _hostNesting = nesting;
            EndFrame(code, fp, depth, saved);
        }
    }

    /// <summary>How many frames run in <see cref="Execute"/> (each on the host's stack) are live.</summary>
    private int _hostNesting;

    /// <summary>
    /// What ends every frame, whichever way: the depth and the top go back, and the references the frame
    /// held above its result are let go, so the reference store above the live frames stays clear.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EndFrame(Code code, int fp, int depth, int saved)
    {
        // The depth passed in is the ended frame's own index, which is also the number of frames
        // that remain below it.
        _depth = depth;
        Top = saved;
        // Slot 0 holds the result if there is one, so clearing starts above it. With fp 20, a
        // result and a RefSlotsEnd of 5, slots 21 to 24 are cleared.
        var from = fp + (code.HasReturn ? 1 : 0);
        var upTo = fp + code.RefSlotsEnd;
        // A frame without reference slots takes neither branch: upTo is then at or below from.
        if (upTo - from > 8)
            new Span<object?>(RStack, from, upTo - from).Clear();
        else if (upTo > from)
        {
            // A few slots, the usual case: cleared in place rather than through a call.
            ref var r = ref MemoryMarshal.GetArrayDataReference(RStack);
            for (var k = from; k < upTo; k++)
                Unsafe.Add(ref r, k) = null;
        }
    }

    /// <summary>A frame's loop (or a handler's, a filter's, a finally block's): counting instructions while the profile is on.</summary>
    private int Run(Code code, int fp, ref int at) => _profile is null ? Run<Plain>(code, fp, ref at) : Run<Counted>(code, fp, ref at);

    /// <summary>
    /// Runs a method that has handlers. The host catch clauses merely note which clause takes the
    /// exception, and the next turn of the inner loop runs its handler, so the handler starts after
    /// the host has unwound the abandoned calls. The inner loop ends when Run reaches a ret or an
    /// exception leaves the frame.
    /// </summary>
    private void RunProtected(Code code, int fp, ref int pc)
    {
        // The exception a clause of this frame has taken, with the clause's index and the pc of
        // the throw. Either catch below sets the three together, and the next turn of the inner
        // loop uses them up.
        Exception? pending = null;
        var pendingHandler = -1;
        var throwPc = 0;
        // Where a finally or fault block run while an exception passes through this frame is; -1 when none is running.
        var unwindPc = -1;
        // Goes round again just when the outer catch below has taken a replacement exception.
        for (;;)
        {
            // Declared outside the try because the exception filter assigns it and the catch body
            // reads it.
            var caught = -1;
            try
            {
                for (;;)
                {
                    // Stays true unless Run returns or this frame catches, which lets the finally
                    // below recognise an exception that is leaving the frame.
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
                            // Cleared before a block runs: if one throws, the new exception gets
                            // its own search, and the old one must not be delivered again.
                            pending = null;
                            var hs = code.Handlers;
                            // Clauses are ordered with inner ones first, so those before the
                            // catching one may be nested in it. With a finally over 10 to 20, then
                            // a catch over 5 to 30, and a throw at 12, the finally runs first and
                            // then the catch.
                            for (var k = 0; k < pendingHandler; k++)
                            {
                                var f = hs[k];
                                if ((f.Kind == ExceptionRegionKind.Finally || f.Kind == ExceptionRegionKind.Fault) && f.TryContains(throwPc))
                                {
                                    // The published pc moves to the block, so that a trace or a
                                    // throw from inside it is placed there and not at the first
                                    // throw.
                                    pc = f.HandlerStart;
                                    // Returns at the block's endfinally; the result needs no test.
                                    Run(code, fp, ref pc);
                                }
                            }
                            var h = hs[pendingHandler];
                            // The handler's code expects the exception as the one entry on its
                            // evaluation stack. That slot is soon reused, so a second copy goes to
                            // a slot of the handler's own.
                            RStack[fp + code.StackBase] = ex;
                            RStack[fp + h.ExceptionSlot] = ex;
                            pc = h.HandlerStart;
                        }
                        // Run starts from the value in pc: 0 on the first turn, as PushChain set
                        // it, and the handler's start after a catch.
                        Run(code, fp, ref pc);
                        // At a ret the finally blocks have run already, through Leave, so the
                        // finally below must not run them again.
                        unwinding = false;
                        return;
                    }
                    catch (Exception ex) when ((hi = FindCatch(code, fp, pc, ex)) >= 0)
                    {
                        unwinding = false;
                        // Computed from this frame rather than taken over from the abandoned
                        // calls, which may have ended in different places.
                        Top = fp + code.FrameSize;
                        pending = ex;
                        pendingHandler = hi;
                        // Copied now because pc is about to be reused for the finally blocks and
                        // the handler, while the choice of nested blocks needs the place of the
                        // throw.
                        throwPc = pc;
                    }
                    finally
                    {
                        if (unwinding)
                        {
                            // The exception leaves this frame. This is the host's second pass, so
                            // outer filters have been asked before these blocks run, the order the
                            // CLI prescribes for two-pass handling.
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
                // The throw now counts as made inside the finally block, so the nested blocks run
                // before the handler are those around that block, not those around the first
                // throw.
                throwPc = unwindPc;
                // Reset so that a later exception is not taken for one thrown by a finally block.
                unwindPc = -1;
            }
        }
    }

    /// <summary>
    /// Runs the finally and fault blocks around pc in clause order, inner ones first. While a block
    /// runs, its position is in at; if the block throws, the value stays, and RunProtected's outer
    /// filter searches from there. The original pc is a copy, so the tests for later clauses are
    /// not disturbed by the blocks that ran.
    /// </summary>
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
        // Says that no block is running any more, the state RunProtected's filter tests with
        // unwindPc >= 0.
        at = -1;
    }

    /// <summary>
    /// Keyed weakly by exception: the recorded lines go away with the exception, and recording does
    /// not alter it.
    /// </summary>
    private readonly ConditionalWeakTable<Exception, List<string>> _hotFrames = new();

    // The live interpreted frames, innermost last: each one's method and pc (instruction index), in
    // segments that are never moved, since a frame runs on a reference to its own pc.
    private const int ChainShift = 10;
    /// <summary>
    /// 1024 entries a segment. Depth 2500, for example, is segment 2 (2500 &gt;&gt; 10), entry 452
    /// (2500 &amp; 1023).
    /// </summary>
    private const int ChainSegment = 1 << ChainShift;
    /// <summary>
    /// MaxDepth is 262144, so there are 256 places for segments; a segment is allocated when the
    /// depth first reaches it and then kept for reuse.
    /// </summary>
    private readonly ChainEntry[]?[] _chain = new ChainEntry[]?[MaxDepth >> ChainShift];
    /// <summary>
    /// Counts frames that have an entry in the chain, so the innermost is at _depth - 1. A leaf has
    /// no entry and is not counted.
    /// </summary>
    private int _depth;

    /// <summary>Records the interpreted frame an exception passes through (method, IL offset, file and line); never catches.</summary>
    private bool NoteFrame(Exception ex, HotMethod m, Code code, int pc)
    {
        // The list grows as the exception travels outwards, so its order is innermost first
        // without sorting.
        var frames = _hotFrames.GetOrCreateValue(ex);
        var line = FrameText(m, code, pc);
        // Equal neighbours collapse into one line, as when the same frame sees the exception
        // twice; recursion through one call site therefore shows once in a row.
        if (frames.Count == 0 || frames[^1] != line)
            frames.Add(line);
        return false;
    }

    /// <summary>One hot-fix frame as a stack trace names it: <c>at Type::Method(...) IL_0012 in File.cs:line 7</c> (no file without symbols).</summary>
    private static string FrameText(HotMethod m, Code code, int pc)
    {
        // A pc outside the table gives -1, an offset that no instruction has, instead of an index
        // error while an exception is being described.
        var il = pc >= 0 && pc < code.IlOffsets.Length ? code.IlOffsets[pc] : -1;
        var text = $"at {m} IL_{il:X4}";
        // The pattern also serves as the null test: a position without source information does not
        // match, and the text ends after the offset.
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
        // Without live frames there is nothing to add, and an empty trace would only mark the
        // exception.
        if (e.StackTrace is not null || _depth == 0)
            return;
        var sb = new System.Text.StringBuilder();
        // From the innermost frame outwards, the order in which .NET prints a stack trace.
        for (var d = _depth - 1; d >= 0; d--)
        {
            var m = ChainMethod(d);
            // Without code there is no offset table to place the pc in, so that frame is passed
            // over rather than shown with a wrong offset.
            if (m.Code is not { } code)
                continue;
            // The three leading spaces are the indentation .NET gives its own trace lines, so both
            // parts read as one trace.
            sb.Append("   ").Append(FrameText(m, code, ChainPc(d))).Append(Environment.NewLine);
        }
        try
        {
            // Must happen before the first throw, because the runtime refuses a remote trace on an
            // exception that has one already.
            ExceptionDispatchInfo.SetRemoteStackTrace(e, sb.ToString());
        }
        catch (InvalidOperationException)
        {
            // A trace was set on it already (it was thrown and caught elsewhere): it keeps that one.
        }
    }

    /// <summary>The interpreted frames an exception has passed through, innermost first ("at Type::Method(...) IL_offset").</summary>
    public IReadOnlyList<string> HotFramesOf(Exception ex) => _hotFrames.TryGetValue(ex, out var f) ? f : Array.Empty<string>();

    /// <summary>
    /// Finds the first clause of this frame that takes the exception, or -1. It is called from
    /// exception filters, so it runs in the first pass: the callees' frames still stand, and a
    /// filter clause's own code is run here, before any finally block of the unwinding.
    /// </summary>
    private int FindCatch(Code code, int fp, int pc, Exception ex)
    {
        var hs = code.Handlers;
        for (var i = 0; i < hs.Length; i++)
        {
            var h = hs[i];
            // An exception thrown inside a handler lies outside that handler's own try range, so
            // the same clause is not offered it again; an enclosing clause is.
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
        // A hot-fix exception type is not a host type, so the test goes to the hot-fix type that
        // the HotException carries. An ordinary host exception does not match such a clause.
        if (t is HotType ht)
            return ex is HotException he && he.HotType.Is(ht);
        // A host type matches on the thrown object itself or on the ancestry of the hot-fix type
        // it carries, for a base class that the carrier object does not have.
        return t.IsInstanceOfType(ex) || ex is HotException hx && hx.HotType.Is(t);
    }

    /// <summary>
    /// Runs a filter while the frames the exception passed through are still alive (the first pass):
    /// on a copy of this frame placed above all of them, so none of their slots is touched.
    /// </summary>
    private bool RunFilter(Code code, int fp, Handler h, Exception ex)
    {
        // In the first pass Top still lies above the frames that the exception is leaving, which
        // is what keeps the copy clear of them.
        var nfp = Top;
        // May replace both arrays, so the copying below reads PStack and RStack afresh.
        EnsureStack(nfp + code.FrameSize);
        Array.Copy(PStack, fp, PStack, nfp, code.FrameSize);
        Array.Copy(RStack, fp, RStack, nfp, code.FrameSize);
        // Filter code begins with the exception as the one entry on its evaluation stack.
        RStack[nfp + code.StackBase] = ex;
        var saved = Top;
        // Raised over the copy so that whatever the filter's own calls place at Top lies beyond
        // it.
        Top = nfp + code.FrameSize;
        // A pc of its own: the frame's published pc has to keep the place of the throw, which the
        // search still needs for the clauses after this one.
        var fpc = h.FilterStart;
        try
        {
            // Run returns 3 for a filter that answered true and 2 for false.
            var matched = Run(code, nfp, ref fpc) == 3;
            // What the filter stored in arguments and locals (the caught exception, typically) is the frame's own.
            var n = code.ArgCount + code.LocalCount;
            // Arguments and locals go back, evaluation slots do not, since these belong to the
            // interrupted code. A filter that throws skips this, and the frame stays as it was.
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
            // Drops the copy's references, so they keep nothing alive and the store above the live
            // frames is clear for the next frame.
            Array.Clear(RStack, nfp, code.FrameSize);
        }
    }

    /// <summary>The dispatch loop. Returns 0 at <c>ret</c>, 1 at <c>endfinally</c>, 2 or 3 at <c>endfilter</c> (false, true).</summary>
    /// <remarks>
    /// The pc is a local; the frame's published pc (<paramref name="at"/>, in the chain of live frames)
    /// is written as each instruction starts (a store off the loop's critical path), so a throw, a
    /// handler and a trace see where every frame is.
    /// </remarks>
    private int Run<TMode>(Code code, int fp, ref int at)
        where TMode : struct, IRunMode
    {
        // ins, code, fp and pc change together whenever the loop enters or leaves a frame; setting
        // one without the others would run one method's instructions on another's slots.
        var ins = code.Ins;
        var pc = at;
        // Calls of hot-fix methods without exception clauses run in this loop too, their callers' state
        // kept on the runtime's frame stack (InlineCalls.cs): the frames above this loop's own are those
        // from inlineBase up, and atr is the published pc of the frame running.
        var inlineBase = _inlineTop;
        // code follows the inline calls, but unwinding needs the code of the frame the loop was
        // started for.
        var baseCode = code;
        ref var atr = ref at;
        // What a call that runs in this loop hands to the Enter block below.
        HotMethod? enterMethod = null;
        Code? enterCode = null;
        var enterFp = 0;
        object? enterObj = null;
        try
        {
        for (;;)
        {
            atr = pc;
            if (TMode.Counts)
                _profileInstructions++;
            // Without a bounds check: every method ends in FellOff and translation checked each branch target.
            ref var i = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(ins), pc);
            // The slot stacks are read again for each instruction (a call may have grown them), so
            // nothing but the pc, the frame and the code is carried from one instruction to the next
            // (carrying them, refreshed after calls, measured no faster).
            var P = PStack;
            // Reference slots are parallel to the number slots: the same index names a place in
            // either array, and the instruction decides which of the two it uses.
            var R = RStack;
            // The frame's slots, without bounds checks: translation sized the frame and EnsureStack made room.
            ref var pf = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(P), fp);
            // Both references point into the arrays as they are now. After a call that grew the
            // stacks they would address the old ones, so a case uses them before calling, and the
            // next instruction derives them again.
            ref var rf = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(R), fp);
            // A case that ends in break goes on at pc + 1; one that ends in continue has set pc
            // itself. Operands are slots relative to fp unless the case uses them as constants,
            // field slots or widths.
            switch (i.Op)
            {
                case Op.Nop: break;
                case Op.MovP: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B); break;
                case Op.MovR: Unsafe.Add(ref rf, i.A) = Unsafe.Add(ref rf, i.B); break;
                // A struct value is a heap record, so moving it means cloning it. Sharing the
                // record would make a write to one variable show in the other.
                case Op.MovV: Unsafe.Add(ref rf, i.A) = HotObject.Copy(Unsafe.Add(ref rf, i.B)); break;
                // A store to a small integer variable is cut to that variable's width, which C
                // selects; evaluation slots hold the wider value until then.
                case Op.StP: Unsafe.Add(ref pf, i.A) = Kinds.Cut(Unsafe.Add(ref pf, i.B), (Narrow)i.C); break;
                case Op.LdcP: Unsafe.Add(ref pf, i.A) = i.L; break;
                case Op.LdNull: Unsafe.Add(ref rf, i.A) = null; break;
                case Op.LdObj: Unsafe.Add(ref rf, i.A) = i.O; break;

                // Operands are taken as int and the result is sign-extended into the long slot.
                // 2147483647 + 1 is stored as -2147483648, not as 2147483648, and the comparisons
                // below depend on that form.
                case Op.AddI4: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) + (int)Unsafe.Add(ref pf, i.C); break;
                case Op.SubI4: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) - (int)Unsafe.Add(ref pf, i.C); break;
                case Op.MulI4: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) * (int)Unsafe.Add(ref pf, i.C); break;
                // The host's division raises what CIL asks for: DivideByZeroException for a zero
                // divisor, and an overflow for int.MinValue / -1.
                case Op.DivI4: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) / (int)Unsafe.Add(ref pf, i.C); break;
                case Op.RemI4: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) % (int)Unsafe.Add(ref pf, i.C); break;
                // C# uses the low five bits of the count, so a shift by 33 shifts by 1.
                case Op.ShlI4: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) << (int)Unsafe.Add(ref pf, i.C); break;
                case Op.ShrI4: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) >> (int)Unsafe.Add(ref pf, i.C); break;
                // The cast to uint brings zeros in from the left: -8 shifted by 1 gives 2147483644
                // instead of -4.
                case Op.ShrUnI4: Unsafe.Add(ref pf, i.A) = (int)((uint)Unsafe.Add(ref pf, i.B) >> (int)Unsafe.Add(ref pf, i.C)); break;
                case Op.NegI4: Unsafe.Add(ref pf, i.A) = -(int)Unsafe.Add(ref pf, i.B); break;
                // The I8 forms use the whole slot, so nothing is cut or extended.
                case Op.AddI8: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) + Unsafe.Add(ref pf, i.C); break;
                case Op.SubI8: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) - Unsafe.Add(ref pf, i.C); break;
                case Op.MulI8: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) * Unsafe.Add(ref pf, i.C); break;
                case Op.DivI8: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) / Unsafe.Add(ref pf, i.C); break;
                case Op.RemI8: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) % Unsafe.Add(ref pf, i.C); break;
                // For a long the low six bits of the count are used, so 65 shifts by 1.
                case Op.ShlI8: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) << (int)Unsafe.Add(ref pf, i.C); break;
                case Op.ShrI8: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) >> (int)Unsafe.Add(ref pf, i.C); break;
                case Op.NegI8: Unsafe.Add(ref pf, i.A) = -Unsafe.Add(ref pf, i.B); break;
                // The operands are narrowed to float before the addition, so the sum is rounded as
                // single precision; adding them as doubles could give another last digit.
                case Op.AddR4: Unsafe.Add(ref pf, i.A) = FromR((float)D(Unsafe.Add(ref pf, i.B)) + (float)D(Unsafe.Add(ref pf, i.C))); break;
                case Op.SubR4: Unsafe.Add(ref pf, i.A) = FromR((float)D(Unsafe.Add(ref pf, i.B)) - (float)D(Unsafe.Add(ref pf, i.C))); break;
                case Op.MulR4: Unsafe.Add(ref pf, i.A) = FromR((float)D(Unsafe.Add(ref pf, i.B)) * (float)D(Unsafe.Add(ref pf, i.C))); break;
                case Op.DivR4: Unsafe.Add(ref pf, i.A) = FromR((float)D(Unsafe.Add(ref pf, i.B)) / (float)D(Unsafe.Add(ref pf, i.C))); break;
                case Op.AddR8: Unsafe.Add(ref pf, i.A) = FromR(D(Unsafe.Add(ref pf, i.B)) + D(Unsafe.Add(ref pf, i.C))); break;
                case Op.SubR8: Unsafe.Add(ref pf, i.A) = FromR(D(Unsafe.Add(ref pf, i.B)) - D(Unsafe.Add(ref pf, i.C))); break;
                case Op.MulR8: Unsafe.Add(ref pf, i.A) = FromR(D(Unsafe.Add(ref pf, i.B)) * D(Unsafe.Add(ref pf, i.C))); break;
                case Op.DivR8: Unsafe.Add(ref pf, i.A) = FromR(D(Unsafe.Add(ref pf, i.B)) / D(Unsafe.Add(ref pf, i.C))); break;
                case Op.NegR: Unsafe.Add(ref pf, i.A) = FromR(-D(Unsafe.Add(ref pf, i.B))); break;
                // One opcode serves int and long: and, or, xor and not of sign-extended ints give
                // a result that is sign-extended too.
                case Op.And: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) & Unsafe.Add(ref pf, i.C); break;
                case Op.Or: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) | Unsafe.Add(ref pf, i.C); break;
                case Op.Xor: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) ^ Unsafe.Add(ref pf, i.C); break;
                case Op.Not: Unsafe.Add(ref pf, i.A) = ~Unsafe.Add(ref pf, i.B); break;
                // Comparing whole slots is right for ints as well, as long as both are stored
                // sign-extended.
                case Op.Ceq: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) == Unsafe.Add(ref pf, i.C) ? 1 : 0; break;
                case Op.Cgt: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) > Unsafe.Add(ref pf, i.C) ? 1 : 0; break;
                // Sign extension keeps the unsigned order of ints: -1 stands for 4294967295 and,
                // as a ulong, is still above 1, whose slot is 1.
                case Op.CgtUn: Unsafe.Add(ref pf, i.A) = (ulong)Unsafe.Add(ref pf, i.B) > (ulong)Unsafe.Add(ref pf, i.C) ? 1 : 0; break;
                case Op.Clt: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) < Unsafe.Add(ref pf, i.C) ? 1 : 0; break;
                case Op.CltUn: Unsafe.Add(ref pf, i.A) = (ulong)Unsafe.Add(ref pf, i.B) < (ulong)Unsafe.Add(ref pf, i.C) ? 1 : 0; break;
                // With NaN on either side these three give 0, the ordered result.
                case Op.CeqR: Unsafe.Add(ref pf, i.A) = D(Unsafe.Add(ref pf, i.B)) == D(Unsafe.Add(ref pf, i.C)) ? 1 : 0; break;
                case Op.CgtR: Unsafe.Add(ref pf, i.A) = D(Unsafe.Add(ref pf, i.B)) > D(Unsafe.Add(ref pf, i.C)) ? 1 : 0; break;
                case Op.CltR: Unsafe.Add(ref pf, i.A) = D(Unsafe.Add(ref pf, i.B)) < D(Unsafe.Add(ref pf, i.C)) ? 1 : 0; break;
                case Op.CeqRef: Unsafe.Add(ref pf, i.A) = ReferenceEquals(Unsafe.Add(ref rf, i.B), Unsafe.Add(ref rf, i.C)) ? 1 : 0; break;
                // The CIL way to write a test for not null compares with null by cgt.un, so this
                // is 1 just for a reference against null.
                case Op.CgtUnRef: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref rf, i.B) is not null && Unsafe.Add(ref rf, i.C) is null ? 1 : 0; break;

                // A target is an index into the same instruction array, not an offset from here.
                case Op.Br: pc = i.A; continue;
                case Op.BrTrueP: if (Unsafe.Add(ref pf, i.B) != 0) { pc = i.A; continue; } break;
                case Op.BrFalseP: if (Unsafe.Add(ref pf, i.B) == 0) { pc = i.A; continue; } break;
                case Op.BrTrueR: if (Unsafe.Add(ref rf, i.B) is not null) { pc = i.A; continue; } break;
                case Op.BrFalseR: if (Unsafe.Add(ref rf, i.B) is null) { pc = i.A; continue; } break;
                case Op.Beq: if (Unsafe.Add(ref pf, i.B) == Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.Bne: if (Unsafe.Add(ref pf, i.B) != Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.Blt: if (Unsafe.Add(ref pf, i.B) < Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.Ble: if (Unsafe.Add(ref pf, i.B) <= Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.Bgt: if (Unsafe.Add(ref pf, i.B) > Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.Bge: if (Unsafe.Add(ref pf, i.B) >= Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.BltUn: if ((ulong)Unsafe.Add(ref pf, i.B) < (ulong)Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.BleUn: if ((ulong)Unsafe.Add(ref pf, i.B) <= (ulong)Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.BgtUn: if ((ulong)Unsafe.Add(ref pf, i.B) > (ulong)Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.BgeUn: if ((ulong)Unsafe.Add(ref pf, i.B) >= (ulong)Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; } break;
                case Op.BeqR: if (D(Unsafe.Add(ref pf, i.B)) == D(Unsafe.Add(ref pf, i.C))) { pc = i.A; continue; } break;
                // Branches of the unordered kind negate the opposite comparison so that NaN takes
                // them: NaN == 1 is false, and the negation jumps.
                case Op.BneUnR: if (!(D(Unsafe.Add(ref pf, i.B)) == D(Unsafe.Add(ref pf, i.C)))) { pc = i.A; continue; } break;
                case Op.BltR: if (D(Unsafe.Add(ref pf, i.B)) < D(Unsafe.Add(ref pf, i.C))) { pc = i.A; continue; } break;
                case Op.BleR: if (D(Unsafe.Add(ref pf, i.B)) <= D(Unsafe.Add(ref pf, i.C))) { pc = i.A; continue; } break;
                case Op.BgtR: if (D(Unsafe.Add(ref pf, i.B)) > D(Unsafe.Add(ref pf, i.C))) { pc = i.A; continue; } break;
                case Op.BgeR: if (D(Unsafe.Add(ref pf, i.B)) >= D(Unsafe.Add(ref pf, i.C))) { pc = i.A; continue; } break;
                // With NaN and 5, NaN >= 5 is false, so this branch is taken, while BltR above
                // falls through. Writing it as a plain less-than would lose that.
                case Op.BltUnR: if (!(D(Unsafe.Add(ref pf, i.B)) >= D(Unsafe.Add(ref pf, i.C)))) { pc = i.A; continue; } break;
                case Op.BleUnR: if (!(D(Unsafe.Add(ref pf, i.B)) > D(Unsafe.Add(ref pf, i.C)))) { pc = i.A; continue; } break;
                case Op.BgtUnR: if (!(D(Unsafe.Add(ref pf, i.B)) <= D(Unsafe.Add(ref pf, i.C)))) { pc = i.A; continue; } break;
                case Op.BgeUnR: if (!(D(Unsafe.Add(ref pf, i.B)) < D(Unsafe.Add(ref pf, i.C)))) { pc = i.A; continue; } break;
                case Op.BeqRef: if (ReferenceEquals(Unsafe.Add(ref rf, i.B), Unsafe.Add(ref rf, i.C))) { pc = i.A; continue; } break;
                case Op.BneRef: if (!ReferenceEquals(Unsafe.Add(ref rf, i.B), Unsafe.Add(ref rf, i.C))) { pc = i.A; continue; } break;
                case Op.Switch:
                {
                    var targets = (int[])i.O!;
                    // The unsigned cast folds both range checks into one: with three targets a
                    // selector of -1 becomes 4294967295 and, like 3, falls through to the next
                    // instruction.
                    var v = (uint)(int)Unsafe.Add(ref pf, i.B);
                    if (v < (uint)targets.Length)
                    {
                        pc = targets[v];
                        continue;
                    }
                    break;
                }

                // The opcode tells how the source is held (int, long or real), and C tells which
                // conversion to make.
                case Op.ConvI4: Unsafe.Add(ref pf, i.A) = Conversions.FromI4((int)Unsafe.Add(ref pf, i.B), (Conv)i.C); break;
                case Op.ConvI8: Unsafe.Add(ref pf, i.A) = Conversions.FromI8(Unsafe.Add(ref pf, i.B), (Conv)i.C); break;
                case Op.ConvR: Unsafe.Add(ref pf, i.A) = Conversions.FromR(D(Unsafe.Add(ref pf, i.B)), (Conv)i.C); break;

                // The type test is the quick way to a hot-fix object; whatever fails it, null
                // included, is left to Inst. C is the field's slot in the object.
                case Op.LdfldP: Unsafe.Add(ref pf, i.A) = (Unsafe.Add(ref rf, i.B) as HotObject ?? Inst(Unsafe.Add(ref rf, i.B))).P[i.C]; break;
                case Op.LdfldR: Unsafe.Add(ref rf, i.A) = (Unsafe.Add(ref rf, i.B) as HotObject ?? Inst(Unsafe.Add(ref rf, i.B))).R[i.C]; break;
                // The width travels in L here, because C is taken by the field's slot.
                case Op.StfldP: (Unsafe.Add(ref rf, i.A) as HotObject ?? Inst(Unsafe.Add(ref rf, i.A))).P[i.C] = Kinds.Cut(Unsafe.Add(ref pf, i.B), (Narrow)i.L); break;
                case Op.StfldR: (Unsafe.Add(ref rf, i.A) as HotObject ?? Inst(Unsafe.Add(ref rf, i.A))).R[i.C] = Unsafe.Add(ref rf, i.B); break;
                // A static access may be the first use of the field's type, so its initializer has
                // to run before the store is touched. State 2 is the one that skips the call, and
                // it is tested at each access.
                case Op.LdsfldP:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    Unsafe.Add(ref pf, i.A) = f.Owner.StaticP[f.Slot];
                    break;
                }
                case Op.LdsfldR:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    Unsafe.Add(ref rf, i.A) = f.Owner.StaticR[f.Slot];
                    break;
                }
                case Op.StsfldP:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    // The width comes from the field itself, as the instruction carries no
                    // separate one.
                    f.Owner.StaticP[f.Slot] = Kinds.Cut(Unsafe.Add(ref pf, i.A), f.Narrow);
                    break;
                }
                case Op.StsfldR:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    f.Owner.StaticR[f.Slot] = Unsafe.Add(ref rf, i.A);
                    break;
                }
                // The record is its own address, so the reference is shared on purpose; MovV,
                // which loads a value, clones instead.
                case Op.AddrSlotV: Unsafe.Add(ref rf, i.A) = Unsafe.Add(ref rf, i.B); break;
                case Op.AddrFldV:
                {
                    var h = Unsafe.Add(ref rf, i.B) as HotObject ?? Inst(Unsafe.Add(ref rf, i.B));
                    var f = (HotField)i.O!;
                    // A null struct field stands for a default value not made yet. The new record
                    // is stored back into the field, otherwise writes through the address would go
                    // to an object nobody else sees.
                    Unsafe.Add(ref rf, i.A) = h.R[f.Slot] ??= DefaultValue(f.FieldType);
                    break;
                }
                case Op.AddrElemV:
                {
                    var a = (object?[])Unsafe.Add(ref rf, i.B)!;
                    var k = (int)Unsafe.Add(ref pf, i.C);
                    // Elements of struct arrays are filled in late in the same way as fields. The
                    // array's own bounds check raises for a bad index before a record is made.
                    Unsafe.Add(ref rf, i.A) = a[k] ??= DefaultValue((Type)i.O!);
                    break;
                }
                case Op.LdindP: Unsafe.Add(ref pf, i.A) = Kinds.Cut(((Ref)Unsafe.Add(ref rf, i.B)!).P, (Narrow)i.C); break;
                // An operand that is no Ref is its own address and passes through unchanged; null
                // raises here.
                case Op.LdindR: Unsafe.Add(ref rf, i.A) = Unsafe.Add(ref rf, i.B) is Ref lr ? lr.R : Unsafe.Add(ref rf, i.B) ?? throw new NullReferenceException(); break;
                case Op.StindP: ((Ref)Unsafe.Add(ref rf, i.A)!).P = Kinds.Cut(Unsafe.Add(ref pf, i.B), (Narrow)i.C); break;
                case Op.StindR: ((Ref)Unsafe.Add(ref rf, i.A)!).R = Unsafe.Add(ref rf, i.B); break;
                // Unsafe.As skips the cast check and relies on translation having put an array
                // here; null still raises when Length is read.
                case Op.Ldlen: Unsafe.Add(ref pf, i.A) = Unsafe.As<Array>(Unsafe.Add(ref rf, i.B)!).Length; break;
                case Op.LdelemP:
                {
                    // An int[] (the common case) is read here; any other array of numbers through its type.
                    var a = Unsafe.Add(ref rf, i.B);
                    // An exact type comparison: the runtime lets a uint[] pass a test with is
                    // int[], and such an array should go through LoadP and its own type.
                    if (a is not null && a.GetType() == typeof(int[]))
                        Unsafe.Add(ref pf, i.A) = Unsafe.As<int[]>(a)[(int)Unsafe.Add(ref pf, i.C)];
                    else
                        Unsafe.Add(ref pf, i.A) = Arrays.LoadP((Array)a!, (int)Unsafe.Add(ref pf, i.C));
                    break;
                }
                // Array covariance lets a string[] or another array of references be read as
                // object[]; index and null errors come from the host's own access.
                case Op.LdelemR: Unsafe.Add(ref rf, i.A) = ((object?[])Unsafe.Add(ref rf, i.B)!)[(int)Unsafe.Add(ref pf, i.C)]; break;
                case Op.StelemP:
                {
                    var a = Unsafe.Add(ref rf, i.A);
                    // The same exact test as for loading. The cast to int cuts the slot to the
                    // element's width.
                    if (a is not null && a.GetType() == typeof(int[]))
                        Unsafe.As<int[]>(a)[(int)Unsafe.Add(ref pf, i.B)] = (int)Unsafe.Add(ref pf, i.C);
                    else
                        Arrays.StoreP((Array)a!, (int)Unsafe.Add(ref pf, i.B), Unsafe.Add(ref pf, i.C));
                    break;
                }
                case Op.StelemR:
                {
                    var a = (object?[])Unsafe.Add(ref rf, i.A)!;
                    var v = Unsafe.Add(ref rf, i.C);
                    // To the host, an array of hot-fix objects is an object[] that accepts
                    // anything. The element type noted when it was created supplies the missing
                    // check; null may go in, and an object[] without a note is not restricted.
                    if (v is not null && a.GetType() == typeof(object[]) && Casts.ArrayElements.TryGetValue(a, out var et) && !Casts.IsInstance(v, et))
                        throw new ArrayTypeMismatchException("Attempted to access an element as a type incompatible with the array.");
                    // For other arrays, a string[] for example, the host's covariant store check
                    // happens in this assignment.
                    a[(int)Unsafe.Add(ref pf, i.B)] = v;
                    break;
                }
                case Op.CallHot:
                {
                    // Zero means that no moves are packed into the instruction and the arguments
                    // are in place already.
                    if (i.L != 0)
                        MoveArguments(i.L, fp, fp + i.B);
                    // A nonzero C asks for a null check on the receiver. It comes after the moves,
                    // since one of them may have put the receiver there, and before the callee's
                    // frame, so the exception belongs to the call.
                    if (i.C != 0 && Unsafe.Add(ref rf, i.B) is null)
                        throw new NullReferenceException();
                    var callee = (HotMethod)i.O!;
                    // LoopCode is null for a callee that this loop may not run itself. While
                    // instructions are counted, calls go through Execute, where the profiled path
                    // begins.
                    if (!TMode.Counts && callee.LoopCode is { } cc)
                    {
                        // The Enter block's work written out here: direct calls (recursion) measured about
                        // a tenth slower through it.
                        var nfp = fp + i.B;
                        if (cc.Leaf)
                            EnterLeaf(cc, nfp, code, fp, pc, null);
                        else
                            atr = ref EnterInline(callee, cc, code, fp, pc, nfp, null);
                        // The callee's frame starts at the caller's slot B, so arguments are
                        // passed without a copy, and the result in the callee's slot 0 is already
                        // in the caller's slot B.
                        code = cc;
                        ins = cc.Ins;
                        fp = nfp;
                        pc = 0;
                        continue;
                    }
                    // Nests on the host's stack, unlike the path above, and leaves the result in
                    // slot B as well. The arrays are read again because the callee may have grown
                    // them.
                    Execute(callee, fp + i.B);
                    P = PStack;
                    R = RStack;
                    break;
                }
                case Op.CallVirtHot:
                {
                    if (i.L != 0)
                        MoveArguments(i.L, fp, fp + i.B);
                    var site = i.O as VirtualSite;
                    // O begins as the declared method and is replaced by a call site on the first
                    // run. i refers to the instruction in the method's own array, so later runs
                    // find the site and its cache.
                    if (site is null)
                        i.O = site = new VirtualSite((HotMethod)i.O!);
                    var recv = Unsafe.Add(ref rf, i.B) ?? throw new NullReferenceException();
                    // Receives the array and the slot because a proxy receiver is exchanged for
                    // its target there, and the callee must find the target as its argument 0.
                    var callee = site.Resolve(recv, R, fp + i.B);
                    if (!TMode.Counts && callee.LoopCode is { } cc)
                    {
                        // Written out as for direct calls: virtual calls measured slower through the Enter block.
                        var nfp = fp + i.B;
                        // A leaf gets no chain entry, so atr stays on the caller's published pc
                        // and the leaf writes its own position there.
                        if (cc.Leaf)
                            EnterLeaf(cc, nfp, code, fp, pc, null);
                        else
                            atr = ref EnterInline(callee, cc, code, fp, pc, nfp, null);
                        code = cc;
                        ins = cc.Ins;
                        fp = nfp;
                        pc = 0;
                        continue;
                    }
                    Execute(callee, fp + i.B);
                    P = PStack;
                    R = RStack;
                    break;
                }
                case Op.CallHost:
                    // Arguments are taken from slot B on. Host code may call back into interpreted
                    // code, which can grow the stacks, hence the two reads after it.
                    HostCalls.Invoke(this, (HostSite)i.O!, fp + i.B);
                    P = PStack;
                    R = RStack;
                    break;
                case Op.NewobjHost:
                    HostCalls.New(this, (HostSite)i.O!, fp + i.B);
                    P = PStack;
                    R = RStack;
                    break;
                case Op.CallHostFast: HostFastPaths.Run(this, ref i, fp); break;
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
                    // The arguments lie at b without a receiver and are about to move up by one,
                    // so slots beyond them must exist; growing may replace the arrays.
                    EnsureStack(b + i.C + 2);
                    P = PStack;
                    R = RStack;
                    // From the last argument to the first, because source and destination overlap.
                    // With two arguments, b + 1 goes to b + 2 and then b to b + 1; the other way
                    // round the first would overwrite the second.
                    for (var k = i.C - 1; k >= 0; k--)
                    {
                        P[b + 1 + k] = P[b + k];
                        R[b + 1 + k] = R[b + k];
                    }
                    // The freed slot takes the new object, which the constructor sees as its
                    // receiver.
                    R[b] = obj;
                    if (!TMode.Counts && ctor.LoopCode is { } cc)
                    {
                        enterMethod = ctor;
                        enterCode = cc;
                        enterFp = b;
                        // A constructor returns nothing, so ending its frame clears slot b. The
                        // object is passed along to be put there again, as the result of newobj.
                        enterObj = obj;
                        goto Enter;
                    }
                    Execute(ctor, b);
                    P = PStack;
                    R = RStack;
                    // Ending the constructor's frame cleared this slot; the write uses the arrays
                    // read just above, since the constructor may have grown them.
                    R[b] = obj;
                    break;
                }
                case Op.NewDelegate:
                {
                    var b = fp + i.B;
                    // An L of 1 marks a hot-fix delegate type. The host delegate is then built
                    // over the type's storage, and DelegateTypes remembers which hot-fix type the
                    // object has.
                    var hotDelegate = i.L == 1 ? (HotType)i.O! : null;
                    // The target is in slot b and the method in slot b + 1, the order in which CIL
                    // pushes a delegate constructor's arguments.
                    var made = Delegates.Make(this, hotDelegate?.Storage ?? (Type)i.O!, R[b], R[b + 1]!);
                    if (hotDelegate is not null)
                        DelegateTypes.AddOrUpdate(made, hotDelegate);
                    R[b] = made;
                    // The result takes the target's place; the method's slot is emptied so that it
                    // holds nothing beyond the call.
                    R[b + 1] = null;
                    break;
                }
                case Op.RetVoid:
                    // The leaf test must come first: a leaf called from the loop's own frame
                    // leaves _inlineTop at inlineBase, and the next test would end the whole loop.
                    // After it, an equal top means the loop's own frame returns, and otherwise an
                    // inline frame does.
                    if (_inLeaf)
                        goto LeafReturn;
                    if (_inlineTop == inlineBase)
                        return 0;
                    goto Return;
                case Op.RetP:
                    // pf is the frame's slot 0, where callers expect the result. A C of 0 means
                    // the value needs no cutting.
                    pf = i.C == 0 ? Unsafe.Add(ref pf, i.B) : Kinds.Cut(Unsafe.Add(ref pf, i.B), (Narrow)i.C);
                    if (_inLeaf)
                        goto LeafReturn;
                    if (_inlineTop == inlineBase)
                        return 0;
                    goto Return;
                case Op.RetR:
                    // Written before the frame ends, as ending it clears the reference slots above
                    // slot 0.
                    rf = Unsafe.Add(ref rf, i.B);
                    if (_inLeaf)
                        goto LeafReturn;
                    if (_inlineTop == inlineBase)
                        return 0;
                    goto Return;

                case Op.BoxP: Unsafe.Add(ref rf, i.A) = Box(Unsafe.Add(ref pf, i.B), (Type)i.O!); break;
                case Op.UnboxAnyP:
                {
                    var o = Unsafe.Add(ref rf, i.B);
                    // Checked before the value is taken out, so a box of another type is refused
                    // rather than read as this kind.
                    CheckUnbox(o, (Type)i.O!);
                    Unsafe.Add(ref pf, i.A) = Unbox(o, (Kind)i.C);
                    break;
                }
                case Op.UnboxAnyR:
                case Op.Castclass:
                {
                    var o = Unsafe.Add(ref rf, i.B);
                    // Null passes a cast of a reference, as castclass allows.
                    if (o is not null && !Casts.IsInstance(o, (Type)i.O!))
                        throw Casts.Fail(o, (Type)i.O!);
                    // A proxy cast to a hot-fix type is exchanged for the object it stands for,
                    // which field and call instructions work on directly; cast to a host type, the
                    // proxy itself goes on.
                    Unsafe.Add(ref rf, i.A) = i.O is HotType && o is IHotProxy px ? px.Target : o;
                    break;
                }
                case Op.Isinst:
                {
                    var o = Unsafe.Add(ref rf, i.B);
                    // The same exchange of a proxy as in Castclass, but a failed test yields null
                    // instead of an exception.
                    Unsafe.Add(ref rf, i.A) = o is not null && Casts.IsInstance(o, (Type)i.O!) ? (i.O is HotType && o is IHotProxy px ? px.Target : o) : null;
                    break;
                }
                case Op.Throw:
                {
                    var o = Unsafe.Add(ref rf, i.B) ?? throw new NullReferenceException();
                    if (o is Exception e)
                    {
                        // Has to come before the throw: the chain still shows the live frames, and
                        // the exception has no trace yet.
                        SetHotTrace(e);
                        throw e;
                    }
                    // CIL can throw an object of any type while a C# throw needs an Exception, so
                    // such an object is reported by name.
                    throw new InvalidOperationException($"a {NameOf(o)} was thrown, which is no exception");
                }
                case Op.Rethrow:
                    // Throwing through the captured info keeps the trace of the first throw, which
                    // a plain throw of the object would restart.
                    ExceptionDispatchInfo.Capture((Exception)Unsafe.Add(ref rf, i.C)!).Throw();
                    break;
                case Op.Leave:
                {
                    // When the leave passes out of try blocks with a finally, O lists the starts
                    // of those blocks in the order to run them; otherwise it is a plain jump.
                    if (i.O is int[] fins)
                    {
                        var target = i.A;
                        foreach (var f in fins)
                        {
                            // The nested Run takes its start from this value and publishes its
                            // progress there, so an exception in the block is looked up from
                            // inside the block.
                            atr = f;
                            // Returns at the block's endfinally, after which the next block or the
                            // target follows.
                            Run(code, fp, ref atr);
                        }
                        P = PStack;
                        R = RStack;
                        pc = target;
                    }
                    else
                        pc = i.A;
                    continue;
                }
                // Ends this call of Run, not the method: a finally or fault block runs in a loop
                // of its own, started by Leave, RunFinallies or RunProtected.
                case Op.EndFinally: return 1;
                // 3 stands for true and 2 for false, which keeps a filter's answer apart from the
                // values for ret and endfinally.
                case Op.EndFilter: return Unsafe.Add(ref pf, i.B) != 0 ? 3 : 2;
                case Op.AssignV: AssignInto(R, fp + i.A, R[fp + i.B]); break;
                case Op.StfldV: AssignInto((R[fp + i.A] as HotObject ?? Inst(R[fp + i.A])).R, i.C, R[fp + i.B]); break;
                // With checked, an index too large for an int raises OverflowException instead of
                // wrapping round to some element that exists.
                case Op.StelemV: AssignInto((object?[])R[fp + i.A]!, checked((int)P[fp + i.B]), R[fp + i.C]); break;
                case Op.AssignVFrom: CopyInto(R, fp + i.A, R[fp + i.B]); break;
                case Op.StfldVFrom: CopyInto((R[fp + i.A] as HotObject ?? Inst(R[fp + i.A])).R, i.C, R[fp + i.B]); break;
                case Op.StelemVFrom: CopyInto((object?[])R[fp + i.A]!, checked((int)P[fp + i.B]), R[fp + i.C]); break;
                case Op.NewHot:
                {
                    var t = (HotType)i.O!;
                    // As a call of its constructor would, the first instance of a type with a static constructor runs it.
                    if (t.CctorState is 0 or 3 && !t.IsBeforeFieldInit)
                    {
                        atr = pc;
                        t.EnsureInitialized();
                    }
                    R[fp + i.A] = t.NewInstance();
                    break;
                }
                case Op.LdelemPK:
                {
                    var a = Unsafe.Add(ref rf, i.B);
                    // A folded constant offset: with 4 in slot C and an L of -1 this reads element
                    // 3. The sum is an int, and the array access checks its range.
                    var k = (int)Unsafe.Add(ref pf, i.C) + (int)i.L;
                    if (a is not null && a.GetType() == typeof(int[]))
                        Unsafe.Add(ref pf, i.A) = Unsafe.As<int[]>(a)[k];
                    else
                        Unsafe.Add(ref pf, i.A) = Arrays.LoadP((Array)a!, k);
                    break;
                }
                // In the forms ending in K the second operand is the constant in L, read the way a
                // slot's content is. The unordered ones keep the negated comparison, so NaN jumps
                // here too.
                case Op.BeqRK: if (D(Unsafe.Add(ref pf, i.B)) == D(i.L)) { pc = i.A; continue; } break;
                case Op.BneUnRK: if (!(D(Unsafe.Add(ref pf, i.B)) == D(i.L))) { pc = i.A; continue; } break;
                case Op.BltRK: if (D(Unsafe.Add(ref pf, i.B)) < D(i.L)) { pc = i.A; continue; } break;
                case Op.BleRK: if (D(Unsafe.Add(ref pf, i.B)) <= D(i.L)) { pc = i.A; continue; } break;
                case Op.BgtRK: if (D(Unsafe.Add(ref pf, i.B)) > D(i.L)) { pc = i.A; continue; } break;
                case Op.BgeRK: if (D(Unsafe.Add(ref pf, i.B)) >= D(i.L)) { pc = i.A; continue; } break;
                case Op.BltUnRK: if (!(D(Unsafe.Add(ref pf, i.B)) >= D(i.L))) { pc = i.A; continue; } break;
                case Op.BleUnRK: if (!(D(Unsafe.Add(ref pf, i.B)) > D(i.L))) { pc = i.A; continue; } break;
                case Op.BgtUnRK: if (!(D(Unsafe.Add(ref pf, i.B)) <= D(i.L))) { pc = i.A; continue; } break;
                case Op.BgeUnRK: if (!(D(Unsafe.Add(ref pf, i.B)) < D(i.L))) { pc = i.A; continue; } break;
                // Stands at the end of the instructions and turns a missing ret or branch into an
                // exception; without it the unchecked fetch would read beyond the array.
                case Op.FellOff: throw new InvalidProgramException($"the interpreter ran past the last instruction of a method ({code.Ins.Length - 1} instructions)");
                case Op.CallDelegate:
                {
                    if (i.L != 0)
                        MoveArguments(i.L, fp, fp + i.B);
                    var b = fp + i.B;
                    var site = (DelegateSite)i.O!;
                    // The result may be null; together with a target that cannot run in place it
                    // takes the general way through CallDelegate.
                    var t = DelegateTarget(site, Unsafe.Add(ref rf, i.B));
                    // A delegate over an instance method (a lambda's closure) or a static one bound to its first argument runs in this loop.
                    if (!TMode.Counts && t is { InPlace: true } && t.Method.LoopCode is { } cc)
                    {
                        // The delegate occupied the slot of argument 0. The method expects the
                        // bound target there, so it is exchanged before the frame starts.
                        Unsafe.Add(ref rf, i.B) = t.Target;
                        enterMethod = t.Method;
                        enterCode = cc;
                        enterFp = b;
                        // Set to null explicitly, since a constructor call earlier in this loop
                        // may have left its object in the variable, which would then replace this
                        // call's result.
                        enterObj = null;
                        goto Enter;
                    }
                    CallDelegate(site, b, t);
                    P = PStack;
                    R = RStack;
                    break;
                }
                // The constant comes from the instruction, which saves loading it into a slot
                // first. The cast takes the low half of L, and the sum wraps like AddI4.
                case Op.AddI4K: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) + (int)i.L; break;
                case Op.MulI4K: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) * (int)i.L; break;
                case Op.DivI4K: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) / (int)i.L; break;
                case Op.RemI4K: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) % (int)i.L; break;
                case Op.AddI8K: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) + i.L; break;
                case Op.MulI8K: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) * i.L; break;
                case Op.AndK: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) & i.L; break;
                case Op.OrK: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) | i.L; break;
                case Op.XorK: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) ^ i.L; break;
                case Op.ShlI4K: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) << (int)i.L; break;
                case Op.ShrI4K: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) >> (int)i.L; break;
                case Op.ShrUnI4K: Unsafe.Add(ref pf, i.A) = (int)((uint)Unsafe.Add(ref pf, i.B) >> (int)i.L); break;
                case Op.ShlI8K: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) << (int)i.L; break;
                case Op.ShrI8K: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) >> (int)i.L; break;
                case Op.AddR4K: Unsafe.Add(ref pf, i.A) = FromR((float)D(Unsafe.Add(ref pf, i.B)) + (float)D(i.L)); break;
                case Op.MulR4K: Unsafe.Add(ref pf, i.A) = FromR((float)D(Unsafe.Add(ref pf, i.B)) * (float)D(i.L)); break;
                case Op.AddR8K: Unsafe.Add(ref pf, i.A) = FromR(D(Unsafe.Add(ref pf, i.B)) + D(i.L)); break;
                case Op.MulR8K: Unsafe.Add(ref pf, i.A) = FromR(D(Unsafe.Add(ref pf, i.B)) * D(i.L)); break;
                // The result is 1 or 0 as in the two-slot forms; the whole slot is compared with
                // L, so an int constant has to be stored sign-extended.
                case Op.CeqK: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) == i.L ? 1 : 0; break;
                case Op.CgtK: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) > i.L ? 1 : 0; break;
                case Op.CltK: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) < i.L ? 1 : 0; break;
                case Op.BeqK: if (Unsafe.Add(ref pf, i.B) == i.L) { pc = i.A; continue; } break;
                case Op.BneK: if (Unsafe.Add(ref pf, i.B) != i.L) { pc = i.A; continue; } break;
                case Op.BltK: if (Unsafe.Add(ref pf, i.B) < i.L) { pc = i.A; continue; } break;
                case Op.BleK: if (Unsafe.Add(ref pf, i.B) <= i.L) { pc = i.A; continue; } break;
                case Op.BgtK: if (Unsafe.Add(ref pf, i.B) > i.L) { pc = i.A; continue; } break;
                case Op.BgeK: if (Unsafe.Add(ref pf, i.B) >= i.L) { pc = i.A; continue; } break;
                // L holds two numbers: the upper half is the slot of the other addend, the lower
                // half the constant added to the index. With 5 above and 2 below, A becomes slot 5
                // plus the element at slot C + 2.
                case Op.AddLdelemPK: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, (int)(i.L >> 32)) + ElementI4(Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C) + (int)i.L); break;
                case Op.SubLdelemPK: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, (int)(i.L >> 32)) - ElementI4(Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C) + (int)i.L); break;
                // The inner sum wraps as an int before it is widened, exactly as if it had been
                // stored by an AddI4 and then added to the long.
                case Op.AddI8AddI4: Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, (int)i.L) + ((int)Unsafe.Add(ref pf, i.B) + (int)Unsafe.Add(ref pf, i.C)); break;
                case Op.MulAddI4K: Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) * (int)i.L + (int)Unsafe.Add(ref pf, i.C); break;
                case Op.LdelemFldP: Unsafe.Add(ref pf, i.A) = ElementRecord(ref i, Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C)).P[(int)i.L]; break;
                case Op.FldAddI4K:
                {
                    // A reference to the field's place, so that the object is looked up once for
                    // the read and the write. B carries the field's width, as A names the object
                    // and C the field.
                    ref var f = ref (Unsafe.Add(ref rf, i.A) as HotObject ?? Inst(Unsafe.Add(ref rf, i.A))).P[i.C];
                    f = Kinds.Cut((int)f + (int)i.L, (Narrow)i.B);
                    break;
                }
                case Op.FldAddR4K:
                {
                    ref var f = ref (Unsafe.Add(ref rf, i.A) as HotObject ?? Inst(Unsafe.Add(ref rf, i.A))).P[i.C];
                    f = FromR((float)D(f) + (float)D(i.L));
                    break;
                }
                case Op.StfldAddR4:
                {
                    var v = FromR((float)D(Unsafe.Add(ref pf, i.B)) + (float)D(Unsafe.Add(ref pf, i.C)));
                    (Unsafe.Add(ref rf, i.A) as HotObject ?? Inst(Unsafe.Add(ref rf, i.A))).P[(int)i.L] = v;
                    break;
                }
                // A loop test against an array's length in one step; a null array raises when
                // Length is read.
                case Op.BltLen: if (Unsafe.Add(ref pf, i.B) < Unsafe.As<Array>(Unsafe.Add(ref rf, i.C)!).Length) { pc = i.A; continue; } break;
                case Op.IncBltK:
                {
                    // Increment, test and jump in one. The instruction at pc + 1 is the test that
                    // was just made here, so the exit skips it: 9 in slot B, a step of 1 and a
                    // limit of 10 store 10 and go on at pc + 2.
                    var v = (int)Unsafe.Add(ref pf, i.B) + i.C;
                    Unsafe.Add(ref pf, i.B) = v;
                    if (v < i.L) { pc = i.A; continue; }
                    pc += 2;
                    continue;
                }
                case Op.IncBlt:
                {
                    // The limit is in slot C here, which leaves L to carry the step.
                    var v = (int)Unsafe.Add(ref pf, i.B) + (int)i.L;
                    Unsafe.Add(ref pf, i.B) = v;
                    if (v < Unsafe.Add(ref pf, i.C)) { pc = i.A; continue; }
                    pc += 2;
                    continue;
                }
                case Op.IncBltLen:
                {
                    var v = (int)Unsafe.Add(ref pf, i.B) + (int)i.L;
                    Unsafe.Add(ref pf, i.B) = v;
                    // A null array: the test that follows raises, at its own offset.
                    if (Unsafe.Add(ref rf, i.C) is not { } a)
                        break;
                    if (v < Unsafe.As<Array>(a).Length) { pc = i.A; continue; }
                    pc += 2;
                    continue;
                }
                case Op.MulAddR4K:
                {
                    // Kept in a float variable, so the product is rounded before the addition. The
                    // result equals that of a separate multiplication and addition, not of a fused
                    // one.
                    var product = (float)D(Unsafe.Add(ref pf, i.C)) * (float)D(i.L);
                    Unsafe.Add(ref pf, i.A) = FromR((float)D(Unsafe.Add(ref pf, i.B)) + product);
                    break;
                }
                case Op.StfldMulAddR4K:
                {
                    // L has to hold two things, the field's slot above and the constant below, so
                    // the constant is stored as the 32 bits of a float.
                    var product = (float)D(Unsafe.Add(ref pf, i.C)) * BitConverter.Int32BitsToSingle((int)i.L);
                    var v = FromR((float)D(Unsafe.Add(ref pf, i.B)) + product);
                    (Unsafe.Add(ref rf, i.A) as HotObject ?? Inst(Unsafe.Add(ref rf, i.A))).P[(int)(i.L >> 32)] = v;
                    break;
                }
                case Op.ElemFldAddI4K:
                {
                    // The upper half of L is the field's slot, the lower half the amount to add,
                    // and A the width to cut to.
                    ref var f = ref ElementRecord(ref i, Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C)).P[(int)(i.L >> 32)];
                    f = Kinds.Cut((int)f + (int)i.L, (Narrow)i.A);
                    break;
                }
                case Op.ElemFldAddR4K:
                {
                    ref var f = ref ElementRecord(ref i, Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C)).P[(int)(i.L >> 32)];
                    f = FromR((float)D(f) + BitConverter.Int32BitsToSingle((int)i.L));
                    break;
                }
                case Op.AddrElemLdfldP:
                {
                    var h = ElementRecord(ref i, Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C));
                    Unsafe.Add(ref rf, i.A) = h;
                    // The upper half of L is a destination slot here and the lower half the field,
                    // the reverse of the ElemFld forms above. The record itself stays in slot A as
                    // the element's address for later instructions.
                    Unsafe.Add(ref pf, (int)(i.L >> 32)) = h.P[(int)i.L];
                    break;
                }
                case Op.ConvI4R4: Unsafe.Add(ref pf, i.A) = FromR((float)(int)Unsafe.Add(ref pf, i.B)); break;
                case Op.ConvI4R8: Unsafe.Add(ref pf, i.A) = FromR((double)(int)Unsafe.Add(ref pf, i.B)); break;
                // The cast truncates towards zero: -2.7 becomes -2.
                case Op.ConvRI4: Unsafe.Add(ref pf, i.A) = (int)D(Unsafe.Add(ref pf, i.B)); break;
                case Op.ConvRI8: Unsafe.Add(ref pf, i.A) = (long)D(Unsafe.Add(ref pf, i.B)); break;
                case Op.BrIncBltK:
                {
                    var v = (int)Unsafe.Add(ref pf, i.B) + i.C;
                    Unsafe.Add(ref pf, i.B) = v;
                    // A jump merged with the increment-and-test it leads to. The upper half of L
                    // is that instruction's index; if it is 40, the loop ends at 42, beyond it and
                    // the test after it. The lower half is the limit.
                    pc = v < (int)i.L ? i.A : (int)(i.L >> 32) + 2;
                    continue;
                }
                case Op.BrIncBlt:
                {
                    var v = (int)Unsafe.Add(ref pf, i.B) + (int)i.L;
                    Unsafe.Add(ref pf, i.B) = v;
                    // As above, but the limit is in slot C and the lower half of L is the step.
                    pc = v < Unsafe.Add(ref pf, i.C) ? i.A : (int)(i.L >> 32) + 2;
                    continue;
                }
                case Op.BrIncBltLen:
                {
                    var v = (int)Unsafe.Add(ref pf, i.B) + (int)i.L;
                    Unsafe.Add(ref pf, i.B) = v;
                    // A null array: the test after the increment-and-test raises, at its own offset.
                    pc = Unsafe.Add(ref rf, i.C) is not { } a ? (int)(i.L >> 32) + 1
                        : v < Unsafe.As<Array>(a).Length ? i.A : (int)(i.L >> 32) + 2;
                    continue;
                }
                case Op.FldMulAddFldR4K:
                {
                    var o = Unsafe.Add(ref rf, i.A) as HotObject ?? Inst(Unsafe.Add(ref rf, i.A));
                    // Both fields belong to one object, so a single lookup serves the factor in
                    // field C and the sum in field B.
                    var product = (float)D(o.P[i.C]) * BitConverter.Int32BitsToSingle((int)i.L);
                    ref var f = ref o.P[i.B];
                    f = FromR((float)D(f) + product);
                    break;
                }
                case Op.ElemFldMulAddFldR4K:
                {
                    var h = ElementRecord(ref i, Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C));
                    // A names the field that is multiplied and the upper half of L the one that is
                    // added to; slot numbers within the record, not the frame.
                    var product = (float)D(h.P[i.A]) * BitConverter.Int32BitsToSingle((int)i.L);
                    ref var f = ref h.P[(int)(i.L >> 32)];
                    f = FromR((float)D(f) + product);
                    break;
                }
                // The field's load and the branch in one. The comparison is negated like the other
                // unordered branches, so a NaN in the field jumps.
                case Op.FldBgeUnRK: if (!(D((Unsafe.Add(ref rf, i.B) as HotObject ?? Inst(Unsafe.Add(ref rf, i.B))).P[i.C]) < D(i.L))) { pc = i.A; continue; } break;
                case Op.FldBleUnRK: if (!(D((Unsafe.Add(ref rf, i.B) as HotObject ?? Inst(Unsafe.Add(ref rf, i.B))).P[i.C]) > D(i.L))) { pc = i.A; continue; } break;
                case Op.ElemFldBgeUnRK:
                    // The constant is a float's bits because L carries the field's slot too;
                    // FldBgeUnRK has room for it in another form.
                    if (!(D(ElementRecord(ref i, Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C)).P[(int)(i.L >> 32)]) < BitConverter.Int32BitsToSingle((int)i.L))) { pc = i.A; continue; }
                    break;
                case Op.ElemFldBleUnRK:
                    if (!(D(ElementRecord(ref i, Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C)).P[(int)(i.L >> 32)]) > BitConverter.Int32BitsToSingle((int)i.L))) { pc = i.A; continue; }
                    break;
                case Op.StfldConvI4R4: (Unsafe.Add(ref rf, i.A) as HotObject ?? Inst(Unsafe.Add(ref rf, i.A))).P[i.C] = FromR((float)(int)Unsafe.Add(ref pf, i.B)); break;
                // The outer cast to float rounds the product to single precision before the
                // truncation to long, as two separate instructions would.
                case Op.MulR4KConvI8: Unsafe.Add(ref pf, i.A) = (long)(float)((float)D(Unsafe.Add(ref pf, i.B)) * (float)D(i.L)); break;
                case Op.PairLdelemRLdfldP:
                {
                    // The Pair cases run two neighbouring instructions in one dispatch. The second
                    // stays in the array with its own operands, read through j, and pc += 2 steps
                    // over it. The first result is stored before j is used, since j usually reads
                    // it.
                    Unsafe.Add(ref rf, i.A) = ((object?[])Unsafe.Add(ref rf, i.B)!)[(int)Unsafe.Add(ref pf, i.C)];
                    ref var j = ref Unsafe.Add(ref i, 1);
                    // Not a hot-fix object (null, say): the field's load runs alone, raising at its own offset.
                    if (Unsafe.Add(ref rf, j.B) is not HotObject h)
                        break;
                    Unsafe.Add(ref pf, j.A) = h.P[j.C];
                    pc += 2;
                    continue;
                }
                case Op.PairAddI8:
                {
                    Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) + Unsafe.Add(ref pf, i.C);
                    ref var j = ref Unsafe.Add(ref i, 1);
                    // Reads its operands after the first sum was written, so the second addition
                    // may use the first one's result.
                    Unsafe.Add(ref pf, j.A) = Unsafe.Add(ref pf, j.B) + Unsafe.Add(ref pf, j.C);
                    pc += 2;
                    continue;
                }
                case Op.PairLdelemFldMulR4KConvI8:
                {
                    Unsafe.Add(ref pf, i.A) = ElementRecord(ref i, Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C)).P[(int)i.L];
                    ref var j = ref Unsafe.Add(ref i, 1);
                    // Follows the element's load without moving the published pc: the arithmetic
                    // and the conversion raise nothing.
                    Unsafe.Add(ref pf, j.A) = (long)(float)((float)D(Unsafe.Add(ref pf, j.B)) * (float)D(j.L));
                    pc += 2;
                    continue;
                }
                case Op.PairAddI4LdelemPK:
                {
                    Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) + (int)Unsafe.Add(ref pf, i.C);
                    ref var j = ref Unsafe.Add(ref i, 1);
                    // The second instruction can raise, so its own pc is published first.
                    // Otherwise the trace and the search for a handler would place the exception
                    // at the first instruction.
                    atr = pc + 1;
                    var a = Unsafe.Add(ref rf, j.B);
                    var k = (int)Unsafe.Add(ref pf, j.C) + (int)j.L;
                    Unsafe.Add(ref pf, j.A) = a is not null && a.GetType() == typeof(int[]) ? Unsafe.As<int[]>(a)[k] : Arrays.LoadP((Array)a!, k);
                    pc += 2;
                    continue;
                }
                case Op.PairAddLdelemPK:
                {
                    Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, (int)(i.L >> 32)) + ElementI4(Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C) + (int)i.L);
                    ref var j = ref Unsafe.Add(ref i, 1);
                    // Both halves can raise on their array, so the first reports at pc and the
                    // second at pc + 1.
                    atr = pc + 1;
                    Unsafe.Add(ref pf, j.A) = (int)Unsafe.Add(ref pf, (int)(j.L >> 32)) + ElementI4(Unsafe.Add(ref rf, j.B), (int)Unsafe.Add(ref pf, j.C) + (int)j.L);
                    pc += 2;
                    continue;
                }
                case Op.PairAddLdelemPKBleK:
                {
                    Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, (int)(i.L >> 32)) + ElementI4(Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C) + (int)i.L);
                    ref var j = ref Unsafe.Add(ref i, 1);
                    // The second half is a comparison that cannot raise, so the published pc
                    // stays. The branch goes to its target or past the pair.
                    pc = Unsafe.Add(ref pf, j.B) <= j.L ? j.A : pc + 2;
                    continue;
                }
                case Op.PairMulAddI4KXor:
                {
                    Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) * (int)i.L + (int)Unsafe.Add(ref pf, i.C);
                    ref var j = ref Unsafe.Add(ref i, 1);
                    Unsafe.Add(ref pf, j.A) = Unsafe.Add(ref pf, j.B) ^ Unsafe.Add(ref pf, j.C);
                    pc += 2;
                    continue;
                }
                case Op.PairAndKStelemP:
                {
                    Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, i.B) & i.L;
                    ref var j = ref Unsafe.Add(ref i, 1);
                    // The masking cannot fail but the store can, so the place moves on between the
                    // two.
                    atr = pc + 1;
                    var a = Unsafe.Add(ref rf, j.A);
                    if (a is not null && a.GetType() == typeof(int[]))
                        Unsafe.As<int[]>(a)[(int)Unsafe.Add(ref pf, j.B)] = (int)Unsafe.Add(ref pf, j.C);
                    else
                        Arrays.StoreP((Array)a!, (int)Unsafe.Add(ref pf, j.B), Unsafe.Add(ref pf, j.C));
                    pc += 2;
                    continue;
                }
                case Op.PairRemI4KStfldConvI4R4:
                {
                    Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) % (int)i.L;
                    ref var j = ref Unsafe.Add(ref i, 1);
                    // A zero divisor raises above at the first pc; a null object raises below at
                    // this one.
                    atr = pc + 1;
                    (Unsafe.Add(ref rf, j.A) as HotObject ?? Inst(Unsafe.Add(ref rf, j.A))).P[j.C] = FromR((float)(int)Unsafe.Add(ref pf, j.B));
                    pc += 2;
                    continue;
                }
                case Op.PairRemI4KAddI4K:
                {
                    Unsafe.Add(ref pf, i.A) = (int)Unsafe.Add(ref pf, i.B) % (int)i.L;
                    ref var j = ref Unsafe.Add(ref i, 1);
                    Unsafe.Add(ref pf, j.A) = (int)Unsafe.Add(ref pf, j.B) + (int)j.L;
                    pc += 2;
                    continue;
                }
                case Op.PairElemFldMulAddFldR4K:
                {
                    var h = ElementRecord(ref i, Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C));
                    ref var f = ref h.P[(int)(i.L >> 32)];
                    f = FromR((float)D(f) + (float)D(h.P[i.A]) * BitConverter.Int32BitsToSingle((int)i.L));
                    ref var j = ref Unsafe.Add(ref i, 1);
                    atr = pc + 1;
                    // Looked up again from j's operands, as the second half may name another
                    // array, element or field than the first.
                    h = ElementRecord(ref j, Unsafe.Add(ref rf, j.B), (int)Unsafe.Add(ref pf, j.C));
                    ref var g = ref h.P[(int)(j.L >> 32)];
                    g = FromR((float)D(g) + (float)D(h.P[j.A]) * BitConverter.Int32BitsToSingle((int)j.L));
                    pc += 2;
                    continue;
                }
                case Op.PairFldMulAddFldR4K:
                {
                    var o = Unsafe.Add(ref rf, i.A) as HotObject ?? Inst(Unsafe.Add(ref rf, i.A));
                    ref var f = ref o.P[i.B];
                    f = FromR((float)D(f) + (float)D(o.P[i.C]) * BitConverter.Int32BitsToSingle((int)i.L));
                    ref var j = ref Unsafe.Add(ref i, 1);
                    atr = pc + 1;
                    // The second half names its own object, which need not be the first one's, so
                    // the lookup is repeated.
                    o = Unsafe.Add(ref rf, j.A) as HotObject ?? Inst(Unsafe.Add(ref rf, j.A));
                    ref var g = ref o.P[j.B];
                    g = FromR((float)D(g) + (float)D(o.P[j.C]) * BitConverter.Int32BitsToSingle((int)j.L));
                    pc += 2;
                    continue;
                }
                case Op.PairLdelemRFldAddR4K:
                {
                    Unsafe.Add(ref rf, i.A) = ((object?[])Unsafe.Add(ref rf, i.B)!)[(int)Unsafe.Add(ref pf, i.C)];
                    ref var j = ref Unsafe.Add(ref i, 1);
                    // Not a hot-fix object (null, say): the field's update runs alone, raising at its own offset.
                    if (Unsafe.Add(ref rf, j.A) is not HotObject h)
                        break;
                    ref var f = ref h.P[j.C];
                    f = FromR((float)D(f) + (float)D(j.L));
                    pc += 2;
                    continue;
                }
                case Op.PairLdcPStfldP:
                {
                    // The constant is written to its slot although the store below uses it at
                    // once, because the second instruction reads it from a slot and later code may
                    // too.
                    Unsafe.Add(ref pf, i.A) = i.L;
                    ref var j = ref Unsafe.Add(ref i, 1);
                    atr = pc + 1;
                    (Unsafe.Add(ref rf, j.A) as HotObject ?? Inst(Unsafe.Add(ref rf, j.A))).P[j.C] = Kinds.Cut(Unsafe.Add(ref pf, j.B), (Narrow)j.L);
                    pc += 2;
                    continue;
                }
                case Op.AddI8SubLdelemPK:
                {
                    // L is split in three: the lower 32 bits are added to the index, the next 16
                    // are the slot to subtract from, and the top 16 the slot of the long addend.
                    // The difference is an int and wraps before it is widened.
                    var d = (int)Unsafe.Add(ref pf, (int)(i.L >> 32) & 0xFFFF) - ElementI4(Unsafe.Add(ref rf, i.B), (int)Unsafe.Add(ref pf, i.C) + (int)i.L);
                    // Shifting as ulong keeps the top bit from being smeared: slot numbers from
                    // 32768 up would come out negative otherwise.
                    Unsafe.Add(ref pf, i.A) = Unsafe.Add(ref pf, (int)((ulong)i.L >> 48)) + d;
                    break;
                }
                default:
                    // Takes the instruction by reference, so the helpers there see the one in the
                    // array. Some of them call out and may grow the stacks.
                    Cold(ref i, fp);
                    P = PStack;
                    R = RStack;
                    break;
            }
            pc++;
            continue;
        Enter:
            {
                // A call of a hot-fix method that runs in this loop: a leaf without an entry in the
                // chain, any other body as an inline frame.
                if (enterCode!.Leaf)
                    EnterLeaf(enterCode, enterFp, code, fp, pc, enterObj);
                else
                    atr = ref EnterInline(enterMethod!, enterCode, code, fp, pc, enterFp, enterObj);
                // The switch comes after the frame was entered, because the call above still needs
                // the caller's code, fp and pc to keep them.
                code = enterCode;
                ins = enterCode.Ins;
                fp = enterFp;
                pc = 0;
                continue;
            }
        LeafReturn:
            {
                // A leaf returns: its caller goes on after the call.
                code = LeaveLeaf(code, fp);
                ins = code.Ins;
                fp = _leafFp;
                // The kept pc is that of the call itself, so the caller goes on one further. atr
                // is unchanged, since the leaf used its caller's place.
                pc = _leafPc + 1;
                continue;
            }
        Return:
            {
                // An inline frame returns: its caller goes on after the call.
                ref var caller = ref LeaveInline(code, fp);
                // Back in the caller's code: this loop's own frame, or an inline one.
                code = caller.Code!;
                // Taken from the kept record: the frame's instructions, its base and the pc of its
                // call change back together.
                ins = code.Ins;
                fp = caller.Fp;
                pc = caller.Pc + 1;
                // Ending the frame has lowered _depth already, so _depth - 1 is the caller's
                // entry. When no inline frame is left, the loop's own pc is the one its starter
                // passed in.
                atr = ref _inlineTop == inlineBase ? ref at : ref ChainPc(_depth - 1);
                P = PStack;
                R = RStack;
            }
        }
        }
        catch (Exception ex) when ((_inLeaf && NoteLeafFrame(ex, ref at, inlineBase)) || NoteInlineFrames(ex, inlineBase))
        {
            // Both filters return false and exist for the first pass. The leaf comes first because
            // it is innermost; its false lets the inline frames be recorded next, which keeps the
            // lines in order.
            throw;
        }
        finally
        {
            // A return has taken its inline frame off already, so frames above the base mean that
            // an exception is passing through.
            if (_inlineTop != inlineBase)
                UnwindInline(inlineBase, baseCode);
        }
    }

    /// <summary>A host field's value read through reflection into the instruction's destination slot, as its kind (<c>L</c>) keeps it.</summary>
    private static void PutHostValue(ref long pf, ref object? rf, ref Ins i, object? v)
    {
        // Values of kind O go to the reference stack as they are; the others are unboxed into the
        // number stack, so the instruction writes to one stack or the other.
        if ((Kind)i.L == Kind.O)
            Unsafe.Add(ref rf, i.A) = v;
        else
            Unsafe.Add(ref pf, i.A) = Unbox(v, (Kind)i.L);
    }

    /// <summary>An element of an array of numbers as the int an addition takes: an int[] read here, any other through its type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ElementI4(object? a, int k) =>
        a is not null && a.GetType() == typeof(int[]) ? Unsafe.As<int[]>(a)[k] : (int)Arrays.LoadP((Array)a!, k);

    /// <summary>The record of a struct array's element (made on first use, as its address would be).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static HotObject ElementRecord(ref Ins i, object? array, int k)
    {
        var a = (object?[])array!;
        // A null element becomes a record that is stored in the array, so that a field written
        // through the result is found again by the next read.
        var e = a[k] ??= DefaultValue((Type)i.O!);
        return e as HotObject ?? Inst(e);
    }

    /// <summary>The instructions the loop above leaves out to keep its own frame small: each falls through to the next.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
    private void Cold(ref Ins i, int fp)
    {
        // Derived again from fp rather than passed in, which keeps the call in the loop short. The
        // same rule holds: not to be used after a call that may grow the stacks.
        var P = PStack;
        var R = RStack;
        ref var pf = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(P), fp);
        ref var rf = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(R), fp);
        switch (i.Op)
        {
                // Unsigned operands, then back through int to the sign-extended form: -2 counts as
                // 4294967294 and divided by 2 gives 2147483647.
                case Op.DivUnI4: Unsafe.Add(ref pf, i.A) = (int)((uint)Unsafe.Add(ref pf, i.B) / (uint)Unsafe.Add(ref pf, i.C)); break;
                case Op.RemUnI4: Unsafe.Add(ref pf, i.A) = (int)((uint)Unsafe.Add(ref pf, i.B) % (uint)Unsafe.Add(ref pf, i.C)); break;
                // checked raises OverflowException where AddI4 would wrap.
                case Op.AddOvfI4: Unsafe.Add(ref pf, i.A) = checked((int)Unsafe.Add(ref pf, i.B) + (int)Unsafe.Add(ref pf, i.C)); break;
                case Op.SubOvfI4: Unsafe.Add(ref pf, i.A) = checked((int)Unsafe.Add(ref pf, i.B) - (int)Unsafe.Add(ref pf, i.C)); break;
                case Op.MulOvfI4: Unsafe.Add(ref pf, i.A) = checked((int)Unsafe.Add(ref pf, i.B) * (int)Unsafe.Add(ref pf, i.C)); break;
                // Held as uint so that checked tests the unsigned range: in the subtraction below,
                // 1 - 2 raises although the same numbers are fine as ints.
                case Op.AddOvfUnI4: { uint a = (uint)Unsafe.Add(ref pf, i.B), b = (uint)Unsafe.Add(ref pf, i.C); Unsafe.Add(ref pf, i.A) = (int)checked(a + b); break; }
                case Op.SubOvfUnI4: { uint a = (uint)Unsafe.Add(ref pf, i.B), b = (uint)Unsafe.Add(ref pf, i.C); Unsafe.Add(ref pf, i.A) = (int)checked(a - b); break; }
                case Op.MulOvfUnI4: { uint a = (uint)Unsafe.Add(ref pf, i.B), b = (uint)Unsafe.Add(ref pf, i.C); Unsafe.Add(ref pf, i.A) = (int)checked(a * b); break; }

                case Op.DivUnI8: Unsafe.Add(ref pf, i.A) = (long)((ulong)Unsafe.Add(ref pf, i.B) / (ulong)Unsafe.Add(ref pf, i.C)); break;
                case Op.RemUnI8: Unsafe.Add(ref pf, i.A) = (long)((ulong)Unsafe.Add(ref pf, i.B) % (ulong)Unsafe.Add(ref pf, i.C)); break;
                case Op.ShrUnI8: Unsafe.Add(ref pf, i.A) = (long)((ulong)Unsafe.Add(ref pf, i.B) >> (int)Unsafe.Add(ref pf, i.C)); break;
                case Op.AddOvfI8: Unsafe.Add(ref pf, i.A) = checked(Unsafe.Add(ref pf, i.B) + Unsafe.Add(ref pf, i.C)); break;
                case Op.SubOvfI8: Unsafe.Add(ref pf, i.A) = checked(Unsafe.Add(ref pf, i.B) - Unsafe.Add(ref pf, i.C)); break;
                case Op.MulOvfI8: Unsafe.Add(ref pf, i.A) = checked(Unsafe.Add(ref pf, i.B) * Unsafe.Add(ref pf, i.C)); break;
                case Op.AddOvfUnI8: { ulong a = (ulong)Unsafe.Add(ref pf, i.B), b = (ulong)Unsafe.Add(ref pf, i.C); Unsafe.Add(ref pf, i.A) = (long)checked(a + b); break; }
                case Op.SubOvfUnI8: { ulong a = (ulong)Unsafe.Add(ref pf, i.B), b = (ulong)Unsafe.Add(ref pf, i.C); Unsafe.Add(ref pf, i.A) = (long)checked(a - b); break; }
                case Op.MulOvfUnI8: { ulong a = (ulong)Unsafe.Add(ref pf, i.B), b = (ulong)Unsafe.Add(ref pf, i.C); Unsafe.Add(ref pf, i.A) = (long)checked(a * b); break; }

                case Op.RemR4: Unsafe.Add(ref pf, i.A) = FromR((float)D(Unsafe.Add(ref pf, i.B)) % (float)D(Unsafe.Add(ref pf, i.C))); break;
                case Op.RemR8: Unsafe.Add(ref pf, i.A) = FromR(D(Unsafe.Add(ref pf, i.B)) % D(Unsafe.Add(ref pf, i.C))); break;
                case Op.CkFinite:
                    // A test without a result: the value stays where it is, and an infinity or NaN
                    // raises ArithmeticException.
                    if (!double.IsFinite(D(Unsafe.Add(ref pf, i.B))))
                        throw new ArithmeticException("Number is not a finite value.");
                    break;

                // Negated like the unordered branches, so a NaN on either side gives 1.
                case Op.CgtUnR: Unsafe.Add(ref pf, i.A) = !(D(Unsafe.Add(ref pf, i.B)) <= D(Unsafe.Add(ref pf, i.C))) ? 1 : 0; break;
                case Op.CltUnR: Unsafe.Add(ref pf, i.A) = !(D(Unsafe.Add(ref pf, i.B)) >= D(Unsafe.Add(ref pf, i.C))) ? 1 : 0; break;
                case Op.LdfldV:
                {
                    var v = (Unsafe.Add(ref rf, i.B) as HotObject ?? Inst(Unsafe.Add(ref rf, i.B))).R[i.C];
                    // A load yields a value, so the record is cloned. For a field not filled in
                    // yet a default is made but not stored, unlike AddrFldV, as nobody can write
                    // to the field through it.
                    Unsafe.Add(ref rf, i.A) = v is null ? DefaultValue((Type)i.O!) : HotObject.Copy(v);
                    break;
                }
                case Op.LdfldHost:
                {
                    var o = Unsafe.Add(ref rf, i.B);
                    // The operand may be the object or the address of a struct; in the latter case
                    // the value is fetched through the address first.
                    if (o is Ref r)
                        o = r.R;
                    if (o is null)
                        throw new NullReferenceException();
                    PutHostValue(ref pf, ref rf, ref i, ((System.Reflection.FieldInfo)i.O!).GetValue(o));
                    break;
                }
                case Op.StfldHost:
                {
                    var f = (System.Reflection.FieldInfo)i.O!;
                    var o = Unsafe.Add(ref rf, i.A);
                    var r = o as Ref;
                    var target = r is not null ? r.R : o;
                    if (target is null)
                        throw new NullReferenceException();
                    f.SetValue(target, (Kind)i.L == Kind.O ? HostCalls.ToHost(this, Unsafe.Add(ref rf, i.B), f.FieldType) : Box(Unsafe.Add(ref pf, i.B), f.FieldType));
                    // For a struct reached by address, SetValue changed a boxed copy; writing the
                    // box back is what makes the change arrive at the address.
                    if (r is not null)
                        r.R = target;
                    break;
                }
                case Op.LdsfldV:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    // Cloned, so that changes to the loaded value do not reach the static field.
                    Unsafe.Add(ref rf, i.A) = HotObject.Copy(f.Owner.StaticR[f.Slot]);
                    break;
                }
                case Op.LdsfldHost:
                {
                    // A static field has no instance, so reflection is given null.
                    PutHostValue(ref pf, ref rf, ref i, ((System.Reflection.FieldInfo)i.O!).GetValue(null));
                    break;
                }
                case Op.StsfldHost:
                {
                    var f = (System.Reflection.FieldInfo)i.O!;
                    f.SetValue(null, (Kind)i.L == Kind.O ? HostCalls.ToHost(this, Unsafe.Add(ref rf, i.A), f.FieldType) : Box(Unsafe.Add(ref pf, i.A), f.FieldType));
                    break;
                }

                // Keeps the runtime and the slot's absolute index rather than a reference into an
                // array, so the address still holds after the stacks were replaced.
                case Op.AddrSlot: Unsafe.Add(ref rf, i.A) = new SlotRef(this, fp + i.B, i.C == 0); break;
                case Op.AddrFld: Unsafe.Add(ref rf, i.A) = new FieldRef(Unsafe.Add(ref rf, i.B) as HotObject ?? Inst(Unsafe.Add(ref rf, i.B)), (HotField)i.O!); break;
                case Op.AddrSfld:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    Unsafe.Add(ref rf, i.A) = new StaticRef(f);
                    break;
                }
                case Op.AddrSfldV:
                {
                    var f = (HotField)i.O!;
                    if (f.Owner.CctorState != 2)
                        f.Owner.EnsureInitialized();
                    // The default is made on first use and stored, so that writes through the
                    // address stay in the static field.
                    Unsafe.Add(ref rf, i.A) = f.Owner.StaticR[f.Slot] ??= DefaultValue(f.FieldType);
                    break;
                }
                case Op.AddrFldHost: Unsafe.Add(ref rf, i.A) = new HostFieldRef(Unsafe.Add(ref rf, i.B), (System.Reflection.FieldInfo)i.O!); break;
                case Op.AddrSfldHost: Unsafe.Add(ref rf, i.A) = new HostFieldRef(null, (System.Reflection.FieldInfo)i.O!); break;
                case Op.AddrElem: Unsafe.Add(ref rf, i.A) = new ElemRef((Array)Unsafe.Add(ref rf, i.B)!, (int)Unsafe.Add(ref pf, i.C)); break;
                case Op.LdindV:
                {
                    var a = Unsafe.Add(ref rf, i.B) ?? throw new NullReferenceException();
                    // An address of a struct is either a Ref or the record itself; both give a
                    // clone, and a Ref to nothing yet gives the type's default.
                    Unsafe.Add(ref rf, i.A) = a is Ref r ? HotObject.Copy(r.R) ?? DefaultValue((Type)i.O!) : HotObject.Copy(a);
                    break;
                }
                case Op.StindV:
                {
                    var a = Unsafe.Add(ref rf, i.A) ?? throw new NullReferenceException();
                    // The value is copied into the existing record instead of replacing it, since
                    // other holders of the same address have that record.
                    if (a is HotObject rec)
                        rec.Assign((HotObject)Unsafe.Add(ref rf, i.B)!);
                    else
                        ((Ref)a).R = Unsafe.Add(ref rf, i.B);
                    break;
                }
                case Op.InitobjP: ((Ref)Unsafe.Add(ref rf, i.A)!).P = 0; break;
                case Op.InitobjR: ((Ref)Unsafe.Add(ref rf, i.A)!).R = null; break;
                case Op.InitobjV:
                {
                    var a = Unsafe.Add(ref rf, i.A) ?? throw new NullReferenceException();
                    // Reset in place for the same reason: the address stays valid and its other
                    // holders see the cleared value.
                    if (a is HotObject rec)
                        rec.Reset();
                    else
                        ((Ref)a).R = DefaultValue((Type)i.O!);
                    break;
                }

                case Op.Newarr:
                {
                    var n = Unsafe.Add(ref pf, i.B);
                    // Tested here so that a negative length raises the same OverflowException on
                    // each of the ways below; Array.CreateInstance would raise another type.
                    if (n < 0)
                        throw new OverflowException("Arithmetic operation resulted in an overflow.");
                    var info = (ArrayInfo)i.O!;
                    if (info.Logical is HotType { IsStruct: true, IsEnumType: false } st)
                    {
                        // Struct elements are created at once, a record each, so elements of a new
                        // array are ready to be copied into.
                        var recs = new object?[n];
                        for (var k = 0; k < recs.Length; k++)
                            recs[k] = new HotObject(st);
                        Unsafe.Add(ref rf, i.A) = recs;
                    }
                    else if (info.Logical is HotType { IsEnumType: false } ht)
                    {
                        var refs = new object?[n];
                        // To the host this is a bare object[]. The note made here is what StelemR
                        // looks up to refuse elements of the wrong type.
                        Casts.ArrayElements.Add(refs, ht);
                        Unsafe.Add(ref rf, i.A) = refs;
                    }
                    else
                        Unsafe.Add(ref rf, i.A) = info.Storage == typeof(object) ? new object?[n] : info.Storage == typeof(int) ? new int[n] : Array.CreateInstance(info.Storage, (int)n);
                    break;
                }
                case Op.LdelemV:
                {
                    var v = ((object?[])Unsafe.Add(ref rf, i.B)!)[(int)Unsafe.Add(ref pf, i.C)];
                    // A clone of the element, or a default that is not stored in the array;
                    // changing the loaded value must not change the element.
                    Unsafe.Add(ref rf, i.A) = v is null ? DefaultValue((Type)i.O!) : HotObject.Copy(v);
                    break;
                }
                case Op.LdelemBoxed: Unsafe.Add(ref rf, i.A) = ((Array)Unsafe.Add(ref rf, i.B)!).GetValue((int)Unsafe.Add(ref pf, i.C)); break;
                case Op.StelemBoxed: ((Array)Unsafe.Add(ref rf, i.A)!).SetValue(Unsafe.Add(ref rf, i.C), (int)Unsafe.Add(ref pf, i.B)); break;

                // A record is an object already, so boxing is the copy alone, which separates the
                // box from the variable.
                case Op.BoxV: Unsafe.Add(ref rf, i.A) = HotObject.Copy(Unsafe.Add(ref rf, i.B)); break;
                case Op.UnboxAnyV:
                {
                    // Unboxing null to a value type raises NullReferenceException, whereas a
                    // reference cast lets null through.
                    var o = Unsafe.Add(ref rf, i.B) ?? throw new NullReferenceException();
                    if (!Casts.IsInstance(o, (Type)i.O!))
                        throw Casts.Fail(o, (Type)i.O!);
                    Unsafe.Add(ref rf, i.A) = HotObject.Copy(o);
                    break;
                }
                case Op.UnboxAddr:
                {
                    var o = Unsafe.Add(ref rf, i.B) ?? throw new NullReferenceException();
                    if (!Casts.IsInstance(o, (Type)i.O!))
                        throw Casts.Fail(o, (Type)i.O!);
                    // unbox gives an address, not a copy. A record is its own address; a host
                    // value's box is wrapped so that it can be read through a Ref.
                    Unsafe.Add(ref rf, i.A) = o is HotObject ? o : new BoxRef(o);
                    break;
                }
                case Op.Ldvirtftn:
                {
                    var o = Unsafe.Add(ref rf, i.B) ?? throw new NullReferenceException();
                    var t = HotTypeOf(o);
                    // Starts as the declared method and stays that for a receiver without a
                    // hot-fix type or without an override.
                    object resolved = i.O!;
                    if (t is not null && i.O is HotMethod hm)
                        resolved = t.FindOverride(hm) ?? hm;
                    else if (t is not null && i.O is System.Reflection.MethodInfo mi)
                        resolved = (object?)t.FindOverride(mi) ?? mi;
                    // The method object goes to a reference slot, the form in which NewDelegate
                    // takes it.
                    Unsafe.Add(ref rf, i.A) = resolved;
                    break;
                }
                case Op.FieldHost: HostCalls.Field(this, (HostFieldSite)i.O!, fp + i.B); P = PStack; R = RStack; break;
                case Op.AddrFieldHost: R[fp + i.A] = new EntryFieldRef(this, R[fp + i.B], (HostFieldAddress)i.O!); break;
                case Op.Localloc: Localloc(ref i, fp); break;
                case Op.BlockAdd: BlockAdd(ref i, fp); break;
                case Op.SpanLength: PStack[fp + i.A] = SpanValue.LengthOf(SpanValue.Of(RStack[fp + i.B])); break;
                case Op.SpanLoad: SpanLoad(ref i, fp); break;
                case Op.SpanCheck: SpanCheck(ref i, fp); break;
                case Op.SpanStore: SpanStore(ref i, fp); break;
                case Op.BlockStore: BlockStore(ref i, fp); break;
                case Op.BlockCopy: BlockCopy(ref i, fp); break;
                case Op.StsfldV: StoreStaticStruct((HotField)i.O!, R[fp + i.A]); break;
                case Op.CallSpanHost: SpanBridge.Invoke(this, (SpanSite)i.O!, fp + i.B); P = PStack; R = RStack; break;

                // Raw pointers and typed references (Run/Pointers.cs).
                case Op.PtrOf: PtrOf(ref i, fp); break;
                case Op.PtrLoad: PtrLoad(ref i, fp); break;
                case Op.PtrStore: PtrStore(ref i, fp); break;
                case Op.PtrLdobj: PtrLdobj(ref i, fp); break;
                case Op.PtrStobj: PtrStobj(ref i, fp); break;
                case Op.PtrFill: PtrFill(ref i, fp); break;
                case Op.PtrCopy: PtrCopy(ref i, fp); break;
                case Op.PtrLocalloc: PtrLocalloc(ref i, fp); break;
                case Op.PtrSpan: PtrSpan(ref i, fp); break;
                case Op.MkRefany: MkRefany(ref i, fp); break;
                case Op.RefanyVal: RefanyVal(ref i, fp); break;
                case Op.RefanyType: RefanyType(ref i, fp); break;
                case Op.PtrRef: PtrRef(ref i, fp); break;
                case Op.BlockFill: BlockFill(ref i, fp); break;
                case Op.PtrOfElement: PtrOfElement(ref i, fp); break;

            default:
                // Reached by an opcode that neither switch knows, so a new instruction needs a
                // case in one of them.
                throw new InvalidOperationException($"instruction {i.Op} has no implementation");
        }
    }

}

/// <summary>A virtual call site among hot-fix types: remembers the last two receiver types it saw and their targets.</summary>
internal sealed class VirtualSite
{
    private readonly HotMethod _declaration;
    /// <summary>
    /// Two pairs of receiver type and target. A new type enters the first pair and pushes the old
    /// first into the second: after A, B and C, the site knows C and B. A hit does not reorder
    /// them.
    /// </summary>
    private HotType? _type1;
    private HotMethod? _target1;
    private HotType? _type2;
    private HotMethod? _target2;

    public VirtualSite(HotMethod declaration) => _declaration = declaration;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public HotMethod Resolve(object receiver, object?[] r, int slot)
    {
        // Only plain hot-fix objects are looked up on this short path; exceptions and proxies find
        // their type another way, and a proxy's slot has to be rewritten, so they go to Miss.
        if (receiver is HotObject h)
        {
            var t = h.Type;
            if (ReferenceEquals(t, _type1))
                return _target1!;
            if (ReferenceEquals(t, _type2))
                return _target2!;
        }
        return Miss(receiver, r, slot);
    }

    /// <summary>
    /// Finds the receiver's hot-fix type, then the target, from the cache if it is there and by a
    /// search for the override otherwise, which then enters the cache.
    /// </summary>
    private HotMethod Miss(object receiver, object?[] r, int slot)
    {
        HotType type;
        switch (receiver)
        {
            case HotObject h: type = h.Type; break;
            case HotException e: type = e.HotType; break;
            case IHotProxy p:
                type = p.Target.Type;
                // The callee works on the real object, so the target replaces the proxy in the
                // argument slot.
                r[slot] = p.Target;
                break;
            default:
                throw new InvalidCastException($"a {receiver.GetType()} has no hot-fix method {_declaration}");
        }
        // Asked again because exceptions and proxies arrive without having been compared; a match
        // saves them the search.
        if (ReferenceEquals(type, _type1))
            return _target1!;
        if (ReferenceEquals(type, _type2))
            return _target2!;
        // Without an override the declared method's own body runs. An abstract declaration has
        // none, so the type does not implement it and the call fails.
        var target = type.FindOverride(_declaration) ?? (_declaration.IsAbstract ? throw new EntryPointNotFoundException($"{type} does not implement {_declaration}") : _declaration);
        // The first pair moves down before it is overwritten; the other order would put the new
        // type in both.
        _type2 = _type1;
        _target2 = _target1;
        _type1 = type;
        _target1 = target;
        return target;
    }
}

/// <summary>The conv.* opcodes.</summary>
internal static class Conversions
{
    /// <summary>
    /// Converts an int and returns the slot's long: small integers extended from their own width,
    /// reals in the form FromR gives. Plain cases come first, then those that read the source as
    /// unsigned and check it.
    /// </summary>
    public static long FromI4(int x, Conv c)
    {
        switch (c)
        {
            // Keeps the low eight bits and extends the sign: 200 becomes -56, while U1 below
            // leaves 200.
            case Conv.I1: return (sbyte)x;
            case Conv.U1: return (byte)x;
            case Conv.I2: return (short)x;
            case Conv.U2: return (ushort)x;
            // U4 keeps x as it is, because a uint is held sign-extended like an int: 4294967295
            // stays -1 in the slot. The two checked cases cannot overflow from an int.
            case Conv.I4: case Conv.U4: case Conv.I8: case Conv.I4Ovf: case Conv.I8Ovf: return x;
            // Zeros fill the upper half: -1 becomes 4294967295, where I8 would give -1.
            case Conv.U8: return (uint)x;
            case Conv.R4: return Values.FromR((float)x);
            case Conv.R8: return Values.FromR(x);
            case Conv.RUn: return Values.FromR((uint)x);
            case Conv.I1Ovf: return checked((sbyte)x);
            case Conv.U1Ovf: return checked((byte)x);
            case Conv.I2Ovf: return checked((short)x);
            case Conv.U2Ovf: return checked((ushort)x);
            // The check is made against the uint range, so -1 raises; the way back through int
            // restores the sign-extended form.
            case Conv.U4Ovf: return (int)checked((uint)x);
            case Conv.U8Ovf: return (long)checked((ulong)x);
        }
        // From here the source counts as unsigned: -1 is 4294967295, so the check for I4OvfUn
        // raises, while the 64-bit targets in the last arm take it as it is.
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

    /// <summary>
    /// The same table for a long source. Here the narrower targets drop upper bits, and more of the
    /// checked cases can fail.
    /// </summary>
    public static long FromI8(long x, Conv c)
    {
        switch (c)
        {
            case Conv.I1: return (sbyte)x;
            case Conv.U1: return (byte)x;
            case Conv.I2: return (short)x;
            case Conv.U2: return (ushort)x;
            case Conv.I4: return (int)x;
            // The low 32 bits in sign-extended form, the same slot content as for I4; the
            // difference between the two lies in how later instructions read it.
            case Conv.U4: return (int)(uint)x;
            // These four leave the 64 bits alone; none of them has a value it could refuse.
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
        // -1 is 18446744073709551615 here, so the checked conversions below raise for it, the last
        // arm's conversion to a signed long included.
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

    /// <summary>
    /// Conversions from a real truncate towards zero. The checked ones raise OverflowException for
    /// NaN and for values out of range. A real has no unsigned reading, so the Ovf and OvfUn forms
    /// share an arm, and the last arm takes the two for an unsigned long.
    /// </summary>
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
