/*
 * Runs the methods of RefSamples interpreted and holds them against the compiled call, or against
 * the error that must be raised. Most comparisons use a new runtime, which translates a method
 * when it is first needed, so a test that turns off AllowDynamicCode does so between loading and
 * the first call. Refusals come as two exception types: UnsupportedConstructException while a
 * method is translated, and NotSupportedException for a span that would reach host code.
 */
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

/// <summary>Byrefs, spans and stackalloc, interpreted against compiled.</summary>
public sealed class RefTests
{
    public static TheoryData<string> Agreeing => new()
    {
        nameof(RefSamples.StructStoreUnderARef),
        nameof(RefSamples.TwoRefsOneLocation),
        nameof(RefSamples.OutIntoFieldsAndElements),
        nameof(RefSamples.StackallocThroughNestedCalls),
        nameof(RefSamples.SpanOfStructs),
        nameof(RefSamples.HostSpanMembers),
        nameof(RefSamples.DictionaryRefsAndCovariance),
        nameof(RefSamples.ParamsSpansOfValues),
        nameof(RefSamples.SpansFromHostMembers),
        nameof(RefSamples.StructSizes),
    };

    [Theory]
    [MemberData(nameof(Agreeing))]
    public void Interpreted_sees_what_compiled_sees(string method)
    {
        var expected = (string)typeof(RefSamples).GetMethod(method)!.Invoke(null, null)!;
        var rt = Images.LoadSelf();

        Assert.Equal(expected, Run(rt, method));
    }

    [Theory]
    [InlineData(nameof(RefSamples.HostSpanMembers))]
    [InlineData(nameof(RefSamples.ParamsSpansOfValues))]
    [InlineData(nameof(RefSamples.BytesThroughSpans))]
    public void Host_span_members_and_params_spans_run_without_code_made_at_run_time(string method)
    {
        var expected = (string)typeof(RefSamples).GetMethod(method)!.Invoke(null, null)!;
        var rt = Images.LoadSelf();
        // Must come before Run, since translation decides there how host members are reached.
        rt.Interop.AllowDynamicCode = false;

        Assert.Equal(expected, Run(rt, method));
    }

    [Fact]
    public void Console_params_span_overloads_print_what_compiled_prints()
    {
        var rt = Images.LoadSelf();
        rt.Interop.AllowDynamicCode = false;
        var method = rt.FindMethods(rt.FindType(typeof(RefSamples).FullName!)!, nameof(RefSamples.ConsoleParams), 1).Single();

        // The compiled call is captured first and the interpreted one second, each into its own
        // writer, and the two texts are compared whole.
        Assert.Equal(Printed(() => RefSamples.ConsoleParams(6)), Printed(() => rt.Call(method, null, new object?[] { 6 })));
    }

    /// <summary>
    /// Console.Out belongs to the whole process, so it is swapped for the length of the action and
    /// put back in finally; an exception in the action would otherwise leave later output going
    /// into this writer.
    /// </summary>
    private static string Printed(Action a)
    {
        var saved = Console.Out;
        var text = new StringWriter();
        Console.SetOut(text);
        try
        {
            a();
        }
        finally
        {
            Console.SetOut(saved);
        }
        return text.ToString();
    }

    [Fact]
    public void A_span_of_interpreted_structs_is_refused_where_it_would_reach_host_code()
    {
        var rt = Images.LoadSelf();

        var e = Assert.Throws<NotSupportedException>(() => Run(rt, nameof(RefSamples.StructSpanToHost)));

        // The message must name both the host member and the struct, so that a user can find the
        // call that was refused.
        Assert.Contains("MemoryExtensions.Reverse", e.Message);
        Assert.Contains(typeof(Pair).FullName!, e.Message);
    }

    /// <summary>
    /// Both values of the flag are run, so each branch is compared with its own compiled result.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Span_elements_are_read_and_written_in_the_compiled_order(bool left)
    {
        var rt = Images.LoadSelf();

        Assert.Equal(RefSamples.SpanElementOrder(left),
            rt.Call(rt.FindMethods(rt.FindType(typeof(RefSamples).FullName!)!, nameof(RefSamples.SpanElementOrder), 1).Single(), null, new object?[] { left }));
    }

    /// <summary>
    /// One positive and one negative argument, each compared with the directly compiled call.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-2)]
    public void Stackalloc_initialisers_fill_the_span(int a)
    {
        var rt = Images.LoadSelf();

        Assert.Equal(RefSamples.StackallocInitialisers(a),
            rt.Call(rt.FindMethods(rt.FindType(typeof(RefSamples).FullName!)!, nameof(RefSamples.StackallocInitialisers), 1).Single(), null, new object?[] { a }));
    }

    [Fact]
    public void A_span_member_outside_the_fast_paths_runs_through_a_stub_and_is_refused_at_translation_without_code_made_at_run_time()
    {
        var rt = Images.LoadSelf();
        Assert.Equal(RefSamples.SpanMemberOutsideFastPaths(), Run(rt, nameof(RefSamples.SpanMemberOutsideFastPaths)));

        // A second runtime is needed, because the first has already translated the method with
        // run-time code allowed and could run it again without meeting the refusal.
        var aot = Images.LoadSelf();
        aot.Interop.AllowDynamicCode = false;
        var e = Assert.Throws<Tova.Interpreter.Compile.UnsupportedConstructException>(() => Run(aot, nameof(RefSamples.SpanMemberOutsideFastPaths)));

        Assert.Contains("Utf8.IsValid", e.Message);
        // The exception's Method names the interpreted method being translated, while its message
        // names the host member at fault.
        Assert.Contains(nameof(RefSamples.SpanMemberOutsideFastPaths), e.Method);
    }

    [Fact]
    public void A_hot_fix_delegate_type_taking_a_span_is_refused_at_translation()
    {
        var rt = Images.LoadSelf();

        // The refusal comes out of the call itself, since the method is translated when it is
        // first run.
        var e = Assert.Throws<Tova.Interpreter.Compile.UnsupportedConstructException>(() => Run(rt, nameof(RefSamples.SpanDelegate)));

        Assert.Contains(nameof(RefSamples.SpanFunction), e.Message);
    }

    [Fact]
    public void The_size_of_a_struct_holding_a_reference_is_refused_rather_than_guessed()
    {
        var rt = Images.LoadSelf();

        var e = Assert.Throws<Tova.Interpreter.Compile.UnsupportedConstructException>(() => Run(rt, nameof(RefSamples.ReferenceStructSize)));

        // The message must give the reason, which is the reference inside the struct, and not just
        // that the size is unavailable.
        Assert.Contains("a reference", e.Message);
    }

    [Fact]
    public void A_host_member_returning_a_reference_is_refused_at_translation_naming_it()
    {
        var rt = Images.LoadSelf();

        var e = Assert.Throws<Tova.Interpreter.Compile.UnsupportedConstructException>(() => Run(rt, nameof(RefSamples.HostRefReturn)));

        Assert.Contains("ItemRef", e.Message);
        Assert.Contains(nameof(RefSamples.HostRefReturn), e.Method);
    }

    /// <summary>
    /// Looks for a method without parameters. Samples that take an argument are looked up with a
    /// count of 1 in their own tests.
    /// </summary>
    private static object? Run(HotRuntime rt, string method) =>
        rt.Call(rt.FindMethods(rt.FindType(typeof(RefSamples).FullName!)!, method, 0).Single(), null, Array.Empty<object?>());
}
