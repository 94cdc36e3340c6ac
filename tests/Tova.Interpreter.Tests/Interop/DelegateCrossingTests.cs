/*
 * Checks how delegates created in interpreted code reach host methods, with and without run-time
 * code generation. Load gives a test its own runtime and the list its warnings go to, and Run
 * calls a one-argument static method of Crossings by name. Doubled needs a Converter<int, string>,
 * whereas Counted needs only an Action.
 */
using Tova.Interpreter.Interop;
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Interop;

public sealed class DelegateCrossingTests
{
    private static (HotRuntime Runtime, List<string> Warnings) Load(bool dynamicCode)
    {
        var warnings = new List<string>();
        var rt = new HotRuntime(new InteropTables { Warning = warnings.Add, AllowDynamicCode = dynamicCode });
        rt.Load(File.ReadAllBytes(typeof(Crossings).Assembly.Location));
        return (rt, warnings);
    }

    /// <summary>
    /// Single throws unless exactly one method matches. Since arg is typed as object, an int[] is
    /// wrapped as one argument and not spread over several.
    /// </summary>
    private static object? Run(HotRuntime rt, string method, object? arg) =>
        rt.Call(rt.FindMethods(rt.FindType(typeof(Crossings).FullName!)!, method, 1).Single(), null, new[] { arg });

    /// <summary>
    /// The second call to Doubled uses the same runtime, so Assert.Single shows that meeting the
    /// type again adds no further warning.
    /// </summary>
    [Fact]
    public void An_unregistered_delegate_type_is_made_at_run_time_and_warned_about_once_naming_its_signature()
    {
        var (rt, warnings) = Load(dynamicCode: true);

        Assert.Equal("2,4,6", Run(rt, "Doubled", new[] { 1, 2, 3 }));
        Assert.Equal("8", Run(rt, "Doubled", new[] { 4 }));

        var w = Assert.Single(warnings);
        Assert.Contains("System.Converter`2[System.Int32,System.String]", w);
        Assert.Contains("(System.Int32) -> System.String", w);
        Assert.Contains("RegisterDelegateConvertor<System.Converter`2[System.Int32,System.String]>", w);
    }

    [Fact]
    public void Without_dynamic_code_an_unregistered_delegate_type_fails_naming_it_and_a_registered_one_works()
    {
        var (rt, warnings) = Load(dynamicCode: false);

        var e = Assert.Throws<NotSupportedException>(() => Run(rt, "Doubled", new[] { 1 }));
        Assert.Contains("System.Converter`2[System.Int32,System.String]", e.Message);

        // A fresh runtime, so the failed call above can't affect it. The registered converter
        // wraps the untyped delegate t in a typed lambda and casts its result to string.
        var (registered, _) = Load(dynamicCode: false);
        registered.Interop.RegisterDelegate<Converter<int, string>>(t => x => (string)t.Invoke(x)!);
        Assert.Equal("2,4", Run(registered, "Doubled", new[] { 1, 2 }));
        Assert.Empty(warnings);
    }

    [Fact]
    public void Common_delegate_types_cross_without_registration_or_warning()
    {
        var (rt, warnings) = Load(dynamicCode: false);

        Assert.Equal(5, Run(rt, "Counted", 5));
        Assert.Empty(warnings);
    }
}
