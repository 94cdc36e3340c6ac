using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tova.Interpreter.Compile;

namespace Tova.Interpreter;

/// <summary>
/// Calls of leaf bodies (<see cref="Code.Leaf"/>: they call nothing and run no other interpreted code). A leaf
/// runs in its caller's loop as an inline call does, but without a frame of its own in the chain of live frames
/// or on the frame stack: nothing looks at the chain while it runs, and it returns before anything else is
/// called, so one leaf at a time is live and its caller's state is kept here. While it runs, its pc is
/// published where its caller's was; an exception leaving it records its frame (<see cref="NoteLeafFrame"/>)
/// and puts the caller's pc back before any handler or filter looks, so traces name both as for any call.
/// </summary>
public sealed partial class HotRuntime
{
    /// <summary>Whether a leaf runs (in the innermost loop).</summary>
    private bool _inLeaf;
    // The live leaf's code and frame, its caller's code, frame and pc. The codes
    // are stored only when they change (a loop calling the same leaf from the same place stores none).
    private Code? _leafCode;
    private Code? _leafCaller;
    private int _leafSelfFp;
    private int _leafFp;
    private int _leafPc;
    /// <summary>For a constructor run as a leaf: the new object, the result once it returns.</summary>
    private object? _leafNew;

    /// <summary>Starts a leaf's frame at <paramref name="fp"/> (its arguments are there), called from <paramref name="caller"/> at <paramref name="callerPc"/> in the frame at <paramref name="callerFp"/>.</summary>
    private void EnterLeaf(Code code, int fp, Code caller, int callerFp, int callerPc, object? newObj)
    {
        // The top stays the caller's: nothing reads it while a leaf runs, and an exception ends the leaf before a filter is placed at it.
        var end = fp + code.FrameSize;
        if (end > PStack.Length)
            EnsureStack(end);
        if (code.LocalCount != 0)
            StartLocals(code, fp);
        if (!ReferenceEquals(_leafCode, code))
            _leafCode = code;
        if (!ReferenceEquals(_leafCaller, caller))
            _leafCaller = caller;
        _leafSelfFp = fp;
        _leafFp = callerFp;
        _leafPc = callerPc;
        if (newObj is not null)
            _leafNew = newObj;
        _inLeaf = true;
    }

    /// <summary>Ends the leaf frame at <paramref name="fp"/>; returns its caller's code (its frame and pc are <see cref="_leafFp"/> and <see cref="_leafPc"/>).</summary>
    private Code LeaveLeaf(Code code, int fp)
    {
        _inLeaf = false;
        EndLeaf(code, fp);
        if (_leafNew is { } made)
        {
            Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(RStack), fp) = made;
            _leafNew = null;
        }
        return _leafCaller!;
    }

    /// <summary>The references the leaf held above its result are let go.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EndLeaf(Code code, int fp)
    {
        var from = fp + (code.HasReturn ? 1 : 0);
        var upTo = fp + code.RefSlotsEnd;
        ref var r = ref MemoryMarshal.GetArrayDataReference(RStack);
        for (var k = from; k < upTo; k++)
            Unsafe.Add(ref r, k) = null;
    }

    /// <summary>
    /// An exception leaves the live leaf (in its first pass, before any filter or handler runs): the leaf's
    /// frame is recorded and ends, and its caller's published pc, where the leaf published its own, is back
    /// at the call (the loop's own frame's, <paramref name="at"/>, or the innermost inline frame's). Never catches.
    /// </summary>
    private bool NoteLeafFrame(Exception ex, ref int at, int inlineBase)
    {
        _inLeaf = false;
        ref var published = ref _inlineTop == inlineBase ? ref at : ref ChainPc(_depth - 1);
        var code = _leafCode!;
        NoteFrame(ex, code.Method!, code, published);
        EndLeaf(code, _leafSelfFp);
        published = _leafPc;
        _leafNew = null;
        return false;
    }
}
