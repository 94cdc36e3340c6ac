using Tova.Interpreter.Compile;
using Tova.Interpreter.Run;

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
}
