using System.Diagnostics;
using System.Globalization;
using Tova.Desktop.Tests.Sample;
using Tova.HotFix;

namespace Tova.Bench.Interpreter;

/// <summary>
/// The command <c>frames [rounds]</c>: the sample game played headless under each backend, as the
/// play-through test plays it (the sample game server and the update server in this process, frames
/// stepped). Two figures per backend: the start-up (from composing the program to the hot-fix
/// "Update" of the first frame the game logic runs), and the time spent in the hot-fix domain per
/// frame (<see cref="IHotFixDomain.TicksInside"/>) on the board, the busiest scene: three merges with
/// their tweens and notices, then a few hundred frames more. The backends take turns, round after
/// round; the medians are reported, with the interpreter's over the JIT's.
/// </summary>
public static class RealFrames
{
    public const int ExtraFrames = 300;

    private sealed record Sample(double StartupMs, double HotFixMsPerFrame, long Frames);

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var samples = new Dictionary<string, List<Sample>> { [HotFixBackends.Jit] = new(), [HotFixBackends.Interpreter] = new() };
        // A first play of each warms the shell itself up (the runtime compiles the engine and the shell once per process).
        Measure(HotFixBackends.Jit);
        Measure(HotFixBackends.Interpreter);
        for (var r = 0; r < rounds; r++)
        {
            foreach (var backend in samples.Keys)
            {
                var s = Measure(backend);
                samples[backend].Add(s);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {r + 1} {backend,-12} start-up {s.StartupMs,8:F1} ms   hot-fix {s.HotFixMsPerFrame * 1000,9:F1} µs/frame over {s.Frames} frames"));
            }
        }
        var jit = samples[HotFixBackends.Jit];
        var interpreter = samples[HotFixBackends.Interpreter];
        double Median(IEnumerable<double> xs)
        {
            var a = xs.OrderBy(x => x).ToArray();
            return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }
        var jitFrame = Median(jit.Select(s => s.HotFixMsPerFrame));
        var intFrame = Median(interpreter.Select(s => s.HotFixMsPerFrame));
        var jitStart = Median(jit.Select(s => s.StartupMs));
        var intStart = Median(interpreter.Select(s => s.StartupMs));
        // The start-up is mostly the update check's network round trips, the same for both and noisy on a
        // busy machine: the best round of each is shown beside the median.
        var jitBest = jit.Min(s => s.StartupMs);
        var intBest = interpreter.Min(s => s.StartupMs);
        Console.WriteLine();
        Console.WriteLine("| Backend | Start-up to the first Update (median) | (best) | Hot-fix time per frame (board, median) |");
        Console.WriteLine("|---|---:|---:|---:|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| JIT | {jitStart:F1} ms | {jitBest:F1} ms | {jitFrame * 1000:F1} µs |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| Interpreter | {intStart:F1} ms | {intBest:F1} ms | {intFrame * 1000:F1} µs |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| Interpreter / JIT | {intStart / jitStart:F2}× | {intBest / jitBest:F2}× | {intFrame / jitFrame:F2}× |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"({rounds} rounds)"));
        return 0;
    }

    private static Sample Measure(string backend)
    {
        FirstUpdate? domain = null;
        var start = Stopwatch.GetTimestamp();
        using var player = new HeadlessPlayer(domain: () => domain = new FirstUpdate(HotFixBackends.Create(backend, static _ => { })));
        // The board ready and the player logged in: the first Update has been asked for on the way.
        foreach (var step in PlayThrough.Steps.Take(2))
            player.Play(step);
        var startup = Stopwatch.GetElapsedTime(start, domain!.At ?? throw new InvalidOperationException("no hot-fix Update was asked for")).TotalMilliseconds;
        var ticks = domain.TicksInside;
        var frames = player.World.FrameCount;
        // The three merges and the notices they bring, then the board with nothing asked of it.
        foreach (var step in PlayThrough.Steps.Skip(2).Take(4))
            player.Play(step);
        for (var i = 0; i < ExtraFrames; i++)
            player.Frame();
        var n = player.World.FrameCount - frames;
        var ms = (domain.TicksInside - ticks) * 1000.0 / TimeProvider.System.TimestampFrequency / n;
        return new Sample(startup, ms, n);
    }

    /// <summary>The backend's domain, noting when the game logic's per-frame "Update" is first asked for.</summary>
    private sealed class FirstUpdate(IHotFixDomain inner) : IHotFixDomain
    {
        public long? At { get; private set; }

        public void LoadAssembly(Stream assembly, Stream? symbols, ISymbolReaderProvider? symbolReader) => inner.LoadAssembly(assembly, symbols, symbolReader);

        public object? Invoke(string type, string method, object? instance, params object?[]? args)
        {
            if (At is null && method == "Update")
                At = Stopwatch.GetTimestamp();
            return inner.Invoke(type, method, instance, args);
        }

        public bool? HoldsType(string type) => inner.HoldsType(type);

        public bool? HoldsMethod(string type, string method, int argumentCount) => inner.HoldsMethod(type, method, argumentCount);

        public HotFixRegistry? Registry => inner.Registry;

        public long TicksInside => inner.TicksInside;
    }
}
