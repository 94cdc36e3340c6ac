using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

/// <summary>Bodies that call nothing run without a frame in the chain of live frames: results, handlers, filters and traces as for any call.</summary>
public sealed class LeafCallTests
{
    // A method's first call translates it (and runs outside its caller's loop), so each case runs once first
    // with an argument that does not throw: the case's own call then runs the leaves as leaves.
    public static TheoryData<string, int> Cases => new()
    {
        { nameof(Leaves.Mixed), 40 },
        { nameof(Leaves.CaughtInCaller), 0 },
        { nameof(Leaves.CaughtInCaller), 5 },
        { nameof(Leaves.FilterCallsLeaf), 0 },
        { nameof(Leaves.FilterCallsLeaf), 5 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Leaf_calls_give_what_compiled_code_gives_and_leave_no_frame_behind(string method, int arg)
    {
        var expected = typeof(Leaves).GetMethod(method)!.Invoke(null, new object[] { arg })!.ToString();
        var rt = Images.LoadSelf();
        rt.Call(Method(rt, method), null, new object?[] { 3 });

        var actual = rt.Call(Method(rt, method), null, new object?[] { arg });

        Assert.Equal(expected, actual?.ToString());
        Assert.Equal(0, rt.Top);
        Assert.All(rt.RStack, r => Assert.Null(r));
    }

    [Fact]
    public void Getters_overrides_constructors_that_store_fields_and_lambdas_are_leaves_and_callers_are_not()
    {
        var rt = Images.LoadSelf();
        var leaves = typeof(Leaves).FullName!;
        bool Leaf(string type, string name) => rt.Translate(rt.FindType(type)!.HotMethods.Single(m => m.Name == name)).Leaf;

        Assert.True(Leaf(leaves, nameof(Leaves.Ratio)));
        Assert.True(Leaf(leaves, "ValueOf"));
        Assert.True(Leaf(leaves + "+Square", nameof(Leaves.Square.Area)));
        Assert.True(Leaf(leaves + "+Strip", nameof(Leaves.Strip.Area)));
        Assert.True(Leaf(leaves + "+Cell", ".ctor"));
        // The lambda that counts its calls (a field incremented in place) and adds a captured value.
        var closure = rt.FindType(typeof(Leaves).GetNestedTypes(System.Reflection.BindingFlags.NonPublic).Single(t => t.Name.Contains("DisplayClass", StringComparison.Ordinal)).FullName!)!;
        Assert.True(rt.Translate(closure.HotMethods.Single(m => m.Name.Contains("<Mixed>", StringComparison.Ordinal))).Leaf);
        Assert.False(Leaf(leaves, "Middle"));
        Assert.False(Leaf(leaves, nameof(Leaves.Mixed)));
    }

    public static TheoryData<string, string[]> Escaping => new()
    {
        { nameof(Leaves.Escapes), new[] { "Ratio", "Middle", "Escapes" } },
        // The frame at the middle depth held another method a call before.
        { nameof(Leaves.Alternates), new[] { "Ratio", "Other", "Alternates" } },
    };

    [Theory]
    [MemberData(nameof(Escaping))]
    public void An_exception_leaving_a_leaf_names_the_leaf_then_its_callers_and_the_runtime_goes_on(string method, string[] expected)
    {
        var rt = Images.LoadSelf();
        var escapes = Method(rt, method);
        rt.Call(escapes, null, new object?[] { 5 });
        var translated = rt.FindMethods(rt.FindType(typeof(Leaves).FullName!)!, nameof(Leaves.Ratio), 2).Single().Code!;
        Assert.True(translated.Leaf);

        var e = Assert.Throws<DivideByZeroException>(() => rt.Call(escapes, null, new object?[] { 0 }));

        var frames = rt.HotFramesOf(e).Select(f => f[3..f.IndexOf('(')]).ToArray();
        Assert.Equal(expected.Select(n => $"{typeof(Leaves).FullName}::{n}"), frames);
        // Each at the offset of its call (the caller's pc is not the leaf's).
        Assert.All(rt.HotFramesOf(e).Skip(1), f => Assert.DoesNotMatch(@"IL_0000\s*$", f));
        // The leaf is over: a return in the next call returns from its own frame.
        rt.Top = 0;
        Assert.Equal(typeof(Leaves).GetMethod(method)!.Invoke(null, new object[] { 5 }), rt.Call(escapes, null, new object?[] { 5 }));
        Assert.All(rt.RStack, r => Assert.Null(r));
    }

    [Fact]
    public void A_null_reference_in_a_leaf_called_in_a_loop_is_raised_at_the_leaf()
    {
        var rt = Images.LoadSelf();

        var e = Assert.Throws<NullReferenceException>(() => rt.Call(Method(rt, nameof(Leaves.NullInLoop)), null, new object?[] { 50 }));

        var frames = rt.HotFramesOf(e);
        Assert.Equal(2, frames.Count);
        Assert.Contains("::ValueOf(", frames[0], StringComparison.Ordinal);
        Assert.Contains("::NullInLoop(", frames[1], StringComparison.Ordinal);
    }

    private static Tova.Interpreter.Types.HotMethod Method(HotRuntime rt, string name) => rt.FindMethods(rt.FindType(typeof(Leaves).FullName!)!, name, 1).Single();
}
