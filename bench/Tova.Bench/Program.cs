BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Tova.Bench.BundleLoadBench).Assembly).Run(args);
public partial class Program { }
