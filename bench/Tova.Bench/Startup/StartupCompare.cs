using System.Diagnostics;
using System.Globalization;

namespace Tova.Bench.Startup;

/// <summary>
/// Start-up and peak memory of the executable compiled ahead of time against the JIT build of the same
/// sources (docs/performance.md), measured in one run, the two taking turns:
/// <list type="bullet">
/// <item>start-up to the first frame: from starting the process to its log line "Tova stopping after 1
/// frames" (<c>--frames 1</c>: the runtime, the composition, the first scene, the window when there is one,
/// and one whole frame), read as the line arrives;</item>
/// <item>peak memory: the process's peak resident set (VmHWM in /proc) over a run of the sample game
/// (<c>--frames N</c>: the packaged set copied, the game logic loaded and started, its first window),
/// read every 5 ms until the process ends.</item>
/// </list>
/// Each round gives both programs a fresh data directory, so each copies the packaged set the same way.
/// </summary>
internal static class StartupCompare
{
    /// <summary><c>startup --aot PATH [--jit PATH] [--rounds R] [--frames N] [--window]</c>.</summary>
    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("startup reads the peak resident set from /proc: Linux only");
            return 2;
        }
        var aot = Option(args, "--aot");
        var jit = Option(args, "--jit") ?? DefaultJit();
        var rounds = IntOption(args, "--rounds", 5);
        var frames = IntOption(args, "--frames", 300);
        var window = args.Contains("--window");
        if (aot is null || !File.Exists(aot) || !File.Exists(jit))
        {
            Console.Error.WriteLine("usage: startup --aot PUBLISHED/Tova.Desktop [--jit src/Tova.Desktop/bin/Release/net10.0/Tova.Desktop] [--rounds R] [--frames N] [--window]");
            Console.Error.WriteLine("publish first: dotnet publish src/Tova.Desktop -c Release -r linux-x64 -p:PublishAot=true -o OUT; build the JIT one: dotnet build -c Release src/Tova.Desktop");
            return 2;
        }
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--window needs an X display: start Xvfb and set DISPLAY (docs/performance.md)");
            return 2;
        }
        string[] mode = window ? [] : ["--headless"];
        var programs = new (string Name, string Path)[] { ("jit", jit), ("aot", aot) };
        var firstFrame = programs.ToDictionary(p => p.Name, _ => new List<double>());
        var peak = programs.ToDictionary(p => p.Name, _ => new List<double>());
        var work = Directory.CreateTempSubdirectory("tova-startup-");
        try
        {
            for (var r = 1; r <= rounds; r++)
            {
                foreach (var (name, path) in programs)
                {
                    var data = Path.Combine(work.FullName, $"{name}{r}");
                    firstFrame[name].Add(TimeToLine(path, [.. mode, "--frames", "1", "--data", data + "-first"], "Tova stopping after 1 frames"));
                    peak[name].Add(PeakResidentMiB(path, [.. mode, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data", data]));
                }
                Console.WriteLine($"round {r}: first frame jit {firstFrame["jit"][^1]:F0} ms, aot {firstFrame["aot"][^1]:F0} ms; peak jit {peak["jit"][^1]:F1} MiB, aot {peak["aot"][^1]:F1} MiB");
            }
        }
        finally
        {
            work.Delete(recursive: true);
        }
        double Median(List<double> xs)
        {
            var s = xs.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        Console.WriteLine($"{(window ? "window" : "headless")}, {rounds} rounds, medians:");
        Console.WriteLine($"  start-up to the first frame: jit (baseline) {Median(firstFrame["jit"]):F0} ms, aot {Median(firstFrame["aot"]):F0} ms, ratio {Median(firstFrame["aot"]) / Median(firstFrame["jit"]):F2}");
        Console.WriteLine($"  peak resident memory over {frames} frames: jit (baseline) {Median(peak["jit"]):F1} MiB, aot {Median(peak["aot"]):F1} MiB, ratio {Median(peak["aot"]) / Median(peak["jit"]):F2}");
        return 0;
    }

    private static Process Start(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
    }

    private static double TimeToLine(string file, string[] args, string line)
    {
        var clock = Stopwatch.StartNew();
        using var p = Start(file, args);
        var stderr = p.StandardError.ReadToEndAsync();
        double? at = null;
        while (p.StandardOutput.ReadLine() is { } l)
            if (at is null && l.Contains(line, StringComparison.Ordinal))
                at = clock.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        if (p.ExitCode != 0 || at is null)
            throw new InvalidOperationException($"{file} exited with {p.ExitCode} without \"{line}\":\n{stderr.Result}");
        return at.Value;
    }

    private static double PeakResidentMiB(string file, string[] args)
    {
        using var p = Start(file, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peakKiB = 0;
        var status = $"/proc/{p.Id}/status";
        while (!p.HasExited)
        {
            try
            {
                foreach (var l in File.ReadLines(status))
                    if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peakKiB = Math.Max(peakKiB, long.Parse(l["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));
            }
            catch (IOException)
            {
                // Ended between the check and the read.
            }
            Thread.Sleep(5);
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} exited with {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        return peakKiB / 1024.0;
    }

    private static string DefaultJit()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tova.slnx")))
            dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? Directory.GetCurrentDirectory(), "src", "Tova.Desktop", "bin", "Release", "net10.0", "Tova.Desktop");
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;
}
