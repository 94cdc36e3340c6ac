using System.Reflection.Metadata;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Compile;

/// <summary>
/// Fewer instructions for the same IL: a load of a local, an argument or a constant moves nothing, the
/// instruction that uses the value reads it where it is (a constant goes into the instruction); a
/// result stored into a local goes there directly. A value is moved into its own stack slot only where
/// something needs it there: a call's arguments, a branch or a label with the value still on the stack,
/// a store to the local it was read from while it is still on the stack. Locals and arguments whose
/// address is taken anywhere in the method are always moved (a store through the address would not be
/// seen otherwise).
/// </summary>
internal sealed partial class Translator
{
    private readonly HashSet<int> _labels = new();
    private readonly HashSet<int> _addressTaken = new();
    /// <summary>The instruction that wrote the value on top of the stack, while it is the last one emitted; -1 otherwise.</summary>
    private int _lastDef = -1;

    /// <summary>Finds the branch targets and region boundaries, and the locals and arguments whose address is taken.</summary>
    private void Prescan(BlobReader r)
    {
        foreach (var rg in _regions.Items)
        {
            _labels.Add(rg.TryOffset);
            _labels.Add(rg.TryOffset + rg.TryLength);
            _labels.Add(rg.HandlerOffset);
            _labels.Add(rg.HandlerOffset + rg.HandlerLength);
            if (rg.Kind == ExceptionRegionKind.Filter)
                _labels.Add(rg.FilterOffset);
        }
        while (r.RemainingBytes > 0)
        {
            int code = r.ReadByte();
            if (code == 0xFE)
                code = 0xFE00 | r.ReadByte();
            switch (code)
            {
                case >= 0x2B and <= 0x37: // short branches
                case 0xDE: // leave.s
                {
                    var d = r.ReadSByte();
                    _labels.Add(r.Offset + d);
                    break;
                }
                case >= 0x38 and <= 0x44: // branches
                case 0xDD: // leave
                {
                    var d = r.ReadInt32();
                    _labels.Add(r.Offset + d);
                    break;
                }
                case 0x45: // switch
                {
                    var n = r.ReadUInt32();
                    var rel = new int[n];
                    for (var i = 0; i < n; i++)
                        rel[i] = r.ReadInt32();
                    foreach (var d in rel)
                        _labels.Add(r.Offset + d);
                    break;
                }
                case 0x0F: _addressTaken.Add(r.ReadByte()); break; // ldarga.s
                case 0x12: _addressTaken.Add(_nargs + r.ReadByte()); break; // ldloca.s
                case 0xFE0A: _addressTaken.Add(r.ReadUInt16()); break; // ldarga
                case 0xFE0D: _addressTaken.Add(_nargs + r.ReadUInt16()); break; // ldloca
                case 0x0E or 0x10 or 0x11 or 0x13 or 0x1F or 0xFE12 or 0xFE19:
                    r.ReadByte();
                    break;
                case 0xFE09 or 0xFE0B or 0xFE0C or 0xFE0E:
                    r.ReadUInt16();
                    break;
                case 0x21 or 0x23: // ldc.i8, ldc.r8
                    r.ReadInt64();
                    break;
                case 0x20 or 0x22 or 0x27 or 0x28 or 0x29 or (>= 0x6F and <= 0x75) or 0x79 or (>= 0x7B and <= 0x81)
                    or 0x8C or 0x8D or 0x8F or 0xA3 or 0xA4 or 0xA5 or 0xC2 or 0xC6 or 0xD0
                    or 0xFE06 or 0xFE07 or 0xFE15 or 0xFE16 or 0xFE1C:
                    r.ReadInt32();
                    break;
            }
        }
    }

    private (SE E, int Slot) PopAny()
    {
        if (_st.Count == 0)
            throw new BadImageFormatException($"{_m}: evaluation stack underflow at IL 0x{_il:X4}");
        var e = _st[^1];
        _st.RemoveAt(_st.Count - 1);
        return (e, Slot(_st.Count));
    }

    /// <summary>Pops a value for an instruction that reads it: the slot it is in (a local's), a constant moved into its own slot.</summary>
    private (SE E, int Slot) PopOperand()
    {
        var (e, slot) = PopAny();
        if (e.Fwd == 1)
            return (e, e.Src);
        if (e.Fwd >= 2)
        {
            EmitMaterialize(e, slot);
            e.Fwd = 0;
        }
        return (e, slot);
    }

