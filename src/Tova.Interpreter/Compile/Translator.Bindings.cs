using System.Reflection;
using System.Reflection.Metadata;
using Tova.Interpreter.Interop;
using Tova.Interpreter.Types;

namespace Tova.Interpreter.Compile;

internal sealed partial class Translator
{
    /// <summary>
    /// Loads and stores of host fields go through a typed entry at the base slot of the access (the
    /// receiver, then the value): the field's generated binding, else one compiled at run time, else
    /// reflection. The address of a host field is a pointer that reads and writes through the same entries.
    /// </summary>
    private bool EmitHostField(ILOpCode op, FieldInfo fi)
    {
        switch (op)
        {
            case ILOpCode.Ldfld:
            {
                var (_, o) = Pop();
                var d = Push(fi.FieldType);
                if (d != o)
                    throw new InvalidOperationException($"{_m}: result slot mismatch at IL 0x{_il:X4}");
                Emit(Op.FieldHost, 0, o, o: new HostFieldSite(_rt, fi, store: false));
                return true;
            }
            case ILOpCode.Stfld:
            {
                Pop();
                var (_, o) = Pop();
                Emit(Op.FieldHost, 0, o, o: new HostFieldSite(_rt, fi, store: true));
                return true;
            }
            case ILOpCode.Ldsfld:
                Emit(Op.FieldHost, 0, Push(fi.FieldType), o: new HostFieldSite(_rt, fi, store: false));
                return true;
            case ILOpCode.Stsfld:
            {
                var (_, v) = Pop();
                Emit(Op.FieldHost, 0, v, o: new HostFieldSite(_rt, fi, store: true));
                return true;
            }
            case ILOpCode.Ldflda:
            {
                var (_, o) = Pop();
                var d = Push(new SE(Kind.O, fi.FieldType, addr: true));
                Emit(Op.AddrFieldHost, d, o, o: new HostFieldAddress(_rt, fi));
                return true;
            }
            case ILOpCode.Ldsflda:
                Emit(Op.AddrFieldHost, Push(new SE(Kind.O, fi.FieldType, addr: true)), o: new HostFieldAddress(_rt, fi));
                return true;
            default:
                return false;
        }
    }
}
