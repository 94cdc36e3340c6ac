using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Metadata;
using Tova.Interpreter.Types;
using StackBlock = Tova.Interpreter.Run.StackBlock;

namespace Tova.Interpreter.Compile;

/// <summary>Translation of spans, <c>stackalloc</c> and the host members that take or give spans.</summary>
internal sealed partial class Translator
{
    /// <summary><c>localloc</c>: a block a span is then made over, or (kept in a pointer local) a pointer to memory of its own.</summary>
    private void Localloc(BlobReader next)
    {
        if (LocallocIsPointer(next, out var elem))
        {
            LocallocPointer(elem);
            return;
        }
        var (_, s) = Pop();
        var d = Push(new SE(Kind.O, typeof(StackBlock)));
        Emit(Op.Localloc, d, s);
    }

    private bool IsBlock(int fromTop) => _st.Count >= fromTop && _st[^fromTop].T == typeof(StackBlock);

    private void NoBlock(int fromTop, string what)
    {
        if (IsBlock(fromTop))
            throw Unsupported(what + " (a stackalloc block is a span only)");
    }

    /// <summary>Pointer arithmetic on a stackalloc block: <c>add</c> (and <c>sub</c>) of an offset, as an initialiser addresses its elements; anything else refused.</summary>
    private bool BlockArithmetic(Op i4)
    {
        if (!IsBlock(1) && !IsBlock(2))
            return false;
        if (!(i4 is Op.AddI4 or Op.SubI4) || !IsBlock(2) || IsBlock(1) || _st[^1].K == Kind.O)
            throw Unsupported("pointer arithmetic on a stackalloc block other than adding an offset");
        var (_, off) = Pop();
        var (_, ptr) = Pop();
        var d = Push(new SE(Kind.O, typeof(StackBlock)));
        Emit(Op.BlockAdd, d, ptr, off, l: i4 == Op.AddI4 ? 1 : -1);
        return true;
    }

    /// <summary><c>stind</c> into a stackalloc block (an initialiser's element): the width and whether it is a float go with it.</summary>
    private bool BlockStind(Narrow n, int width, int real)
    {
        if (!IsBlock(2))
            return false;
        if (_st[^1].K == Kind.O)
            throw Unsupported("storing a reference into a stackalloc block");
        var size = n switch { Narrow.I1 or Narrow.U1 or Narrow.Bool => 1, Narrow.I2 or Narrow.U2 => 2, _ => width };
        if (size == 0)
            throw Unsupported("a store of unknown width into a stackalloc block");
        var (_, v) = Pop();
        var (_, a) = Pop();
        Emit(Op.BlockStore, a, v, size, l: real);
        return true;
    }

    /// <summary><c>cpblk</c> into a stackalloc block: its initialiser's constant bytes.</summary>
    private bool BlockCpblk()
    {
        if (!IsBlock(3))
            return false;
        ConstantPointer(Slot(_st.Count - 2));
        var (_, n) = Pop();
        var (_, src) = Pop();
        var (_, dest) = Pop();
        Emit(Op.BlockCopy, dest, src, n);
        return true;
    }

