/*
 * Tests how the interpreter dispatches generic virtual methods, using the GenericDispatch fixture.
 * Run looks up a fixture method by name and calls it interpreted. One test compares its result
 * with the compiled one, the other expects a refusal.
 */
using Tova.Interpreter.Compile;
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Types;

public sealed class DispatchTests
{
    private static object? Run(string method)
    {
        var rt = Images.LoadSelf();
        return rt.Call(rt.FindMethods(rt.FindType(typeof(GenericDispatch).FullName!)!, method, 0).Single(), null, Array.Empty<object?>());
    }

    [Fact]
    public void Generic_virtual_methods_of_generic_subclasses_dispatch_as_compiled_from_one_call_site()
    {
        Assert.Equal(GenericDispatch.Run(), Run(nameof(GenericDispatch.Run)));
    }

    [Fact]
    public void A_hot_fix_override_of_a_host_generic_virtual_method_is_refused_naming_it()
    {
        var e = Assert.Throws<UnsupportedConstructException>(() => Run(nameof(GenericDispatch.ExecuteThroughTheHostInterface)));
        Assert.Contains("host generic virtual method System.Linq.IQueryProvider.Execute", e.Message, StringComparison.Ordinal);
        // Method names the offending override, not the fixture method that was called.
        Assert.Contains("Provider::Execute", e.Method, StringComparison.Ordinal);
    }
}
