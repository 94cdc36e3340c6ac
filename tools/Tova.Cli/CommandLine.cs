using Tova.Cli.Content;

namespace Tova.Cli;

/// <summary>The `tova` commands. Exit codes: 0 done, 1 the work failed, 2 the command line is wrong.</summary>
public static class CommandLine
{
    public const string Usage = """
        usage:
          tova content build IN OUT --version X.Y [--hotfix DLL]
              builds the resource set of content folder IN into OUT (see docs/content.md)
          tova serve DIR [--port N] [--cert-dir DIR]
              serves DIR over HTTPS on loopback (default port 8443) with a kept self-signed
              certificate; prints the certificate's path for the game's updateServerCertificate
          tova image check FILE
              decodes a PNG or JPEG as the game does; prints its size, or why it is refused, and
              how much memory the decode took
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, bool interactive = false)
    {
        if (args is ["content", "build", .. var rest])
            return ContentBuild(rest, stdout, stderr, interactive);
        if (args is ["image", "check", .. var imageArgs])
            return ImageCheck.Run(imageArgs, stdout, stderr);
        if (args is ["serve", .. var serveArgs])
            return Serve.ServeCommand.Run(serveArgs, stdout, stderr);
        stderr.WriteLine(args.Length == 0 || args[0] is "help" or "--help" or "-h" ? Usage : $"tova: unknown command '{string.Join(' ', args)}'\n{Usage}");
        return 2;
    }

    private static int ContentBuild(string[] args, TextWriter stdout, TextWriter stderr, bool interactive)
    {
        var positional = new List<string>();
        string? version = null, hotfix = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--version" when i + 1 < args.Length:
                    version = args[++i];
                    break;
                case "--hotfix" when i + 1 < args.Length:
                    hotfix = args[++i];
                    break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    stderr.WriteLine($"tova: unknown or incomplete option '{a}'\n{Usage}");
                    return 2;
                default:
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2 || version is null)
        {
            stderr.WriteLine($"tova: content build needs IN, OUT and --version\n{Usage}");
            return 2;
        }

        var bar = interactive ? new ProgressBar(stdout) : null;
        try
        {
            var report = ContentBuilder.Build(positional[0], positional[1], version, hotfix, bar is null ? null : bar.Show);
            bar?.Clear();
            stdout.WriteLine(Summary(report, positional[1]));
            return 0;
        }
        catch (ContentException e)
        {
            bar?.Clear();
            stderr.WriteLine($"tova: error: {e.Message}");
            return 1;
        }
        catch (IOException e)
        {
            bar?.Clear();
            stderr.WriteLine($"tova: error: cannot write the set: {e.Message}");
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            bar?.Clear();
            stderr.WriteLine($"tova: error: cannot write the set: {e.Message}");
            return 1;
        }
    }

    internal static string Summary(BuildReport r, string outDir)
    {
        var bundles = r.Bundles.Count + 1;
        var rewritten = r.Written.Count(w => w.StartsWith(ContentBuilder.DataDirectory + "/", StringComparison.Ordinal));
        return $"content {r.Version}: {bundles} bundles ({rewritten} written, {bundles - rewritten} unchanged), " +
               $"{r.Written.Count} files written, {r.Unchanged.Count} unchanged, {r.Removed.Count} removed -> {outDir}";
    }
}
