/*
 * Hands the command line to one command and returns its number as the exit code. Patterns are
 * tried from the top, with the arguments after the name passed on as rest; "kernels" matches only
 * when it stands alone, so "kernels Grid" goes to the benchmark runner.
 */
using Tova.Bench.Window;

// Commands that are no benchmarks of their own come first; everything else goes to the benchmark runner.
return args switch
{
    ["idle-cpu", .. var rest] => IdleCpu.Compare(rest),
    ["idle-bare", .. var rest] => IdleCpu.Bare(rest),
    ["idle-same", .. var rest] => IdleCpu.SamePicture(rest),
    ["kernels"] => Tova.Bench.Interpreter.KernelSet.CheckAll(),
    ["startup", .. var rest] => Tova.Bench.Startup.StartupCompare.Run(rest),
    ["startup-r2r", .. var rest] => Tova.Bench.Startup.StartupTime.Run(rest),
    ["kernel-times", .. var rest] => Tova.Bench.Interpreter.KernelTimes.Run(rest),
    ["kernel-code", .. var rest] => Tova.Bench.Interpreter.KernelCode.Run(rest),
    ["frames", .. var rest] => Tova.Bench.Interpreter.RealFrames.Run(rest),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    var summaries = BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Tova.Bench.BundleLoadBench).Assembly).Run(args);
    // Needs the summaries of the finished run; the exit code is 0 whatever they hold.
    Tova.Bench.Interpreter.InterpreterSummary.Report(summaries);
    return 0;
}

public partial class Program { }