    private void EmitMaterialize(SE e, int slot)
    {
        if (e.Fwd == 1)
            Emit(e.K == Kind.O ? Op.MovR : Op.MovP, slot, e.Src);
        else if (e.Fwd == 2)
            Emit(Op.LdcP, slot, l: e.Value);
        else if (e.Fwd == 3)
            Emit(Op.AddrFld, slot, e.Src, e.Field!.Slot, o: e.Field);
        else
            Emit(Op.MovV, slot, e.Src);
    }

    private void MaterializeAt(int depth)
    {
        var e = _st[depth];
        if (e.Fwd == 0)
            return;
        EmitMaterialize(e, Slot(depth));
        e.Fwd = 0;
        _st[depth] = e;
    }

    /// <summary>Every value on the stack into its own slot (before a branch or a label).</summary>
    private void MaterializeAll()
    {
        for (var k = 0; k < _st.Count; k++)
            MaterializeAt(k);
    }

    /// <summary>The top <paramref name="n"/> values into their own slots (a call's arguments).</summary>
    private void MaterializeTop(int n)
    {
        for (var k = Math.Max(0, _st.Count - n); k < _st.Count; k++)
            MaterializeAt(k);
    }

    /// <summary>Before <paramref name="slot"/> is stored to: the values on the stack still read from it are moved out.</summary>
    private void MaterializeReadersOf(int slot)
    {
        for (var k = 0; k < _st.Count; k++)
            if (_st[k].Fwd is 1 or 3 or 4 && _st[k].Src == slot)
                MaterializeAt(k);
    }

    private void PushConst(Kind k, long value) => Push(new SE(k, null) { Fwd = 2, Value = value });

    private void Dup()
    {
        var e = _st[^1];
        if (e.Fwd != 0)
        {
            Push(e);
            return;
        }
        var s = Slot(_st.Count - 1);
        if (MoveOf(e) == Op.MovV)
        {
            Emit(Op.MovV, Push(e), s);
            return;
        }
        // The slot below keeps its value until both are popped, the copy first.
        e.Fwd = 1;
        e.Src = s;
        Push(e);
    }

    /// <summary>Emits an instruction whose only effect is writing its result to slot <paramref name="a"/>, so a store that follows can retarget it.</summary>
    private int EmitDef(Op op, int a = 0, int b = 0, int c = 0, long l = 0, object? o = null)
    {
        var at = Emit(op, a, b, c, l, o);
        _lastDef = at;
        return at;
    }

    /// <summary>A store of a constant, or of the result the last instruction wrote, made without a move; false when neither applies.</summary>
    private bool StoreDirect(Type t, int to)
    {
        var e = _st[^1];
        var k = Kinds.Of(t);
        var n = Kinds.NarrowOf(t);
        if (e.Fwd == 2 && k != Kind.O)
        {
            PopAny();
            var v = e.Value;
            if (k == Kind.R4 && e.K == Kind.R8)
                v = Values.FromR((float)Values.D(v));
            else if (k == Kind.I4 && e.K == Kind.I8)
                v = (int)v;
            Emit(Op.LdcP, to, l: Kinds.Cut(v, n));
            return true;
        }
        // A hot-fix struct local keeps its record (a store writes into it, so references to the local see it).
        if (e.Fwd != 0 || _lastDef != _ins.Count - 1 || _ins[^1].A != Slot(_st.Count - 1) || _labels.Contains(_il) || Kinds.IsHotStruct(t))
            return false;
        var plain = k == Kind.O ? e.K == Kind.O : e.K != Kind.O && n == Narrow.None && !(k == Kind.I4 && e.K == Kind.I8) && !(k == Kind.R4 && e.K == Kind.R8);
        if (!plain)
            return false;
        PopAny();
        var def = _ins[^1];
        def.A = to;
        _ins[^1] = def;
        _lastDef = -1;
        return true;
    }

    private static bool IsInt(Kind k) => k is Kind.I4 or Kind.I8;

