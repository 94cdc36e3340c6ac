/*
 * Plays the whole script of PlayThrough on the interpreter backend, then reads the domain's
 * counters and the game's log to show that calls into the host went through generated bindings.
 */
using Tova.Engine.Logging;
using Tova.HotFix;
using Tova.HotFix.Interpreted;

namespace Tova.Desktop.Tests.Sample;

/// <summary>The shell's generated bindings cover the sample game logic: a whole play-through crosses without reflection.</summary>
public sealed class SampleBindingsTests
{
    [Fact]
    public void The_play_through_makes_no_host_call_through_reflection_and_warns_of_no_missing_binding()
    {
        // The player calls the factory itself, so the lambda also keeps the domain here for the
        // checks after the run.
        InterpretedDomain? domain = null;
        using var game = new HeadlessPlayer(domain: () => domain = (InterpretedDomain)HotFixBackends.Create("interpreter", static w => Log.Warning(w)));
        foreach (var step in PlayThrough.Steps)
            game.Play(step);

        Assert.Contains("sample: leaderboard 1. 旅人 32", PlayThrough.GameLines(game.Log));
        Assert.NotNull(domain);
        Assert.True(domain.Registry.Bindings.Count > 0);
        Assert.DoesNotContain(game.Log, l => l.Contains("has no generated binding", StringComparison.Ordinal) || l.Contains("was made at run time", StringComparison.Ordinal));
        Assert.Equal(0, domain.ReflectionHostCalls);
    }
}
