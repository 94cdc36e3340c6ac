/*
 * Checks how the runtime turns IL into its own instructions: when it translates, what it refuses,
 * how slots are numbered and what it traces. The refusal test builds a small image with
 * Images.Probe; the others load the test fixtures with LoadSelf and use Calls, whose Loop calls
 * Add. Every test has a runtime of its own, so the translation counts start from zero.
 */
using System.Reflection.Metadata;
using Tova.Interpreter.Compile;
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Compile;

public sealed class TranslationTests
{
    /// <summary>
    /// The offsets follow from the bytes emitted below. Loading 5 takes one byte and stsfld five,
    /// so the varying part starts at 6, where arglist stands. A one-byte constant and the two-byte
    /// localloc put ldind.ref at 9, and ldnull moves stind.ref on to 10.
    /// </summary>
    public static TheoryData<string, int, string> Unsupported => new()
    {
        // The counter is stored first: nothing of the method may run when a later instruction is refused.
        { "stind.ref", 0x000A, "stind.ref through a pointer" },
        { "ldind.ref", 0x0009, "ldind.ref through a pointer" },
        { "arglist", 0x0006, "arglist" },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void A_construct_left_out_fails_at_translation_naming_method_and_offset_and_runs_nothing(string opcode, int offset, string named)
    {
        var image = Images.Probe((il, counter) =>
        {
            il.LoadConstantI4(5);
            il.OpCode(ILOpCode.Stsfld);
            il.Token(counter);
            switch (opcode)
            {
                case "stind.ref":
                    // A pointer holds bytes only: a reference cannot be stored through one.
                    il.LoadConstantI4(1);
                    il.OpCode(ILOpCode.Localloc);
                    il.OpCode(ILOpCode.Ldnull);
                    il.OpCode(ILOpCode.Stind_ref);
                    break;
                case "ldind.ref":
                    il.LoadConstantI4(8);
                    il.OpCode(ILOpCode.Localloc);
                    il.OpCode(ILOpCode.Ldind_ref);
                    il.OpCode(ILOpCode.Pop);
                    break;
                case "arglist":
                    il.OpCode(ILOpCode.Arglist);
                    il.OpCode(ILOpCode.Pop);
                    break;
            }
            il.OpCode(ILOpCode.Ret);
        });
        var rt = new HotRuntime();
        rt.Load(image);
        var t = rt.FindType("Probe.T")!;

        // Loading the image succeeds; the refusal comes with the first call, when the method is
        // translated.
        var e = Assert.Throws<UnsupportedConstructException>(() => rt.Call(rt.FindMethods(t, "M", 0).Single(), null, Array.Empty<object?>()));

        Assert.Equal(offset, e.IlOffset);
        Assert.Contains("Probe.T::M()", e.Message);
        Assert.Contains($"IL offset 0x{offset:X4}", e.Message);
        Assert.Contains(named, e.Message);
        // Had the leading store run before the refusal, the counter would hold 5.
        Assert.Equal(0, rt.Call(rt.FindMethods(t, "Get", 0).Single(), null, Array.Empty<object?>()));
    }

    [Fact]
    public void Each_method_is_translated_once_on_its_first_call()
    {
        var rt = Images.LoadSelf();
        var calls = rt.FindType(typeof(Calls).FullName!)!;
        var loop = rt.FindMethods(calls, "Loop", 1).Single();
        // Loading alone translates nothing, so the count below is due to the call.
        Assert.Equal(0, rt.TranslatedCount);

        // Loop adds the numbers below its argument: 0 to 9 make 45, and 0 to 99 make 4950. The
        // larger second run calls Add more often but must not raise the count.
        Assert.Equal(45, rt.Call(loop, null, new object?[] { 10 }));
        var first = rt.TranslatedCount;
        var code = loop.Code;
        Assert.Equal(2, first); // Loop and Add, nothing else
        Assert.Equal(4950, rt.Call(loop, null, new object?[] { 100 }));

        Assert.Equal(first, rt.TranslatedCount);
        // The same object, not merely an equal one: the second call reused the stored translation.
        Assert.Same(code, loop.Code);
    }

    [Fact]
    public void Arguments_locals_and_stack_positions_are_numbered_slots_of_one_frame()
    {
        var rt = Images.LoadSelf();
        var add = rt.FindMethods(rt.FindType(typeof(Calls).FullName!)!, "Add", 2).Single();
        var code = rt.Translate(add);

        // Add(a, b) => a + b: two arguments, no locals, the sum computed straight from the argument
        // slots into the first stack slot and returned from there.
        Assert.Equal(2, code.ArgCount);
        // Stack slots begin after the arguments and locals: 2 + 0 = 2.
        Assert.Equal(2, code.StackBase);
        var ops = code.Ins.Select(i => i.Op).Where(o => o != Op.Nop).ToArray();
        Assert.Contains(Op.AddI4, ops);
        // Adding two ints must need neither boxing nor a call into the host.
        Assert.DoesNotContain(code.Ins, i => i.Op is Op.BoxP or Op.CallHost);
    }

    [Fact]
    public void The_trace_reports_each_method_once_at_its_first_translation_with_its_instruction_count()
    {
        var rt = Images.LoadSelf();
        var trace = new List<string>();
        // Must be set before the first call, as a method already translated isn't reported again.
        rt.Trace = trace.Add;
        var loop = rt.FindMethods(rt.FindType(typeof(Calls).FullName!)!, nameof(Calls.Loop), 1).Single();

        rt.Call(loop, null, new object?[] { 3 });
        rt.Call(loop, null, new object?[] { 4 });

        // Loop is translated as it is first called, Add when Loop first calls it; the second run translates nothing.
        Assert.Collection(trace,
            t => Assert.Matches(@"^hot-fix: translated .*Calls::Loop\(.*\): \d+ instructions$", t),
            t => Assert.Matches(@"^hot-fix: translated .*Calls::Add\(.*\): \d+ instructions$", t));
        int Count(string t) => int.Parse(System.Text.RegularExpressions.Regex.Match(t, @": (\d+) instructions$").Groups[1].Value);
        // Comparing sizes, and not fixed numbers, lets the instruction set change; the joined
        // trace is shown if the check fails.
        Assert.True(Count(trace[0]) > Count(trace[1]) && Count(trace[1]) > 0, string.Join("; ", trace));
    }
}
