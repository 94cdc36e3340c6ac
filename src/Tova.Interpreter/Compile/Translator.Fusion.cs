using Tova.Interpreter.Types;

namespace Tova.Interpreter.Compile;

/// <summary>
/// Fused instructions for the sequences loop bodies are made of: an instruction whose result only the
/// next one reads becomes part of it. A sequence is fused only when no branch lands inside it (a label
/// may only start it), and the fused instruction keeps the IL offset of the part that can throw, so
/// exceptions and traces name the same place as before.
/// </summary>
internal sealed partial class Translator
{
    /// <summary>The instruction count when the last label (a branch target or a region boundary) was reached: a fused sequence starts at or after it.</summary>
    private int _lastLabelIns;

    /// <summary>Called as each IL instruction starts.</summary>
    private void NoteLabel()
    {
        if (_labels.Contains(_il))
            _lastLabelIns = _ins.Count;
    }

    /// <summary>Whether the instructions from <paramref name="first"/> to the last emitted can be taken as one: none but the first is a branch target.</summary>
    private bool Fusable(int first) => first >= 0 && _lastLabelIns <= first;

    /// <summary>The instruction just emitted when it wrote the value on top of the stack (which the instruction being translated consumes): its index, else -1.</summary>
    private int DefOfTop(int depthFromTop)
    {
        var d = _st.Count - 1 - depthFromTop;
        if (d < 0 || _st[d].Fwd != 0 || _ins.Count == 0 || _ins[^1].A != Slot(d))
            return -1;
        return _ins.Count - 1;
    }

    /// <summary>Where an operand is read from (its own slot, or the local it is still in); -1 for a constant or a deferred value.</summary>
    private int OperandSlot(int depthFromTop)
    {
        var d = _st.Count - 1 - depthFromTop;
        var e = _st[d];
        return e.Fwd switch { 0 => Slot(d), 1 => e.Src, _ => -1 };
    }

    /// <summary>
    /// An int addition of two values, one of which the instruction before wrote: an element load
    /// (<c>s + a[i + k]</c>, a neighbour sum) or a multiplication by a constant (<c>y * w + x</c>, an index).
    /// </summary>
    private bool FuseAdd(Op i4)
    {
        if (_st.Count < 2)
            return false;
        if (i4 == Op.AddI4 && _st[^1].K == Kind.R4 && _st[^2].K == Kind.R4)
            return FuseMulAddR4();
        if (i4 == Op.AddI4 && _st[^1].K == Kind.I8 && _st[^2].K == Kind.I8)
            return FuseWideningAdd();
        if (i4 == Op.SubI4 && _st[^1].K == Kind.I4 && _st[^2].K == Kind.I4)
            return FuseSubElement();
        if (i4 != Op.AddI4 || _st[^1].K != Kind.I4 || _st[^2].K != Kind.I4)
            return false;
        // The instruction before wrote one of the two (either order: the addition commutes).
        var which = DefOfTop(0) >= 0 ? 0 : DefOfTop(1) >= 0 ? 1 : -1;
        if (which < 0)
            return false;
        var def = _ins[^1];
        var other = OperandSlot(1 - which);
        if (other < 0 || other == def.A || !Fusable(_ins.Count - 1))
            return false;
        Op op;
        long l;
        int b, c;
        switch (def.Op)
        {
            // The element is an int to the addition whatever the array (both operands are ints on the stack).
            case Op.LdelemPK or Op.LdelemP:
                op = Op.AddLdelemPK;
                b = def.B;
                c = def.C;
                l = (uint)(int)def.L | ((long)other << 32);
                break;
            case Op.MulI4K:
                op = Op.MulAddI4K;
                b = def.B;
                c = other;
                l = def.L;
                break;
            default:
                return false;
        }
        PopAny();
        PopAny();
        _ins.RemoveAt(_ins.Count - 1);
        EmitDef(op, Push(new SE(Kind.I4, null)), b, c, l);
        return true;
    }

