using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tova.Desktop.Tests;

/// <summary>
/// The executable compiled ahead of time, published once for the tests that use it (README's publish
/// command), and changed game logic built from a copy of the sample's sources.
/// </summary>
public sealed class AheadOfTime : IDisposable
{
    private readonly Lazy<string> _executable;

    public AheadOfTime()
    {
        Root = Directory.CreateTempSubdirectory("tova-aot-").FullName;
        _executable = new Lazy<string>(Publish);
    }

    public string Root { get; }

    /// <summary>The published executable; publishes on first use.</summary>
    public string Executable => _executable.Value;

    public static string RepositoryRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", ".."));

    private string Publish()
    {
        var output = Path.Combine(Root, "publish");
        Dotnet("publish", Path.Combine(RepositoryRoot(), "src", "Tova.Desktop"), "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", output);
        return Path.Combine(output, "Tova.Desktop");
    }

    /// <summary>
    /// Builds the sample game logic with <paramref name="edit"/> applied to a copy of its sources (the
    /// copy lies beside the sample, so its project references resolve as the sample's do); returns the
    /// built assembly.
    /// </summary>
    public static string BuildChangedGameLogic(string name, Action<string> edit)
    {
        var samples = Path.Combine(RepositoryRoot(), "samples");
        var copy = Path.Combine(samples, $".changed-hot-{name}-{Environment.ProcessId}");
        if (Directory.Exists(copy))
            Directory.Delete(copy, recursive: true);
        var sample = Path.Combine(samples, "Tova.Sample.Hot");
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sample, file);
            if (relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            var target = Path.Combine(copy, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        try
        {
            edit(copy);
            var output = Path.Combine(Path.GetTempPath(), $"tova-changed-hot-{name}-{Environment.ProcessId}");
            Dotnet("build", Path.Combine(copy, "Tova.Sample.Hot.csproj"), "-c", "Release", "-o", output);
            return Path.Combine(output, "tova_hot.dll");
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void Dotnet(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"dotnet {string.Join(' ', args)} did not end within 10 minutes");
        }
        Assert.True(p.ExitCode == 0, $"dotnet {string.Join(' ', args)}: exit code {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
