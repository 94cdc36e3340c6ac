using System.Globalization;
using Tova.HotFix;

namespace Tova.Bench.Interpreter;

/// <summary>
/// The kernels assembly (kernels_hot.dll, built beside the benchmark) and its eight kernels, each a
/// static class of namespace <c>Kernels</c> whose <c>Run()</c> returns a checksum. Every kernel is run
/// from the assembly's bytes loaded into a backend's domain, never from a reference of ours.
/// </summary>
public static class KernelSet
{
    public const string FileName = "kernels_hot.dll";

    public static readonly string[] Names =
    {
        "Recursion", "Grid", "Particles", "Dispatch", "Collections", "Strings", "Closures", "Allocation",
    };

    public static string TypeName(string kernel) => "Kernels." + kernel;

    public static string BytesPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>A fresh domain of the backend with the kernels loaded from their bytes.</summary>
    public static IHotFixDomain Load(string backend)
    {
        if (!File.Exists(BytesPath))
            throw new FileNotFoundException($"the kernels assembly was not built beside the benchmark: {BytesPath}", BytesPath);
        var domain = HotFixBackends.Create(backend);
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(BytesPath)), null, null);
        return domain;
    }

    /// <summary>Runs a kernel once; a kernel the domain does not hold, or one that returns no checksum, raises.</summary>
    public static long Run(IHotFixDomain domain, string kernel) =>
        domain.Invoke(TypeName(kernel), "Run", null) switch
        {
            long checksum => checksum,
            null => throw new InvalidOperationException($"kernel {kernel}: the domain holds no {TypeName(kernel)}.Run()"),
            var other => throw new InvalidOperationException($"kernel {kernel}: Run() returned {other.GetType().Name} {other} instead of a checksum"),
        };

    /// <summary>
    /// Runs a kernel once under each backend and compares the checksums: null when both agree, else
    /// why the kernel cannot be timed (the interpreter's exception, or the two checksums).
    /// </summary>
    public static string? Check(string kernel, IHotFixDomain jit, IHotFixDomain interpreter)
    {
        var expected = Run(jit, kernel);
        long actual;
        try
        {
            actual = Run(interpreter, kernel);
        }
        catch (Exception e)
        {
            return $"fails under the interpreter: {e.GetType().Name}: {e.Message}";
        }
        return actual == expected
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"wrong result under the interpreter: checksum {actual}, the JIT's is {expected}");
    }

    /// <summary>The command <c>kernels</c>: every kernel once under both backends, with its checksum or why it cannot be timed.</summary>
    public static int CheckAll()
    {
        var jit = Load(HotFixBackends.Jit);
        var interpreter = Load(HotFixBackends.Interpreter);
        var failures = 0;
        foreach (var kernel in Names)
        {
            var problem = Check(kernel, jit, interpreter);
            if (problem is not null)
                failures++;
            Console.WriteLine(problem is null
                ? string.Create(CultureInfo.InvariantCulture, $"{kernel,-12} checksum {Run(jit, kernel)}: both backends agree")
                : $"{kernel,-12} {problem}");
        }
        return failures == 0 ? 0 : 1;
    }
}
