using System.Reflection;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Compile;

internal sealed partial class Translator
{
    /// <summary>
    /// A host call the interpreter runs with code of its own (<see cref="HostFastPaths"/>): one
    /// <see cref="Op.CallHostFast"/>. False (nothing emitted) where the member has no fast path or the
    /// call's arguments are not in the form the path reads; the call is then a host call as any other.
    /// </summary>
    private bool HostFastCall(MethodBase mb, Type? constrained, int start, int count, Kind[] kinds, Type logicalRet)
    {
        var kind = HostFastPaths.Find(mb, constrained);
        if (kind == HostFast.None)
            return false;
        var receiverAddr = !mb.IsStatic && _st[_st.Count - count].Addr;
        var outLocal = -1;
        var receiverAt = -1;
        if (HostFastPaths.ReceiverIsLocalBox(kind))
        {
            // The enumerator's box in its local is the receiver: its members change it in place.
            if (!receiverAddr || (receiverAt = LocalAddressAt(start, prim: false, out _)) < 0)
                return false;
        }
        else if (HostFastPaths.ReceiverIsLocalNumber(kind))
        {
            var at = receiverAddr ? LocalAddressAt(start, prim: true, out outLocal) : -1;
            if (at < 0)
                return false;
            _ins[at] = new Ins { Op = Op.Nop };
        }
        else if (receiverAddr)
            return false;
        if (HostFastPaths.OutToLocal(kind))
        {
            var at = LocalAddressAt(start + count - 1, prim: true, out outLocal);
            if (at < 0)
                return false;
            // The value is written into the local itself: no address is made.
            _ins[at] = new Ins { Op = Op.Nop };
        }
        if (receiverAt >= 0)
            _ins[receiverAt] = new Ins { Op = Op.MovR, A = start, B = _ins[receiverAt].B };

        var site = new HostSite(mb, kinds) { LogicalReturn = logicalRet };
        if (receiverAddr)
        {
            site.ReceiverByRef = true;
            site.ReceiverType = constrained ?? mb.DeclaringType;
        }
        site.Bind(_rt);
        for (var i = 0; i < count; i++)
            Pop();
        Emit(Op.CallHostFast, (int)kind, start, outLocal, o: site);
        PushResult(logicalRet, start);
        return true;
    }

    /// <summary>
    /// The instruction that put the address of a local (or argument) of the given store into
    /// <paramref name="slot"/>, made for this call: the last one to write the slot, with no branch
    /// arriving since. -1 where there is none (the address came from elsewhere).
    /// </summary>
    private int LocalAddressAt(int slot, bool prim, out int local)
    {
        local = -1;
        for (var j = _ins.Count - 1; j >= 0; j--)
        {
            var at = _ins[j];
            if (at.Op == Op.AddrSlot && at.A == slot)
            {
                if (at.C != (prim ? 0 : 1))
                    return -1;
                foreach (var label in _labels)
                    if (label <= _il && _start.TryGetValue(label, out var target) && target > j)
                        return -1;
                local = at.B;
                return j;
            }
            // Anything else that may write the slot (or a branch) between: not ours to remove.
            if (at.A == slot || at.Op is Op.Br or Op.Leave || j < _ins.Count - 8)
                return -1;
        }
        return -1;
    }
}