    /// <summary>An int less an element (<c>s - a[i]</c>): the element must be the one subtracted.</summary>
    private bool FuseSubElement()
    {
        if (DefOfTop(0) < 0)
            return false;
        var def = _ins[^1];
        var other = OperandSlot(1);
        if (def.Op is not (Op.LdelemPK or Op.LdelemP) || other < 0 || other == def.A || !Fusable(_ins.Count - 1))
            return false;
        PopAny();
        PopAny();
        _ins.RemoveAt(_ins.Count - 1);
        EmitDef(Op.SubLdelemPK, Push(new SE(Kind.I4, null)), def.B, def.C, (uint)(int)def.L | ((long)other << 32));
        return true;
    }

    /// <summary>A long plus an int sum widened (<c>total += x + y</c>, the sum an int): the int sum wraps as an int first.</summary>
    private bool FuseWideningAdd()
    {
        var which = DefOfTop(0) >= 0 ? 0 : DefOfTop(1) >= 0 ? 1 : -1;
        if (which < 0)
            return false;
        var def = _ins[^1];
        var other = OperandSlot(1 - which);
        if (def.Op is not (Op.AddI4 or Op.SubLdelemPK) || other < 0 || other == def.A || !Fusable(_ins.Count - 1))
            return false;
        long l = other;
        if (def.Op == Op.SubLdelemPK)
        {
            // total += s - a[i]: the int's slot and the long's share L's high half with the index's constant.
            var s = (int)(def.L >> 32);
            if (s > 0xFFFF || other > 0xFFFF)
                return false;
            l = (uint)(int)def.L | ((long)s << 32) | ((long)other << 48);
        }
        PopAny();
        PopAny();
        _ins.RemoveAt(_ins.Count - 1);
        EmitDef(def.Op == Op.AddI4 ? Op.AddI8AddI4 : Op.AddI8SubLdelemPK, Push(new SE(Kind.I8, null)), def.B, def.C, l);
        return true;
    }

    /// <summary>
    /// After branch targets are fixed: a branch to a loop's increment-and-test (an arm of an <c>if</c> that
    /// ends where the loop goes round) runs it in place, so that arm takes one instruction fewer.
    /// </summary>
    private static void ThreadBranches(Ins[] ins)
    {
        for (var b = 0; b < ins.Length; b++)
        {
            if (ins[b].Op != Op.Br)
                continue;
            var t = ins[b].A;
            var j = ins[t];
            var op = j.Op switch
            {
                Op.IncBltK => Op.BrIncBltK,
                Op.IncBlt => Op.BrIncBlt,
                Op.IncBltLen => Op.BrIncBltLen,
                _ => Op.Nop,
            };
            // IncBltK's limit (in L) is an int, as its counter is; the others keep the increment there.
            if (op == Op.Nop || j.L != (int)j.L)
                continue;
            ins[b] = new Ins { Op = op, A = j.A, B = j.B, C = j.C, L = (uint)(int)j.L | ((long)t << 32) };
        }
    }

    /// <summary>A float sum with a product by a constant (<c>x + v * dt</c>), each rounded to float as apart.</summary>
    private bool FuseMulAddR4()
    {
        var which = DefOfTop(0) >= 0 ? 0 : DefOfTop(1) >= 0 ? 1 : -1;
        if (which < 0)
            return false;
        var def = _ins[^1];
        var other = OperandSlot(1 - which);
        if (def.Op != Op.MulR4K || other < 0 || other == def.A || !Fusable(_ins.Count - 1))
            return false;
        PopAny();
        PopAny();
        _ins.RemoveAt(_ins.Count - 1);
        EmitDef(Op.MulAddR4K, Push(new SE(Kind.R4, null)), other, def.B, def.L);
        return true;
    }

