using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tova.Bench.Window;

/// <summary>
/// The idle-window CPU comparison (docs/performance.md): the sample game's window, left alone, against a
/// bare window of the same library and size that clears and draws one panel and one line of text, both
/// at 60 frames per second. Each runs in a process of its own for a warm-up (the sample starts up:
/// update check, game logic, its first window) and then the measured frames, and reports the process's
/// CPU time (all threads) over its last 300 frames; the comparison prints the ratio.
/// </summary>
internal static partial class IdleCpu
{
    /// <summary>The frames measured: the last ones of each run (as the desktop program reports them).</summary>
    public const int MeasuredFrames = 300;
    private const int Width = 1280, Height = 720;

    /// <summary><c>idle-cpu [--warm-up N] [--rounds R] [--desktop PATH]</c>: runs both R times and prints the ratios.</summary>
    public static int Compare(string[] args)
    {
        var warmUp = IntOption(args, "--warm-up", 300);
        const int frames = MeasuredFrames;
        var rounds = IntOption(args, "--rounds", 3);
        var desktop = Option(args, "--desktop") ?? DefaultDesktop();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("idle-cpu needs an X display: start Xvfb and set DISPLAY (docs/performance.md)");
            return 2;
        }
        if (!File.Exists(desktop))
        {
            Console.Error.WriteLine($"no desktop executable at {desktop}: build src/Tova.Desktop in this configuration, or pass --desktop PATH");
            return 2;
        }
        var total = (warmUp + frames).ToString(CultureInfo.InvariantCulture);
        var ratios = new List<double>();
        for (var r = 1; r <= rounds; r++)
        {
            var bareOut = RunChild(SelfCommand(), ["idle-bare", "--frames", total]);
            var bare = Parse(CpuLine(), bareOut, "bare loop");
            var data = Directory.CreateTempSubdirectory("tova-idle-");
            try
            {
                var sampleOut = RunChild(desktop, ["--frames", total, "--data", data.FullName]);
                var sample = Parse(CpuLine(), sampleOut, "sample window");
                var ratio = sample.Cpu / bare.Cpu;
                ratios.Add(ratio);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {r}: bare loop {bare.Cpu:F0} ms, sample window {sample.Cpu:F0} ms CPU over {frames} frames after {warmUp}: ratio {ratio:F2}"));
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }
        ratios.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle CPU ratio (sample / bare), median of {rounds}: {ratios[ratios.Count / 2]:F2}"));
        return 0;
    }

    /// <summary><c>idle-bare --frames N</c>: the bare window itself, in this process.</summary>
    public static int Bare(string[] args)
    {
        var frames = IntOption(args, "--frames", 300 + MeasuredFrames);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(0);
        Raylib_cs.Raylib.InitWindow(Width, Height, "bare");
        Raylib_cs.Raylib.SetTargetFPS(60);
        var panel = new Raylib_cs.Color(220, 225, 240, 255);
        var text = new Raylib_cs.Color(40, 50, 70, 255);
        var background = new Raylib_cs.Color(13, 15, 20, 255);
        var cpu = TimeSpan.Zero;
        for (var i = 1; i <= frames; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(background);
            Raylib_cs.Raylib.DrawRectangle(400, 200, 480, 320, panel);
            Raylib_cs.Raylib.DrawText("Tova sample", 520, 240, 30, text);
            Raylib_cs.Raylib.EndDrawing();
            if (i == frames - MeasuredFrames)
                cpu = Environment.CpuUsage.TotalTime;
        }
        cpu = Environment.CpuUsage.TotalTime - cpu;
        Raylib_cs.Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: over the last {MeasuredFrames} frames: cpu {cpu.TotalMilliseconds:F1} ms"));
        return 0;
    }

    /// <summary>What both report: "over the last N frames: cpu X ms".</summary>
    [GeneratedRegex(@"over the last (\d+) frames: cpu ([0-9.]+) ms")]
    private static partial Regex CpuLine();

    private static (double Cpu, int Frames) Parse(Regex line, string output, string what)
    {
        var m = line.Match(output);
        if (!m.Success)
            throw new InvalidOperationException($"the {what} reported no CPU time:\n{output}");
        var measured = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        if (measured != MeasuredFrames)
            throw new InvalidOperationException($"the {what} measured {measured} frames, not {MeasuredFrames}:\n{output}");
        return (double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), measured);
    }

    private static string RunChild((string File, string[] Prefix) command, string[] args) => RunChild(command.File, [.. command.Prefix, .. args]);

    private static string RunChild(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} exited with {p.ExitCode}:\n{stdout}\n{stderr.Result}");
        return stdout;
    }

    /// <summary>This benchmark program again, whether it runs from its own executable or through dotnet.</summary>
    private static (string File, string[] Prefix) SelfCommand()
    {
        var host = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(host) == "dotnet"
            ? (host, [typeof(IdleCpu).Assembly.Location])
            : (host, []);
    }

    /// <summary>The desktop executable built beside this program, in the same configuration.</summary>
    private static string DefaultDesktop()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = dir.Name;
        var configuration = dir.Parent?.Name ?? "Release";
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tova.slnx")))
            dir = dir.Parent;
        var root = dir?.FullName ?? Directory.GetCurrentDirectory();
        var exe = OperatingSystem.IsWindows() ? "Tova.Desktop.exe" : "Tova.Desktop";
        return Path.Combine(root, "src", "Tova.Desktop", "bin", configuration, framework, exe);
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;
}
