using BenchmarkDotNet.Attributes;
using Tova.HotFix;

namespace Tova.Bench.Interpreter;

/// <summary>
/// The eight game-logic kernels, each run from the kernels assembly's bytes under the load-context
/// backend (JIT, the baseline of each kernel) and under our interpreter, in the same run. Before any
/// timing, the kernel runs once under both and the checksums must agree: a wrong result is never
/// timed. <see cref="InterpreterSummary"/> prints the ratios, allocations and their geometric mean.
/// </summary>
[MemoryDiagnoser]
public class InterpreterBench
{
    private IHotFixDomain _jit = null!;
    private IHotFixDomain _interpreter = null!;
    private string _type = "";

    public static IEnumerable<string> Kernels => KernelSet.Names;

    [ParamsSource(nameof(Kernels))]
    public string Kernel { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _jit = KernelSet.Load(HotFixBackends.Jit);
        _interpreter = KernelSet.Load(HotFixBackends.Interpreter);
        _type = KernelSet.TypeName(Kernel);
        if (KernelSet.Check(Kernel, _jit, _interpreter) is { } problem)
            throw new InvalidOperationException($"kernel {Kernel} {problem}");
    }

    [Benchmark(Baseline = true)]
    public object? Jit() => _jit.Invoke(_type, "Run", null);

    [Benchmark]
    public object? Interpreter() => _interpreter.Invoke(_type, "Run", null);
}