    /// <summary>
    /// After a field load: when it reads the struct array element whose record the instruction before
    /// took (<c>a[i].X += ...</c> keeps the record for the store), the two are one; the record stays in its slot.
    /// </summary>
    private void FuseElementAddressLoad()
    {
        var n = _ins.Count;
        if (n < 2 || _ins[^1].Op != Op.LdfldP || !Fusable(n - 2))
            return;
        var ld = _ins[^1];
        var addr = _ins[n - 2];
        if (addr.Op != Op.AddrElemV || ld.B != addr.A || ld.A == addr.A || addr.B == addr.A || addr.C == addr.A)
            return;
        _ins.RemoveRange(n - 2, 2);
        // At the element access's index; the loaded value's slot in L's high half, so no store retargets it.
        Emit(Op.AddrElemLdfldP, addr.A, addr.B, addr.C, (uint)ld.C | ((long)ld.A << 32), addr.O);
    }

    /// <summary>A number field of a struct array's element (<c>a[i].X</c>): the element's record and the field read in one.</summary>
    private bool FuseElementFieldLoad(HotField f)
    {
        if (f.IsStatic || f.Kind == Kind.O || DefOfTop(0) < 0)
            return false;
        var def = _ins[^1];
        if (def.Op != Op.AddrElemV || !Fusable(_ins.Count - 1))
            return false;
        PopAny();
        _ins.RemoveAt(_ins.Count - 1);
        // At the element access's index: a null array or a bad index is its exception. The record's
        // reference slot and the value's number slot may share an index: they are different stores.
        EmitDef(Op.LdelemFldP, Push(f.FieldType), def.B, def.C, f.Slot, def.O);
        return true;
    }

    /// <summary>
    /// A store into a number field of what the instructions before computed from it or for it:
    /// <c>o.F += k</c> (the field's load, the addition of a constant, the store) and <c>o.F = x + y</c> of floats.
    /// </summary>
    private bool FuseFieldStore(HotField f) => _st.Count >= 2 && FuseFieldStore(f, OperandSlot(1));