    /// <summary>An arithmetic instruction with a constant operand: the constant goes into the instruction.</summary>
    private bool BinaryConst(Op i4, Op i8, Op? r4, Op? r8)
    {
        if (_st.Count < 2)
            return false;
        var b = _st[^1];
        var a = _st[^2];
        if (a.K == Kind.O || b.K == Kind.O || (a.Fwd == 2) == (b.Fwd == 2))
            return false;
        var commutes = i4 is Op.AddI4 or Op.MulI4 or Op.And or Op.Or or Op.Xor;
        if (a.Fwd == 2 && !commutes)
            return false;
        var isR = IsR(a.K) || IsR(b.K);
        if (isR && r4 is null)
            return false;
        var k = isR ? (a.K == Kind.R4 && b.K == Kind.R4 ? Kind.R4 : Kind.R8) : (a.K == Kind.I8 || b.K == Kind.I8 ? Kind.I8 : Kind.I4);
        var c = b.Fwd == 2 ? b : a;
        var v = c.Value;
        Op op;
        switch (i4)
        {
            case Op.AddI4: op = k switch { Kind.I4 => Op.AddI4K, Kind.I8 => Op.AddI8K, Kind.R4 => Op.AddR4K, _ => Op.AddR8K }; break;
            case Op.SubI4:
                // a - c is a + (-c), wrapping for integers and exactly for floats.
                op = k switch { Kind.I4 => Op.AddI4K, Kind.I8 => Op.AddI8K, Kind.R4 => Op.AddR4K, _ => Op.AddR8K };
                v = k switch { Kind.I4 => unchecked(-(int)v), Kind.I8 => unchecked(-v), _ => Values.FromR(-Values.D(v)) };
                break;
            case Op.MulI4: op = k switch { Kind.I4 => Op.MulI4K, Kind.I8 => Op.MulI8K, Kind.R4 => Op.MulR4K, _ => Op.MulR8K }; break;
            case Op.And: op = Op.AndK; break;
            case Op.Or: op = Op.OrK; break;
            case Op.Xor: op = Op.XorK; break;
            case Op.RemI4 when k == Kind.I4 && v != 0 && v != -1: op = Op.RemI4K; break;
            case Op.DivI4 when k == Kind.I4 && v != 0 && v != -1: op = Op.DivI4K; break;
            default: return false;
        }
        if (isR && op is Op.AndK or Op.OrK or Op.XorK)
            return false;
        PopAny();
        PopAny();
        var other = b.Fwd == 2 ? a : b;
        var otherSlot = other.Fwd == 1 ? other.Src : Slot(_st.Count + (b.Fwd == 2 ? 0 : 1));
        var d = Push(new SE(k, null));
        EmitDef(op, d, otherSlot, l: v);
        return true;
    }

    private bool ShiftConst(Op i4, Op i8)
    {
        if (_st.Count < 2 || _st[^1].Fwd != 2 || _st[^2].Fwd == 2 || !IsInt(_st[^2].K))
            return false;
        var a = _st[^2];
        var n = (int)_st[^1].Value;
        Op op = (i4, a.K) switch
        {
            (Op.ShlI4, Kind.I4) => Op.ShlI4K,
            (Op.ShrI4, Kind.I4) => Op.ShrI4K,
            (Op.ShrUnI4, Kind.I4) => Op.ShrUnI4K,
            (Op.ShlI4, _) => Op.ShlI8K,
            (Op.ShrI4, _) => Op.ShrI8K,
            _ => Op.Nop,
        };
        if (op == Op.Nop)
            return false;
        PopAny();
        var (_, sa) = PopOperand();
        EmitDef(op, Push(new SE(a.K, null)), sa, l: n);
        return true;
    }

    /// <summary>A comparison of an integer with a constant (<c>ceq</c>, <c>cgt</c>, <c>clt</c>).</summary>
    private bool CompareConst(Op ints)
    {
        if (_st.Count < 2 || ints is not (Op.Ceq or Op.Cgt or Op.Clt))
            return false;
        var b = _st[^1];
        var a = _st[^2];
        if (!IsInt(a.K) || !IsInt(b.K) || (a.Fwd == 2) == (b.Fwd == 2))
            return false;
        var swapped = a.Fwd == 2;
        var op = ints switch
        {
            Op.Ceq => Op.CeqK,
            Op.Cgt => swapped ? Op.CltK : Op.CgtK,
            _ => swapped ? Op.CgtK : Op.CltK,
        };
        var v = swapped ? a.Value : b.Value;
        var s = PopBesideConstant(swapped);
        EmitDef(op, Push(new SE(Kind.I4, null)), s, l: v);
        return true;
    }

    /// <summary>
    /// Pops the two operands of an operation with a constant one (the constant first when
    /// <paramref name="swapped"/>), returning the slot of the other.
    /// </summary>
    private int PopBesideConstant(bool swapped)
    {
        int s;
        if (swapped)
        {
            (_, s) = PopOperand();
            PopAny();
        }
        else
        {
            PopAny();
            (_, s) = PopOperand();
        }
        return s;
    }

