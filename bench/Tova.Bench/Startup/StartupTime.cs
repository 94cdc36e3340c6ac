using System.Diagnostics;
using System.Globalization;

namespace Tova.Bench.Startup;

/// <summary>
/// <c>startup-r2r [--runs N] [--keep DIR]</c>: publishes the desktop program (<c>dotnet publish -c Release</c>;
/// its project sets ReadyToRun) and an empty console program published the same way, then starts
/// each N times, in turn, and prints the median wall time of each from the process's start to its
/// exit, and their ratio. The desktop program runs headless for one frame (<c>--headless --frames 1</c>)
/// on the sample packaged set with a data directory of its own that earlier runs have already used;
/// the empty program returns at once. Both times take in the process's start and its exit, which
/// the desktop program reaches right after its first frame.
/// </summary>
internal static class StartupTime
{
    public static int Run(string[] args)
    {
        var runs = Option(args, "--runs") is { } r ? int.Parse(r, CultureInfo.InvariantCulture) : 21;
        var root = RepositoryRoot();
        var work = Option(args, "--keep") is { } keep ? Directory.CreateDirectory(keep) : Directory.CreateTempSubdirectory("tova-startup-");
        try
        {
            var desktopOut = Path.Combine(work.FullName, "desktop");
            var emptyOut = Path.Combine(work.FullName, "empty");
            Publish(Path.Combine(root, "src", "Tova.Desktop", "Tova.Desktop.csproj"), desktopOut);
            Publish(WriteEmptyProject(Path.Combine(work.FullName, "empty-src")), emptyOut);

            var desktop = Path.Combine(desktopOut, Executable("Tova.Desktop"));
            var empty = Path.Combine(emptyOut, Executable("Empty"));
            var packaged = PackagedSet(root, desktopOut);
            var data = Path.Combine(work.FullName, "data");
            string[] desktopArgs = ["--headless", "--frames", "1", "--packaged", packaged, "--data", data];

            // Two of each first: the system's file cache, and the data directory's first-run work.
            for (var i = 0; i < 2; i++)
            {
                Time(empty, []);
                Time(desktop, desktopArgs);
            }
            var emptyTimes = new List<double>();
            var desktopTimes = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                emptyTimes.Add(Time(empty, []));
                desktopTimes.Add(Time(desktop, desktopArgs));
            }
            var e = Median(emptyTimes);
            var d = Median(desktopTimes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start-up to exit, median of {runs}: empty program {e * 1000:F1} ms (min {emptyTimes.Min() * 1000:F1}), desktop headless first frame {d * 1000:F1} ms (min {desktopTimes.Min() * 1000:F1}): ratio {d / e:F2}"));
            return 0;
        }
        finally
        {
            if (Option(args, "--keep") is null)
                work.Delete(recursive: true);
        }
    }

    private static string WriteEmptyProject(string dir)
    {
        Directory.CreateDirectory(dir);
        var project = Path.Combine(dir, "Empty.csproj");
        File.WriteAllText(project, """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <PublishReadyToRun>true</PublishReadyToRun>
              </PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(dir, "Program.cs"), "return 0;\n");
        return project;
    }

    private static void Publish(string project, string output)
    {
        Console.WriteLine($"publishing {project}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-o", output, "-nologo" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"publishing {project} failed ({p.ExitCode}):\n{stdout}\n{stderr.Result}");
    }

    /// <summary>The packaged set: beside the published program if publishing laid it there, else where the publish build made it.</summary>
    private static string PackagedSet(string root, string published)
    {
        var beside = Path.Combine(published, "packaged");
        if (Directory.Exists(beside))
            return beside;
        var bin = new DirectoryInfo(Path.Combine(root, "src", "Tova.Desktop", "bin", "Release"));
        var made = bin.Exists
            ? bin.EnumerateDirectories("packaged", SearchOption.AllDirectories).OrderByDescending(d => d.LastWriteTimeUtc).FirstOrDefault()
            : null;
        return made?.FullName ?? throw new InvalidOperationException("no packaged set: build src/Tova.Desktop in Release");
    }

    private static double Time(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{file} exited with {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        return seconds;
    }

    private static string Executable(string name) => OperatingSystem.IsWindows() ? name + ".exe" : name;

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tova.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
