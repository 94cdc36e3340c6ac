using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Tova.Interpreter.Types;
using Numbers = Tova.Interpreter.Run.Numbers;
using StructLayouts = Tova.Interpreter.Run.StructLayouts;

namespace Tova.Interpreter.Compile;

/// <summary>
/// Translation of raw pointers (Run/Pointers.cs): a pointer is a number, so only the instructions that
/// make one from a byref (<c>conv.u</c>) or go through one (<c>ldind</c>, <c>stind</c>, <c>ldobj</c>,
/// <c>stobj</c>, field access, <c>initblk</c>, <c>cpblk</c>, <c>initobj</c>) differ; they are chosen
/// here where the address on the stack is a number rather than a byref. Typed references too.
/// </summary>
internal sealed partial class Translator
{
    /// <summary>The instructions that name the frame's pointer scope slot (C), which is placed once translation knows the frame's size.</summary>
    private readonly List<int> _scopeUsers = new();

    private static SE PointerSE => new(Kind.I8, typeof(IntPtr));

    private void EmitScoped(Op op, int a, int b, long l = 0, object? o = null) => _scopeUsers.Add(Emit(op, a, b, 0, l, o));

    /// <summary>Puts the pointer scope slot after the frame's other slots, when some instruction needs one; the frame size it gives.</summary>
    private int ReservePointerScope(Ins[] ins, int frameSize)
    {
        if (_scopeUsers.Count == 0)
            return frameSize;
        foreach (var k in _scopeUsers)
            ins[k].C = frameSize;
        _maxRefSlot = Math.Max(_maxRefSlot, frameSize);
        return frameSize + 1;
    }

    private static bool IsAddress(SE e) => e.K == Kind.O;

    /// <summary><c>conv.u</c>/<c>conv.i</c> (and their checked forms) of a byref: a pointer to what it refers to.</summary>
    private bool PointerConvert(Conv c)
    {
        if (_st.Count == 0 || !IsAddress(_st[^1]) || IsBlock(1))
            return false;
        if (c is not (Conv.U8 or Conv.I8 or Conv.U8Ovf or Conv.I8Ovf or Conv.U8OvfUn or Conv.I8OvfUn))
            return false;
        var (e, s) = Pop();
        var d = Push(PointerSE);
        if (_ins.Count > 0 && _ins[^1] is { Op: Op.AddrElemV } elem && elem.A == s)
        {
            // fixed over an array of hot-fix structs: the element's address is its record, so the pointer is made from the array and the index.
            _ins[^1] = new Ins { Op = Op.PtrOfElement, A = d, B = elem.B, L = elem.C, O = elem.O };
            _scopeUsers.Add(_ins.Count - 1);
            return true;
        }
        EmitScoped(Op.PtrOf, d, s, o: e.T);
        return true;
    }

    /// <summary>
    /// A pointer stored into a byref local: <c>ref int r = ref *p</c>, or a native int 0 that lets a
    /// pinned local go at the end of <c>fixed</c> (null).
    /// </summary>
    private bool StorePointerAsRef(Type t, int to)
    {
        if (Kinds.Of(t) != Kind.O || _st.Count == 0 || IsAddress(_st[^1]) || IsR(_st[^1].K))
            return false;
        var (_, s) = Pop();
        Emit(Op.PtrRef, to, s, o: t.IsByRef ? t.GetElementType() : typeof(object));
        return true;
    }

    private static int Width(Kind k, Narrow n) => n switch
    {
        Narrow.I1 or Narrow.U1 or Narrow.Bool => 1,
        Narrow.I2 or Narrow.U2 => 2,
        _ => k is Kind.I8 or Kind.R8 ? 8 : 4,
    };

    private void EmitPointerLoad(int d, int ptr, Type t)
    {
        var k = Kinds.Of(t);
        if (k != Kind.O)
        {
            var n = Kinds.NarrowOf(t);
            Emit(Op.PtrLoad, d, ptr, Numbers.SizeOf(t), (long)k << 8 | (long)n);
        }
        else if (Kinds.IsHotStruct(t) || StructLayouts.OfHost(t) is not null)
            Emit(Op.PtrLdobj, d, ptr, o: t);
        else
            throw Unsupported($"reading a {t} through a pointer (only numbers, hot-fix structs and host structs of numbers laid out in sequence are read through pointers)");
    }

