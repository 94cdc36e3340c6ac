using System.Globalization;

namespace Tova.Attack;

/// <summary>
/// The command line: `[--long] [--budget MINUTES] [--out DIR] [--seed N] [harness...]`. The short
/// form is what CI runs; the long form spends the budget (20 minutes unless told) across the
/// harnesses asked for (all of them unless named).
/// </summary>
public sealed record AttackOptions
{
    public static readonly string[] HarnessNames = ["kill", "hostile", "tls", "fuzz"];

    public bool Long { get; init; }

    public TimeSpan Budget { get; init; } = TimeSpan.FromMinutes(20);

    /// <summary>Where crashing inputs and the harnesses' scratch folders go.</summary>
    public string Out { get; init; } = Path.Combine(Path.GetTempPath(), "tova-attack");

    public int Seed { get; init; } = Environment.TickCount;

    public IReadOnlyList<string> Harnesses { get; init; } = HarnessNames;

    /// <summary>Fuzz targets to run (all when empty): "fuzz:png" on the command line.</summary>
    public IReadOnlyList<string> FuzzTargets { get; init; } = [];

    public Action<string> Log { get; init; } = Console.WriteLine;

    /// <summary>The share of the long form's budget each harness gets.</summary>
    public TimeSpan BudgetOf(string harness)
    {
        var shares = new Dictionary<string, double> { ["kill"] = 0.40, ["hostile"] = 0.10, ["tls"] = 0.02, ["fuzz"] = 0.48 };
        var total = Harnesses.Sum(h => shares[h]);
        return Budget * (shares[harness] / total);
    }

    public string CrashFolder => Path.Combine(Out, "crashes");

    public static AttackOptions Parse(string[] args)
    {
        var o = new AttackOptions();
        var harnesses = new List<string>();
        var targets = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--long":
                    o = o with { Long = true };
                    break;
                case "--budget":
                    var minutes = double.Parse(Value(), CultureInfo.InvariantCulture);
                    if (!(minutes > 0))
                        throw new ArgumentException("--budget takes a positive number of minutes");
                    o = o with { Budget = TimeSpan.FromMinutes(minutes) };
                    break;
                case "--out":
                    o = o with { Out = Path.GetFullPath(Value()) };
                    break;
                case "--seed":
                    o = o with { Seed = int.Parse(Value(), CultureInfo.InvariantCulture) };
                    break;
                case var h when HarnessNames.Contains(h):
                    harnesses.Add(h);
                    break;
                case var f when f.StartsWith("fuzz:", StringComparison.Ordinal):
                    harnesses.Add("fuzz");
                    targets.Add(f["fuzz:".Length..]);
                    break;
                default:
                    throw new ArgumentException($"unknown argument \"{args[i]}\" (harnesses: {string.Join(", ", HarnessNames)}, fuzz:TARGET)");
            }
        }
        if (harnesses.Count > 0)
            o = o with { Harnesses = harnesses.Distinct().ToArray() };
        return o with { FuzzTargets = targets };
    }
}
