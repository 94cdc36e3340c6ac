/*
 * Runs each Unwinding method compiled and then interpreted, and compares the strings they return,
 * which must show the same order of handlers.
 */
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

public sealed class ExceptionTests
{
    public static TheoryData<string> Cases => new() { nameof(Unwinding.FinallyThrowsWhilePassing), nameof(Unwinding.FilterBeforeFinally), nameof(Unwinding.FilterAboveHostFrames) };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Exception_order_is_the_compiled_one(string method)
    {
        // Trail is static, so text left by an earlier case would otherwise remain.
        Unwinding.Trail = "";
        var expected = (string)typeof(Unwinding).GetMethod(method)!.Invoke(null, null)!;
        var rt = Images.LoadSelf();

        var actual = rt.Call(rt.FindMethods(rt.FindType(typeof(Unwinding).FullName!)!, method, 0).Single(), null, Array.Empty<object?>());

        Assert.Equal(expected, actual);
    }
}
