/*
 * Looks the target up by name, makes one measured call on the current thread with the file's
 * bytes, then prints two lines and turns the verdict into the exit code.
 */
using System.Diagnostics;

namespace Tova.Attack.Fuzz;

/// <summary>Runs one kept input through its target and says what happened: the outcome, the time and the allocation against the bound.</summary>
public static class Replay
{
    public static int Run(string targetName, string file)
    {
        var target = Targets.All.FirstOrDefault(t => t.Name == targetName);
        if (target is null)
        {
            Console.Error.WriteLine($"no fuzz target \"{targetName}\" (targets: {string.Join(", ", Targets.All.Select(t => t.Name))})");
            return 2;
        }
        var input = File.ReadAllBytes(file);
        var clock = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        string outcome;
        long output = 0;
        try
        {
            // ReachBehindChecksums keeps its default of true here, so a kept Ogg input is resealed
            // by the same last-byte rule as in the long form.
            output = target.Run(input);
            outcome = $"read, output {output}";
        }
        catch (Exception e) when (target.Refuses(e))
        {
            outcome = $"refused: {e.Message}";
        }
        catch (Exception e)
        {
            outcome = $"CRASH: {e}";
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before - Allocation.TakeExcluded();
        Console.WriteLine($"{target.Name} {file} ({input.Length} bytes): {outcome}");
        Console.WriteLine($"{clock.Elapsed.TotalMilliseconds:0.0} ms, allocated {allocated} bytes, bound {target.Bound(input.Length, output)} ({target.BoundText})");
        // A refusal counts as success: 0 for an input read or refused within the bound, 1 for a
        // crash or an allocation over it.
        return outcome.StartsWith("CRASH", StringComparison.Ordinal) || allocated > target.Bound(input.Length, output) ? 1 : 0;
    }
}
