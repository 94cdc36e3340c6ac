using Tova.Interpreter.Types;

namespace Tova.Interpreter.Compile;

/// <summary>
/// One instruction of the register form: the operation, its slot operands (relative to the frame)
/// and what translation resolved for it (a constant, a field, a call site, branch targets).
/// </summary>
internal struct Ins
{
    public Op Op;
    /// <summary>Usually the destination slot (or a branch target).</summary>
    public int A;
    public int B;
    public int C;
    public long L;
    public object? O;

    public override readonly string ToString() => $"{Op} a={A} b={B} c={C} l={L} {O}";
}

/// <summary>An exception clause in instruction indices.</summary>
internal sealed class Handler
{
    public System.Reflection.Metadata.ExceptionRegionKind Kind;
    public int TryStart;
    public int TryEnd;
    public int HandlerStart;
    public int HandlerEnd;
    public int FilterStart;
    public Type? CatchType;
    /// <summary>The slot that keeps the exception being handled, for <c>rethrow</c>.</summary>
    public int ExceptionSlot;

    public bool TryContains(int pc) => pc >= TryStart && pc < TryEnd;
}

/// <summary>A translated method body.</summary>
internal sealed class Code
{
    public required Ins[] Ins;
    /// <summary>Slots a frame of this method takes: arguments, locals, evaluation stack, exception slots.</summary>
    public int FrameSize;
    public int ArgCount;
    public int LocalCount;
    /// <summary>The first evaluation-stack slot (where a handler finds its exception).</summary>
    public int StackBase;
    public Handler[] Handlers = Array.Empty<Handler>();
    /// <summary>Locals to start as something else than zero or null: (slot, type) of value-type locals kept in the reference store.</summary>
    public (int Slot, Type Type)[] ValueLocals = Array.Empty<(int, Type)>();
    /// <summary>The instruction index of each IL offset that starts an instruction (for messages).</summary>
    public int[] IlOffsets = Array.Empty<int>();
    public bool HasReturn;
    /// <summary>One past the last slot that can hold a reference: what a frame clears of the reference store when it ends.</summary>
    public int RefSlotsEnd;
    /// <summary>Whether a call runs the owner's static constructor first (a static method or constructor of a type not marked beforefieldinit).</summary>
    public bool InitsOwner;
    /// <summary>The method translated.</summary>
    public HotMethod? Method;
    /// <summary>
    /// Whether a call may run this body as a leaf: it calls nothing and can run no other interpreted code
    /// (no calls, static fields or constructors, no throw), has no exception clauses and starts no static
    /// constructor, so its frame needs no place in the chain of live frames while it runs.
    /// </summary>
    public bool Leaf;
}

/// <summary>Conversion targets (conv.* opcodes).</summary>
internal enum Conv : byte
{
    I1, U1, I2, U2, I4, U4, I8, U8, R4, R8, RUn,
    I1Ovf, U1Ovf, I2Ovf, U2Ovf, I4Ovf, U4Ovf, I8Ovf, U8Ovf,
    I1OvfUn, U1OvfUn, I2OvfUn, U2OvfUn, I4OvfUn, U4OvfUn, I8OvfUn, U8OvfUn,
}

internal enum Op : ushort
{
    Nop,
    MovP, MovR, MovV, StP,
    LdcP, LdNull, LdObj,

    AddI4, SubI4, MulI4, DivI4, DivUnI4, RemI4, RemUnI4, ShlI4, ShrI4, ShrUnI4, NegI4,
    AddOvfI4, AddOvfUnI4, SubOvfI4, SubOvfUnI4, MulOvfI4, MulOvfUnI4,
    AddI8, SubI8, MulI8, DivI8, DivUnI8, RemI8, RemUnI8, ShlI8, ShrI8, ShrUnI8, NegI8,
    AddOvfI8, AddOvfUnI8, SubOvfI8, SubOvfUnI8, MulOvfI8, MulOvfUnI8,
    AddR4, SubR4, MulR4, DivR4, RemR4,
    AddR8, SubR8, MulR8, DivR8, RemR8, NegR,
    And, Or, Xor, Not, CkFinite,

    Ceq, Cgt, CgtUn, Clt, CltUn,
    CeqR, CgtR, CgtUnR, CltR, CltUnR,
    CeqRef, CgtUnRef,

    Br, BrTrueP, BrFalseP, BrTrueR, BrFalseR,
    Beq, Bne, Blt, Ble, Bgt, Bge, BltUn, BleUn, BgtUn, BgeUn,
    BeqR, BneUnR, BltR, BleR, BgtR, BgeR, BltUnR, BleUnR, BgtUnR, BgeUnR,
    BeqRef, BneRef,
    Switch,

    ConvI4, ConvI8, ConvR,

    LdfldP, LdfldR, LdfldV, StfldP, StfldR, LdfldHost, StfldHost,
    LdsfldP, LdsfldR, LdsfldV, StsfldP, StsfldR, LdsfldHost, StsfldHost,
    AddrSlot, AddrSlotV, AddrFld, AddrFldV, AddrSfld, AddrSfldV, AddrFldHost, AddrSfldHost, AddrElem, AddrElemV,
    LdindP, LdindR, LdindV, StindP, StindR, StindV,
    InitobjP, InitobjR, InitobjV,

    Newarr, Ldlen, LdelemP, LdelemR, LdelemV, LdelemBoxed, StelemP, StelemR, StelemBoxed,

    CallHot, CallVirtHot, CallHost, NewobjHot, NewobjHost, NewDelegate, CallIntrinsic,
    RetVoid, RetP, RetR,