    /// <summary>A conditional branch on an integer and a constant; on a float and a constant after it.</summary>
    private bool CondBranchConst(int which, int target)
    {
        if (_st.Count < 2)
            return false;
        var b = _st[^1];
        var a = _st[^2];
        if (IsR(a.K) && b.Fwd == 2 && a.Fwd != 2 && IsR(b.K))
        {
            PopAny();
            var (_, sa) = PopOperand();
            MaterializeAll();
            var rop = which switch
            {
                0 => Op.BeqRK, 1 => Op.BgeRK, 2 => Op.BgtRK, 3 => Op.BleRK, 4 => Op.BltRK,
                5 => Op.BneUnRK, 6 => Op.BgeUnRK, 7 => Op.BgtUnRK, 8 => Op.BleUnRK, _ => Op.BltUnRK,
            };
            Branch(Emit(rop, 0, sa, l: b.Value), target);
            return true;
        }
        if (which > 5 || !IsInt(a.K) || !IsInt(b.K) || (a.Fwd == 2) == (b.Fwd == 2))
            return false;
        var swapped = a.Fwd == 2;
        // which: 0 beq, 1 bge, 2 bgt, 3 ble, 4 blt, 5 bne.un; with the constant first, the mirror.
        var op = (which, swapped) switch
        {
            (0, _) => Op.BeqK,
            (5, _) => Op.BneK,
            (1, false) or (3, true) => Op.BgeK,
            (2, false) or (4, true) => Op.BgtK,
            (3, false) or (1, true) => Op.BleK,
            _ => Op.BltK,
        };
        var v = swapped ? a.Value : b.Value;
        var s = PopBesideConstant(swapped);
        MaterializeAll();
        Branch(Emit(op, 0, s, l: v), target);
        return true;
    }

    /// <summary>
    /// <c>ldflda</c> of a number or reference field of a hot-fix object: the address is kept as (object
    /// slot, field) until it is used; a load or store through it is then a field access, and nothing is
    /// allocated for it. False for a field whose address must be made now (a struct field: the record is the address).
    /// </summary>
    private bool FieldAddressLater(HotField f)
    {
        if (f.IsStatic || Kinds.IsHotStruct(f.FieldType) || (f.Kind == Kind.O && Kinds.IsValueType(f.FieldType)))
            return false;
        var (_, o) = PopOperand();
        Push(new SE(Kind.O, f.FieldType, addr: true) { Fwd = 3, Src = o, Field = f });
        return true;
    }

    private bool LdindField(Kind k, Narrow n)
    {
        var a = _st[^1];
        if (a.Fwd != 3 || (k == Kind.O) != (a.Field!.Kind == Kind.O) || (n != Narrow.None && n != a.Field.Narrow))
            return false;
        PopAny();
        var f = a.Field;
        EmitDef(k == Kind.O ? Op.LdfldR : Op.LdfldP, Push(new SE(k, f.FieldType)), a.Src, f.Slot, o: f.FieldType);
        FuseElementAddressLoad();
        return true;
    }

    private bool StindField(Op op, Narrow n)
    {
        if (_st.Count < 2)
            return false;
        var a = _st[^2];
        if (a.Fwd != 3 || (op == Op.StindR) != (a.Field!.Kind == Kind.O) || (n != Narrow.None && n != a.Field.Narrow))
            return false;
        if (op != Op.StindR && FuseFieldStore(a.Field, a.Src))
            return true;
        var (_, v) = PopOperand();
        PopAny();
        var f = a.Field;
        Emit(op == Op.StindR ? Op.StfldR : Op.StfldP, a.Src, v, f.Slot, (long)f.Narrow);
        return true;
    }

    /// <summary>A conversion that leaves the value as it is (an int widened to a long, a float to a double): only the kind changes.</summary>
    private bool ConvertInPlace(Conv c)
    {
        var e = _st[^1];
        var same = e.K switch
        {
            Kind.I4 => c is Conv.I4 or Conv.I8 or Conv.U4 or Conv.I4Ovf or Conv.I8Ovf,
            Kind.I8 => c is Conv.I8 or Conv.U8 or Conv.I8Ovf or Conv.U8OvfUn,
            Kind.R4 or Kind.R8 => c is Conv.R8,
            _ => false,
        };
        if (!same || e.Fwd == 3)
            return false;
        PopAny();
        e.K = c switch { Conv.I8 or Conv.U8 or Conv.I8Ovf or Conv.U8OvfUn => Kind.I8, Conv.R8 => Kind.R8, _ => Kind.I4 };
        e.T = null;
        Push(e);
        return true;
    }

