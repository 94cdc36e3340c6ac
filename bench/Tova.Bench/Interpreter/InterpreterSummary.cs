/*
 * Turns the interpreter benchmark's results into a Markdown table, printed and saved by Report.
 * For each matching summary, Rows looks up the two reports of each kernel through Find, and Format
 * renders the rows and their mean ratio. Missing measurements travel as nulls from Find to the
 * output, where they become dashes, and Rows attaches an explanation to each such kernel.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Reports;
using Tova.HotFix;

namespace Tova.Bench.Interpreter;

/// <summary>
/// The interpreter benchmark's table: per kernel, the JIT's and the interpreter's mean time, their
/// ratio (interpreter / JIT) and each side's allocation per operation; then the geometric mean of the
/// ratios. A kernel without both times says why (the check's verdict, run again here).
/// </summary>
public static class InterpreterSummary
{
    public sealed record Row(string Kernel, double? JitNs, double? InterpreterNs, long? JitBytes, long? InterpreterBytes, string? Problem)
    {
        /// <summary>
        /// Null unless both means exist and the JIT's is above zero, which rules out dividing by
        /// zero. Means of 2,000 and 50,000 ns give 25.
        /// </summary>
        public double? Ratio => JitNs is > 0 && InterpreterNs is { } i ? i / JitNs : null;
    }

    public static IReadOnlyList<Row> Rows(Summary summary)
    {
        var rows = new List<Row>();
        // The domains are loaded only when a kernel lacks a measurement, then reused for later
        // kernels, so a complete run loads neither.
        IHotFixDomain? jit = null, interpreter = null;
        foreach (var kernel in KernelSet.Names)
        {
            var j = Find(summary, kernel, nameof(InterpreterBench.Jit));
            var i = Find(summary, kernel, nameof(InterpreterBench.Interpreter));
            string? problem = null;
            if (j?.ResultStatistics is null || i?.ResultStatistics is null)
            {
                try
                {
                    jit ??= KernelSet.Load(HotFixBackends.Jit);
                    interpreter ??= KernelSet.Load(HotFixBackends.Interpreter);
                    // Check returns null when it finds no problem, so the missing time must then
                    // be put down to the run itself.
                    problem = KernelSet.Check(kernel, jit, interpreter) ?? "not measured (the run failed or was filtered out)";
                }
                catch (Exception e)
                {
                    // Catching here turns a failed load or check into this kernel's message, so
                    // the remaining kernels still get their rows.
                    problem = $"fails under the JIT: {e.GetType().Name}: {e.Message}";
                }
            }
            rows.Add(new Row(kernel, j?.ResultStatistics?.Mean, i?.ResultStatistics?.Mean, Bytes(j), Bytes(i), problem));
        }
        return rows;
    }

    /// <summary>The geometric mean of the measured ratios; null when none was measured.</summary>
    public static double? GeometricMean(IEnumerable<double> ratios)
    {
        // Averaging logarithms and raising e to the result gives the geometric mean: 10 and 40
        // yield 20, not 25. Ratios should be positive, since a single zero pulls the whole mean to
        // zero.
        var logs = ratios.Select(r => Math.Log(r)).ToArray();
        // The empty case is handled first because Average throws on an empty sequence.
        return logs.Length == 0 ? null : Math.Exp(logs.Average());
    }

    public static string Format(IReadOnlyList<Row> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("| Kernel | JIT | Interpreter | Ratio | JIT allocated | Interpreter allocated |");
        text.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"| {r.Kernel} | {Time(r.JitNs)} | {Time(r.InterpreterNs)} | {(r.Ratio is { } q ? q.ToString("0.0", CultureInfo.InvariantCulture) + "×" : "—")} | {Size(r.JitBytes)} | {Size(r.InterpreterBytes)} |");
            text.AppendLine();
        }
        // Rows without a ratio are left out of the mean but still counted in the total, so the
        // line can read "over 7 of 8 kernels".
        var measured = rows.Where(r => r.Ratio is not null).Select(r => r.Ratio!.Value).ToList();
        var mean = GeometricMean(measured);
        text.AppendLine();
        text.AppendLine(mean is { } m
            ? string.Create(CultureInfo.InvariantCulture, $"Geometric mean of the ratios: {m:0.0}× over {measured.Count} of {rows.Count} kernels.")
            : "Geometric mean of the ratios: none measured.");
        foreach (var r in rows.Where(r => r.Problem is not null))
            text.AppendLine($"{r.Kernel}: {r.Problem}");
        return text.ToString();
    }

    /// <summary>Prints the table of the interpreter benchmark's summary, if it ran, and saves it beside BenchmarkDotNet's own results.</summary>
    public static void Report(IEnumerable<Summary> summaries)
    {
        foreach (var summary in summaries)
        {
            // Summaries of other benchmark classes are skipped, so they neither print nor write a
            // table.
            if (!summary.BenchmarksCases.Any(c => c.Descriptor.Type == typeof(InterpreterBench)))
                continue;
            var table = Format(Rows(summary));
            Console.WriteLine();
            Console.WriteLine("Interpreter / JIT, per kernel:");
            Console.WriteLine(table);
            // Creating a directory that already exists does nothing, and the write below replaces
            // an earlier table of the same name.
            Directory.CreateDirectory(summary.ResultsDirectoryPath);
            var path = Path.Combine(summary.ResultsDirectoryPath, "InterpreterBench-ratios.md");
            File.WriteAllText(path, table);
            Console.WriteLine($"Saved to {path}");
        }
    }

    /// <summary>
    /// Matches on both method name and kernel parameter, as each kernel has one report per method;
    /// null means no such report, for example after filtering.
    /// </summary>
    private static BenchmarkReport? Find(Summary summary, string kernel, string method) =>
        summary.Reports.FirstOrDefault(r =>
            r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method
            && r.BenchmarkCase.Parameters["Kernel"] as string == kernel);

    /// <summary>
    /// A report without statistics yields null rather than a figure, so an unmeasured side shows a
    /// dash for allocation as well as time.
    /// </summary>
    private static long? Bytes(BenchmarkReport? report) =>
        report is null || report.ResultStatistics is null ? null : report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase);

    /// <summary>
    /// The larger limit is tested first because the first matching arm wins: 2,500,000 gives "2.50
    /// ms", 1,500 gives "1.5 µs" and 640 gives "640 ns".
    /// </summary>
    private static string Time(double? ns) => ns switch
    {
        null => "—",
        >= 1e6 => (ns.Value / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " ms",
        >= 1e3 => (ns.Value / 1e3).ToString("0.0", CultureInfo.InvariantCulture) + " µs",
        _ => ns.Value.ToString("0", CultureInfo.InvariantCulture) + " ns",
    };

    /// <summary>
    /// Units step by 1,024, so 1,536 bytes print as "1.5 KB" and 1,000 stay "1000 B".
    /// </summary>
    private static string Size(long? bytes) => bytes switch
    {
        null => "—",
        >= 1 << 20 => (bytes.Value / (double)(1 << 20)).ToString("0.00", CultureInfo.InvariantCulture) + " MB",
        >= 1 << 10 => (bytes.Value / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => bytes.Value.ToString(CultureInfo.InvariantCulture) + " B",
    };
}
