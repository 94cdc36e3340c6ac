using System.Runtime.CompilerServices;
using Tova.Interpreter.Compile;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Run
{
    /// <summary>What a call run inside its caller's loop keeps of the caller: its frame, pc and the top before the call (its code is its method's, in the chain).</summary>
    internal struct InlineFrame
    {
        public int Fp;
        public int Pc;
        public int SavedTop;
        /// <summary>For a constructor called by <c>newobj</c>: the new object, the result once the constructor returns.</summary>
        public object? NewObj;
    }
}

namespace Tova.Interpreter
{
    using Tova.Interpreter.Run;

    public sealed partial class HotRuntime
    {
        /// <summary>Moves the arguments a call instruction carries (see the translator's ArgumentMoves) from the caller's locals into place at <paramref name="b"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void MoveArguments(long moves, int fp, int b)
        {
            var n = (int)(moves & 3);
            for (var k = 0; k < n; k++)
            {
                var m = (int)(moves >> (2 + 20 * k)) & 0xFFFFF;
                var src = fp + (m >> 4 & 0x7FFF);
                if ((m >> 19 & 1) != 0)
                    RStack[b + (m & 15)] = RStack[src];
                else
                    PStack[b + (m & 15)] = PStack[src];
            }
        }

        /// <summary>How deep interpreted calls nest before a runaway recursion is stopped.</summary>
        internal const int MaxDepth = 1 << 18;

        private InlineFrame[] _inline = new InlineFrame[64];
        private int _inlineTop;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ref int ChainPc(int depth) => ref _chainPcs[depth >> ChainShift][depth & (ChainSegment - 1)];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private HotMethod ChainMethod(int depth) => _chainMethods[depth >> ChainShift][depth & (ChainSegment - 1)]!;

        /// <summary>
        /// Starts a frame of <paramref name="m"/> at <paramref name="fp"/> (its arguments are there) to run in
        /// the caller's loop: what <see cref="Execute"/> does before the loop, with the caller's state kept
        /// on the frame stack. Returns the new frame's published pc.
        /// </summary>
        private ref int EnterInline(HotMethod m, Code code, int callerFp, int callerPc, int fp, object? newObj)
        {
            var depth = _depth;
            if (depth >= MaxDepth)
                throw new InsufficientExecutionStackException($"interpreted calls nest deeper than {MaxDepth} (runaway recursion?)");
            if (code.InitsOwner && m.Owner.CctorState is 0 or 3)
                m.Owner.EnsureInitialized();
            var end = fp + code.FrameSize;
            if (end > PStack.Length)
                EnsureStack(end);
            if (_inlineTop == _inline.Length)
                Array.Resize(ref _inline, _inline.Length * 2);
            ref var f = ref _inline[_inlineTop++];
            f.Fp = callerFp;
            f.Pc = callerPc;
            f.SavedTop = Top;
            // Null already unless a constructor is called (a frame's record is cleared as it returns).
            if (newObj is not null)
                f.NewObj = newObj;
            Top = end;
            if (code.LocalCount != 0)
            {
                var l0 = fp + code.ArgCount;
                new Span<long>(PStack, l0, code.LocalCount).Clear();
                new Span<object?>(RStack, l0, code.LocalCount).Clear();
                foreach (var (slot, t) in code.ValueLocals)
                    RStack[fp + slot] = Values.DefaultValue(t);
            }
            var seg = depth >> ChainShift;
            if ((depth & (ChainSegment - 1)) == 0 && seg == _chainPcs.Count)
            {
                _chainPcs.Add(new int[ChainSegment]);
                _chainMethods.Add(new HotMethod?[ChainSegment]);
            }
            _chainMethods[seg][depth & (ChainSegment - 1)] = m;
            ref var pc = ref _chainPcs[seg][depth & (ChainSegment - 1)];
            pc = 0;
            _depth = depth + 1;
            return ref pc;
        }

        /// <summary>Ends the inline frame at <paramref name="fp"/> as <see cref="Execute"/> ends a frame; returns its caller's state.</summary>
        private ref InlineFrame LeaveInline(Code code, int fp)
        {
            ref var f = ref _inline[--_inlineTop];
            EndFrame(code, fp, _depth - 1, f.SavedTop);
            if (f.NewObj is { } made)
            {
                RStack[fp] = made;
                f.NewObj = null;
            }
            return ref f;
        }

        /// <summary>Records the inline frames an exception leaves (innermost first), as <see cref="Execute"/> records its frame; never catches.</summary>
        private bool NoteInlineFrames(Exception ex, int inlineBase)
        {
            for (int k = _inlineTop - 1, d = _depth - 1; k >= inlineBase; k--, d--)
            {
                var m = _chainMethods[d >> ChainShift][d & (ChainSegment - 1)]!;
                NoteFrame(ex, m, m.Code!, ChainPc(d));
            }
            return false;
        }

        /// <summary>An exception left the loop with inline frames live: they end, their references let go.</summary>
        private void UnwindInline(int inlineBase, Code outer)
        {
            ref var first = ref _inline[inlineBase];
            var from = first.Fp + outer.StackBase;
            if (Top > from)
                new Span<object?>(RStack, from, Top - from).Clear();
            _depth -= _inlineTop - inlineBase;
            Top = first.SavedTop;
            for (var k = inlineBase; k < _inlineTop; k++)
                _inline[k] = default;
            _inlineTop = inlineBase;
        }
    }
}