    BoxP, BoxV, UnboxAnyP, UnboxAnyV, UnboxAnyR, UnboxAddr, Castclass, Isinst,
    Throw, Rethrow, Leave, EndFinally, EndFilter,
    Ldvirtftn,

    // Host fields read and written through typed entries (generated bindings, else compiled at run time, else reflection).
    FieldHost,

    // Byrefs, spans and stackalloc (Run/SpanOps.cs); stores into a hot-fix struct location write into its record, which refs to it hold.
    Localloc, CallSpanHost, AssignV, StfldV, StsfldV, StelemV, BlockAdd, BlockStore, BlockCopy,
    SpanLength, SpanLoad, SpanCheck, SpanStore,

    // Register-form fusion: a constant operand in the instruction (L), a compare with a constant and a branch.
    AddI4K, MulI4K, DivI4K, RemI4K, AddI8K, MulI8K, AndK, OrK, XorK,
    ShlI4K, ShrI4K, ShrUnI4K, ShlI8K, ShrI8K,
    AddR4K, MulR4K, AddR8K, MulR8K,
    CeqK, CgtK, CltK,
    BeqK, BneK, BltK, BleK, BgtK, BgeK,

    // Calls of delegates made over hot-fix methods, run directly.
    CallDelegate,

    // A struct value stored from the local or argument it was loaded from: copied into the location's record (no copy on the way).
    AssignVFrom, StfldVFrom, StelemVFrom,

    // A new object of a class whose constructor does nothing: allocation only (O: the type).
    NewHot,

    // An element load at an index plus a constant (L); branches on a float and a constant (L, the double's bits).
    LdelemPK,
    BeqRK, BneUnRK, BltRK, BleRK, BgtRK, BgeRK, BltUnRK, BleUnRK, BgtUnRK, BgeUnRK,

    // The end of every method's instructions: running into it is an error.
    FellOff,

    // Addresses of host fields, read and written through the fields' typed entries.
    AddrFieldHost,

    // Loop bodies fused at translation (Compile/Translator.Fusion.cs): an element added to a value
    // (L: the index's constant in the low half, the value's slot in the high), a product by a constant
    // plus a value, a number field of a struct array's element (L: the field), a field plus a constant
    // (B: the narrowing, C: the field, L: the constant), a float field set to a sum (L: the field), and
    // a loop's increment with its test (on exit they step past the test that follows them).
    AddLdelemPK, MulAddI4K, LdelemFldP, FldAddI4K, FldAddR4K, StfldAddR4,
    BltLen, IncBltK, IncBlt, IncBltLen,
    // A float plus a product by a constant (L), stored to a field (L: the constant's float bits, the field
    // in the high half); a struct array element's field plus a constant (A: the narrowing; L the same);
    // a struct array element's record kept with one of its fields read (L: the field, the value's slot high).
    MulAddR4K, StfldMulAddR4K, ElemFldAddI4K, ElemFldAddR4K, AddrElemLdfldP,
    // Conversions between int and floating point, without the general conversion's switch.
    ConvI4R4, ConvI4R8, ConvRI4, ConvRI8,
    // An int less an element (L as AddLdelemPK's); a long plus the int sum of B and C (L: the long's slot).
    SubLdelemPK, AddI8AddI4,

    // Raw pointers (numbers naming a region and an offset, Run/Pointers.cs) and typed references.
    PtrOf, PtrLoad, PtrStore, PtrLdobj, PtrStobj, PtrFill, PtrCopy, PtrLocalloc, PtrSpan,
    MkRefany, RefanyVal, RefanyType, PtrRef, BlockFill, PtrOfElement,

    // Loop bodies, further fused (Compile/Translator.Fusion.cs): a branch to a loop's increment-and-test
    // runs it in place (the increment-and-test's fields, L's high half its index, whose test an exit steps
    // past); a long plus an int less an element (A: the result, B: the array, C: the index; L: the index's
    // constant in the low half, then the int's slot and the long's, 16 bits each).
    BrIncBltK, BrIncBlt, BrIncBltLen, AddI8SubLdelemPK,
    // A float field plus another field of the same object (or struct array element) times a constant
    // (o.X += o.Vx * k; A: the object, B and C the fields; on an element A is the other field, L's high
    // half the field set); a number field tested against a float constant (A: the target; on an object
    // B and C are the object and field, L the constant's bits; on an element L is the float's bits, the
    // field in the high half); an int stored to a float field (C: the field); a float product by a
    // constant converted to a long.
    FldMulAddFldR4K, ElemFldMulAddFldR4K, FldBgeUnRK, FldBleUnRK, ElemFldBgeUnRK, ElemFldBleUnRK,
    StfldConvI4R4, MulR4KConvI8,
    // Two instructions that often follow each other, run as one (Compile/Translator.Fusion.cs, PairUp): the
    // first's Op becomes the pair's, the second stays in place (a branch to it runs it alone) and the pair
    // steps past it; where the second can raise, the published pc is the second's first.
    PairLdelemRLdfldP, PairAddI8, PairLdelemFldMulR4KConvI8, PairAddI4LdelemPK, PairAddLdelemPK, PairAddLdelemPKBleK,
    PairMulAddI4KXor, PairAndKStelemP, PairRemI4KStfldConvI4R4, PairRemI4KAddI4K, PairElemFldMulAddFldR4K, PairFldMulAddFldR4K,
    PairLdelemRFldAddR4K, PairLdcPStfldP,

    // Host members run by the interpreter's own code over the call's slots (Interop/HostFastPaths.cs;
    // A: the member, B: the call's slot, C: the out local's slot, O: the host call site).
    CallHostFast,
}
