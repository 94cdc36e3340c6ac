using SharpFuzz;

namespace Tova.Attack.Fuzz;

/// <summary>
/// The coverage-guided form of a fuzz target, for afl-fuzz through SharpFuzz (tools/fuzz.sh): each
/// input from afl is read by the target; a refusal is a normal end, anything else (an unexpected
/// exception, an allocation over the target's bound) is thrown out to afl as a crash.
/// </summary>
public static class AflTarget
{
    public static int Run(string targetName)
    {
        // Instrumented assemblies may only run once the fuzzer has set up its shared memory, inside the
        // callback: even naming a target (its refusals are types of the engine) loads them.
        FuzzTarget? target = null;
        Fuzzer.Run(stream =>
        {
            target ??= Targets.All.FirstOrDefault(t => t.Name == targetName)
                ?? throw new ArgumentException($"no fuzz target \"{targetName}\" (targets: {string.Join(", ", Targets.All.Select(t => t.Name))})");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var input = copy.ToArray();
            Allocation.TakeExcluded();
            var before = GC.GetAllocatedBytesForCurrentThread();
            long output = 0;
            try
            {
                output = target.Run(input);
            }
            catch (Exception e) when (target.Refuses(e))
            {
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before - Allocation.TakeExcluded();
            if (allocated > target.Bound(input.Length, output))
                throw new InvalidOperationException($"allocated {allocated} bytes for a {input.Length}-byte input, over its bound ({target.BoundText})");
        });
        return 0;
    }

    /// <summary>Writes the target's seeds and kept crash fixtures into <paramref name="folder"/>, afl's starting inputs.</summary>
    public static int WriteSeeds(string targetName, string folder)
    {
        var target = Targets.All.FirstOrDefault(t => t.Name == targetName);
        if (target is null)
        {
            Console.Error.WriteLine($"no fuzz target \"{targetName}\"");
            return 2;
        }
        Directory.CreateDirectory(folder);
        var i = 0;
        foreach (var seed in target.Seeds().Concat(FuzzHarness.Fixtures(target.Name)))
            File.WriteAllBytes(Path.Combine(folder, $"seed-{i++:D3}"), seed);
        Console.WriteLine($"{i} inputs written to {folder}");
        return 0;
    }
}
