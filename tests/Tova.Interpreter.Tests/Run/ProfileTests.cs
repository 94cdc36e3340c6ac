/*
 * Checks the profiler on methods whose call counts are known. Nothing is recorded until Profiling
 * is set, and the report is null again once it is cleared.
 */
using Tova.Interpreter.Tests.Fixtures;

namespace Tova.Interpreter.Tests.Run;

public sealed class ProfileTests
{
    [Fact]
    public void The_profile_counts_each_methods_calls_and_instructions_and_times_them()
    {
        var rt = Images.LoadSelf();
        var calls = rt.FindType(typeof(Calls).FullName!)!;
        var loop = rt.FindMethods(calls, "Loop", 1).Single();
        var depth = rt.FindMethods(calls, "Depth", 1).Single();
        // Made before profiling starts, so it must not show up: counted, it would make Loop's
        // calls 3 and not 2.
        rt.Call(loop, null, new object?[] { 5 });
        Assert.Null(rt.ProfileReport());
        Assert.Empty(rt.ProfiledMethods());

        rt.Profiling = true;
        rt.Call(loop, null, new object?[] { 50 });
        rt.Call(loop, null, new object?[] { 50 });
        rt.Call(depth, null, new object?[] { 30 });

        var byName = rt.ProfiledMethods().ToDictionary(p => p.Method.Name);
        Assert.Equal(2, byName["Loop"].Calls);
        // Two runs of Loop(50) call Add once per step, 2 * 50 = 100.
        Assert.Equal(100, byName["Add"].Calls);
        // Depth(30) calls itself down to 0, which makes 30 + 1 calls.
        Assert.Equal(31, byName["Depth"].Calls);
        // Each call of Add runs the same instructions; Loop's own count leaves Add's out.
        Assert.Equal(0, byName["Add"].Instructions % 100);
        Assert.True(byName["Add"].Instructions > 0);
        Assert.True(byName["Loop"].Instructions > 100);
        Assert.All(byName.Values, p => Assert.InRange(p.SelfTicks, 0, p.TotalTicks));
        // A recursion's time is counted once, with its outermost call.
        Assert.True(byName["Depth"].TotalTicks >= byName["Depth"].SelfTicks);
        var report = rt.ProfileReport()!;
        // Three methods ran while profiling was on: Loop, Add and Depth.
        Assert.StartsWith("hot-fix profile: 3 methods", report);
        Assert.Contains("Add(System.Int32, System.Int32)", report);

        rt.Profiling = false;
        Assert.Null(rt.ProfileReport());
    }
}
