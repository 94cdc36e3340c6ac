using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Compile;

internal sealed partial class Translator
{
    /// <summary>
    /// <c>calli</c> through a function pointer made by <c>ldftn</c> (<c>delegate*&lt;...&gt;</c> over a
    /// managed method): the pointer is the method itself, called with the arguments in place.
    /// </summary>
    private void Calli(int token)
    {
        var sig = _mod.Reader.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle(token & 0xFFFFFF));
        var decoded = sig.DecodeMethodSignature(_mod.TypeProvider, _ctx);
        if (decoded.Header.CallingConvention != SignatureCallingConvention.Default)
            throw Unsupported($"calli of an unmanaged function pointer ({decoded.Header.CallingConvention})");
        var n = decoded.ParameterTypes.Length + (decoded.Header.IsInstance ? 1 : 0);
        MaterializeTop(n + 1);
        Pop();
        var start = Slot(_st.Count - n);
        for (var i = 0; i < n; i++)
            Pop();
        Emit(Op.CallIntrinsic, 0, start, o: FunctionPointers.Calli(n, decoded.ReturnType));
        PushResult(decoded.ReturnType, start);
    }
}