    /// <summary>
    /// A call of a property accessor that only reads or writes a field of its object (the body
    /// <c>ldarg.0; ldfld; ret</c> or <c>ldarg.0; ldarg.1; stfld; ret</c>, as auto-properties are) is the
    /// field access itself, with no frame; a null object raises as the access inside the call would.
    /// False for anything else, a call that dispatches virtually among them.
    /// </summary>
    private bool AccessorInPlace(ILOpCode op, HotMethod hm)
    {
        if (hm.IsStatic || hm.IsGenericDefinition || (op == ILOpCode.Callvirt && hm.IsVirtual && (hm.Attributes & System.Reflection.MethodAttributes.Final) == 0))
            return false;
        var mod = hm.Module;
        var def = mod.Reader.GetMethodDefinition(hm.Handle);
        if (def.RelativeVirtualAddress == 0)
            return false;
        var body = mod.PE.GetMethodBody(def.RelativeVirtualAddress);
        if (body.Size > 8 || body.ExceptionRegions.Length > 0)
            return false;
        var il = body.GetILBytes();
        if (il is null)
            return false;
        var getter = il.Length == 7 && il[0] == 0x02 && il[1] == 0x7B && il[6] == 0x2A && hm.Params.Length == 0;
        var setter = il.Length == 8 && il[0] == 0x02 && il[1] == 0x03 && il[2] == 0x7D && il[7] == 0x2A && hm.Params.Length == 1 && hm.Return == typeof(void);
        if (!getter && !setter)
            return false;
        var token = BitConverter.ToInt32(il, getter ? 2 : 3);
        if (mod.ResolveField(System.Reflection.Metadata.Ecma335.MetadataTokens.EntityHandle(token), hm.Context) is not HotField { IsStatic: false } f)
            return false;
        var k = f.Kind;
        var valueType = k == Kind.O && Kinds.IsValueType(f.FieldType);
        if (getter)
        {
            if (Kinds.Of(hm.Return) != k)
                return false;
            var (_, o) = PopOperand();
            EmitDef(k != Kind.O ? Op.LdfldP : valueType ? Op.LdfldV : Op.LdfldR, Push(hm.Return), o, f.Slot, o: f.FieldType);
            return true;
        }
        if (_st[^1].K != k)
            return false;
        var (_, v) = PopOperand();
        var (_, obj) = PopOperand();
        Emit(k != Kind.O ? Op.StfldP : Kinds.IsHotStruct(f.FieldType) ? Op.StfldV : Op.StfldR, obj, v, f.Slot, (long)f.Narrow);
        return true;
    }

    /// <summary>Set while a struct value read from a local whose address is taken waits on the stack: it is copied before the next instruction.</summary>
    private bool _fragile;
    private bool _flushing;

    /// <summary>
    /// A hot-fix struct value loaded from a local or an argument is not copied until something needs
    /// the copy: a store of it into a struct location copies it there directly. A local whose address
    /// is taken could change under the value, so its value is copied before any other instruction.
    /// </summary>
    private bool LoadStructLater(SE e, int from)
    {
        if (e.Addr || e.T is null || !Kinds.IsHotStruct(e.T))
            return false;
        e.Fwd = 4;
        e.Src = from;
        Push(e);
        if (_addressTaken.Contains(from))
            _fragile = true;
        return true;
    }

    /// <summary>Before an instruction is emitted: struct values of address-taken locals still waiting are copied now.</summary>
    private void CopyFragileValues()
    {
        _fragile = false;
        _flushing = true;
        for (var k = 0; k < _st.Count; k++)
            if (_st[k].Fwd == 4 && _addressTaken.Contains(_st[k].Src))
                MaterializeAt(k);
        _flushing = false;
    }

    /// <summary>Pops a struct value to be copied into a location: where it is, when it is still in its local.</summary>
    private (SE E, int Slot, bool InPlace) PopStructValue()
    {
        if (_st[^1].Fwd == 4)
        {
            var (e, _) = PopAny();
            return (e, e.Src, true);
        }
        var (pe, ps) = PopOperand();
        return (pe, ps, false);
    }