    /// <summary>
    /// A call of a span member the interpreter implements, or of a host member whose signature holds
    /// a span or an interpolation handler by reference (through <see cref="SpanBridge"/>); false
    /// for any other member.
    /// </summary>
    private bool SpanCall(ILOpCode op, MethodBase mb, EntityHandle token, Type[]? methodArgs, Type? constrained)
    {
        var newobj = op == ILOpCode.Newobj;
        if (constrained is not null && Splits.IsEnumerator(constrained) && mb.Name == "Dispose")
        {
            // foreach over a split disposes its enumerator: nothing to release.
            Pop();
            return true;
        }
        if (constrained is not null && SpanBridge.IsSpan(constrained) && !mb.IsStatic)
        {
            // A virtual member of object called on a span (ToString, constrained): the span's own.
            mb = constrained.GetMethod(mb.Name, BindingFlags.Public | BindingFlags.Instance, mb.GetParameters().Select(p => p.ParameterType).ToArray())
                ?? throw Unsupported($"{mb.Name} of {constrained}");
        }
        var ps = mb.GetParameters();
        var count = ps.Length + (mb.IsStatic || newobj ? 0 : 1);
        var start = Slot(_st.Count - count);
        if (mb is ConstructorInfo && ps.Length == 2 && ps[0].ParameterType.IsPointer && !IsBlock(2) && PointerSpan(mb, newobj, start))
            return true;
        var intrinsic = newobj && SpanDelegates.Takes(mb.DeclaringType!)
            ? SpanDelegates.Make(mb.DeclaringType!)
            : SpanMembers.Find(_rt, mb, LogicalOwnerArgs(token), methodArgs, newobj);
        var ret = newobj ? mb.DeclaringType! : mb is MethodInfo mi ? mi.ReturnType : typeof(void);
        if (intrinsic is null)
        {
            if (mb is MethodInfo { ReturnType.IsByRef: true } && !mb.DeclaringType!.IsArray && _rt.Interop.FindRedirection(mb) is null)
                throw Unsupported($"the host member {mb.DeclaringType}.{mb.Name}, which returns a reference (reflection would give a copy)");
            if (mb.DeclaringType == typeof(System.Runtime.CompilerServices.DefaultInterpolatedStringHandler)
                || mb.DeclaringType == typeof(System.Text.StringBuilder.AppendInterpolatedStringHandler) || !SpanBridge.Needs(mb))
                return false;
            if (SpanBridge.Refusal(_rt, mb) is { } why)
                throw Unsupported(why);
            var kinds = new Kind[count];
            for (var i = 0; i < count; i++)
                kinds[i] = _st[_st.Count - count + i].K;
            var receiverAddr = !mb.IsStatic && !newobj && _st[_st.Count - count].Addr;
            for (var i = 0; i < count; i++)
                Pop();
            Emit(Op.CallSpanHost, 0, start, o: new SpanSite(mb, kinds, newobj, receiverAddr));
            if (ret != typeof(void))
                PushResult(ret, start);
            return true;
        }
        if (ps.Length == 2 && ps[0].ParameterType.IsPointer && mb is ConstructorInfo)
            ConstantPointer(start + (newobj ? 0 : 1));
        for (var i = 0; i < count; i++)
            Pop();
        var spanMember = SpanBridge.IsSpan(mb.DeclaringType!) && !mb.IsStatic && mb is MethodInfo;
        if (spanMember)
            SpanReceiverByValue(start, count);
        if (spanMember && mb.Name == "get_Length")
        {
            Emit(Op.SpanLength, start, start);
            PushResult(typeof(int), start);
            return true;
        }
        if (spanMember && mb.Name == "get_Item")
        {
            _spanItem = _ins.Count;
            _spanItemIl = _il;
            _spanItems[start] = (_ins.Count, _il);
        }
        Emit(Op.CallIntrinsic, 0, start, o: intrinsic);
        if (newobj)
            PushResult(mb.DeclaringType!, start);
        else if (mb is not ConstructorInfo && ret != typeof(void))
            PushResult(intrinsic.Result ?? ret, start);
        return true;
    }

    /// <summary>The instruction index and IL offset of the last <c>span[i]</c> translated (which a load or store right after it takes over).</summary>
    private int _spanItem = -1;
    private int _spanItemIl = -1;

    /// <summary>
    /// A span member reads its receiver only, and spans are immutable: the address of a local holding
    /// the span becomes the span itself (no pointer made), when the address was taken just before.
    /// </summary>
    private void SpanReceiverByValue(int start, int count)
    {
        for (var j = _ins.Count - 1; j >= 0 && j >= _ins.Count - count - 2; j--)
        {
            var at = _ins[j];
            if (at.A != start)
                continue;
            if (at.Op == Op.AddrSlot)
                _ins[j] = new Ins { Op = Op.MovR, A = start, B = at.B };
            return;
        }
    }

    /// <summary>Whether a branch may arrive between the last <c>span[i]</c> and this instruction (then its result is needed as an address).</summary>
    private bool LabelSinceSpanItem()
    {
        for (var o = _spanItemIl + 1; o <= _il; o++)
            if (_labels.Contains(o))
                return true;
        return false;
    }

    /// <summary><c>ldind</c> of what <c>span[i]</c> gave just before: one read, no element address made.</summary>
    private bool SpanLoad(Kind k, Narrow n)
    {
        if (_spanItem < 0 || _spanItem != _ins.Count - 1 || _st.Count == 0 || _st[^1].Fwd != 0 || _ins[_spanItem].B != Slot(_st.Count - 1) || LabelSinceSpanItem())
            return false;
        var at = _ins[_spanItem].B;
        _ins[_spanItem] = new Ins { Op = Op.SpanLoad, A = at, B = at, C = k == Kind.O ? 1 : 0, L = (long)n };
        _spanItem = -1;
        PopAny();
        Push(new SE(k, typeof(object)));
        return true;
    }

    /// <summary>Each <c>span[i]</c> whose address is still on the stack, by its slot: its instruction and IL offset.</summary>
    private readonly Dictionary<int, (int Ins, int Il)> _spanItems = new();

