/*
 * Dispatches each chosen harness name to its harness, one after another, and gathers their figures
 * into one list for the caller.
 */
using System.Diagnostics;
using Tova.Attack.Fuzz;

namespace Tova.Attack;

/// <summary>Runs the harnesses the options name, in a fixed order, printing each one's figures as it ends.</summary>
public static class Harnesses
{
    public static List<Figures> Run(AttackOptions o)
    {
        var all = new List<Figures>();
        // The order comes from HarnessNames, not from the options; a chosen name missing from
        // HarnessNames is skipped without reaching the switch's throw.
        foreach (var name in AttackOptions.HarnessNames.Where(o.Harnesses.Contains))
        {
            var clock = Stopwatch.StartNew();
            var figures = name switch
            {
                "fuzz" => FuzzHarness.Run(o),
                "kill" => [Kill.KillHarness.Run(o)],
                "hostile" => [Hostile.HostileHarness.Run(o)],
                "tls" => [Tls.TlsHarness.Run(o)],
                _ => throw new ArgumentException(name),
            };
            foreach (var f in figures)
            {
                // Zero means the harness set no time of its own, so the figure gets the time of
                // its whole harness run.
                if (f.Elapsed == TimeSpan.Zero)
                    f.Elapsed = clock.Elapsed;
                if (name != "fuzz")
                    o.Log(f.ToString());
                all.Add(f);
            }
        }
        return all;
    }
}
