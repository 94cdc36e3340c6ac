using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Tova.Cli;

namespace Tova.Desktop.Tests;

/// <summary>
/// The publishing loop's pieces for tests of the executable: a new version of the sample content built
/// with the content tool, the executable's packaged set, a settings file, and a run of the executable.
/// </summary>
internal sealed class UpdateLoop : IDisposable
{
    public UpdateLoop()
    {
        Root = Directory.CreateTempSubdirectory("tova-loop-").FullName;
        Directory.CreateDirectory(Data);
    }

    public string Root { get; }

    public string Data => Path.Combine(Root, "data");

    public string Site => Path.Combine(Root, "site");

    public string ServerSet => Path.Combine(Site, "android");

    public string CertificateFolder => Path.Combine(Root, "certs");

    public static string DesktopExecutable()
    {
        var dll = typeof(UpdateLoop).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "TovaDesktopAssembly").Value!;
        return Path.ChangeExtension(dll, null);
    }

    /// <summary>The set the build laid beside the executable: version 1.0 of the sample content.</summary>
    public static string PackagedSet() => Path.Combine(Path.GetDirectoryName(DesktopExecutable())!, "packaged");

    private static string SampleContent([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "samples", "content"));

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Builds <paramref name="version"/> of the sample content into the server's folder with the content
    /// tool's own command, after <paramref name="edit"/> has changed a copy of the content.
    /// </summary>
    public void BuildServerSet(string version, Action<string> edit) => BuildServerSet(version, edit, Path.Combine(PackagedSet(), "tova_hot"));

    /// <summary>The same, with the game logic <paramref name="hotfix"/> in the set.</summary>
    public void BuildServerSet(string version, Action<string> edit, string hotfix)
    {
        var content = Path.Combine(Root, "content");
        CopyTree(SampleContent(), content);
        edit(content);
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = CommandLine.Run(["content", "build", content, ServerSet, "--version", version, "--hotfix", hotfix], output, errors);
        Assert.True(code == 0, errors.ToString());
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Writes a settings file naming the update server and its certificate; returns its path.</summary>
    public string Settings(string updateUrl, string certificate, params (string Key, string Json)[] more)
    {
        var json = new StringBuilder("{\n");
        json.Append($"  \"updateUrl\": \"{updateUrl}\",\n  \"updateServerCertificate\": \"{certificate}\"");
        foreach (var (key, value) in more)
            json.Append($",\n  \"{key}\": {value}");
        json.Append("\n}\n");
        var path = Path.Combine(Root, "settings.json");
        File.WriteAllText(path, json.ToString());
        return path;
    }

    /// <summary>Runs the executable to its end; returns its standard output (the log).</summary>
    public string RunGame(params string[] args) => RunExecutable(DesktopExecutable(), args);

    /// <summary>Runs <paramref name="executable"/> (the executable compiled ahead of time, say) to its end; returns its log.</summary>
    public static string RunExecutable(string executable, params string[] args)
    {
        var psi = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(60_000))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within 60 s");
        }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        return stdout.Result;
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
