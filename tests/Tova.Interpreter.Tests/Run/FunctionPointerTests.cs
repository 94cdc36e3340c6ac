/*
 * Runs FunctionPointerCalls.Run directly and under the interpreter and expects equal results,
 * which covers calls made through function pointers held in locals and arguments.
 */
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

public sealed class FunctionPointerTests
{
    [Fact]
    public void Calli_through_ldftn_pointers_to_hot_fix_and_host_methods_in_locals_and_arguments_gives_the_compiled_results()
    {
        var rt = Images.LoadSelf();
        var run = rt.FindMethods(rt.FindType(typeof(FunctionPointerCalls).FullName!)!, nameof(FunctionPointerCalls.Run), 0).Single();
        Assert.Equal(FunctionPointerCalls.Run(), rt.Call(run, null, Array.Empty<object?>()));
    }
}
