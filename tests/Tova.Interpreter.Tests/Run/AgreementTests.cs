using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

/// <summary>Programs whose interpreted output must be the compiled one, for what the corpus leaves to this project.</summary>
public sealed class AgreementTests
{
    public static TheoryData<string> Cases => new() { nameof(Agreements.EnumArray) };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpreted_prints_what_compiled_prints(string method)
    {
        var expected = (string)typeof(Agreements).GetMethod(method)!.Invoke(null, null)!;
        var rt = Images.LoadSelf();

        Assert.Equal(expected, rt.Call(rt.FindMethods(rt.FindType(typeof(Agreements).FullName!)!, method, 0).Single(), null, Array.Empty<object?>()));
    }
}
