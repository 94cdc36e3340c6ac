/*
 * Turns a hot-fix method's IL body into a Code object: a flat instruction array over numbered
 * slots, with handler tables and frame sizes. Translate creates a Translator for the method and
 * calls Run, which seeds the entry stacks of exception handlers, reads the IL once from front to
 * back and hands opcodes to TranslateOne. The opcode helpers pop and push symbolic entries on _st,
 * which tell them kinds and slots, and append instructions through Emit. Branch targets are
 * unknown while reading, so branches leave fixups and the stack expected at the target; Run
 * patches them from _start after the loop. Many helpers first offer the operation to a shorter
 * form that returns true when it has dealt with it, and those attempts must come before operands
 * are popped for the general form.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Metadata;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Compile;

/// <summary>
/// Translates one method's IL into the register form. The IL stack depth and type at every offset
/// are known statically, so each stack position becomes a numbered slot after the arguments and the
/// locals; every instruction names its slots and carries what it needs resolved (fields, call
/// targets, types, branch targets). A construct the interpreter does not handle fails here, naming
/// the method and the IL offset.
/// </summary>
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = Trimming.Instantiations)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.DelegateInvoke)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.NamedByMetadata)]
internal sealed partial class Translator
{
    /// <summary>
    /// A symbolic entry of the evaluation stack at translation time. It is a struct, so the arrays
    /// saved in _states hold copies that later changes to _st do not touch.
    /// </summary>
    private struct SE
    {
        public Kind K;
        /// <summary>
        /// Null when the kind alone is known, as after ldnull or an addition. With Addr set it is
        /// the type pointed at, not the type of the pointer.
        /// </summary>
        public Type? T;
        /// <summary>
        /// True when the slot holds an address (byref) rather than the value. MoveOf depends on it:
        /// the address of a struct moves as a reference, while the struct itself needs a value
        /// copy.
        /// </summary>
        public bool Addr;
        /// <summary>Where the value is before it is needed in its own slot: 0 there already, 1 the slot <see cref="Src"/>, 2 the constant <see cref="Value"/>.</summary>
        public byte Fwd;
        /// <summary>
        /// Read when Fwd is 1 or 3. It is a frame slot number, so it can name an argument or a
        /// local as well as a stack slot.
        /// </summary>
        public int Src;
        public long Value;
        /// <summary>With <see cref="Fwd"/> 3, the address of this field of the object in slot <see cref="Src"/>.</summary>
        public HotField? Field;

        /// <summary>
        /// Fwd stays 0, so a new entry counts as already being in its own slot; callers that
        /// forward a value set Fwd and Src afterwards.
        /// </summary>
        public SE(Kind k, Type? t, bool addr = false)
        {
            K = k;
            T = t;
            Addr = addr;
        }
    }

    private readonly HotRuntime _rt;
    private readonly HotMethod _m;
    private readonly HotModule _mod;
    /// <summary>
    /// The generic context that tokens are resolved under, so a type parameter in the IL becomes
    /// the type argument this method is translated for.
    /// </summary>
    private readonly GenericContext _ctx;
    /// <summary>
    /// Instructions in output order. Branch targets and handler bounds are indexes into this list,
    /// so inserting or removing an entry in the middle would shift them.
    /// </summary>
    private readonly List<Ins> _ins = new();
    /// <summary>
    /// The stack as the current instruction sees it. The entry at depth i owns slot _stackBase + i,
    /// even while its value is still forwarded from elsewhere.
    /// </summary>
    private readonly List<SE> _st = new();
    /// <summary>
    /// Stack expected on entry to an IL offset, recorded by exception regions and by branches.
    /// Branches use TryAdd, so the first record for an offset stands.
    /// </summary>
    private readonly Dictionary<int, SE[]> _states = new();
    /// <summary>
    /// IL offset to the index of the first instruction emitted for it. Run also adds the offset
    /// just past the last instruction, which regions that end with the method need.
    /// </summary>
    private readonly Dictionary<int, int> _start = new();
    /// <summary>
    /// Branches waiting for their target index. Index -1 patches operand A of the instruction; 0
    /// and up patches that element of the int[] in its O operand, as switch needs.
    /// </summary>
    private readonly List<(int Ins, int Il, int Index)> _fixups = new();
    /// <summary>
    /// For leave instructions, the IL offsets of the finally handlers to run on the way out. Run
    /// translates them to instruction indexes and stores the array in O.
    /// </summary>
    private readonly List<(int Ins, int[] Il)> _multiFixups = new();
    /// <summary>
    /// Argument types by IL argument number. An instance method has its owner at index 0, so ldarg
    /// numbers index the array directly.
    /// </summary>
    private Type[] _args = Array.Empty<Type>();
    private Type[] _locals = Array.Empty<Type>();
    private int _nargs;
    private int _stackBase;
    private int _maxStack;
    /// <summary>
    /// Highest slot seen that holds a reference. Starting at -2 makes the later "+ 2" give 0 for a
    /// method without references; a highest slot of 5 gives 7.
    /// </summary>
    private int _maxRefSlot = -2;
    /// <summary>
    /// IL offset of the instruction being translated. Besides error messages, Leave and the rethrow
    /// case compare it with the exception regions, so it must be current before TranslateOne runs.
    /// </summary>
    private int _il;
    /// <summary>
    /// Type named by a constrained. prefix, held from that prefix until EmitCall takes and clears
    /// it.
    /// </summary>
    private Type? _constrained;
    /// <summary>
    /// True for an instance method of a struct, where argument 0 is the address of the struct.
    /// LoadArg and ArgAddress both treat that argument specially.
    /// </summary>
    private bool _thisIsAddr;
    /// <summary>
    /// Set by Run before the IL loop; Leave and rethrow read it during the loop.
    /// </summary>
    private ImmutableRegions _regions = null!;

    /// <summary>
    /// Holds the regions in metadata order. The position of a region is also its handler index and
    /// decides its exception slot, so the order must be kept.
    /// </summary>
    private sealed class ImmutableRegions
    {
        public required ExceptionRegion[] Items;
    }

    /// <summary>
    /// Stores the inputs alone; the per-method state is filled by Run. Lists and maps are not reset
    /// there, so an instance serves a single translation.
    /// </summary>
    private Translator(HotRuntime rt, HotMethod m)
    {
        _rt = rt;
        _m = m;
        _mod = m.Module;
        _ctx = m.Context;
    }

    /// <summary>
    /// Uses a new Translator for the method, then passes the finished Code through MarkLeaf.
    /// </summary>
    public static Code Translate(HotRuntime rt, HotMethod m) => MarkLeaf(new Translator(rt, m).Run(), m);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Unsupported(...)"
    /// inside switch and ?? expressions. The offset is _il at the time of the call.
    /// </summary>
    private UnsupportedConstructException Unsupported(string what) => new(_m.ToString(), _il, what);

    /// <summary>
    /// Drives the translation: lay out the frame, seed handler states, read the IL, patch targets,
    /// then build the handler, offset and reference-slot tables. The later steps need the complete
    /// _start map, so they cannot move into the loop.
    /// </summary>
    private Code Run()
    {
        var def = _mod.Reader.GetMethodDefinition(_m.Handle);
        // A relative virtual address of 0 means the method has no IL body. Abstract methods get
        // their own message; other bodiless methods report their implementation flags.
        if (def.RelativeVirtualAddress == 0)
        {
            _il = 0;
            if (_m.IsAbstract)
                throw Unsupported("calling an abstract method");
            throw Unsupported($"a method without IL body ({def.ImplAttributes})");
        }
        var body = _mod.PE.GetMethodBody(def.RelativeVirtualAddress);
        // A nil signature token means the method declares no locals, and decoding it would fail.
        _locals = body.LocalSignature.IsNil
            ? Array.Empty<Type>()
            : _mod.Reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_mod.TypeProvider, _ctx).ToArray();
        // Puts the owner in front for instance methods, so that argument numbers in the IL, where
        // "this" is 0, match array indexes and slots.
        _args = _m.IsStatic ? _m.Params : new Type[] { _m.Owner }.Concat(_m.Params).ToArray();
        _thisIsAddr = !_m.IsStatic && _m.Owner.IsStruct;
        _nargs = _args.Length;
        // The frame holds arguments, then locals, then the evaluation stack. With 2 arguments and
        // 3 locals the stack starts at slot 5.
        _stackBase = _nargs + _locals.Length;
        _maxStack = body.MaxStack;
        _regions = new ImmutableRegions { Items = body.ExceptionRegions.ToArray() };
        // One slot is left beyond the declared stack depth, matching the extra entry Push accepts.
        // With a stack base of 5 and a depth of 4, stack slots are 5 to 9 and the first exception
        // slot is 10.
        var firstExSlot = _stackBase + _maxStack + 1;

        // Handlers are entered by an exception, not by a branch the loop would see, so their entry
        // stacks are recorded up front.
        foreach (var r in _regions.Items)
        {
            switch (r.Kind)
            {
                case ExceptionRegionKind.Catch:
                    // A catch handler starts with one reference on the stack, typed as the caught
                    // class.
                    _states[r.HandlerOffset] = new[] { new SE(Kind.O, _mod.ResolveType(r.CatchType, _ctx)) };
                    break;
                case ExceptionRegionKind.Filter:
                    // A filter and the handler it guards both start with the exception on the
                    // stack. The filter names no class, so the entry is typed as object.
                    _states[r.FilterOffset] = new[] { new SE(Kind.O, typeof(object)) };
                    _states[r.HandlerOffset] = new[] { new SE(Kind.O, typeof(object)) };
                    break;
                default:
                    // Finally and fault handlers start with an empty stack.
                    _states[r.HandlerOffset] = Array.Empty<SE>();
                    break;
            }
        }

        // Gets a reader of its own; the main loop below starts again from the first byte with a
        // second one.
        Prescan(body.GetILReader());
        var reader = body.GetILReader();
        // True when the previous instruction did not fall through, so its stack must not flow into
        // the next one.
        var dead = false;
        var ilOffsets = new List<int>();
        while (reader.RemainingBytes > 0)
        {
            // Taken before the opcode byte is read, because branch targets and region bounds name
            // the start of an instruction.
            _il = reader.Offset;
            // When control falls into a label, forwarded values are first moved into their own
            // slots, where code arriving by a branch has left them. The moves are emitted before
            // _start is set for this offset, so a branch to the label skips them.
            if (!dead && _labels.Contains(_il))
                MaterializeAll();
            // A recorded entry stack replaces the one carried over. Without a record, code after
            // an unconditional transfer begins with an empty stack.
            if (_states.TryGetValue(_il, out var s))
            {
                if (dead || !_start.ContainsKey(_il))
                {
                    _st.Clear();
                    _st.AddRange(s);
                }
            }
            else if (dead)
                _st.Clear();
            dead = false;
            // Recorded before anything is emitted for the instruction. One that emits nothing,
            // such as nop, shares its index with the next instruction, so a branch to it still
            // lands correctly.
            _start[_il] = _ins.Count;
            NoteLabel();
            int code = reader.ReadByte();
            // 0xFE introduces a two-byte opcode. The bytes FE 01 become 0xFE01, which is ceq in
            // ILOpCode.
            if (code == 0xFE)
                code = 0xFE00 | reader.ReadByte();
            var op = (ILOpCode)code;
            try
            {
                dead = TranslateOne(op, ref reader);
            }
            catch (NotSupportedException e) when (e is not UnsupportedConstructException)
            {
                // What the host's reflection refuses for a construct is a refusal at this offset too.
                throw new UnsupportedConstructException(_m.ToString(), _il, $"the construct here (the host refuses it: {e.Message.TrimEnd('.')})", e);
            }
        }
        // The end offset of a try or handler that closes the method is looked up in _start below,
        // and no instruction begins there to add it.
        _start[reader.Offset] = _ins.Count;
        // Valid IL never runs past its last instruction; the loop reads instructions without bounds checks, so this one stops it.
        Emit(Op.FellOff);

        var ins = _ins.ToArray();
        // Forward targets are known by now. An offset missing from _start lies inside an
        // instruction or outside the body, so the image is malformed and translation stops.
        foreach (var (i, il, index) in _fixups)
        {
            if (!_start.TryGetValue(il, out var target))
                throw new BadImageFormatException($"{_m}: branch to IL offset 0x{il:X4} inside an instruction");
            // A single-target branch keeps its destination in A; a switch has it in one element of
            // its table.
            if (index < 0)
                ins[i].A = target;
            else
                ((int[])ins[i].O!)[index] = target;
        }
        // Finally handler offsets become indexes into the instruction array, in the order Leave
        // collected them.
        foreach (var (i, ils) in _multiFixups)
            ins[i].O = ils.Select(il => _start[il]).ToArray();
        // Both passes receive the array with targets already patched in. They cannot change its
        // length, and the handler bounds below still use the indexes stored in _start.
        ThreadBranches(ins);
        PairUp(ins);

        var handlers = new Handler[_regions.Items.Length];
        // Bounds are instruction indexes with an exclusive end: _start of the first offset after
        // the region. Handler i stores its exception in firstExSlot + i, the same sum the rethrow
        // case works out, so the two must change together.
        for (var i = 0; i < handlers.Length; i++)
        {
            var r = _regions.Items[i];
            handlers[i] = new Handler
            {
                Kind = r.Kind,
                TryStart = _start[r.TryOffset],
                TryEnd = _start[r.TryOffset + r.TryLength],
                HandlerStart = _start[r.HandlerOffset],
                HandlerEnd = _start[r.HandlerOffset + r.HandlerLength],
                FilterStart = r.Kind == ExceptionRegionKind.Filter ? _start[r.FilterOffset] : -1,
                CatchType = r.Kind == ExceptionRegionKind.Catch ? _mod.ResolveType(r.CatchType, _ctx) : null,
                ExceptionSlot = firstExSlot + i,
            };
        }
        // Maps instructions back to IL offsets by letting later offsets overwrite the tail. If IL
        // 0 starts at instruction 0 and IL 1 at instruction 2, four instructions give 0, 0, 1, 1.
        // The sort by offset is required; when two offsets share an index, the later one remains.
        var offsets = new int[ins.Length];
        foreach (var (il, idx) in _start.OrderBy(p => p.Key))
            for (var k = idx; k < offsets.Length; k++)
                offsets[k] = il;

        // Lists locals of value types by frame slot, so local i appears as _nargs + i rather than
        // i.
        var valueLocals = new List<(int, Type)>();
        for (var i = 0; i < _locals.Length; i++)
            if (Kinds.IsValueType(_locals[i]))
                valueLocals.Add((_nargs + i, _locals[i]));
        // The second argument is past the last exception slot: with a first exception slot of 10
        // and two handlers it is 13. The returned value is used as the frame size.
        var frameSize = ReservePointerScope(ins, firstExSlot + handlers.Length + 1);
        // Push has already counted references on the stack; this adds arguments and locals. Slot 0
        // also counts when it holds the address of a struct "this", which the kind of the owner
        // type need not show.
        for (var i = 0; i < _nargs + _locals.Length; i++)
            if (Kinds.Of(i < _nargs ? _args[i] : _locals[i - _nargs]) == Kind.O || (i == 0 && _thisIsAddr))
                _maxRefSlot = Math.Max(_maxRefSlot, i);
        var owner = _m.Owner;
        // With handlers, the reference range covers the whole frame, because exception slots lie
        // above the stack; otherwise it ends shortly after the highest reference slot and is
        // capped at the frame size. InitsOwner is set for static methods and constructors of a
        // type without beforefieldinit, but not for the static constructor itself.
        return new Code
        {
            RefSlotsEnd = handlers.Length > 0 ? frameSize : Math.Min(_maxRefSlot + 2, frameSize),
            InitsOwner = !owner.IsBeforeFieldInit && (_m.IsStatic || _m.Name == ".ctor") && _m.Name != ".cctor",
            Ins = ins,
            ArgCount = _nargs,
            LocalCount = _locals.Length,
            StackBase = _stackBase,
            FrameSize = frameSize,
            Handlers = handlers,
            ValueLocals = valueLocals.ToArray(),
            IlOffsets = offsets,
            HasReturn = _m.Return != typeof(void),
        };
    }

    // ---- helpers ----

    private int Emit(Op op, int a = 0, int b = 0, int c = 0, long l = 0, object? o = null)
    {
        // Pending fragile values are copied out ahead of the new instruction. The _flushing test
        // keeps instructions emitted during a flush from starting another one.
        if (_fragile && !_flushing)
            CopyFragileValues();
        // Instructions added here do not count as a last definition; those meant to go through
        // EmitDef instead.
        _lastDef = -1;
        _ins.Add(new Ins { Op = op, A = a, B = b, C = c, L = l, O = o });
        // The index is what Branch and the fixup lists need to find the instruction again.
        return _ins.Count - 1;
    }

    /// <summary>
    /// Stack depth to frame slot. With a stack base of 5, depth 0 is slot 5 and depth 2 is slot 7.
    /// </summary>
    private int Slot(int depth) => _stackBase + depth;

    /// <summary>
    /// Adds an entry and returns the slot it owns. It emits nothing: the caller emits the
    /// instruction that fills the slot, or sets Fwd so that the value is read elsewhere.
    /// </summary>
    private int Push(SE e)
    {
        _st.Add(e);
        // Keeps the reference range of the frame wide enough for this slot, even if the entry is
        // popped again at once.
        if (e.K == Kind.O)
            _maxRefSlot = Math.Max(_maxRefSlot, Slot(_st.Count - 1));
        // One entry above the declared depth is accepted, as the frame reserves a slot for it.
        // With a depth of 2, a third entry passes and a fourth fails.
        if (_st.Count > _maxStack + 1)
            throw new BadImageFormatException($"{_m}: the evaluation stack grows past its declared depth at IL 0x{_il:X4}");
        return Slot(_st.Count - 1);
    }

    /// <summary>
    /// Derives the kind from the type, for values whose full static type is known.
    /// </summary>
    private int Push(Type t) => Push(new SE(Kinds.Of(t), t));

    /// <summary>Pops a value into its own slot (moving it there first when it is still elsewhere).</summary>
    private (SE E, int Slot) Pop()
    {
        var (e, slot) = PopAny();
        // The entry has left _st already, so Fwd is cleared on the returned copy to tell the
        // caller that the value is now in the slot.
        if (e.Fwd != 0)
        {
            EmitMaterialize(e, slot);
            e.Fwd = 0;
        }
        return (e, slot);
    }

    /// <summary>
    /// Registers the target of an emitted branch and the stack it carries there. Call it after the
    /// operands are popped and the remaining values are materialized; otherwise the target would
    /// expect the wrong depth or values in slots nobody filled.
    /// </summary>
    private void Branch(int insIndex, int ilTarget)
    {
        _fixups.Add((insIndex, ilTarget, -1));
        // ToArray takes a copy, so later pushes and pops on the fall-through path leave the
        // recorded state alone.
        _states.TryAdd(ilTarget, _st.ToArray());
    }

    private static bool IsR(Kind k) => k is Kind.R4 or Kind.R8;

    /// <summary>
    /// Numbers move as primitives and references as references. A value type of kind O needs MovV,
    /// unless the entry is an address to it or its type is unknown; those move as plain references.
    /// </summary>
    private static Op MoveOf(SE e) => e.K == Kind.O ? (!e.Addr && e.T is not null && Kinds.IsValueType(e.T) ? Op.MovV : Op.MovR) : Op.MovP;

    /// <summary>
    /// Pushes an argument or local. The value is usually forwarded from its home slot, and a move
    /// is emitted now only when reading it later could give a different result or the value is a
    /// struct to copy.
    /// </summary>
    private void Load(Type t, int from, bool addr = false)
    {
        var e = new SE(Kinds.Of(t), t, addr);
        if (LoadStructLater(e, from))
            return;
        // Store settles pending readers of a slot before overwriting it, but a write through an
        // address does not pass through Store. Slots in _addressTaken are therefore copied at
        // once, as are structs that need MovV.
        if (MoveOf(e) != Op.MovV && !_addressTaken.Contains(from))
        {
            // Read where it is when the value is used: no move for a local or an argument.
            e.Fwd = 1;
            e.Src = from;
            Push(e);
            return;
        }
        var d = Push(e);
        Emit(MoveOf(e), d, from);
    }

    /// <summary>
    /// Pops the top of the stack into an argument or local, converting when the stack kind is wider
    /// than the declared type.
    /// </summary>
    private void Store(Type t, int to)
    {
        // Must come first. In "ldloc.0, dup, ldc.i4.1, add, stloc.0" the old value of local 0 is
        // still on the stack, possibly as a pending read of that very slot; storing first would
        // change it to the new value.
        MaterializeReadersOf(to);
        if (StorePointerAsRef(t, to) || StoreDirect(t, to) || StoreStruct(t, to))
            return;
        var (e, s) = PopOperand();
        var k = Kinds.Of(t);
        // A stackalloc block is represented by an object, so it cannot be put into a slot of a
        // numeric kind such as a native integer.
        if (e.T == typeof(Tova.Interpreter.Run.StackBlock) && k != Kind.O)
            throw Unsupported("a stackalloc block kept as a pointer (it is a span only)");
        // A hot-fix struct is assigned into the record the local keeps, because addresses handed
        // out by AddressOf refer to that record. A 64-bit value going to a 32-bit slot is cut to
        // its low half, so 0x100000005 is stored as 5, and a double going to a float slot is
        // rounded.
        if (k == Kind.O)
            Emit(Kinds.IsHotStruct(t) ? Op.AssignV : Op.MovR, to, s);
        else if (k == Kind.I4 && e.K == Kind.I8)
            Emit(Op.ConvI8, to, s, (int)Conv.I4);
        else if (k == Kind.R4 && e.K == Kind.R8)
            Emit(Op.ConvR, to, s, (int)Conv.R4);
        else
        {
            // Types narrower than 32 bits need the value cut to their width: an int of 300 stored
            // in a byte local must read back as 44. Other types take the plain move.
            var n = Kinds.NarrowOf(t);
            Emit(n == Narrow.None ? Op.MovP : Op.StP, to, s, (int)n);
        }
    }

    /// <summary>
    /// Pushes an argument by its IL number, which is also its slot number.
    /// </summary>
    private void LoadArg(int i)
    {
        // For a struct method, argument 0 holds an address already. It is moved as a reference and
        // marked as an address; going through Load would treat it as the struct value and copy it.
        if (i == 0 && _thisIsAddr)
        {
            var d = Push(new SE(Kind.O, _m.Owner, addr: true));
            Emit(Op.MovR, d, 0);
            return;
        }
        Load(_args[i], i);
    }

    /// <summary>
    /// Pushes the address of an argument or local, typed as what it points at.
    /// </summary>
    private void AddressOf(Type t, int slot)
    {
        if (Kinds.IsHotStruct(t))
        {
            // The address of a struct local is its record, which the local keeps for the frame's life.
            Push(new SE(Kind.O, t, addr: true) { Fwd = 1, Src = slot });
            return;
        }
        // C is 1 when the slot holds a reference and 0 when it holds a number, so that the address
        // knows which of the two it leads to.
        var d = Push(new SE(Kind.O, t, addr: true));
        if (Kinds.IsHotStruct(t))
            Emit(Op.AddrSlotV, d, slot);
        else
            Emit(Op.AddrSlot, d, slot, Kinds.Of(t) == Kind.O ? 1 : 0);
    }

    /// <summary>
    /// Adds the handle conversion and the generic context, so that the opcode cases can pass the
    /// raw token.
    /// </summary>
    private Type TypeToken(int token) => _mod.ResolveType(MetadataTokens.EntityHandle(token), _ctx);

    // ---- the opcodes ----

    /// <summary>Translates one instruction; true when control does not fall through.</summary>
    private bool TranslateOne(ILOpCode op, ref BlobReader r)
    {
        // On entry the reader stands just after the opcode. A case has to consume its whole
        // operand, even one it ignores, because the loop takes the next offset from the reader.
        switch (op)
        {
            // No instruction is emitted, so a branch to one of these goes to whatever follows.
            case ILOpCode.Nop:
            case ILOpCode.Break:
                return false;
            case ILOpCode.Ldarg_0: LoadArg(0); return false;
            case ILOpCode.Ldarg_1: LoadArg(1); return false;
            case ILOpCode.Ldarg_2: LoadArg(2); return false;
            case ILOpCode.Ldarg_3: LoadArg(3); return false;
            case ILOpCode.Ldarg_s: LoadArg(r.ReadByte()); return false;
            case ILOpCode.Ldarg: LoadArg(r.ReadUInt16()); return false;
            // Locals follow the arguments in the frame: with two arguments, ldloc.1 reads slot 3.
            // The longer forms below do the same sum with an operand.
            case ILOpCode.Ldloc_0: Load(_locals[0], _nargs + 0); return false;
            case ILOpCode.Ldloc_1: Load(_locals[1], _nargs + 1); return false;
            case ILOpCode.Ldloc_2: Load(_locals[2], _nargs + 2); return false;
            case ILOpCode.Ldloc_3: Load(_locals[3], _nargs + 3); return false;
            case ILOpCode.Ldloc_s: { var i = r.ReadByte(); Load(_locals[i], _nargs + i); return false; }
            case ILOpCode.Ldloc: { var i = r.ReadUInt16(); Load(_locals[i], _nargs + i); return false; }
            case ILOpCode.Stloc_0: Store(_locals[0], _nargs + 0); return false;
            case ILOpCode.Stloc_1: Store(_locals[1], _nargs + 1); return false;
            case ILOpCode.Stloc_2: Store(_locals[2], _nargs + 2); return false;
            case ILOpCode.Stloc_3: Store(_locals[3], _nargs + 3); return false;
            case ILOpCode.Stloc_s: { var i = r.ReadByte(); Store(_locals[i], _nargs + i); return false; }
            case ILOpCode.Stloc: { var i = r.ReadUInt16(); Store(_locals[i], _nargs + i); return false; }
            case ILOpCode.Starg_s: { var i = r.ReadByte(); Store(_args[i], i); return false; }
            case ILOpCode.Starg: { var i = r.ReadUInt16(); Store(_args[i], i); return false; }
            case ILOpCode.Ldarga_s: { var i = r.ReadByte(); ArgAddress(i); return false; }
            case ILOpCode.Ldarga: { var i = r.ReadUInt16(); ArgAddress(i); return false; }
            case ILOpCode.Ldloca_s: { var i = r.ReadByte(); AddressOf(_locals[i], _nargs + i); return false; }
            case ILOpCode.Ldloca: { var i = r.ReadUInt16(); AddressOf(_locals[i], _nargs + i); return false; }
            // The entry has no type, since null fits every reference type; later cases must cope
            // with T being null.
            case ILOpCode.Ldnull: EmitDef(Op.LdNull, Push(new SE(Kind.O, null))); return false;
            case ILOpCode.Ldc_i4_m1: LdcI4(-1); return false;
            case ILOpCode.Ldc_i4_0: LdcI4(0); return false;
            case ILOpCode.Ldc_i4_1: LdcI4(1); return false;
            case ILOpCode.Ldc_i4_2: LdcI4(2); return false;
            case ILOpCode.Ldc_i4_3: LdcI4(3); return false;
            case ILOpCode.Ldc_i4_4: LdcI4(4); return false;
            case ILOpCode.Ldc_i4_5: LdcI4(5); return false;
            case ILOpCode.Ldc_i4_6: LdcI4(6); return false;
            case ILOpCode.Ldc_i4_7: LdcI4(7); return false;
            case ILOpCode.Ldc_i4_8: LdcI4(8); return false;
            // The operand is a signed byte, so 0xFF loads -1 and not 255.
            case ILOpCode.Ldc_i4_s: LdcI4(r.ReadSByte()); return false;
            case ILOpCode.Ldc_i4: LdcI4(r.ReadInt32()); return false;
            case ILOpCode.Ldc_i8: PushConst(Kind.I8, r.ReadInt64()); return false;
            // Floats are handed over as the long that Values.FromR makes of them, so one constant
            // field serves integer and real kinds.
            case ILOpCode.Ldc_r4: PushConst(Kind.R4, Values.FromR(r.ReadSingle())); return false;
            case ILOpCode.Ldc_r8: PushConst(Kind.R8, Values.FromR(r.ReadDouble())); return false;
            case ILOpCode.Ldstr:
                // The low 24 bits of the token are the heap offset: 0x70000001 gives 1. Interning
                // gives equal literals one object, which code comparing string references relies
                // on.
                EmitDef(Op.LdObj, Push(new SE(Kind.O, typeof(string))), o: string.Intern(_mod.UserString(MetadataTokens.UserStringHandle(r.ReadInt32() & 0xFFFFFF))));
                return false;
            case ILOpCode.Dup:
                Dup();
                return false;
            // PopAny drops the entry without moving a forwarded value into its slot, so a
            // discarded load costs no instruction.
            case ILOpCode.Pop: PopAny(); return false;
            case ILOpCode.Jmp:
                throw Unsupported("the " + op + " instruction");
            case ILOpCode.Calli:
                Calli(r.ReadInt32());
                return false;
            case ILOpCode.Call:
            case ILOpCode.Callvirt:
            case ILOpCode.Newobj:
                EmitCall(op, MetadataTokens.EntityHandle(r.ReadInt32()));
                return false;
            case ILOpCode.Ret:
                // The return instruction is chosen by the declared return type, not by what is on
                // the stack.
                if (_m.Return == typeof(void))
                    Emit(Op.RetVoid);
                else
                {
                    // A 64-bit value returned as a 32-bit one is converted in place. Pop first
                    // gives it a stack slot of its own; PopOperand might name the slot of a local,
                    // which the conversion would overwrite.
                    var (e, s) = Kinds.Of(_m.Return) == Kind.I4 && _st[^1].K == Kind.I8 ? Pop() : PopOperand();
                    if (Kinds.Of(_m.Return) == Kind.O)
                        Emit(Op.RetR, b: s);
                    else if (Kinds.Of(_m.Return) == Kind.I4 && e.K == Kind.I8)
                    {
                        Emit(Op.ConvI8, s, s, (int)Conv.I4);
                        Emit(Op.RetP, b: s);
                    }
                    else
                        Emit(Op.RetP, b: s, c: (int)Kinds.NarrowOf(_m.Return));
                }
                return true;
            // Offsets count from the end of the instruction. Arguments are evaluated left to
            // right, so r.Offset is read after the operand: br.s at 0x0A with operand 5 goes to
            // 0x0C + 5 = 0x11.
            case ILOpCode.Br_s: MaterializeAll(); Branch(Emit(Op.Br), r.ReadSByte() + r.Offset); return true;
            case ILOpCode.Br: { var d = r.ReadInt32(); MaterializeAll(); Branch(Emit(Op.Br), d + r.Offset); return true; }
            case ILOpCode.Leave_s: { var d = r.ReadSByte(); Leave(d + r.Offset); return true; }
            case ILOpCode.Leave: { var d = r.ReadInt32(); Leave(d + r.Offset); return true; }
            // The condition is popped before the stack is recorded, as it is gone at both
            // successors. What remains is materialized before the branch, so both paths find it in
            // the same slots.
            case ILOpCode.Brfalse_s: { var (e, s) = PopOperand(); MaterializeAll(); Branch(Emit(e.K == Kind.O ? Op.BrFalseR : Op.BrFalseP, 0, s), r.ReadSByte() + r.Offset); return false; }
            case ILOpCode.Brtrue_s: { var (e, s) = PopOperand(); MaterializeAll(); Branch(Emit(e.K == Kind.O ? Op.BrTrueR : Op.BrTrueP, 0, s), r.ReadSByte() + r.Offset); return false; }
            case ILOpCode.Brfalse: { var (e, s) = PopOperand(); MaterializeAll(); var d = r.ReadInt32(); Branch(Emit(e.K == Kind.O ? Op.BrFalseR : Op.BrFalseP, 0, s), d + r.Offset); return false; }
            case ILOpCode.Brtrue: { var (e, s) = PopOperand(); MaterializeAll(); var d = r.ReadInt32(); Branch(Emit(e.K == Kind.O ? Op.BrTrueR : Op.BrTrueP, 0, s), d + r.Offset); return false; }
            // These ten opcodes are consecutive, so subtracting the first gives the comparison
            // number CondBranch takes: blt.s minus beq.s is 4.
            case ILOpCode.Beq_s: case ILOpCode.Bge_s: case ILOpCode.Bgt_s: case ILOpCode.Ble_s: case ILOpCode.Blt_s:
            case ILOpCode.Bne_un_s: case ILOpCode.Bge_un_s: case ILOpCode.Bgt_un_s: case ILOpCode.Ble_un_s: case ILOpCode.Blt_un_s:
            {
                var d = r.ReadSByte();
                CondBranch(op - ILOpCode.Beq_s, d + r.Offset);
                return false;
            }
            // The long forms are a second consecutive run in the same order, so they need their
            // own base but give the same numbers.
            case ILOpCode.Beq: case ILOpCode.Bge: case ILOpCode.Bgt: case ILOpCode.Ble: case ILOpCode.Blt:
            case ILOpCode.Bne_un: case ILOpCode.Bge_un: case ILOpCode.Bgt_un: case ILOpCode.Ble_un: case ILOpCode.Blt_un:
            {
                var d = r.ReadInt32();
                CondBranch(op - ILOpCode.Beq, d + r.Offset);
                return false;
            }
            case ILOpCode.Switch:
            {
                var n = r.ReadUInt32();
                var rel = new int[n];
                // The whole table is read first, because its offsets count from the end of the
                // instruction. A switch at 0x10 with two targets takes 1 + 4 + 8 = 13 bytes, so
                // the base is 0x1D.
                for (var i = 0; i < n; i++)
                    rel[i] = r.ReadInt32();
                var (_, s) = PopOperand();
                MaterializeAll();
                // Left empty here; the fixups below carry the element number and Run fills in the
                // indexes.
                var targets = new int[n];
                var at = Emit(Op.Switch, 0, s, o: targets);
                for (var i = 0; i < n; i++)
                {
                    _fixups.Add((at, rel[i] + r.Offset, i));
                    _states.TryAdd(rel[i] + r.Offset, _st.ToArray());
                }
                // A value outside the table falls through to the next instruction, so the code
                // after the switch is live.
                return false;
            }
            // The kind gives the stack form and Narrow the width in memory. ldind.u4 shares the
            // int form, because 32 bits need no widening, and native integers are treated as
            // 64-bit.
            case ILOpCode.Ldind_i1: Ldind(Kind.I4, Narrow.I1); return false;
            case ILOpCode.Ldind_u1: Ldind(Kind.I4, Narrow.U1); return false;
            case ILOpCode.Ldind_i2: Ldind(Kind.I4, Narrow.I2); return false;
            case ILOpCode.Ldind_u2: Ldind(Kind.I4, Narrow.U2); return false;
            case ILOpCode.Ldind_i4: case ILOpCode.Ldind_u4: Ldind(Kind.I4, Narrow.None); return false;
            case ILOpCode.Ldind_i8: case ILOpCode.Ldind_i: Ldind(Kind.I8, Narrow.None); return false;
            case ILOpCode.Ldind_r4: Ldind(Kind.R4, Narrow.None); return false;
            case ILOpCode.Ldind_r8: Ldind(Kind.R8, Narrow.None); return false;
            case ILOpCode.Ldind_ref: Ldind(Kind.O, Narrow.None); return false;
            // Width and the last argument describe the value for pointer and stack-block stores: 4
            // or 8 bytes, with 1 for float and 2 for double. The one- and two-byte forms leave the
            // width at 0 and carry the size in Narrow.
            case ILOpCode.Stind_ref: Stind(Op.StindR, Narrow.None); return false;
            case ILOpCode.Stind_i1: Stind(Op.StindP, Narrow.I1); return false;
            case ILOpCode.Stind_i2: Stind(Op.StindP, Narrow.I2); return false;
            case ILOpCode.Stind_i4: Stind(Op.StindP, Narrow.None, 4); return false;
            case ILOpCode.Stind_i8: case ILOpCode.Stind_i: Stind(Op.StindP, Narrow.None, 8); return false;
            case ILOpCode.Stind_r4: Stind(Op.StindP, Narrow.None, 4, 1); return false;
            case ILOpCode.Stind_r8: Stind(Op.StindP, Narrow.None, 8, 2); return false;
            // Operations are listed by operand kind: 32-bit, 64-bit, float, double. Null for the
            // real kinds means that IL has no such operation, and Binary rejects the image if
            // floats reach it.
            case ILOpCode.Add: Binary(Op.AddI4, Op.AddI8, Op.AddR4, Op.AddR8); return false;
            case ILOpCode.Sub: Binary(Op.SubI4, Op.SubI8, Op.SubR4, Op.SubR8); return false;
            case ILOpCode.Mul: Binary(Op.MulI4, Op.MulI8, Op.MulR4, Op.MulR8); return false;
            case ILOpCode.Div: Binary(Op.DivI4, Op.DivI8, Op.DivR4, Op.DivR8); return false;
            case ILOpCode.Div_un: Binary(Op.DivUnI4, Op.DivUnI8, null, null); return false;
            case ILOpCode.Rem: Binary(Op.RemI4, Op.RemI8, Op.RemR4, Op.RemR8); return false;
            case ILOpCode.Rem_un: Binary(Op.RemUnI4, Op.RemUnI8, null, null); return false;
            // Bitwise operations use one instruction for both integer widths; the kind of the
            // result still follows the operands.
            case ILOpCode.And: Binary(Op.And, Op.And, null, null); return false;
            case ILOpCode.Or: Binary(Op.Or, Op.Or, null, null); return false;
            case ILOpCode.Xor: Binary(Op.Xor, Op.Xor, null, null); return false;
            case ILOpCode.Add_ovf: Binary(Op.AddOvfI4, Op.AddOvfI8, null, null); return false;
            case ILOpCode.Add_ovf_un: Binary(Op.AddOvfUnI4, Op.AddOvfUnI8, null, null); return false;
            case ILOpCode.Sub_ovf: Binary(Op.SubOvfI4, Op.SubOvfI8, null, null); return false;
            case ILOpCode.Sub_ovf_un: Binary(Op.SubOvfUnI4, Op.SubOvfUnI8, null, null); return false;
            case ILOpCode.Mul_ovf: Binary(Op.MulOvfI4, Op.MulOvfI8, null, null); return false;
            case ILOpCode.Mul_ovf_un: Binary(Op.MulOvfUnI4, Op.MulOvfUnI8, null, null); return false;
            case ILOpCode.Shl: Shift(Op.ShlI4, Op.ShlI8); return false;
            case ILOpCode.Shr: Shift(Op.ShrI4, Op.ShrI8); return false;
            case ILOpCode.Shr_un: Shift(Op.ShrUnI4, Op.ShrUnI8); return false;
            case ILOpCode.Neg:
            {
                var (e, s) = PopOperand();
                var d = Push(new SE(e.K, null));
                // The result keeps the kind of its operand. Both real kinds share one negation,
                // while references are refused.
                EmitDef(e.K switch { Kind.I4 => Op.NegI4, Kind.I8 => Op.NegI8, Kind.R4 or Kind.R8 => Op.NegR, _ => throw Unsupported("neg of a reference") }, d, s);
                return false;
            }
            case ILOpCode.Not:
            {
                var (e, s) = PopOperand();
                var d = Push(new SE(e.K, null));
                EmitDef(Op.Not, d, s);
                return false;
            }
            case ILOpCode.Conv_i1: Convert(Conv.I1); return false;
            case ILOpCode.Conv_i2: Convert(Conv.I2); return false;
            case ILOpCode.Conv_i4: Convert(Conv.I4); return false;
            case ILOpCode.Conv_i8: Convert(Conv.I8); return false;
            case ILOpCode.Conv_r4: Convert(Conv.R4); return false;
            case ILOpCode.Conv_r8: Convert(Conv.R8); return false;
            case ILOpCode.Conv_u4: Convert(Conv.U4); return false;
            case ILOpCode.Conv_u8: Convert(Conv.U8); return false;
            case ILOpCode.Conv_u2: Convert(Conv.U2); return false;
            case ILOpCode.Conv_u1: Convert(Conv.U1); return false;
            // Native integer conversions go to the 64-bit forms, in line with how ldind.i and
            // stind.i are handled.
            case ILOpCode.Conv_i: Convert(Conv.I8); return false;
            case ILOpCode.Conv_u: Convert(Conv.U8); return false;
            case ILOpCode.Conv_r_un: Convert(Conv.RUn); return false;
            case ILOpCode.Conv_ovf_i1: Convert(Conv.I1Ovf); return false;
            case ILOpCode.Conv_ovf_u1: Convert(Conv.U1Ovf); return false;
            case ILOpCode.Conv_ovf_i2: Convert(Conv.I2Ovf); return false;
            case ILOpCode.Conv_ovf_u2: Convert(Conv.U2Ovf); return false;
            case ILOpCode.Conv_ovf_i4: Convert(Conv.I4Ovf); return false;
            case ILOpCode.Conv_ovf_u4: Convert(Conv.U4Ovf); return false;
            case ILOpCode.Conv_ovf_i8: case ILOpCode.Conv_ovf_i: Convert(Conv.I8Ovf); return false;
            case ILOpCode.Conv_ovf_u8: case ILOpCode.Conv_ovf_u: Convert(Conv.U8Ovf); return false;
            case ILOpCode.Conv_ovf_i1_un: Convert(Conv.I1OvfUn); return false;
            case ILOpCode.Conv_ovf_u1_un: Convert(Conv.U1OvfUn); return false;
            case ILOpCode.Conv_ovf_i2_un: Convert(Conv.I2OvfUn); return false;
            case ILOpCode.Conv_ovf_u2_un: Convert(Conv.U2OvfUn); return false;
            case ILOpCode.Conv_ovf_i4_un: Convert(Conv.I4OvfUn); return false;
            case ILOpCode.Conv_ovf_u4_un: Convert(Conv.U4OvfUn); return false;
            case ILOpCode.Conv_ovf_i8_un: case ILOpCode.Conv_ovf_i_un: Convert(Conv.I8OvfUn); return false;
            case ILOpCode.Conv_ovf_u8_un: case ILOpCode.Conv_ovf_u_un: Convert(Conv.U8OvfUn); return false;
            // Checks the value and leaves it on the stack. The instruction names the slot
            // belonging to the top entry, so a forwarded value has to be moved there first.
            case ILOpCode.Ckfinite: MaterializeTop(1); Emit(Op.CkFinite, 0, Slot(_st.Count - 1)); return false;
            case ILOpCode.Ldobj: Ldobj(TypeToken(r.ReadInt32())); return false;
            case ILOpCode.Stobj: Stobj(TypeToken(r.ReadInt32())); return false;
            case ILOpCode.Cpobj:
            {
                // The source's value loaded and stored at the destination, as ldobj and stobj do.
                var t = TypeToken(r.ReadInt32());
                // Ldobj replaces the source address on top with the value, which leaves
                // destination address and value in the order Stobj pops them.
                Ldobj(t);
                Stobj(t);
                return false;
            }
            case ILOpCode.Castclass:
            case ILOpCode.Isinst:
            {
                var h = MetadataTokens.EntityHandle(r.ReadInt32());
                // A type specification is decoded with a provider made for type tests; plain
                // definitions and references resolve as elsewhere.
                var t = h.Kind == HandleKind.TypeSpecification
                    ? _mod.Reader.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(new TypeTestProvider(_mod.TypeProvider), _ctx)
                    : _mod.ResolveType(h, _ctx);
                var (_, s) = PopOperand();
                // isinst leaves a reference even when it tests for a value type. Typing the entry
                // as object keeps MoveOf from treating it as a struct to copy.
                var d = Push(new SE(Kind.O, op == ILOpCode.Castclass ? t : typeof(object)));
                EmitDef(op == ILOpCode.Castclass ? Op.Castclass : Op.Isinst, d, s, o: t);
                return false;
            }
            case ILOpCode.Unbox:
            {
                // The result is the address of the value inside the box, not the value, hence the
                // address flag. unbox.any below loads the value itself.
                var t = TypeToken(r.ReadInt32());
                var (_, s) = Pop();
                var d = Push(new SE(Kind.O, t, addr: true));
                Emit(Op.UnboxAddr, d, s, o: t);
                return false;
            }
            case ILOpCode.Unbox_any:
            {
                var t = TypeToken(r.ReadInt32());
                var (_, s) = Pop();
                var k = Kinds.Of(t);
                var d = Push(t);
                // Three forms, by how the value is held: a number, a struct of kind O, or a plain
                // reference, for which unbox.any acts as a cast.
                Emit(k != Kind.O ? Op.UnboxAnyP : Kinds.IsValueType(t) ? Op.UnboxAnyV : Op.UnboxAnyR, d, s, (int)k, o: t);
                return false;
            }
            case ILOpCode.Throw:
            {
                var (_, s) = Pop();
                Emit(Op.Throw, 0, s);
                return true;
            }
            case ILOpCode.Ldfld:
            case ILOpCode.Ldflda:
            case ILOpCode.Stfld:
            case ILOpCode.Ldsfld:
            case ILOpCode.Ldsflda:
            case ILOpCode.Stsfld:
                Field(op, _mod.ResolveField(MetadataTokens.EntityHandle(r.ReadInt32()), _ctx));
                return false;
            case ILOpCode.Box:
            {
                var t = TypeToken(r.ReadInt32());
                var (_, s) = Pop();
                var d = Push(new SE(Kind.O, typeof(object)));
                // A box of a reference type, as generic code has when T is string, changes nothing
                // and becomes a move. The two real boxes record the type, which the slot alone
                // does not carry.
                if (Kinds.Of(t) != Kind.O)
                    Emit(Op.BoxP, d, s, o: t);
                else if (Kinds.IsValueType(t))
                    Emit(Op.BoxV, d, s, o: t);
                else
                    Emit(Op.MovR, d, s);
                return false;
            }
            case ILOpCode.Newarr:
            {
                var t = TypeToken(r.ReadInt32());
                var (_, s) = Pop();
                // The entry is typed by the host array that is really created. The type named in
                // the IL travels beside it in ArrayInfo, since the two can differ for hot-fix
                // types.
                var d = Push(new SE(Kind.O, Kinds.Storage(t).MakeArrayType()));
                Emit(Op.Newarr, d, s, o: new ArrayInfo(Kinds.Storage(t), t));
                return false;
            }
            case ILOpCode.Ldlen:
            {
                var (_, s) = PopOperand();
                // An array length is an int whatever the index type: kept as one, a conv.i4 of it is nothing.
                EmitDef(Op.Ldlen, Push(new SE(Kind.I4, null)), s);
                return false;
            }
            case ILOpCode.Ldelema:
            {
                var t = TypeToken(r.ReadInt32());
                // The index is on top of the array, so it is popped first; the instruction still
                // lists the array before the index.
                var (_, i) = PopOperand();
                var (_, a) = PopOperand();
                var d = Push(new SE(Kind.O, t, addr: true));
                Emit(Kinds.IsHotStruct(t) ? Op.AddrElemV : Op.AddrElem, d, a, i, o: t);
                return false;
            }
            // Small integer elements share one instruction and pass no type, because on the stack
            // they are all ints.
            case ILOpCode.Ldelem_i1: case ILOpCode.Ldelem_u1: case ILOpCode.Ldelem_i2: case ILOpCode.Ldelem_u2:
            case ILOpCode.Ldelem_i4: case ILOpCode.Ldelem_u4:
                Ldelem(Kind.I4, Op.LdelemP, null);
                return false;
            case ILOpCode.Ldelem_i8: case ILOpCode.Ldelem_i: Ldelem(Kind.I8, Op.LdelemP, null); return false;
            case ILOpCode.Ldelem_r4: Ldelem(Kind.R4, Op.LdelemP, null); return false;
            case ILOpCode.Ldelem_r8: Ldelem(Kind.R8, Op.LdelemP, null); return false;
            case ILOpCode.Ldelem_ref: Ldelem(Kind.O, Op.LdelemR, null); return false;
            case ILOpCode.Ldelem:
            {
                var t = TypeToken(r.ReadInt32());
                var k = Kinds.Of(t);
                // Chosen by element type: numbers, hot-fix structs, other structs that are held
                // boxed, and references. The stelem case makes the matching choice and must agree
                // with this one.
                Ldelem(k, k != Kind.O ? Op.LdelemP : Kinds.IsHotStruct(t) ? Op.LdelemV : t.IsValueType ? Op.LdelemBoxed : Op.LdelemR, t);
                return false;
            }
            case ILOpCode.Stelem_i: case ILOpCode.Stelem_i1: case ILOpCode.Stelem_i2: case ILOpCode.Stelem_i4:
            case ILOpCode.Stelem_i8: case ILOpCode.Stelem_r4: case ILOpCode.Stelem_r8:
                Stelem(Op.StelemP);
                return false;
            case ILOpCode.Stelem_ref: Stelem(Op.StelemR); return false;
            case ILOpCode.Stelem:
            {
                var t = TypeToken(r.ReadInt32());
                var k = Kinds.Of(t);
                Stelem(k != Kind.O ? Op.StelemP : Kinds.IsHotStruct(t) ? Op.StelemV : !t.IsValueType ? Op.StelemR : Op.StelemBoxed);
                return false;
            }
            // The guard does the work: when BlockCpblk returns true the copy has been dealt with.
            // Otherwise matching goes on to the general case below, so the order of the two
            // matters.
            case ILOpCode.Cpblk when BlockCpblk():
                return false;
            case ILOpCode.Cpblk: PointerBlock(copy: true); return false;
            case ILOpCode.Initblk: PointerBlock(copy: false); return false;
            case ILOpCode.Refanyval: case ILOpCode.Mkrefany: case ILOpCode.Refanytype: TypedReference(op, ref r); return false;
            case ILOpCode.Arglist:
                throw Unsupported("the " + op.ToString().ToLowerInvariant() + " instruction");
            case ILOpCode.Localloc: Localloc(r); return false;
            case ILOpCode.Ldtoken:
            {
                var h = MetadataTokens.EntityHandle(r.ReadInt32());
                var d = Push(new SE(Kind.O, typeof(object)));
                // A member reference can name a method or a field, so the arm that tests for a
                // method has to stand before the field arm. The resolved object itself becomes the
                // constant that is loaded.
                object value = h.Kind switch
                {
                    HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => _mod.ResolveType(h, _ctx),
                    HandleKind.MethodDefinition or HandleKind.MethodSpecification => MethodToken(h),
                    HandleKind.MemberReference when _mod.Reader.GetMemberReference((MemberReferenceHandle)h).GetKind() == MemberReferenceKind.Method => MethodToken(h),
                    HandleKind.FieldDefinition or HandleKind.MemberReference => _mod.ResolveField(h, _ctx),
                    _ => throw Unsupported("ldtoken of a " + h.Kind),
                };
                Emit(Op.LdObj, d, o: value);
                return false;
            }
            case ILOpCode.Endfinally:
                Emit(Op.EndFinally);
                return true;
            // Null for the reference form marks comparisons that have no meaning for references.
            // cgt.un has one, because compilers use "ldnull, cgt.un" for "is not null".
            case ILOpCode.Ceq: Compare(Op.Ceq, Op.CeqR, Op.CeqRef); return false;
            case ILOpCode.Cgt: Compare(Op.Cgt, Op.CgtR, null); return false;
            case ILOpCode.Cgt_un: Compare(Op.CgtUn, Op.CgtUnR, Op.CgtUnRef); return false;
            case ILOpCode.Clt: Compare(Op.Clt, Op.CltR, null); return false;
            case ILOpCode.Clt_un: Compare(Op.CltUn, Op.CltUnR, null); return false;
            case ILOpCode.Ldftn:
            {
                // The resolved method is pushed in place of a native pointer. Its type says
                // IntPtr, but its kind is O, as the slot holds an object.
                var m = _mod.ResolveMethod(MetadataTokens.EntityHandle(r.ReadInt32()), _ctx);
                Emit(Op.LdObj, Push(new SE(Kind.O, typeof(IntPtr))), o: m);
                return false;
            }
            case ILOpCode.Ldvirtftn:
            {
                // The method found depends on the receiver, so unlike ldftn this takes the object
                // and decides when the code runs.
                var m = _mod.ResolveMethod(MetadataTokens.EntityHandle(r.ReadInt32()), _ctx);
                var (_, s) = Pop();
                Emit(Op.Ldvirtftn, Push(new SE(Kind.O, typeof(IntPtr))), s, o: m);
                return false;
            }
            case ILOpCode.Endfilter:
            {
                var (_, s) = Pop();
                Emit(Op.EndFilter, 0, s);
                return true;
            }
            // The alignment byte is skipped and the prefix has no further effect; the prefixes on
            // the next line carry no operand and are ignored as well.
            case ILOpCode.Unaligned: r.ReadByte(); return false;
            case ILOpCode.Volatile: case ILOpCode.Tail: case ILOpCode.Readonly: return false;
            case ILOpCode.Constrained:
                // Emits nothing; the type waits in _constrained for the call that follows.
                _constrained = TypeToken(r.ReadInt32());
                return false;
            case ILOpCode.Initobj:
            {
                var t = TypeToken(r.ReadInt32());
                // Pointer targets are tried before the address is popped, since the attempt needs
                // it on the stack.
                if (PointerInitobj(t))
                    return false;
                var (_, s) = Pop();
                var k = Kinds.Of(t);
                Emit(k != Kind.O ? Op.InitobjP : Kinds.IsValueType(t) ? Op.InitobjV : Op.InitobjR, s, o: t);
                return false;
            }
            case ILOpCode.Sizeof:
            {
                var t = TypeToken(r.ReadInt32());
                // The size is worked out now and loaded as a constant. An enum counts as its
                // underlying type, so one based on byte gives 1. Other types go through native
                // integer, StructSize and then the host's own size, which is asked for host value
                // types that are not ref structs; the rest is refused.
                var size = Type.GetTypeCode(Kinds.Storage(t).IsEnum ? Enum.GetUnderlyingType(Kinds.Storage(t)) : Kinds.Storage(t)) switch
                {
                    TypeCode.Boolean or TypeCode.Byte or TypeCode.SByte => 1,
                    TypeCode.Char or TypeCode.Int16 or TypeCode.UInt16 => 2,
                    TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Single => 4,
                    TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Double => 8,
                    _ => t == typeof(IntPtr) || t == typeof(UIntPtr) ? IntPtr.Size : StructSize(t) ?? (t is not HotType && t.IsValueType && !t.IsByRefLike ? RuntimeHelpers.SizeOf(t.TypeHandle) : throw Unsupported("sizeof of " + t)),
                };
                LdcI4(size);
                return false;
            }
            case ILOpCode.Rethrow:
            {
                Handler? h = null;
                var best = -1;
                // The first matching region is kept. Metadata lists nested regions before the ones
                // around them, so this is the innermost handler containing the rethrow.
                for (var i = 0; i < _regions.Items.Length; i++)
                {
                    var rg = _regions.Items[i];
                    if ((rg.Kind == ExceptionRegionKind.Catch || rg.Kind == ExceptionRegionKind.Filter)
                        && _il >= rg.HandlerOffset && _il < rg.HandlerOffset + rg.HandlerLength && best < 0)
                        best = i;
                }
                _ = h;
                if (best < 0)
                    throw new BadImageFormatException($"{_m}: rethrow outside a catch handler at IL 0x{_il:X4}");
                // Names the slot where the handler keeps its exception, using the same layout sum
                // as in Run.
                Emit(Op.Rethrow, 0, 0, _stackBase + _maxStack + 1 + best);
                return true;
            }
            default:
                throw Unsupported("the opcode " + op);
        }
    }

    /// <summary>
    /// Loads a whole value through an address. Pointer, block and field forms are tried in turn
    /// while the address is still on the stack; the general load comes last.
    /// </summary>
    private void Ldobj(Type t)
    {
        if (PointerLdobj(t))
            return;
        NoBlock(1, "reading a stackalloc block through a pointer");
        // Structs of kind O are kept from the field shortcut; numbers and references may use it.
        if (!Kinds.IsValueType(t) || Kinds.Of(t) != Kind.O)
        {
            if (LdindField(Kinds.Of(t), Kinds.NarrowOf(t)))
                return;
        }
        var (_, s) = Pop();
        var k = Kinds.Of(t);
        var d = Push(t);
        Emit(k != Kind.O ? Op.LdindP : Kinds.IsValueType(t) ? Op.LdindV : Op.LdindR, d, s, (int)Kinds.NarrowOf(t), o: t);
    }

    /// <summary>
    /// The mirror of Ldobj for stores, with the same order of attempts. The value lies on top of
    /// the address, so it is popped first.
    /// </summary>
    private void Stobj(Type t)
    {
        if (PointerStobj(t))
            return;
        NoBlock(2, "a struct written into a stackalloc block");
        if (!Kinds.IsValueType(t) || Kinds.Of(t) != Kind.O)
        {
            if (StindField(Kinds.Of(t) != Kind.O ? Op.StindP : Op.StindR, Kinds.NarrowOf(t)))
                return;
        }
        var (_, v) = Pop();
        var (_, a) = Pop();
        var k = Kinds.Of(t);
        Emit(k != Kind.O ? Op.StindP : Kinds.IsValueType(t) ? Op.StindV : Op.StindR, a, v, (int)Kinds.NarrowOf(t), o: t);
    }

    private void LdcI4(int v) => PushConst(Kind.I4, v);

    /// <summary>
    /// Pushes the address of an argument. For a struct "this", slot 0 contains the address already,
    /// and taking the address of the slot would add a level of indirection.
    /// </summary>
    private void ArgAddress(int i)
    {
        if (i == 0 && _thisIsAddr)
        {
            Emit(Op.MovR, Push(new SE(Kind.O, _m.Owner, addr: true)), 0);
            return;
        }
        AddressOf(_args[i], i);
    }

    /// <summary>
    /// Leaves a try or handler block, naming the finally handlers that control crosses on the way
    /// to the target.
    /// </summary>
    private void Leave(int target)
    {
        // leave empties the evaluation stack, so the state Branch records for the target is empty
        // too.
        _st.Clear();
        var finallys = new List<int>();
        foreach (var rg in _regions.Items)
        {
            if (rg.Kind != ExceptionRegionKind.Finally)
                continue;
            // A finally runs when the instruction is inside its try and the target is not. For a
            // try covering 0x02 up to 0x10, leaving 0x08 for 0x20 runs it, while a jump from 0x08
            // to 0x0C does not. Inner regions are listed first, which gives the order of
            // execution.
            var inTry = _il >= rg.TryOffset && _il < rg.TryOffset + rg.TryLength;
            var targetIn = target >= rg.TryOffset && target < rg.TryOffset + rg.TryLength;
            if (inTry && !targetIn)
                finallys.Add(rg.HandlerOffset);
        }
        var at = Emit(Op.Leave);
        Branch(at, target);
        // O stays null when no finally is crossed.
        if (finallys.Count > 0)
            _multiFixups.Add((at, finallys.ToArray()));
    }

    private void CondBranch(int which, int target)
    {
        // which: 0 beq, 1 bge, 2 bgt, 3 ble, 4 blt, 5 bne.un, 6 bge.un, 7 bgt.un, 8 ble.un, 9 blt.un
        if (CondBranchConst(which, target) || FuseLengthBranch(which, target))
        {
            // Both shortcuts leave their branch as the last instruction, so that index is offered
            // for merging with an increment before it, just as for the general branch below.
            FuseIncrementBranch(_ins.Count - 1);
            return;
        }
        // The right operand is on top. Both are popped before MaterializeAll, so they do not
        // become part of the stack that the target expects.
        var (b, sb) = PopOperand();
        var (a, sa) = PopOperand();
        MaterializeAll();
        Op op;
        // References can be compared for equality alone, which is number 0 and, for inequality,
        // number 5.
        if (a.K == Kind.O || b.K == Kind.O)
        {
            op = which switch
            {
                0 => Op.BeqRef,
                5 => Op.BneRef,
                _ => throw Unsupported("an ordered comparison of references"),
            };
        }
        else if (IsR(a.K) || IsR(b.K))
        {
            // One real operand is enough to choose these forms. The "un" comparisons also branch
            // when an operand is NaN, so they cannot be replaced by the ordered ones.
            op = which switch
            {
                0 => Op.BeqR, 1 => Op.BgeR, 2 => Op.BgtR, 3 => Op.BleR, 4 => Op.BltR,
                5 => Op.BneUnR, 6 => Op.BgeUnR, 7 => Op.BgtUnR, 8 => Op.BleUnR, _ => Op.BltUnR,
            };
        }
        else
        {
            op = which switch
            {
                0 => Op.Beq, 1 => Op.Bge, 2 => Op.Bgt, 3 => Op.Ble, 4 => Op.Blt,
                5 => Op.Bne, 6 => Op.BgeUn, 7 => Op.BgtUn, 8 => Op.BleUn, _ => Op.BltUn,
            };
        }
        // A is left at 0 until Run patches the target in; the operands take B and C.
        Branch(Emit(op, 0, sa, sb), target);
        FuseIncrementBranch(_ins.Count - 1);
    }

    /// <summary>
    /// Pushes an int of 0 or 1. Null for refs means the comparison is not defined for references
    /// and makes the construct unsupported.
    /// </summary>
    private void Compare(Op ints, Op floats, Op? refs)
    {
        if (CompareConst(ints))
            return;
        var (b, sb) = PopOperand();
        var (a, sa) = PopOperand();
        var d = Push(new SE(Kind.I4, null));
        if (a.K == Kind.O || b.K == Kind.O)
            EmitDef(refs ?? throw Unsupported("an ordered comparison of references"), d, sa, sb);
        else
            EmitDef(IsR(a.K) || IsR(b.K) ? floats : ints, d, sa, sb);
    }

    /// <summary>
    /// Emits a two-operand arithmetic instruction, choosing the operation by the operand kinds. The
    /// shortcuts are asked first, because they inspect entries that the general path pops.
    /// </summary>
    private void Binary(Op i4, Op i8, Op? r4, Op? r8)
    {
        if (BlockArithmetic(i4))
            return;
        if (BinaryConst(i4, i8, r4, r8) || FuseAdd(i4))
            return;
        var (b, sb) = PopOperand();
        var (a, sa) = PopOperand();
        if (a.K == Kind.O || b.K == Kind.O)
            throw Unsupported("arithmetic on references or byrefs");
        Kind k;
        Op op;
        if (IsR(a.K) || IsR(b.K))
        {
            if (r4 is null)
                throw new BadImageFormatException($"{_m}: integer operation on floats at IL 0x{_il:X4}");
            // The result is a float when both operands are floats; a float with a double is
            // computed as a double.
            k = a.K == Kind.R4 && b.K == Kind.R4 ? Kind.R4 : Kind.R8;
            op = k == Kind.R4 ? r4.Value : r8!.Value;
        }
        else
        {
            // One 64-bit operand widens the operation: an int index added to a native integer uses
            // the I8 form and yields I8.
            k = a.K == Kind.I8 || b.K == Kind.I8 ? Kind.I8 : Kind.I4;
            op = k == Kind.I4 ? i4 : i8;
        }
        var d = Push(new SE(k, null));
        EmitDef(op, d, sa, sb);
    }

    private void Shift(Op i4, Op i8)
    {
        if (ShiftConst(i4, i8))
            return;
        var (_, sb) = PopOperand();
        var (a, sa) = PopOperand();
        // The shifted value alone decides width and result; the kind of the count is ignored,
        // since IL allows an int count for a long value.
        var d = Push(new SE(a.K, null));
        EmitDef(a.K == Kind.I4 ? i4 : i8, d, sa, sb);
    }

    /// <summary>
    /// Converts the top of the stack. The source kind picks the instruction and the requested
    /// conversion travels in C.
    /// </summary>
    private void Convert(Conv c)
    {
        if (PointerConvert(c) || ConvertInPlace(c) || FuseConvert(c))
            return;
        var (e, s) = PopOperand();
        // Small and 32-bit targets share the I4 stack kind, as IL has no narrower stack values, so
        // conv.u1 still yields an I4 entry.
        var k = c switch
        {
            Conv.I8 or Conv.U8 or Conv.I8Ovf or Conv.U8Ovf or Conv.I8OvfUn or Conv.U8OvfUn => Kind.I8,
            Conv.R4 => Kind.R4,
            Conv.R8 or Conv.RUn => Kind.R8,
            _ => Kind.I4,
        };
        var d = Push(new SE(k, null));
        // Tried after the push, because a direct form writes to the same destination slot d.
        if (ConvertDirect(e.K, c, d, s))
            return;
        var op = e.K switch
        {
            Kind.I4 => Op.ConvI4,
            Kind.I8 => Op.ConvI8,
            Kind.R4 or Kind.R8 => Op.ConvR,
            _ => throw Unsupported("converting a reference or byref to a number"),
        };
        EmitDef(op, d, s, (int)c);
    }

    /// <summary>
    /// Loads through an address for the typed ldind opcodes; k is the kind that ends up on the
    /// stack and n the width in memory.
    /// </summary>
    private void Ldind(Kind k, Narrow n)
    {
        if (PointerLdind(k, n))
            return;
        NoBlock(1, "reading a stackalloc block through a pointer");
        if (LdindField(k, n) || SpanLoad(k, n))
            return;
        var (_, s) = PopOperand();
        // The type is a placeholder even for numbers; the kind decides how the entry is moved and
        // used.
        var d = Push(new SE(k, typeof(object)));
        Emit(k == Kind.O ? Op.LdindR : Op.LdindP, d, s, (int)n);
    }

    /// <summary>
    /// Stores through an address. width and real serve the pointer and stack-block attempts; the
    /// general store uses the opcode and Narrow alone.
    /// </summary>
    private void Stind(Op op, Narrow n, int width = 0, int real = 0)
    {
        if (PointerStind(op, n, width, real) || BlockStind(n, width, real) || SpanStore(op, n))
            return;
        if (StindField(op, n))
            return;
        var (_, v) = PopOperand();
        var (_, a) = PopOperand();
        Emit(op, a, v, (int)n);
    }

    private void Ldelem(Kind k, Op op, Type? t)
    {
        // Index first, then array. The offset form is offered the popped slots, so it needs no
        // stack work before its own push.
        var (_, i) = PopOperand();
        var (_, a) = PopOperand();
        if (op == Op.LdelemP && LdelemOffset(k, t, a, i))
            return;
        var d = Push(new SE(k, t));
        EmitDef(op, d, a, i, o: t);
    }

    private void Stelem(Op op)
    {
        if (op == Op.StelemV && StelemStruct())
            return;
        // Pops value, index and array, the reverse of how IL pushes them, and emits them as array,
        // index, value.
        var (_, v) = PopOperand();
        var (_, i) = PopOperand();
        var (_, a) = PopOperand();
        Emit(op, a, i, v);
    }

    /// <summary>
    /// Handles the six field opcodes. Fields of hot-fix types go by slot number or by the HotField
    /// itself; host fields follow below through their FieldInfo.
    /// </summary>
    private void Field(ILOpCode op, object field)
    {
        if (PointerField(op, field))
            return;
        if (field is HotField f)
        {
            var k = f.Kind;
            var valueType = k == Kind.O && Kinds.IsValueType(f.FieldType);
            switch (op)
            {
                case ILOpCode.Ldfld:
                {
                    // Has to look before the object is popped, since it works on how that object
                    // was loaded.
                    if (FuseElementFieldLoad(f))
                        return;
                    var (_, o) = PopOperand();
                    if (f.IsStatic)
                        throw Unsupported("ldfld of a static field");
                    EmitDef(k != Kind.O ? Op.LdfldP : valueType ? Op.LdfldV : Op.LdfldR, Push(f.FieldType), o, f.Slot, o: f.FieldType);
                    // Runs after the load has been emitted, as it works on that instruction
                    // together with what came before it.
                    FuseElementAddressLoad();
                    return;
                }
                case ILOpCode.Ldflda:
                {
                    if (FieldAddressLater(f))
                        return;
                    var (_, o) = PopOperand();
                    // The result is an address, so the entry is typed by the field it points at.
                    var d = Push(new SE(Kind.O, f.FieldType, addr: true));
                    Emit(Kinds.IsHotStruct(f.FieldType) ? Op.AddrFldV : Op.AddrFld, d, o, f.Slot, o: f);
                    return;
                }
                // The guard performs the store when it returns true; otherwise the next case
                // handles the field in the general way.
                case ILOpCode.Stfld when Kinds.IsHotStruct(f.FieldType) && StfldStruct(f):
                    return;
                case ILOpCode.Stfld:
                {
                    // A 64-bit value bound for a 32-bit field must be converted first, so it is
                    // kept out of the fused store.
                    if (!(k == Kind.I4 && _st[^1].K == Kind.I8) && FuseFieldStore(f))
                        return;
                    // The conversion below works in place. Pop gives the value its own slot; with
                    // PopOperand, storing a long local into an int field could cut the local
                    // itself down.
                    var (ve, v) = k == Kind.I4 && _st[^1].K == Kind.I8 ? Pop() : PopOperand();
                    var (_, o) = PopOperand();
                    if (k == Kind.I4 && ve.K == Kind.I8)
                        Emit(Op.ConvI8, v, v, (int)Conv.I4);
                    Emit(k != Kind.O ? Op.StfldP : Kinds.IsHotStruct(f.FieldType) ? Op.StfldV : Op.StfldR, o, v, f.Slot, (long)f.Narrow);
                    return;
                }
                case ILOpCode.Ldsfld:
                    // A literal has a value in metadata but no storage, so there is nothing for
                    // ldsfld to read.
                    if (f.IsLiteral)
                        throw Unsupported("loading a literal field");
                    EmitDef(k != Kind.O ? Op.LdsfldP : valueType ? Op.LdsfldV : Op.LdsfldR, Push(f.FieldType), o: f);
                    return;
                case ILOpCode.Ldsflda:
                {
                    var d = Push(new SE(Kind.O, f.FieldType, addr: true));
                    Emit(Kinds.IsHotStruct(f.FieldType) ? Op.AddrSfldV : Op.AddrSfld, d, o: f);
                    return;
                }
                default:
                {
                    // The remaining opcode is stsfld. It needs the same conversion in place as
                    // stfld, and therefore the same choice between Pop and PopOperand.
                    var (ve, v) = k == Kind.I4 && _st[^1].K == Kind.I8 ? Pop() : PopOperand();
                    if (k == Kind.I4 && ve.K == Kind.I8)
                        Emit(Op.ConvI8, v, v, (int)Conv.I4);
                    Emit(k != Kind.O ? Op.StsfldP : Kinds.IsHotStruct(f.FieldType) ? Op.StsfldV : Op.StsfldR, v, o: f);
                    return;
                }
            }
        }
        var fi = (FieldInfo)field;
        // Host fields get a chance at a special form first. The general forms below use Pop, so
        // their operands are in their own stack slots, and pass the kind in L for loads and
        // stores.
        if (EmitHostField(op, fi))
            return;
        var fk = Kinds.Of(fi.FieldType);
        switch (op)
        {
            case ILOpCode.Ldfld:
            {
                var (_, o) = Pop();
                Emit(Op.LdfldHost, Push(fi.FieldType), o, l: (long)fk, o: fi);
                return;
            }
            case ILOpCode.Ldflda:
            {
                var (_, o) = Pop();
                Emit(Op.AddrFldHost, Push(new SE(Kind.O, fi.FieldType, addr: true)), o, o: fi);
                return;
            }
            case ILOpCode.Stfld:
            {
                // The value lies above the object, so it is popped first.
                var (_, v) = Pop();
                var (_, o) = Pop();
                Emit(Op.StfldHost, o, v, l: (long)fk, o: fi);
                return;
            }
            case ILOpCode.Ldsfld:
                Emit(Op.LdsfldHost, Push(fi.FieldType), l: (long)fk, o: fi);
                return;
            case ILOpCode.Ldsflda:
                Emit(Op.AddrSfldHost, Push(new SE(Kind.O, fi.FieldType, addr: true)), o: fi);
                return;
            default:
            {
                var (_, v) = Pop();
                Emit(Op.StsfldHost, v, l: (long)fk, o: fi);
                return;
            }
        }
    }

    // ---- calls ----

    private void PushResult(Type ret, int expectedSlot)
    {
        // A call writes its result where its first argument was. With a stack base of 5, three
        // entries and two arguments, the arguments are in slots 6 and 7 and the result goes to 6.
        // The arguments must therefore be popped before this is called.
        if (ret == typeof(void))
            return;
        var s = ret.IsByRef ? Push(new SE(Kind.O, ret.GetElementType(), addr: true)) : Push(ret);
        // Guards that rule: a mismatch means the number of pops does not fit the call, which is an
        // error of the translator and not of the IL.
        if (s != expectedSlot)
            throw new InvalidOperationException($"{_m}: result slot mismatch at IL 0x{_il:X4}");
    }

    /// <summary>
    /// Translates call, callvirt and newobj. Special targets are peeled off first: array accessors,
    /// delegates, nullables, pointers and spans. What remains is a hot-fix method, an intrinsic, a
    /// fast host call or a general HostSite.
    /// </summary>
    private void EmitCall(ILOpCode op, EntityHandle token)
    {
        // Taken and cleared at once, so that an early return cannot leave the prefix behind for
        // the next call.
        var constrained = _constrained;
        _constrained = null;
        if (MdArrayCall(token))
            return;
        // A host delegate is made by the interpreter; its constructor is not looked up (a runtime
        // compiled ahead of time has no reflection over delegate constructors).
        if (op == ILOpCode.Newobj && _mod.HostDelegateConstructed(token, _ctx) is { } delegateType && !SpanDelegates.Takes(delegateType))
        {
            // The constructor takes two operands, the target object and the function. The result
            // replaces the lower one.
            var at = Slot(_st.Count - 2);
            Pop();
            Pop();
            Emit(Op.NewDelegate, 0, at, o: delegateType);
            PushResult(delegateType, at);
            return;
        }
        // The lookup over hot-fix types goes first, because resolving such a reference throws
        // ArgumentException when the host cannot close the interface.
        var target = StaticOverHotType(constrained, token) ?? _mod.ResolveMethod(token, _ctx);
        // The static interface member is swapped for the implementation of the constrained type.
        // Clearing constrained then matters: the call has no receiver left to adjust.
        if (constrained is not null && target is MethodInfo { IsStatic: true, DeclaringType.IsInterface: true } staticMember)
        {
            target = StaticImplementation(constrained, staticMember);
            constrained = null;
        }
        // Members of a hot-fix delegate, such as Invoke, belong to the host delegate type that
        // stores it; its constructor stays as it is for EmitNewobj.
        if (target is HotMethod dm && dm.Owner.IsDelegate && dm.Name != ".ctor")
            target = dm.Owner.Storage.GetMethod(dm.Name) ?? throw Unsupported($"the delegate member {dm}");
        // The type arguments as the hot-fix code names them. The resolved host method may be
        // closed over other types, so results are typed from these.
        Type[]? logicalMethodArgs = null;
        if (token.Kind == HandleKind.MethodSpecification && target is MethodInfo)
            logicalMethodArgs = _mod.Reader.GetMethodSpecification((MethodSpecificationHandle)token).DecodeSignature(_mod.TypeProvider, _ctx).ToArray();

        if (target is NullableHotMember nm)
        {
            // newobj has no receiver on the stack yet, while the other calls have one below the
            // arguments.
            var taken = nm.ParameterCount + (op == ILOpCode.Newobj ? 0 : 1);
            MaterializeTop(taken);
            var at = Slot(_st.Count - taken);
            for (var i = 0; i < taken; i++)
                Pop();
            var u = nm.Type.Underlying;
            if (op == ILOpCode.Newobj)
            {
                // new Nullable<S>(value): the value's record is the nullable's value.
                PushResult(nm.Type, at);
                return;
            }
            // The slots hold receiver and arguments from "at" upwards, and the intrinsic is chosen
            // by name, parameter count and underlying type.
            var member = Intrinsics.NullableMember(nm.Name, nm.ParameterCount, u);
            Emit(Op.CallIntrinsic, 0, at, o: member);
            PushResult(nm.Name switch
            {
                "get_HasValue" or "Equals" => typeof(bool),
                "get_Value" or "GetValueOrDefault" => u,
                "ToString" => typeof(string),
                "GetHashCode" => typeof(int),
                _ => typeof(void),
            }, at);
            return;
        }
        if (PointerCall(op, target, constrained, logicalMethodArgs))
            return;
        if (target is MethodBase spanTarget && SpanCall(op, spanTarget, token, logicalMethodArgs, constrained))
            return;
        if (op == ILOpCode.Newobj)
        {
            EmitNewobj(target);
            return;
        }
        if (target is HotMethod hm)
        {
            // A static abstract member has no body to call, so the implementation on the
            // constrained type is called instead.
            if (constrained is not null && hm.IsStatic)
                hm = StaticImplementation(constrained, hm);
            if (constrained is null && AccessorInPlace(op, hm))
                return;
            // Instance methods take their receiver as an extra first argument.
            var n = hm.Params.Length + (hm.IsStatic ? 0 : 1);
            // The call itself moves up to three arguments read from locals into place (the rest are moved now).
            var argMoves = constrained is null ? ArgumentMoves(n) : 0;
            // Comes after ArgumentMoves, so that what the call will move by itself is settled
            // before the rest is put into place.
            MaterializeTop(n);
            var argStart = Slot(_st.Count - n);
            // A final method cannot be overridden, so callvirt on it can go straight to the
            // target.
            var virt = op == ILOpCode.Callvirt && hm.IsVirtual && (hm.Attributes & MethodAttributes.Final) == 0;
            if (constrained is not null && !hm.IsStatic)
            {
                if (constrained is HotType { IsStruct: true } cs)
                {
                    // A struct has no subtypes, so the override is known now and the call is
                    // direct, with the address as receiver. When the struct has no override, the
                    // method must be its own.
                    hm = cs.FindOverride(hm) ?? (hm.Owner == cs ? hm : throw Unsupported($"{cs} does not implement {hm}"));
                    virt = false;
                }
                else
                {
                    // The receiver slot holds the address of a reference; the call needs the
                    // reference itself. For a reference type, dispatch is then virtual whenever
                    // the method is.
                    Emit(Op.LdindR, argStart, argStart);
                    if (!constrained.IsValueType)
                        virt = hm.IsVirtual;
                }
            }
            for (var i = 0; i < n; i++)
                Pop();
            // C records that the IL said callvirt, even when the call became direct, and L carries
            // the argument moves left to the call.
            Emit(virt ? Op.CallVirtHot : Op.CallHot, 0, argStart, op == ILOpCode.Callvirt ? 1 : 0, argMoves, o: hm);
            PushResult(hm.Return, argStart);
            return;
        }

        // From here on the target is a method of the host.
        var mb = (MethodBase)target;
        var ps = mb.GetParameters();
        var count = ps.Length + (mb.IsStatic ? 0 : 1);
        if (mb is ConstructorInfo && mb.DeclaringType == typeof(object))
        {
            // A base call of object's constructor does nothing.
            PopAny();
            return;
        }
        // Delegate invocations can take over argument moves as hot calls do; for other host calls
        // the mask stays 0 and the arguments are all placed beforehand.
        var delegateCall = constrained is null && mb.Name == "Invoke" && !mb.IsStatic && typeof(Delegate).IsAssignableFrom(mb.DeclaringType);
        var delegateMoves = delegateCall ? ArgumentMoves(count) : 0;
        MaterializeTop(count);
        var start = Slot(_st.Count - count);
        // Read while the entries are still on the stack; the pops further down discard the flag
        // and the kinds.
        var receiverAddr = !mb.IsStatic && _st[_st.Count - count].Addr;
        var kinds = new Kind[count];
        for (var i = 0; i < count; i++)
            kinds[i] = _st[_st.Count - count + i].K;
        var retType = mb is MethodInfo mi ? mi.ReturnType : typeof(void);
        var logicalRet = retType;
        // A generic method returning its own type parameter must be typed by the hot-fix argument,
        // not by what stood in for it in the host.
        if (mb is MethodInfo gm && gm.IsGenericMethod && logicalMethodArgs is not null)
            logicalRet = LogicalReturn(gm, logicalMethodArgs);

        var intrinsic = constrained is not null && Nullable.GetUnderlyingType(constrained) is { } nu && mb.Name is "ToString" or "GetHashCode" or "Equals"
            ? Intrinsics.NullableMember(mb.Name, ps.Length, nu)
            : Intrinsics.Find(_rt, mb, constrained, logicalMethodArgs, op == ILOpCode.Callvirt);
        if (intrinsic is not null)
        {
            // An intrinsic reads its arguments from their slots, so moves postponed for a delegate
            // call are emitted after all.
            EmitArgumentMoves(delegateMoves, start);
            for (var i = 0; i < count; i++)
                Pop();
            Emit(Op.CallIntrinsic, 0, start, o: intrinsic);
            // An intrinsic that states a result type overrides the one in the signature.
            if (intrinsic.Result is { } ir)
                PushResult(ir, start);
            else
                PushResult(logicalRet, start);
            return;
        }

        // Tried once the arguments are in place and before a HostSite is built.
        if (HostFastCall(mb, constrained, start, count, kinds, logicalRet))
            return;
        // The method is still open, so the host refused to close it over the given arguments and
        // it cannot be invoked.
        if (mb.IsGenericMethodDefinition)
            throw Unsupported($"{mb.DeclaringType}.{mb.Name} over {string.Join(", ", logicalMethodArgs?.Select(a => a.ToString()) ?? Array.Empty<string>())} (the host's constraints refuse what stands for a hot-fix type there)");
        // The site keeps the argument kinds, as the popped entries are no longer there to tell
        // them when arguments are passed on.
        var site = new HostSite(mb, kinds) { Virtual = op == ILOpCode.Callvirt && mb.IsVirtual && !mb.IsFinal };
        // A constrained receiver arrives as an address, while a host method expects an object. The
        // branches turn the slot into one, or mark the receiver as passed by reference.
        if (constrained is not null && !mb.IsStatic)
        {
            if (constrained is HotType ch)
            {
                if (ch.IsEnumType)
                {
                    // An enum is read through its address as a number and then boxed under its
                    // hot-fix type, both in the same slot.
                    Emit(Op.LdindP, start, start);
                    Emit(Op.BoxP, start, start, o: ch);
                }
                else if (ch.IsStruct)
                {
                    // If the struct overrides the host method, as with its own ToString, the
                    // hot-fix body is called directly and no HostSite is used.
                    var ov = mb is MethodInfo cmi ? ch.FindOverride(cmi) : null;
                    if (ov is not null)
                    {
                        for (var i = 0; i < count; i++)
                            Pop();
                        Emit(Op.CallHot, 0, start, 0, o: ov);
                        PushResult(ov.Return, start);
                        return;
                    }
                    Emit(Op.MovV, start, start);
                }
                else
                    Emit(Op.LdindR, start, start);
                site.Virtual = true;
            }
            else if (!constrained.IsValueType)
            {
                // For a reference type the address leads to a reference, which is loaded into the
                // same slot.
                Emit(Op.LdindR, start, start);
                site.Virtual = true;
            }
            else if (Kinds.Of(constrained) != Kind.O)
            {
                // A host primitive or enum is read as a number and boxed, so that its virtual
                // methods can be called on the object.
                Emit(Op.LdindP, start, start);
                Emit(Op.BoxP, start, start, o: constrained);
                site.Virtual = true;
            }
            else
            {
                // A host struct of kind O keeps its address, and the site is told the struct type
                // the address leads to.
                site.ReceiverByRef = true;
                site.ReceiverType = constrained;
            }
        }
        else if (receiverAddr && mb.DeclaringType!.IsValueType)
        {
            // The same holds without a prefix, when code loads the address of a host struct and
            // calls one of its methods.
            site.ReceiverByRef = true;
            site.ReceiverType = mb.DeclaringType;
        }

        // A constructor reached here comes from call, not newobj: it runs on an existing object or
        // address, as a base constructor or an in-place struct initialization does.
        if (mb is ConstructorInfo ci)
        {
            if (ci.DeclaringType == typeof(object))
            {
                for (var i = 0; i < count; i++)
                    Pop();
                return;
            }
            if (HostBaseConstructor(ci, count))
                return;
            if (ci.DeclaringType!.IsValueType)
                site.CtorOnAddress = true;
            else if (typeof(Exception).IsAssignableFrom(ci.DeclaringType))
            {
                // The object is the interpreter's own exception class: a host exception base runs
                // as System.Exception's constructor of the same parameters.
                site = new HostSite(ci.DeclaringType == typeof(Exception) ? ci : ExceptionBaseCtor(ci), kinds) { CtorOnExisting = true };
            }
            else
                throw Unsupported($"a hot-fix class derived from the host class {ci.DeclaringType} (it needs an adaptor)");
        }
        // The arguments are popped after the adjustments above, which address the slots through
        // "start".
        for (var i = 0; i < count; i++)
            Pop();
        // LogicalReturn is set before Bind, as are the receiver and constructor flags, so binding
        // sees the finished description.
        site.LogicalReturn = logicalRet;
        site.Bind(_rt);
        // The moves postponed by ArgumentMoves travel in L here. With a constrained receiver the
        // mask is 0, as delegateCall was false.
        if (mb.Name == "Invoke" && !mb.IsStatic && typeof(Delegate).IsAssignableFrom(mb.DeclaringType))
            Emit(Op.CallDelegate, 0, start, l: delegateMoves, o: new DelegateSite(site));
        else
            Emit(Op.CallHost, 0, start, o: site);
        PushResult(logicalRet, start);
    }

    private ConstructorInfo ExceptionBaseCtor(ConstructorInfo ci)
    {
        // Matches by exact parameter types. A base of InvalidOperationException(string) maps to
        // Exception(string), while ArgumentException(string, string) has no counterpart and is
        // refused.
        var types = ci.GetParameters().Select(p => p.ParameterType).ToArray();
        return typeof(Exception).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, types)
            ?? throw Unsupported($"a hot-fix exception whose base constructor is {ci.DeclaringType}({string.Join(", ", types.Select(t => t.Name))})");
    }

    /// <summary>
    /// Finds the result type in terms of the hot-fix type arguments. A method declared as "T
    /// M&lt;T&gt;()" returns the argument at the position of T; a composed type such as
    /// List&lt;T&gt; keeps the return type of the closed host method.
    /// </summary>
    private static Type LogicalReturn(MethodInfo gm, Type[] logicalArgs)
    {
        var def = gm.GetGenericMethodDefinition().ReturnType;
        if (def.IsGenericMethodParameter)
            return logicalArgs[def.GenericParameterPosition];
        return gm.ReturnType;
    }

    /// <summary>
    /// Creates an object. Constructor arguments sit at the top of the stack without a receiver, and
    /// the new object takes the slot of the first one.
    /// </summary>
    private void EmitNewobj(object target)
    {
        if (target is HotMethod ctor)
        {
            var owner = ctor.Owner;
            var n = ctor.Params.Length;
            MaterializeTop(n);
            // Without arguments this is the next free stack slot, which is where the result
            // belongs.
            var argStart = Slot(_st.Count - n);
            for (var i = 0; i < n; i++)
                Pop();
            // Refused at translation time, with the message naming the delegate type.
            if (owner.IsDelegate && SpanDelegates.Takes(owner.Storage))
                throw Unsupported($"a delegate of the hot-fix type {owner}, which takes a span (host code could not pass it one)");
            // L = 1 marks a delegate of a hot-fix type, whose O operand is the HotType; host
            // delegates leave L at 0. An empty constructor without parameters needs no call, so
            // creating the object is enough.
            if (owner.IsDelegate)
                Emit(Op.NewDelegate, 0, argStart, o: owner, l: 1);
            else if (n == 0 && IsEmptyConstructor(ctor))
                EmitDef(Op.NewHot, argStart, o: owner);
            else
                Emit(Op.NewobjHot, 0, argStart, n, o: ctor);
            PushResult(owner, argStart);
            return;
        }
        var ci = (ConstructorInfo)target;
        var ps = ci.GetParameters();
        MaterializeTop(ps.Length);
        var start = Slot(_st.Count - ps.Length);
        var kinds = new Kind[ps.Length];
        // Kinds are collected before the pops, as HostSite needs them afterwards.
        for (var i = 0; i < ps.Length; i++)
            kinds[i] = _st[_st.Count - ps.Length + i].K;
        // A delegate constructor takes an object and a function, so exactly two entries are
        // popped. This path is left for delegates that EmitCall did not take itself.
        if (typeof(Delegate).IsAssignableFrom(ci.DeclaringType))
        {
            Pop();
            Pop();
            Emit(Op.NewDelegate, 0, start, o: ci.DeclaringType);
            PushResult(ci.DeclaringType!, start);
            return;
        }
        var intrinsic = Intrinsics.FindNewobj(ci);
        for (var i = 0; i < ps.Length; i++)
            Pop();
        // An intrinsic constructor leaves the new object in the start slot, so it needs no
        // HostSite.
        if (intrinsic is not null)
        {
            Emit(Op.CallIntrinsic, 0, start, o: intrinsic);
            PushResult(ci.DeclaringType!, start);
            return;
        }
        // IsNewobj tells the site to create the object instead of running the constructor on an
        // existing one; it must be set before Bind.
        var site = new HostSite(ci, kinds) { IsNewobj = true, LogicalReturn = ci.DeclaringType! };
        site.Bind(_rt);
        Emit(Op.NewobjHost, 0, start, o: site);
        PushResult(ci.DeclaringType!, start);
    }
}

/// <summary>What <c>newarr</c> makes: the host element type, and the element type as the hot-fix code names it.</summary>
internal sealed record ArrayInfo(Type Storage, Type Logical);

/// <summary>
/// A construct the interpreter does not handle, found when a method is translated (before any of
/// it runs): names the method and the IL offset.
/// </summary>
public sealed class UnsupportedConstructException : NotSupportedException
{
    /// <summary>
    /// Builds the message from its parts, with the offset in at least four hex digits: 18 is shown
    /// as 0x0012. The inner exception is set when the refusal came from the host.
    /// </summary>
    public UnsupportedConstructException(string method, int ilOffset, string what, Exception? inner = null)
        : base($"{method}, IL offset 0x{ilOffset:X4}: {what} is not supported by the interpreter", inner)
    {
        // Method and offset are kept apart from the message, so callers can report the place
        // without parsing text.
        Method = method;
        IlOffset = ilOffset;
    }

    public string Method { get; }
    public int IlOffset { get; }
}
