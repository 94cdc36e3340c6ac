/*
 * Runs methods of the Tokens fixture through the interpreter over the image from Images.LoadSelf.
 * One theory holds the interpreted result to what the compiled method returns by reflection. The
 * other expects an UnsupportedConstructException that names both the construct and the method.
 */
using Tova.Interpreter.Compile;
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

public sealed class TokenTests
{
    [Theory]
    [InlineData(nameof(Tokens.HostMethodTokens))]
    [InlineData(nameof(Tokens.UnsafeOverPointers))]
    public void Interpreted_sees_what_compiled_sees(string method)
    {
        var expected = typeof(Tokens).GetMethod(method)!.Invoke(null, null);

        Assert.Equal(expected, Run(Images.LoadSelf(), method));
    }

    [Theory]
    [InlineData(nameof(Tokens.HotMethodToken), "ldtoken of the hot-fix method")]
    [InlineData(nameof(Tokens.HostMemberTakingAPointer), "System.String..ctor, which takes or returns a raw pointer")]
    public void What_has_no_runtime_form_is_refused_at_translation_naming_it(string method, string named)
    {
        var e = Assert.Throws<UnsupportedConstructException>(() => Run(Images.LoadSelf(), method));

        Assert.Contains(named, e.Message);
        Assert.Contains(method, e.Method);
    }

    /// <summary>
    /// Single makes the test fail here when the lookup finds no method or more than one.
    /// </summary>
    private static object? Run(HotRuntime rt, string method) =>
        rt.Call(rt.FindMethods(rt.FindType(typeof(Tokens).FullName!)!, method, 0).Single(), null, Array.Empty<object?>());
}
