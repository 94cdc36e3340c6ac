using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Compile;

internal sealed partial class Translator
{
    /// <summary>
    /// A call of a rectangular array type's own members (the constructor, <c>Get</c>, <c>Set</c>,
    /// <c>Address</c>; ECMA-335 II.14.2): the array is the host's, of the element's storage type, and
    /// the interpreter serves the members itself, so an element of a hot-fix type keeps its type (a
    /// struct element is a record, its address the record itself). False for any other call.
    /// </summary>
    private bool MdArrayCall(EntityHandle token)
    {
        if (token.Kind != HandleKind.MemberReference)
            return false;
        var md = _mod.Reader;
        var member = md.GetMemberReference((MemberReferenceHandle)token);
        if (member.Parent.Kind != HandleKind.TypeSpecification)
            return false;
        var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)member.Parent).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.Array)
            return false;
        var element = new SignatureDecoder<Type, GenericContext>(_mod.TypeProvider, md, _ctx).DecodeType(ref blob);
        var rank = blob.ReadCompressedInteger();
        var name = md.GetString(member.Name);
        var count = member.DecodeMethodSignature(_mod.TypeProvider, _ctx).ParameterTypes.Length;
        var array = MdArrays.Info(element, rank);
        var taken = count + (name == ".ctor" ? 0 : 1);
        MaterializeTop(taken);
        var start = Slot(_st.Count - taken);
        for (var i = 0; i < taken; i++)
            Pop();
        switch (name)
        {
            case ".ctor":
                Emit(Op.CallIntrinsic, 0, start, o: MdArrays.New(array, count));
                Push(new SE(Kind.O, array.Storage));
                return true;
            case "Get":
                Emit(Op.CallIntrinsic, 0, start, o: MdArrays.Get(array));
                Push(element);
                return true;
            case "Set":
                Emit(Op.CallIntrinsic, 0, start, o: MdArrays.Set(array));
                return true;
            case "Address":
                Emit(Op.CallIntrinsic, 0, start, o: MdArrays.Address(array));
                Push(new SE(Kind.O, element, addr: true));
                return true;
            default:
                throw Unsupported($"the member {name} of the array type {array.Storage}");
        }
    }
}