    private void EmitPointerStore(int ptr, int v, Type t)
    {
        var k = Kinds.Of(t);
        if (k != Kind.O)
            Emit(Op.PtrStore, ptr, v, Numbers.SizeOf(t), k == Kind.R4 ? 1 : 0);
        else if (Kinds.IsHotStruct(t) || StructLayouts.OfHost(t) is not null)
            Emit(Op.PtrStobj, ptr, v, o: t);
        else
            throw Unsupported($"writing a {t} through a pointer (only numbers, hot-fix structs and host structs of numbers laid out in sequence are written through pointers)");
    }

    private bool PointerLdind(Kind k, Narrow n)
    {
        if (_st.Count == 0 || IsAddress(_st[^1]))
            return false;
        if (k == Kind.O)
            throw Unsupported("ldind.ref through a pointer");
        var (_, s) = PopOperand();
        var d = Push(new SE(k, null));
        Emit(Op.PtrLoad, d, s, Width(k, n), (long)k << 8 | (long)n);
        return true;
    }

    private bool PointerStind(Op op, Narrow n, int width, int real)
    {
        if (_st.Count < 2 || IsAddress(_st[^2]))
            return false;
        if (op != Op.StindP)
            throw Unsupported("stind.ref through a pointer");
        var size = n switch { Narrow.I1 or Narrow.U1 or Narrow.Bool => 1, Narrow.I2 or Narrow.U2 => 2, _ => width };
        var (_, v) = PopOperand();
        var (_, a) = PopOperand();
        Emit(Op.PtrStore, a, v, size, real == 1 ? 1 : 0);
        return true;
    }

    private bool PointerLdobj(Type t)
    {
        if (_st.Count == 0 || IsAddress(_st[^1]))
            return false;
        var (_, s) = PopOperand();
        var d = Push(Kinds.Of(t) == Kind.O ? new SE(Kind.O, t) : new SE(Kinds.Of(t), t));
        EmitPointerLoad(d, s, t);
        return true;
    }

    private bool PointerStobj(Type t)
    {
        if (_st.Count < 2 || IsAddress(_st[^2]))
            return false;
        var (_, v) = Kinds.Of(t) == Kind.O ? Pop() : PopOperand();
        var (_, a) = PopOperand();
        EmitPointerStore(a, v, t);
        return true;
    }

    private bool PointerInitobj(Type t)
    {
        if (_st.Count == 0 || IsAddress(_st[^1]))
            return false;
        var size = Kinds.Of(t) != Kind.O ? Numbers.SizeOf(t) : StructSize(t) ?? throw Unsupported($"initobj of {t} through a pointer");
        var (_, s) = PopOperand();
        Emit(Op.PtrFill, s, 0, -1, size);
        return true;
    }

    /// <summary><c>ldfld</c>, <c>ldflda</c> and <c>stfld</c> through a pointer to a hot-fix struct: the field's offset in the struct's layout.</summary>
    private bool PointerField(ILOpCode op, object field)
    {
        if (op is not (ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld))
            return false;
        var depth = op == ILOpCode.Stfld ? 2 : 1;
        if (_st.Count < depth || IsAddress(_st[^depth]))
            return false;
        int offset;
        Type ft;
        if (field is HotField { IsStatic: false, Owner.IsStruct: true } f)
        {
            offset = StructLayouts.Of(f.Owner).OffsetOf(f);
            ft = f.FieldType;
        }
        else if (field is FieldInfo { IsStatic: false, DeclaringType: { } owner } fi && StructLayouts.OfHost(owner)?.Find(fi) is { } hf)
        {
            offset = hf.Offset;
            ft = fi.FieldType;
        }
        else
            throw Unsupported($"the field {field} through a pointer (only fields of hot-fix structs and of host structs of numbers laid out in sequence are reached through pointers)");
        switch (op)
        {
            case ILOpCode.Ldflda:
            {
                var (_, s) = PopOperand();
                Emit(Op.AddI8K, Push(PointerSE), s, l: offset);
                return true;
            }
            case ILOpCode.Ldfld:
            {
                var (_, s) = PopOperand();
                var d = Push(new SE(Kinds.Of(ft), ft));
                Emit(Op.AddI8K, d, s, l: offset);
                EmitPointerLoad(d, d, ft);
                return true;
            }
            default:
            {
                var (_, v) = Kinds.Of(ft) == Kind.O ? Pop() : PopOperand();
                var (_, a) = Pop();
                Emit(Op.AddI8K, a, a, l: offset);
                EmitPointerStore(a, v, ft);
                return true;
            }
        }
    }