    /// <summary>
    /// <c>stind</c> into what a <c>span[i]</c> gave, the value computed since: that instruction becomes
    /// the bounds check (the element's index kept beside the span), and the store writes the element
    /// without an address made. Only where no branch can arrive in between and nothing since touched
    /// the address's slot.
    /// </summary>
    private bool SpanStore(Op op, Narrow n)
    {
        if (_st.Count < 2 || op == Op.StindV)
            return false;
        var at = Slot(_st.Count - 2);
        if (_st[^2].Fwd != 0 || !_spanItems.Remove(at, out var item))
            return false;
        if (item.Ins >= _ins.Count || _ins[item.Ins].Op != Op.CallIntrinsic || _ins[item.Ins].B != at)
            return false;
        for (var o = item.Il + 1; o <= _il; o++)
            if (_labels.Contains(o))
                return false;
        for (var j = item.Ins + 1; j < _ins.Count; j++)
            if (_ins[j].A == at || _ins[j].B == at || _ins[j].C == at)
                return false;
        var (_, v) = PopOperand();
        PopAny();
        _ins[item.Ins] = new Ins { Op = Op.SpanCheck, A = at };
        Emit(Op.SpanStore, at, v, op == Op.StindR ? 1 : 0, (long)n);
        return true;
    }

    /// <summary>
    /// A span made from the address of a field with an RVA (<c>ReadOnlySpan&lt;byte&gt;</c> of constant
    /// bytes): the address becomes the field's data.
    /// </summary>
    private void ConstantPointer(int slot)
    {
        for (var i = _ins.Count - 1; i >= 0; i--)
        {
            var ins = _ins[i];
            if (ins.A != slot)
                continue;
            if (ins.Op is Op.AddrSfld or Op.AddrSfldV && ins.O is HotField { Rva: not 0 } f)
                _ins[i] = new Ins { Op = Op.LdObj, A = slot, O = SpanMembers.RawData(f) };
            return;
        }
    }

    /// <summary>The generic arguments of a member reference's owner as interpreted code names them (a hot-fix struct stays itself), or null.</summary>
    private Type[]? LogicalOwnerArgs(EntityHandle token)
    {
        if (token.Kind == HandleKind.MethodSpecification)
            token = _mod.Reader.GetMethodSpecification((MethodSpecificationHandle)token).Method;
        if (token.Kind != HandleKind.MemberReference)
            return null;
        var parent = _mod.Reader.GetMemberReference((MemberReferenceHandle)token).Parent;
        if (parent.Kind != HandleKind.TypeSpecification)
            return null;
        var capture = new ArgsCapture(_mod.TypeProvider);
        _mod.Reader.GetTypeSpecification((TypeSpecificationHandle)parent).DecodeSignature(capture, _ctx);
        return capture.Last;
    }

    /// <summary>The size <c>sizeof</c> gives a hot-fix struct (its layout, which pointers into its records use too); null for other types.</summary>
    internal static int? StructSize(Type t) => t is HotType { IsStruct: true, IsEnumType: false } h ? Tova.Interpreter.Run.StructLayouts.Of(h).Size : null;

    /// <summary>Decodes a type specification as <see cref="TypeProvider"/> does, keeping the last generic argument list it saw (the outermost one).</summary>
    private sealed class ArgsCapture : ISignatureTypeProvider<Type, GenericContext>
    {
        private readonly TypeProvider _p;

        public ArgsCapture(TypeProvider p) => _p = p;

        public Type[]? Last { get; private set; }

        public Type GetGenericInstantiation(Type g, System.Collections.Immutable.ImmutableArray<Type> args)
        {
            Last = args.ToArray();
            return _p.GetGenericInstantiation(g, args);
        }

        public Type GetPrimitiveType(PrimitiveTypeCode c) => _p.GetPrimitiveType(c);
        public Type GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => _p.GetTypeFromDefinition(reader, handle, rawTypeKind);
        public Type GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => _p.GetTypeFromReference(reader, handle, rawTypeKind);
        public Type GetTypeFromSpecification(MetadataReader reader, GenericContext ctx, TypeSpecificationHandle handle, byte rawTypeKind) => _p.GetTypeFromSpecification(reader, ctx, handle, rawTypeKind);
        public Type GetSZArrayType(Type e) => _p.GetSZArrayType(e);
        public Type GetArrayType(Type e, ArrayShape shape) => _p.GetArrayType(e, shape);
        public Type GetByReferenceType(Type e) => _p.GetByReferenceType(e);
        public Type GetPointerType(Type e) => _p.GetPointerType(e);
        public Type GetFunctionPointerType(MethodSignature<Type> signature) => _p.GetFunctionPointerType(signature);
        public Type GetGenericTypeParameter(GenericContext ctx, int index) => _p.GetGenericTypeParameter(ctx, index);
        public Type GetGenericMethodParameter(GenericContext ctx, int index) => _p.GetGenericMethodParameter(ctx, index);
        public Type GetModifiedType(Type modifier, Type unmodifiedType, bool isRequired) => unmodifiedType;
        public Type GetPinnedType(Type e) => e;
    }
}
