namespace Tova.Interpreter.Compile;

using Tova.Interpreter.Types;

/// <summary>
/// What calls need to know of a translated body: whether it is a leaf, which a call runs without a frame
/// in the chain of live frames (Run/Loop.cs, the leaf calls).
/// </summary>
internal sealed partial class Translator
{
    /// <summary>The instructions a leaf body may hold: none of them runs other interpreted code or reads the chain of frames.</summary>
    private static readonly bool[] s_leafOps = LeafOps();

    private static bool[] LeafOps()
    {
        Op[] ops =
        [
            Op.Nop, Op.MovP, Op.MovR, Op.MovV, Op.StP, Op.LdcP, Op.LdNull, Op.LdObj,
            Op.AddI4, Op.SubI4, Op.MulI4, Op.DivI4, Op.DivUnI4, Op.RemI4, Op.RemUnI4, Op.ShlI4, Op.ShrI4, Op.ShrUnI4, Op.NegI4,
            Op.AddOvfI4, Op.AddOvfUnI4, Op.SubOvfI4, Op.SubOvfUnI4, Op.MulOvfI4, Op.MulOvfUnI4,
            Op.AddI8, Op.SubI8, Op.MulI8, Op.DivI8, Op.DivUnI8, Op.RemI8, Op.RemUnI8, Op.ShlI8, Op.ShrI8, Op.ShrUnI8, Op.NegI8,
            Op.AddOvfI8, Op.AddOvfUnI8, Op.SubOvfI8, Op.SubOvfUnI8, Op.MulOvfI8, Op.MulOvfUnI8,
            Op.AddR4, Op.SubR4, Op.MulR4, Op.DivR4, Op.RemR4, Op.AddR8, Op.SubR8, Op.MulR8, Op.DivR8, Op.RemR8, Op.NegR,
            Op.And, Op.Or, Op.Xor, Op.Not, Op.CkFinite,
            Op.Ceq, Op.Cgt, Op.CgtUn, Op.Clt, Op.CltUn, Op.CeqR, Op.CgtR, Op.CgtUnR, Op.CltR, Op.CltUnR, Op.CeqRef, Op.CgtUnRef,
            Op.Br, Op.BrTrueP, Op.BrFalseP, Op.BrTrueR, Op.BrFalseR,
            Op.Beq, Op.Bne, Op.Blt, Op.Ble, Op.Bgt, Op.Bge, Op.BltUn, Op.BleUn, Op.BgtUn, Op.BgeUn,
            Op.BeqR, Op.BneUnR, Op.BltR, Op.BleR, Op.BgtR, Op.BgeR, Op.BltUnR, Op.BleUnR, Op.BgtUnR, Op.BgeUnR,
            Op.BeqRef, Op.BneRef, Op.Switch,
            Op.ConvI4, Op.ConvI8, Op.ConvR,
            Op.LdfldP, Op.LdfldR, Op.StfldP, Op.StfldR,
            Op.Ldlen, Op.LdelemP, Op.LdelemR, Op.StelemP, Op.StelemR, Op.LdelemPK,
            Op.RetVoid, Op.RetP, Op.RetR,
            Op.AddI4K, Op.MulI4K, Op.DivI4K, Op.RemI4K, Op.AddI8K, Op.MulI8K, Op.AndK, Op.OrK, Op.XorK,
            Op.ShlI4K, Op.ShrI4K, Op.ShrUnI4K, Op.ShlI8K, Op.ShrI8K,
            Op.AddR4K, Op.MulR4K, Op.AddR8K, Op.MulR8K,
            Op.CeqK, Op.CgtK, Op.CltK, Op.BeqK, Op.BneK, Op.BltK, Op.BleK, Op.BgtK, Op.BgeK,
            Op.BeqRK, Op.BneUnRK, Op.BltRK, Op.BleRK, Op.BgtRK, Op.BgeRK, Op.BltUnRK, Op.BleUnRK, Op.BgtUnRK, Op.BgeUnRK,
            Op.FellOff,
            Op.AddrSlotV, Op.AddrFldV, Op.AddrElemV,
            Op.AddLdelemPK, Op.MulAddI4K, Op.LdelemFldP, Op.FldAddI4K, Op.FldAddR4K, Op.StfldAddR4,
            Op.BltLen, Op.IncBltK, Op.IncBlt, Op.IncBltLen,
            Op.MulAddR4K, Op.StfldMulAddR4K, Op.ElemFldAddI4K, Op.ElemFldAddR4K, Op.AddrElemLdfldP,
            Op.ConvI4R4, Op.ConvI4R8, Op.ConvRI4, Op.ConvRI8,
            Op.SubLdelemPK, Op.AddI8AddI4, Op.BrIncBltK, Op.BrIncBlt, Op.BrIncBltLen, Op.AddI8SubLdelemPK,
            Op.FldMulAddFldR4K, Op.ElemFldMulAddFldR4K, Op.FldBgeUnRK, Op.FldBleUnRK, Op.ElemFldBgeUnRK, Op.ElemFldBleUnRK,
            Op.StfldConvI4R4, Op.MulR4KConvI8,
            Op.PairLdelemRLdfldP, Op.PairAddI8, Op.PairLdelemFldMulR4KConvI8, Op.PairAddI4LdelemPK, Op.PairAddLdelemPK, Op.PairAddLdelemPKBleK,
            Op.PairMulAddI4KXor, Op.PairAndKStelemP, Op.PairRemI4KStfldConvI4R4, Op.PairRemI4KAddI4K, Op.PairElemFldMulAddFldR4K, Op.PairFldMulAddFldR4K,
            Op.PairLdelemRFldAddR4K, Op.PairLdcPStfldP,
        ];
        // Indexed by the operation; any later one is past the end, so no leaf.
        var ok = new bool[(int)ops.Max() + 1];
        foreach (var op in ops)
            ok[(int)op] = true;
        return ok;
    }

    /// <summary>Notes the method on its code and whether the body is a leaf.</summary>
    private static Code MarkLeaf(Code code, HotMethod m)
    {
        code.Method = m;
        code.Leaf = IsLeaf(code);
        return code;
    }

    private static bool IsLeaf(Code code)
    {
        if (code.Handlers.Length != 0 || code.InitsOwner)
            return false;
        foreach (ref readonly var i in code.Ins.AsSpan())
            if ((int)i.Op >= s_leafOps.Length || !s_leafOps[(int)i.Op])
                return false;
        return true;
    }
}
