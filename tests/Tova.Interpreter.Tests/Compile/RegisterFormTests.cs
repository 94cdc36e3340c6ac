/*
 * Runs each method of RegisterForm named in Cases twice, by reflection and in the interpreter, and
 * expects equal strings. A second test looks at the runtime itself after calls in which exceptions
 * were thrown. Cases must be public, static and parameterless, because they are found by name and
 * invoked without arguments.
 */
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Compile;

/// <summary>Values read in place, moved late, stored directly and constants folded into instructions give what compiled code gives.</summary>
public sealed class RegisterFormTests
{
    public static TheoryData<string> Cases => new()
    {
        nameof(RegisterForm.StoreWhileOnStack),
        nameof(RegisterForm.AcrossLabels),
        nameof(RegisterForm.AddressTaken),
        nameof(RegisterForm.Constants),
        nameof(RegisterForm.Floats),
        nameof(RegisterForm.Narrow),
        nameof(RegisterForm.Delegates),
        nameof(RegisterForm.FieldAddresses),
        nameof(RegisterForm.StructCopies),
        nameof(RegisterForm.ThrowsThroughCalls),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpreted_gives_what_compiled_gives(string method)
    {
        var expected = (string)typeof(RegisterForm).GetMethod(method)!.Invoke(null, null)!;
        var rt = Images.LoadSelf();

        Assert.Equal(expected, rt.Call(rt.FindMethods(rt.FindType(typeof(RegisterForm).FullName!)!, method, 0).Single(), null, Array.Empty<object?>()));
    }

    [Fact]
    public void Frames_an_exception_leaves_are_given_back()
    {
        var rt = Images.LoadSelf();
        var m = rt.FindMethods(rt.FindType(typeof(RegisterForm).FullName!)!, nameof(RegisterForm.ThrowsThroughCalls), 0).Single();
        var once = rt.Call(m, null, Array.Empty<object?>());

        Assert.Equal(once, rt.Call(m, null, Array.Empty<object?>()));
        // Returning the right text isn't enough: the stack top must be back at zero, and no
        // reference slot may still hold an object, which would keep it alive.
        Assert.Equal(0, rt.Top);
        Assert.All(rt.RStack, r => Assert.Null(r));
    }
}
