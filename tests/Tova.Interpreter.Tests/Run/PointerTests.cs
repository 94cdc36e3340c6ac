using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

/// <summary>Raw pointers: interpreted against compiled where both are defined, and the checks compiled code does not make.</summary>
public sealed class PointerTests
{
    public static TheoryData<string> Agreeing => new()
    {
        nameof(PointerSamples.PartialWrites),
        nameof(PointerSamples.StructBytes),
        nameof(PointerSamples.StructsInBytes),
        nameof(PointerSamples.ThroughCalls),
        nameof(PointerSamples.TypedReferenceOfTheWrongType),
        nameof(PointerSamples.SameValueSpanInitialiser),
    };

    [Theory]
    [MemberData(nameof(Agreeing))]
    public void Interpreted_sees_what_compiled_sees(string method)
    {
        var expected = typeof(PointerSamples).GetMethod(method)!.Invoke(null, null);

        Assert.Equal(expected, Run(Images.LoadSelf(), method));
    }

    public static TheoryData<string, Type, string> Refused => new()
    {
        { nameof(PointerSamples.ReadPastStackalloc), typeof(AccessViolationException), "an access of 1 bytes at offset 4 of an array of Byte of 4 bytes, outside it" },
        { nameof(PointerSamples.WritePastALocal), typeof(AccessViolationException), "at offset 4 of a location of Int32 of 4 bytes" },
        { nameof(PointerSamples.ReadBeforeAnArray), typeof(AccessViolationException), "an access 4 bytes before the start of an array of Int32, outside it" },
        { nameof(PointerSamples.WriteIntoAString), typeof(AccessViolationException), "a write into a string's chars" },
        { nameof(PointerSamples.ThroughAnAddressNeverGiven), typeof(AccessViolationException), "an address the interpreter did not give out" },
        { nameof(PointerSamples.ThroughAFrameThatEnded), typeof(AccessViolationException), "a frame that has returned" },
        { nameof(PointerSamples.ThroughAFrameThatEndedAfterItsSlotsWereReused), typeof(AccessViolationException), "a frame that has returned" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_access_outside_what_a_pointer_reaches_is_an_error_not_a_stray_access(string method, Type thrown, string message)
    {
        var e = Assert.Throws(thrown, () => Run(Images.LoadSelf(), method));

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Fixing_the_same_memory_again_in_one_frame_takes_no_new_region()
    {
        var rt = Images.LoadSelf();

        Assert.Equal(PointerSamples.FixedInALoop(), Run(rt, nameof(PointerSamples.FixedInALoop)));
        Assert.True(rt.RegionCount <= 1, $"{rt.RegionCount} regions held after the loop");
    }

    private static object? Run(HotRuntime rt, string method) =>
        rt.Call(rt.FindMethods(rt.FindType(typeof(PointerSamples).FullName!)!, method, 0).Single(), null, Array.Empty<object?>());
}
