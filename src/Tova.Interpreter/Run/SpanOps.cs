using Tova.Interpreter.Compile;
using Tova.Interpreter.Run;
using Tova.Interpreter.Types;

namespace Tova.Interpreter;

public sealed partial class HotRuntime
{
    /// <summary><c>localloc</c>: the block is only a size until a span is made over it (then an array of the span's element type).</summary>
    private void Localloc(ref Ins i, int fp)
    {
        var bytes = PStack[fp + i.B];
        if (bytes < 0 || bytes > int.MaxValue)
            throw new StackOverflowException("stackalloc of " + (ulong)bytes + " bytes");
        RStack[fp + i.A] = new StackBlock(bytes);
    }

    /// <summary>
    /// A store into a hot-fix struct location: the value is written into the record there, since the
    /// record is the location's address that refs to it hold (a new record would leave them behind).
    /// </summary>
    private static void AssignInto(object?[] store, int at, object? value)
    {
        if (store[at] is HotObject { Type.IsStruct: true } into && value is HotObject from && !ReferenceEquals(into, from))
            into.Assign(from);
        else
            store[at] = value;
    }

    private static void StoreStaticStruct(HotField f, object? value)
    {
        if (f.Owner.CctorState != 2)
            f.Owner.EnsureInitialized();
        AssignInto(f.Owner.StaticR, f.Slot, value);
    }

    private static readonly System.Reflection.MethodInfo SpanTryFormat = typeof(ISpanFormattable).GetMethod(nameof(ISpanFormattable.TryFormat))!;

    /// <summary>A hot-fix object formatted into a host span: its own <c>TryFormat</c> (on a copy of the destination) or its text.</summary>
    internal bool ObjectTryFormat(HotObject o, Span<char> destination, out int written, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var m = o.Type.FindOverride(SpanTryFormat);
        if (m is null)
        {
            var text = ObjectFormat(o, format.IsEmpty ? null : format.ToString(), provider);
            written = text.TryCopyTo(destination) ? text.Length : 0;
            return written == text.Length;
        }
        var buffer = new char[destination.Length];
        var cell = new Interop.Cell();
        var fmt = format.IsEmpty ? null : new SpanValue(format.ToString(), 0, format.Length, typeof(char));
        var ok = (bool)Call(m, o, new object?[] { new SpanValue(buffer, 0, buffer.Length, typeof(char)), cell, fmt, provider })!;
        written = (int)cell.P;
        buffer.AsSpan(0, Math.Clamp(written, 0, buffer.Length)).CopyTo(destination);
        return ok;
    }
}