    /// <summary>The same for a store through a field's address kept as (object, field): <paramref name="obj"/> is the object's slot.</summary>
    private bool FuseFieldStore(HotField f, int obj)
    {
        if (f.IsStatic || f.Kind == Kind.O || obj < 0 || _st.Count < 2 || DefOfTop(0) < 0)
            return false;
        var n = _ins.Count;
        var def = _ins[^1];
        // a[i].F += k: the element's record taken for the field's address only (its slot is the address's own).
        if (def.Op is Op.AddI4K or Op.AddR4K && def.B == def.A && n >= 2 && Fusable(n - 2) && obj == Slot(_st.Count - 2))
        {
            // AddrElemLdfldP o, t <- a[i], o.F; Add*K t <- t, k; StfldP o.F <- t.
            var rec = _ins[n - 2];
            if (rec.Op == Op.AddrElemLdfldP && rec.A == obj && (int)(rec.L >> 32) == def.A && (int)rec.L == f.Slot
                && (def.Op == Op.AddI4K ? f.Kind == Kind.I4 : f.Kind == Kind.R4 && f.Narrow == Narrow.None))
            {
                PopAny();
                PopAny();
                _ins.RemoveRange(n - 2, 2);
                // The constant in L's low half (a float's bits for a float), the field in the high half.
                var k = def.Op == Op.AddI4K ? (uint)(int)def.L : (uint)BitConverter.SingleToInt32Bits((float)Values.D(def.L));
                // At the element access's index: a null array or a bad index is its exception.
                Emit(def.Op == Op.AddI4K ? Op.ElemFldAddI4K : Op.ElemFldAddR4K, (int)f.Narrow, rec.B, rec.C, k | ((long)f.Slot << 32), rec.O);
                return true;
            }
        }
        // o.F = x + v * k of floats.
        if (def.Op == Op.MulAddR4K && f.Kind == Kind.R4 && f.Narrow == Narrow.None && obj != def.A && Fusable(n - 1))
        {
            PopAny();
            PopAny();
            _ins.RemoveAt(n - 1);
            var k = (uint)BitConverter.SingleToInt32Bits((float)Values.D(def.L));
            var at = Emit(Op.StfldMulAddR4K, obj, def.B, def.C, k | ((long)f.Slot << 32));
            _start[_il] = at;
            FuseFieldMulAdd();
            return true;
        }
        // o.F += k: LdfldP t <- o.F; Add*K t <- t, k; StfldP o.F <- t.
        if (def.Op is Op.AddI4K or Op.AddR4K && def.B == def.A && n >= 2 && Fusable(n - 2))
        {
            var ld = _ins[n - 2];
            if (ld.Op == Op.LdfldP && ld.A == def.A && ld.B == obj && ld.C == f.Slot && obj != def.A
                && (def.Op == Op.AddI4K ? f.Kind == Kind.I4 : f.Kind == Kind.R4 && f.Narrow == Narrow.None))
            {
                PopAny();
                PopAny();
                _ins.RemoveRange(n - 2, 2);
                // At the field load's index: a null object is its exception.
                Emit(def.Op == Op.AddI4K ? Op.FldAddI4K : Op.FldAddR4K, obj, (int)f.Narrow, f.Slot, def.L);
                return true;
            }
        }
        // o.F = (float)i.
        if (def.Op == Op.ConvI4R4 && f.Kind == Kind.R4 && f.Narrow == Narrow.None && obj != def.A && Fusable(n - 1))
        {
            PopAny();
            PopAny();
            _ins.RemoveAt(n - 1);
            // The conversion cannot raise: a null object is the store's exception.
            _start[_il] = Emit(Op.StfldConvI4R4, obj, def.B, f.Slot);
            return true;
        }
        // o.F = x + y of floats.
        if (def.Op == Op.AddR4 && f.Kind == Kind.R4 && f.Narrow == Narrow.None && obj != def.A && Fusable(n - 1))
        {
            PopAny();
            PopAny();
            _ins.RemoveAt(n - 1);
            var at = Emit(Op.StfldAddR4, obj, def.B, def.C, f.Slot);
            // A null object is the store's exception: the instruction takes the store's IL offset.
            _start[_il] = at;
            return true;
        }
        return false;
    }

    /// <summary>
    /// A loop's test against an array's length (<c>i &lt; a.Length</c>): the length and the branch in one.
    /// Called before the branch is emitted; false leaves it to be emitted as usual.
    /// </summary>
    private bool FuseLengthBranch(int which, int target)
    {
        // which 4: blt.
        if (which != 4 || _st.Count != 2 || DefOfTop(0) < 0 || _st[^2].K != Kind.I4)
            return false;
        var def = _ins[^1];
        var i = OperandSlot(1);
        if (def.Op != Op.Ldlen || i < 0 || !Fusable(_ins.Count - 1))
            return false;
        PopAny();
        PopAny();
        _ins.RemoveAt(_ins.Count - 1);
        // At the length's index: a null array is its exception.
        Branch(Emit(Op.BltLen, 0, i, def.B), target);
        return true;
    }

    /// <summary>
    /// After a loop's test is emitted: an increment of its counter just before it (the end of the body,
    /// the test the loop's header) takes the test in, branching back itself; on exit it steps past the test.
    /// </summary>
    private void FuseIncrementBranch(int test)
    {
        if (test < 1 || test != _ins.Count - 1 || FuseFieldBranch(test))
            return;
        var inc = _ins[test - 1];
        var t = _ins[test];
        if (inc.Op != Op.AddI4K || inc.A != inc.B || t.B != inc.A)
            return;
        Op op;
        switch (t.Op)
        {
            case Op.BltK: op = Op.IncBltK; break;
            case Op.Blt when t.C != inc.A: op = Op.IncBlt; break;
            case Op.BltLen when t.C != inc.A: op = Op.IncBltLen; break;
            default: return;
        }
        // The branch target is fixed up as the test's is.
        var (at, il, index) = _fixups[^1];
        if (at != test || index >= 0)
            return;
        // IncBltK: the increment in C, the limit in L; the others: the limit's slot or the array's in C, the increment in L.
        _ins[test - 1] = op == Op.IncBltK
            ? new Ins { Op = op, A = t.A, B = inc.A, C = (int)inc.L, L = t.L }
            : new Ins { Op = op, A = t.A, B = inc.A, C = t.C, L = inc.L };
        _fixups.Add((test - 1, il, -1));
    }