    private bool StoreStruct(Type t, int to)
    {
        if (!Kinds.IsHotStruct(t) || _st[^1].Fwd != 4)
            return false;
        var (_, s, _) = PopStructValue();
        if (s != to)
            Emit(Op.AssignVFrom, to, s);
        return true;
    }

    private bool StelemStruct()
    {
        if (_st.Count < 3 || _st[^1].Fwd != 4)
            return false;
        var (_, v, _) = PopStructValue();
        var (_, i) = PopOperand();
        var (_, a) = PopOperand();
        Emit(Op.StelemVFrom, a, i, v);
        return true;
    }

    private bool StfldStruct(HotField f)
    {
        if (_st.Count < 2 || _st[^1].Fwd != 4)
            return false;
        var (_, v, _) = PopStructValue();
        var (_, o) = PopOperand();
        Emit(Op.StfldVFrom, o, v, f.Slot);
        return true;
    }

    /// <summary>
    /// Whether a constructor does nothing but call <c>object</c>'s (<c>ldarg.0; call Object::.ctor; ret</c>,
    /// a class without field initialisers): <c>newobj</c> of it only makes the object.
    /// </summary>
    private static bool IsEmptyConstructor(HotMethod ctor)
    {
        if (ctor.Owner.IsStruct || ctor.Owner.HotBase is not null)
            return false;
        var mod = ctor.Module;
        var def = mod.Reader.GetMethodDefinition(ctor.Handle);
        if (def.RelativeVirtualAddress == 0)
            return false;
        var body = mod.PE.GetMethodBody(def.RelativeVirtualAddress);
        var il = body.GetILBytes();
        if (il is not { Length: 7 } || il[0] != 0x02 || il[1] != 0x28 || il[6] != 0x2A || body.ExceptionRegions.Length > 0)
            return false;
        var callee = mod.ResolveMethod(System.Reflection.Metadata.Ecma335.MetadataTokens.EntityHandle(BitConverter.ToInt32(il, 2)), ctor.Context);
        return callee is System.Reflection.ConstructorInfo c && c.DeclaringType == typeof(object);
    }

    /// <summary>
    /// An element load whose index the instruction before computed as a value plus a constant (<c>a[i + 1]</c>,
    /// a neighbour in a grid): one instruction with the offset in it.
    /// </summary>
    private bool LdelemOffset(Kind k, Type? t, int array, int index)
    {
        if (_lastDef != _ins.Count - 1 || _labels.Contains(_il))
            return false;
        var add = _ins[^1];
        if (add.Op != Op.AddI4K || add.A != index || add.B == array)
            return false;
        _ins.RemoveAt(_ins.Count - 1);
        // The element access is what can throw: the instruction takes its IL offset, not the addition's.
        _start[_il] = EmitDef(Op.LdelemPK, Push(new SE(k, t)), array, add.B, l: add.L);
        return true;
    }

    /// <summary>
    /// For a call: up to three of its top <paramref name="n"/> arguments that are still in locals are left
    /// there, to be moved into place by the call instruction itself (packed into its L: a count in the
    /// low two bits, then per move its argument index in 4 bits, the source slot in 15 and whether it is a
    /// reference). 0 when none is.
    /// </summary>
    private long ArgumentMoves(int n)
    {
        if (n > 16 || n > _st.Count)
            return 0;
        long moves = 0;
        var count = 0;
        for (var k = _st.Count - n; k < _st.Count && count < 3; k++)
        {
            var e = _st[k];
            if (e.Fwd != 1 || e.Src >= 1 << 15)
                continue;
            var move = (long)(uint)(k - (_st.Count - n)) | ((long)(uint)e.Src << 4) | (e.K == Kind.O ? 1L << 19 : 0);
            moves |= move << (2 + 20 * count);
            count++;
            e.Fwd = 0;
            _st[k] = e;
        }
        return count == 0 ? 0 : moves | (uint)count;
    }

    /// <summary>The moves <see cref="ArgumentMoves"/> left to a call, emitted as instructions (for a call made some other way).</summary>
    private void EmitArgumentMoves(long moves, int start)
    {
        for (var k = 0; k < (int)(moves & 3); k++)
        {
            var m = (int)(moves >> (2 + 20 * k)) & 0xFFFFF;
            Emit((m >> 19 & 1) != 0 ? Op.MovR : Op.MovP, start + (m & 15), m >> 4 & 0x7FFF);
        }
    }
}
