namespace Tova.Interpreter.Interop;

/// <summary>
/// A typed reference (<c>__makeref</c>, <c>mkrefany</c>) as interpreted code holds it in a reference
/// slot: the address (a ref or a struct record, as any byref here) and the type it was made over.
/// Host members taking a <see cref="TypedReference"/> cannot be given one (reflection cannot pass a
/// ref struct); <c>__refvalue</c> and <c>__reftype</c> are the interpreter's own instructions.
/// </summary>
internal sealed class TypedRef
{
    public TypedRef(object address, Type type)
    {
        Address = address;
        Type = type;
    }

    public object Address { get; }
    public Type Type { get; }
}