    /// <summary>
    /// After <c>o.F = o.F + v * k</c> became a load of each field and the scaled sum's store: when both
    /// loads read the same object (or the same struct array element) the three are one, at the first load.
    /// </summary>
    private void FuseFieldMulAdd()
    {
        var s = _ins.Count - 1;
        if (s < 2 || !Fusable(s - 2))
            return;
        var st = _ins[s];
        var x = _ins[s - 2];
        var v = _ins[s - 1];
        var k = (uint)(int)st.L;
        var dst = (int)(st.L >> 32);
        // The loads' values are stack temporaries only the store reads.
        if (v.A != st.C || v.A < _stackBase || v.A == st.B)
            return;
        if (x.Op == Op.LdfldP && v.Op == Op.LdfldP && x.A == st.B && x.A >= _stackBase && x.B == st.A && v.B == st.A && x.C == dst)
        {
            // At the first load's index: a null object is its exception.
            _ins.RemoveRange(s - 2, 3);
            Emit(Op.FldMulAddFldR4K, st.A, dst, v.C, k);
            return;
        }
        // AddrElemLdfldP r, t <- a[i], r.F; LdelemFldP u <- a[i].G; StfldMulAddR4K r.F <- t + u * k. The
        // first writes neither the array's slot nor the index's, so the second reads the same element.
        var t = (int)(x.L >> 32);
        if (x.Op == Op.AddrElemLdfldP && v.Op == Op.LdelemFldP && x.A == st.A && x.A >= _stackBase && t == st.B && t >= _stackBase
            && (int)x.L == dst && v.B == x.B && v.C == x.C && x.A != x.B && t != x.C)
        {
            // At the element access's index: a null array or a bad index is its exception.
            _ins.RemoveRange(s - 2, 3);
            Emit(Op.ElemFldMulAddFldR4K, (int)v.L, x.B, x.C, k | ((long)dst << 32), x.O);
        }
    }

    /// <summary>
    /// After a branch on a float compared with a constant (<c>if (o.Y &lt; 0)</c>, <c>if (a[i].Y &gt; k)</c>):
    /// when the value is a field just read, the read and the branch are one, at the read.
    /// </summary>
    private bool FuseFieldBranch(int test)
    {
        var t = _ins[test];
        var ld = _ins[test - 1];
        if (t.Op is not (Op.BgeUnRK or Op.BleUnRK) || ld.A != t.B || ld.A < _stackBase || !Fusable(test - 1))
            return false;
        var (at, il, index) = _fixups[^1];
        if (at != test || index >= 0)
            return false;
        var ge = t.Op == Op.BgeUnRK;
        Ins fused;
        if (ld.Op == Op.LdfldP)
            fused = new Ins { Op = ge ? Op.FldBgeUnRK : Op.FldBleUnRK, B = ld.B, C = ld.C, L = t.L };
        else if (ld.Op == Op.LdelemFldP)
        {
            // The constant as a float (a field of either width is compared with it as a double).
            var k = Values.D(t.L);
            if ((double)(float)k != k && !double.IsNaN(k))
                return false;
            fused = new Ins { Op = ge ? Op.ElemFldBgeUnRK : Op.ElemFldBleUnRK, B = ld.B, C = ld.C, L = (uint)BitConverter.SingleToInt32Bits((float)k) | (ld.L << 32), O = ld.O };
        }
        else
            return false;
        // At the read's index: a null object or array, or a bad index, is its exception.
        _ins.RemoveRange(test - 1, 2);
        _ins.Add(fused);
        _lastDef = -1;
        _fixups[^1] = (test - 1, il, -1);
        return true;
    }

