using System.Diagnostics;
using System.Globalization;
using Tova.HotFix;

namespace Tova.Bench.Interpreter;

/// <summary>
/// The command <c>kernel-times [kernel...]</c>: a rough look at each kernel's ratio and allocation while working on
/// the interpreter (a stopwatch over half a second of each backend after a warm-up of as long, best of five rounds).
/// The figures to report are the benchmark's; this is for a quick comparison between two builds.
/// </summary>
public static class KernelTimes
{
    public static int Run(string[] names)
    {
        var jit = KernelSet.Load(HotFixBackends.Jit);
        var interpreter = KernelSet.Load(HotFixBackends.Interpreter);
        var logs = new List<double>();
        foreach (var kernel in names.Length == 0 ? KernelSet.Names : names)
        {
            if (KernelSet.Check(kernel, jit, interpreter) is { } problem)
            {
                Console.WriteLine($"{kernel,-12} {problem}");
                continue;
            }
            var (j, ja) = Time(jit, kernel);
            var (i, ia) = Time(interpreter, kernel);
            logs.Add(Math.Log(i / j));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kernel,-12} jit {j / 1000,10:F1} µs  interpreter {i / 1000,10:F1} µs  {i / j,7:F1}x   allocated {ja / 1024,9:F1} KB / {ia / 1024,9:F1} KB"));
        }
        if (logs.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"geometric mean {Math.Exp(logs.Average()):F1}x over {logs.Count}"));
        return 0;
    }

    /// <summary>Nanoseconds per operation (the best of five rounds of about 100 ms each), and bytes allocated per operation on this thread.</summary>
    private static (double Nanoseconds, double Bytes) Time(IHotFixDomain domain, string kernel)
    {
        var type = KernelSet.TypeName(kernel);
        var sw = Stopwatch.StartNew();
        var n = 0;
        while (sw.ElapsedMilliseconds < 400)
        {
            domain.Invoke(type, "Run", null);
            n++;
        }
        var best = double.MaxValue;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 5; round++)
        {
            sw.Restart();
            for (var k = 0; k < n; k++)
                domain.Invoke(type, "Run", null);
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / n);
        }
        return (best, (GC.GetAllocatedBytesForCurrentThread() - before) / (5.0 * n));
    }
}

/// <summary>The command <c>kernel-code Kernel [Method]</c>: the interpreter's translation of a kernel's methods, one instruction a line.</summary>
public static class KernelCode
{
    public static int Run(string[] args)
    {
        var domain = (Tova.HotFix.Interpreted.InterpretedDomain)KernelSet.Load(HotFixBackends.Interpreter);
        var rt = domain.Runtime;
        var type = rt.FindType(KernelSet.TypeName(args[0])) ?? rt.FindType(args[0]) ?? throw new ArgumentException($"no kernel or type {args[0]}");
        foreach (var t in new[] { type })
        {
            foreach (var m in t.HotMethods)
            {
                if (args.Length > 1 && m.Name != args[1])
                    continue;
                if (m.IsAbstract || m.IsGenericDefinition)
                    continue;
                var code = rt.Translate(m);
                Console.WriteLine($"{m}: {code.Ins.Length} instructions, frame {code.FrameSize} ({code.ArgCount} arguments, {code.LocalCount} locals){(code.Leaf ? ", a leaf" : "")}");
                for (var k = 0; k < code.Ins.Length; k++)
                    Console.WriteLine($"  {k,4} IL_{code.IlOffsets[k]:X4} {code.Ins[k]}");
            }
        }
        return 0;
    }
}
