// The attack run: `dotnet run --project tests/Tova.Attack -- [--long] [--budget MINUTES] [--out DIR]
// [--seed N] [kill] [hostile] [tls] [fuzz] [fuzz:TARGET]`; `--replay TARGET FILE` runs one input;
// `--afl TARGET` is the target afl-fuzz runs and `--write-seeds TARGET DIR` its starting inputs (tools/fuzz.sh). Prints each harness's figures; exits with 1
// when any harness found a crash, an escape or a mixed set (docs/reliability.md).

using Tova.Attack;
using Tova.Attack.Fuzz;

switch (args)
{
    case ["--replay", var targetName, var file]:
        return Replay.Run(targetName, file);
    case ["--afl", var targetName]:
        return AflTarget.Run(targetName);
    case ["--write-seeds", var targetName, var folder]:
        return AflTarget.WriteSeeds(targetName, folder);
}

AttackOptions options;
try
{
    options = AttackOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

Console.WriteLine($"attack run: {(options.Long ? $"long, budget {options.Budget.TotalMinutes:0.#} min" : "short")}, seed {options.Seed}, out {options.Out}");
var all = Harnesses.Run(options);
Console.WriteLine(all.All(f => f.Clean) ? "attack run: clean" : "attack run: FAULTS FOUND");
// Exit outright: a fuzz target given up after a hang leaves its thread spinning, and the run must still end.
Environment.Exit(all.All(f => f.Clean) ? 0 : 1);
return 0;