    /// <summary>
    /// Last: instructions that often follow each other are run as one, the second left in place (a branch
    /// to it runs it alone). The pair does what the two do in order, so they need not share a value;
    /// the pair's Op replaces the first's, the second is never the first of another pair.
    /// </summary>
    private static void PairUp(Ins[] ins)
    {
        for (var k = 0; k + 1 < ins.Length; k++)
        {
            var pair = (ins[k].Op, ins[k + 1].Op) switch
            {
                (Op.LdelemR, Op.LdfldP) => Op.PairLdelemRLdfldP,
                (Op.AddI8, Op.AddI8) => Op.PairAddI8,
                (Op.LdelemFldP, Op.MulR4KConvI8) => Op.PairLdelemFldMulR4KConvI8,
                (Op.AddI4, Op.LdelemPK) => Op.PairAddI4LdelemPK,
                (Op.AddLdelemPK, Op.AddLdelemPK) => Op.PairAddLdelemPK,
                (Op.AddLdelemPK, Op.BleK) => Op.PairAddLdelemPKBleK,
                (Op.MulAddI4K, Op.Xor) => Op.PairMulAddI4KXor,
                (Op.AndK, Op.StelemP) => Op.PairAndKStelemP,
                (Op.RemI4K, Op.StfldConvI4R4) => Op.PairRemI4KStfldConvI4R4,
                (Op.RemI4K, Op.AddI4K) => Op.PairRemI4KAddI4K,
                (Op.ElemFldMulAddFldR4K, Op.ElemFldMulAddFldR4K) => Op.PairElemFldMulAddFldR4K,
                (Op.FldMulAddFldR4K, Op.FldMulAddFldR4K) => Op.PairFldMulAddFldR4K,
                (Op.LdelemR, Op.FldAddR4K) => Op.PairLdelemRFldAddR4K,
                (Op.LdcP, Op.StfldP) => Op.PairLdcPStfldP,
                _ => Op.Nop,
            };
            if (pair == Op.Nop)
                continue;
            ins[k].Op = pair;
            k++;
        }
    }

    /// <summary>A float product by a constant converted to a long (<c>(long)(x * 1024)</c>): the product rounds to float first.</summary>
    private bool FuseConvert(Conv c)
    {
        if (c != Conv.I8 || _st.Count == 0 || _st[^1].K != Kind.R4 || DefOfTop(0) < 0)
            return false;
        var def = _ins[^1];
        if (def.Op != Op.MulR4K || !Fusable(_ins.Count - 1))
            return false;
        PopAny();
        _ins.RemoveAt(_ins.Count - 1);
        EmitDef(Op.MulR4KConvI8, Push(new SE(Kind.I8, null)), def.B, 0, def.L);
        return true;
    }

    /// <summary>A conversion between an int and a float or double (<c>(float)i</c>, <c>(long)(x * 1024)</c>): its own instruction.</summary>
    private bool ConvertDirect(Kind from, Conv c, int d, int s)
    {
        var op = (from, c) switch
        {
            (Kind.I4, Conv.R4) => Op.ConvI4R4,
            (Kind.I4, Conv.R8) => Op.ConvI4R8,
            (Kind.R4 or Kind.R8, Conv.I4) => Op.ConvRI4,
            (Kind.R4 or Kind.R8, Conv.I8) => Op.ConvRI8,
            _ => Op.Nop,
        };
        if (op == Op.Nop)
            return false;
        EmitDef(op, d, s);
        return true;
    }
}