    /// <summary><c>initblk</c> and <c>cpblk</c> over pointers (a byref operand is made a pointer first; constant data is read-only).</summary>
    private void PointerBlock(bool copy)
    {
        if (!copy && IsBlock(3))
        {
            // A span's stackalloc initialiser of equal values.
            var (_, count) = Pop();
            var (_, value) = Pop();
            var (_, block) = Pop();
            Emit(Op.BlockFill, block, value, count);
            return;
        }
        if (copy && IsAddress(_st[^2]))
            ConstantPointer(Slot(_st.Count - 2));
        var (_, n) = Pop();
        var (be, b) = Pop();
        var (ae, a) = Pop();
        if (IsAddress(ae))
            EmitScoped(Op.PtrOf, a, a, o: ae.T);
        if (copy && IsAddress(be))
            EmitScoped(Op.PtrOf, b, b, l: 1, o: be.T);
        Emit(copy ? Op.PtrCopy : Op.PtrFill, a, b, n);
    }

    /// <summary>
    /// Whether the <c>localloc</c> followed by <paramref name="r"/> is kept as a pointer: the compiler
    /// makes a span over a span's block once its initialiser is done (<c>new Span&lt;T&gt;(void*, int)</c>),
    /// and stores any other into a pointer local or uses it as a number (an optimised build may keep
    /// no local at all). Gives the element type of the pointer local when it is a primitive.
    /// </summary>
    private bool LocallocIsPointer(BlobReader r, out Type? elem)
    {
        elem = null;
        while (r.RemainingBytes > 0)
        {
            int code = r.ReadByte();
            if (code == 0xFE)
                code = 0xFE00 | r.ReadByte();
            int? local = code switch
            {
                >= 0x0A and <= 0x0D => code - 0x0A,
                0x13 => r.ReadByte(),
                0xFE0E => r.ReadUInt16(),
                _ => null,
            };
            if (local is { } l)
            {
                // An initialiser may keep values in locals of its own on the way; the block goes into a pointer local.
                var lt = l < _locals.Length ? _locals[l] : null;
                if (lt is null || !(lt.IsPointer || lt == typeof(IntPtr) || lt == typeof(UIntPtr)))
                    continue;
                if (lt.GetElementType() is { IsPrimitive: true } e)
                    elem = e;
                return true;
            }
            if (code == 0x73)
            {
                var ctor = _mod.ResolveMethod(MetadataTokens.EntityHandle(r.ReadInt32()), _ctx);
                if (ctor is ConstructorInfo { DeclaringType: { IsGenericType: true } st } c
                    && (st.GetGenericTypeDefinition() == typeof(Span<>) || st.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>))
                    && c.GetParameters() is [{ ParameterType.IsPointer: true }, _])
                    return false;
                continue;
            }
            if (code is 0x2A or 0x7A)
                return true;
            SkipOperand(code, ref r);
        }
        return true;
    }

    private static void SkipOperand(int code, ref BlobReader r)
    {
        switch (code)
        {
            case 0x0E or 0x0F or 0x10 or 0x11 or 0x12 or 0x13 or 0x1F or (>= 0x2B and <= 0x37) or 0xDE or 0xFE12 or 0xFE19:
                r.ReadByte();
                break;
            case 0xFE09 or 0xFE0A or 0xFE0B or 0xFE0C or 0xFE0D or 0xFE0E:
                r.ReadUInt16();
                break;
            case 0x21 or 0x23:
                r.ReadInt64();
                break;
            case 0x45:
                r.Offset += 4 * (int)r.ReadUInt32();
                break;
            case 0x20 or 0x22 or 0x27 or 0x28 or 0x29 or (>= 0x38 and <= 0x44) or 0xDD or (>= 0x6F and <= 0x75) or 0x79 or (>= 0x7B and <= 0x81)
                or 0x8C or 0x8D or 0x8F or 0xA3 or 0xA4 or 0xA5 or 0xC2 or 0xC6 or 0xD0
                or 0xFE06 or 0xFE07 or 0xFE15 or 0xFE16 or 0xFE1C:
                r.ReadInt32();
                break;
        }
    }

    private void LocallocPointer(Type? elem)
    {
        var (_, s) = Pop();
        var d = Push(PointerSE);
        EmitScoped(Op.PtrLocalloc, d, s, o: elem);
    }

    /// <summary><c>new Span&lt;T&gt;(void*, int)</c> over a pointer (not a span's own stackalloc block): the span covers the pointer's memory.</summary>
    private bool PointerSpan(MethodBase mb, bool newobj, int start)
    {
        var count = newobj ? 2 : 3;
        if (_st.Count < count || IsAddress(_st[^2]))
            return false;
        var elem = mb.DeclaringType!.GetGenericArguments()[0];
        if (Kinds.Of(elem) == Kind.O)
            throw Unsupported($"a span of {elem} over a pointer");
        var (_, len) = Pop();
        var (_, ptr) = Pop();
        if (!newobj)
            Pop();
        Emit(Op.PtrSpan, start, ptr, len, newobj ? 0 : 1, elem);
        if (newobj)
            Push(new SE(Kind.O, mb.DeclaringType));
        return true;
    }

    /// <summary>
    /// A call that involves pointers: the <c>Unsafe</c> members over pointers, which are the pointer
    /// instructions; a host member taking or returning a raw pointer otherwise is refused, since an
    /// interpreter pointer is no address host code could use. Pointers passed where a byref is taken
    /// are made byrefs. True when the call was translated here.
    /// </summary>
    private bool PointerCall(ILOpCode op, object target, Type? constrained, Type[]? methodArgs)
    {
        if (target is MethodBase mb && mb.DeclaringType is { } owner)
        {
            var ps = mb.GetParameters();
            if (owner == typeof(System.Runtime.CompilerServices.Unsafe) && UnsafePointerMember(mb, ps, methodArgs))
                return true;
            var span = owner.IsGenericType && (owner.GetGenericTypeDefinition() == typeof(Span<>) || owner.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>));
            if (!span && (ps.Any(p => p.ParameterType.IsPointer) || mb is MethodInfo { ReturnType.IsPointer: true }))
                throw Unsupported($"the host member {owner}.{mb.Name}, which takes or returns a raw pointer (an interpreter pointer is no address host code could use)");
        }
        PointerArguments(op, target, constrained);
        return false;
    }

    private bool UnsafePointerMember(MethodBase mb, ParameterInfo[] ps, Type[]? methodArgs)
    {
        Type Arg() => methodArgs?[0] ?? mb.GetGenericArguments()[0];
        switch (mb.Name, ps.Length)
        {
            case ("InitBlock" or "InitBlockUnaligned", 3):
                PointerBlock(copy: false);
                return true;
            case ("CopyBlock" or "CopyBlockUnaligned", 3):
                PointerBlock(copy: true);
                return true;
            case ("AsPointer", 1):
            {
                var (e, s) = Pop();
                EmitScoped(Op.PtrOf, Push(PointerSE), s, o: e.T is { } known && Kinds.Of(known) != Kind.O ? known : Arg());
                return true;
            }
            case ("Read" or "ReadUnaligned", 1) when ps[0].ParameterType.IsPointer:
            {
                var t = Arg();
                var (_, s) = PopOperand();
                EmitPointerLoad(Push(new SE(Kinds.Of(t), t)), s, t);
                return true;
            }
            case ("Write" or "WriteUnaligned", 2) when ps[0].ParameterType.IsPointer:
            {
                var t = Arg();
                var (_, v) = Kinds.Of(t) == Kind.O ? Pop() : PopOperand();
                var (_, a) = PopOperand();
                EmitPointerStore(a, v, t);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Pointers passed where a call takes a byref (a <c>ref</c> parameter, the receiver of a struct's
    /// method, as the compiler passes <c>p-&gt;M()</c> and <c>(*p).ToString()</c>): each is made a byref
    /// that reads and writes through the pointer.
    /// </summary>
    private void PointerArguments(ILOpCode op, object target, Type? constrained)
    {
        Type[] ps;
        bool instance;
        Type? owner;
        switch (target)
        {
            case HotMethod h:
                ps = h.Params;
                instance = !h.IsStatic;
                owner = h.Owner;
                break;
            case MethodBase mb:
                ps = mb.GetParameters().Select(p => p.ParameterType).ToArray();
                instance = !mb.IsStatic;
                owner = mb.DeclaringType;
                break;
            default:
                return;
        }
        if (op == ILOpCode.Newobj)
            instance = false;
        var n = ps.Length + (instance ? 1 : 0);
        if (_st.Count < n || n == 0)
            return;
        var wanted = new Type?[n];
        var any = false;
        for (var j = 0; j < n; j++)
        {
            var e = _st[_st.Count - n + j];
            if (e.K is not (Kind.I8 or Kind.I4))
                continue;
            if (instance && j == 0)
                wanted[j] = constrained ?? (owner is { IsValueType: true } ? owner : null);
            else if (ps[j - (instance ? 1 : 0)] is { IsByRef: true } byRef)
                wanted[j] = byRef.GetElementType();
            any |= wanted[j] is not null;
        }
        if (!any)
            return;
        MaterializeTop(n);
        for (var j = 0; j < n; j++)
        {
            if (wanted[j] is not { } t)
                continue;
            var slot = Slot(_st.Count - n + j);
            Emit(Op.PtrRef, slot, slot, o: t);
            _st[_st.Count - n + j] = new SE(Kind.O, t, addr: true);
            _maxRefSlot = Math.Max(_maxRefSlot, slot);
        }
    }

    /// <summary>
    /// <c>ldtoken</c> of a method (expression trees name the methods they call so): a host method's
    /// <see cref="RuntimeMethodHandle"/>; a hot-fix method has none, since the runtime never loaded it.
    /// </summary>
    private object MethodToken(EntityHandle h) => _mod.ResolveMethod(h, _ctx) switch
    {
        MethodBase mb => mb.MethodHandle,
        var hot => throw Unsupported($"ldtoken of the hot-fix method {hot} (a method handle names a method the runtime loaded; an expression tree over a hot-fix method cannot be built)"),
    };

    /// <summary><c>mkrefany</c>, <c>refanyval</c>, <c>refanytype</c>.</summary>
    private void TypedReference(ILOpCode op, ref BlobReader r)
    {
        switch (op)
        {
            case ILOpCode.Mkrefany:
            {
                var t = TypeToken(r.ReadInt32());
                var (_, s) = Pop();
                Emit(Op.MkRefany, Push(new SE(Kind.O, typeof(TypedReference))), s, o: t);
                return;
            }
            case ILOpCode.Refanyval:
            {
                var t = TypeToken(r.ReadInt32());
                var (_, s) = Pop();
                Emit(Op.RefanyVal, Push(new SE(Kind.O, t, addr: true)), s, o: t);
                return;
            }
            default:
            {
                var (_, s) = Pop();
                Emit(Op.RefanyType, Push(new SE(Kind.O, typeof(object))), s);
                return;
            }
        }
    }
}
