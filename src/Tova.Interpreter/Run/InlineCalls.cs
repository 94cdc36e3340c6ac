using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        /// <summary>The caller's code, where its <see cref="Pc"/> is.</summary>
        public Code? Code;
        /// <summary>For a constructor called by <c>newobj</c>: the new object, the result once the constructor returns.</summary>
        public object? NewObj;
    }

    /// <summary>One live frame in the chain: its method and its published pc.</summary>
    internal struct ChainEntry
    {
        public HotMethod? Method;
        public int Pc;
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
            // Each move is 20 bits: the store (bit 19: references), the source slot (bits 4-18), the argument (bits 0-3).
            MoveArgument((int)(moves >> 2) & 0xFFFFF, fp, b);
            var n = (int)(moves & 3);
            if (n > 1)
            {
                MoveArgument((int)(moves >> 22) & 0xFFFFF, fp, b);
                if (n > 2)
                    MoveArgument((int)(moves >> 42) & 0xFFFFF, fp, b);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void MoveArgument(int m, int fp, int b)
        {
            // Through references to the elements: a store into the reference store is no covariant array store.
            var src = fp + (m >> 4 & 0x7FFF);
            if ((m & 0x80000) != 0)
            {
                ref var r = ref MemoryMarshal.GetArrayDataReference(RStack);
                Unsafe.Add(ref r, b + (m & 15)) = Unsafe.Add(ref r, src);
            }
            else
            {
                ref var p = ref MemoryMarshal.GetArrayDataReference(PStack);
                Unsafe.Add(ref p, b + (m & 15)) = Unsafe.Add(ref p, src);
            }
        }

        /// <summary>How deep interpreted calls nest before a runaway recursion is stopped.</summary>
        internal const int MaxDepth = 1 << 18;

        private InlineFrame[] _inline = new InlineFrame[64];
        private int _inlineTop;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ref int ChainPc(int depth) => ref _chain[depth >> ChainShift]![depth & (ChainSegment - 1)].Pc;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private HotMethod ChainMethod(int depth) => _chain[depth >> ChainShift]![depth & (ChainSegment - 1)].Method!;

        /// <summary>
        /// Puts a frame of <paramref name="m"/> at <paramref name="depth"/> of the chain of live frames and
        /// returns its published pc, set to 0. The method is stored only where another one was there last
        /// (a loop calling the same methods at the same depths stores nothing), through a reference to the
        /// element, so without the array store's type check.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ref int PushChain(HotMethod m, int depth)
        {
            var seg = depth >> ChainShift;
            var k = depth & (ChainSegment - 1);
            if (k == 0)
                AddChainSegment(seg);
            ref var e = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_chain[seg]!), k);
            if (!ReferenceEquals(e.Method, m))
                e.Method = m;
            e.Pc = 0;
            return ref e.Pc;
        }

        /// <summary>Makes room in the chain for the frames from <paramref name="seg"/>'s first on; past <see cref="MaxDepth"/>, a runaway recursion ends.</summary>
        private void AddChainSegment(int seg)
        {
            if (seg >= _chain.Length)
                throw new InsufficientExecutionStackException($"interpreted calls nest deeper than {MaxDepth} (runaway recursion?)");
            _chain[seg] ??= new ChainEntry[ChainSegment];
        }

        /// <summary>
        /// Starts a frame of <paramref name="m"/> at <paramref name="fp"/> (its arguments are there) to run in
        /// the caller's loop: what <see cref="Execute"/> does before the loop, with the caller's state
        /// (<paramref name="callerCode"/> at <paramref name="callerPc"/> in the frame at <paramref name="callerFp"/>)
        /// kept on the frame stack. Returns the new frame's published pc.
        /// </summary>
        private ref int EnterInline(HotMethod m, Code code, Code callerCode, int callerFp, int callerPc, int fp, object? newObj)
        {
            if (code.InitsOwner && m.Owner.CctorState is 0 or 3)
                m.Owner.EnsureInitialized();
            var end = fp + code.FrameSize;
            if (end > PStack.Length)
                EnsureStack(end);
            var depth = _depth;
            ref var pc = ref PushChain(m, depth);
            if (_inlineTop == _inline.Length)
                Array.Resize(ref _inline, _inline.Length * 2);
            ref var f = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_inline), _inlineTop++);
            f.Fp = callerFp;
            f.Pc = callerPc;
            f.SavedTop = Top;
            // A loop calling from the same place stores the same code at the same height: stored only when it is another.
            if (!ReferenceEquals(f.Code, callerCode))
                f.Code = callerCode;
            // Null already unless a constructor is called (a frame's record is cleared as it returns).
            if (newObj is not null)
                f.NewObj = newObj;
            Top = end;
            if (code.LocalCount != 0)
                StartLocals(code, fp);
            _depth = depth + 1;
            return ref pc;
        }

        /// <summary>A new frame's locals start as zero and null: one number or reference (a compiler's temporary, the usual case) here, more in <see cref="ClearLocals"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void StartLocals(Code code, int fp)
        {
            if (code.LocalCount == 1 && code.ValueLocals.Length == 0)
            {
                var l0 = fp + code.ArgCount;
                Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(PStack), l0) = 0;
                Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(RStack), l0) = null;
            }
            else
                ClearLocals(code, fp);
        }

        /// <summary>A new frame's locals start as zero and null (and value-type locals kept as references as their defaults).</summary>
        private void ClearLocals(Code code, int fp)
        {
            var l0 = fp + code.ArgCount;
            var n = code.LocalCount;
            if (n <= 4)
            {
                ref var p = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(PStack), l0);
                ref var r = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(RStack), l0);
                for (var k = 0; k < n; k++)
                {
                    Unsafe.Add(ref p, k) = 0;
                    Unsafe.Add(ref r, k) = null;
                }
            }
            else
            {
                new Span<long>(PStack, l0, n).Clear();
                new Span<object?>(RStack, l0, n).Clear();
            }
            foreach (var (slot, t) in code.ValueLocals)
                RStack[fp + slot] = Values.DefaultValue(t);
        }

        /// <summary>Ends the inline frame at <paramref name="fp"/> as <see cref="Execute"/> ends a frame; returns its caller's state.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private ref InlineFrame LeaveInline(Code code, int fp)
        {
            ref var f = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_inline), --_inlineTop);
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
                var m = ChainMethod(d);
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
