using System.Globalization;
using System.Security.Cryptography;
using Tova.Cli.Content;
using Tova.Engine.Bundles;

namespace Tova.Cli;

/// <summary>The `tova` commands. Exit codes: 0 done, 1 the work failed, 2 the command line is wrong.</summary>
public static class CommandLine
{
    public const string Usage = """
        usage:
          tova content build IN OUT --version X.Y [--hotfix DLL] [--sign KEY [--expires 30d]]
              builds the resource set of content folder IN into OUT (see docs/content.md); with
              --sign, signs it with the private key file KEY (files.sig, and update.pub beside it),
              the signature valid for the given days (d) or hours (h), or for ever without --expires
          tova keys new DIR
              makes the update signing key pair in DIR: update.key (private, owner-only) and update.pub
          tova serve DIR [--port N] [--cert-dir DIR]
              serves DIR over HTTPS on loopback (default port 8443) with a kept self-signed
              certificate; prints the certificate's path for the game's updateServerCertificate
          tova bindings HOTFIX.dll --out DIR [--check]
              lists the host members, delegate types, inherited host types and value-type
              instantiations the game logic uses and writes the shell's generated bindings for them
              into DIR (src/Tova.Shell/Generated); with --check, writes nothing and fails when DIR
              differs from what it would write
          tova image check FILE
              decodes a PNG or JPEG as the game does; prints its size, or why it is refused, and
              how much memory the decode took
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, bool interactive = false)
    {
        if (args is ["content", "build", .. var rest])
            return ContentBuild(rest, stdout, stderr, interactive);
        if (args is ["keys", "new", .. var keyArgs])
            return KeysNew(keyArgs, stdout, stderr);
        if (args is ["image", "check", .. var imageArgs])
            return ImageCheck.Run(imageArgs, stdout, stderr);
        if (args is ["bindings", .. var bindingArgs])
            return Bindings.BindingsCommand.Run(bindingArgs, stdout, stderr);
        if (args is ["serve", .. var serveArgs])
            return Serve.ServeCommand.Run(serveArgs, stdout, stderr);
        stderr.WriteLine(args.Length == 0 || args[0] is "help" or "--help" or "-h" ? Usage : $"tova: unknown command '{string.Join(' ', args)}'\n{Usage}");
        return 2;
    }

    private static int ContentBuild(string[] args, TextWriter stdout, TextWriter stderr, bool interactive)
    {
        var positional = new List<string>();
        string? version = null, hotfix = null, sign = null, expires = null;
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
                case "--sign" when i + 1 < args.Length:
                    sign = args[++i];
                    break;
                case "--expires" when i + 1 < args.Length:
                    expires = args[++i];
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

        if (expires is not null && sign is null)
        {
            stderr.WriteLine($"tova: --expires needs --sign\n{Usage}");
            return 2;
        }
        TimeSpan? lifetime = null;
        if (expires is not null)
        {
            lifetime = Lifetime(expires);
            if (lifetime is null)
            {
                stderr.WriteLine($"tova: --expires takes a whole number of days or hours such as 30d or 12h, not '{expires}'");
                return 2;
            }
        }
        using var key = sign is null ? null : ReadSigningKey(sign, stderr);
        if (sign is not null && key is null)
            return 1;
        var signing = key is null ? null : new SetSigning(key, lifetime is { } l ? TimeProvider.System.GetUtcNow() + l : null);

        var bar = interactive ? new ProgressBar(stdout) : null;
        try
        {
            var report = ContentBuilder.Build(positional[0], positional[1], version, hotfix, bar is null ? null : bar.Show, signing);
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

    /// <summary>"30d" or "12h" as a time span; null for anything else (zero included).</summary>
    internal static TimeSpan? Lifetime(string text)
    {
        if (text.Length < 2 || !int.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            return null;
        return text[^1] switch
        {
            'd' => TimeSpan.FromDays(n),
            'h' => TimeSpan.FromHours(n),
            _ => null,
        };
    }

    private static ECDsa? ReadSigningKey(string path, TextWriter stderr)
    {
        try
        {
            var key = SetSignature.ReadKey(File.ReadAllText(path));
            try
            {
                // A public key cannot sign; say so here rather than deep in the build.
                key.ExportParameters(includePrivateParameters: true);
            }
            catch (CryptographicException)
            {
                key.Dispose();
                stderr.WriteLine($"tova: error: {path} holds no private key (give update.key, not update.pub)");
                return null;
            }
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            stderr.WriteLine($"tova: error: cannot read the signing key {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// "keys new DIR": a new signing key pair. An existing key is never overwritten: a lost private key
    /// cannot be made again, and players' packages trust only the public key they shipped with.
    /// </summary>
    private static int KeysNew(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            stderr.WriteLine($"tova: keys new needs DIR\n{Usage}");
            return 2;
        }
        var dir = args[0];
        var privatePath = Path.Combine(dir, SetSignature.PrivateKeyFile);
        var publicPath = Path.Combine(dir, SetSignature.PublicKeyFile);
        if (File.Exists(privatePath) || File.Exists(publicPath))
        {
            stderr.WriteLine($"tova: error: {dir} already holds a key; a new one goes into another folder");
            return 1;
        }
        var (privatePem, publicPem) = SetSignature.NewKeyPair();
        try
        {
            Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(privatePath, System.Text.Encoding.ASCII, options))
                w.Write(privatePem);
            File.WriteAllText(publicPath, publicPem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tova: error: cannot write the key: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"private key {privatePath} (keep it out of the repository), public key {publicPath}");
        return 0;
    }

    internal static string Summary(BuildReport r, string outDir)
    {
        var bundles = r.Bundles.Count + 1;
        var rewritten = r.Written.Count(w => w.StartsWith(ContentBuilder.DataDirectory + "/", StringComparison.Ordinal));
        return $"content {r.Version}: {bundles} bundles ({rewritten} written, {bundles - rewritten} unchanged), " +
               $"{r.Written.Count} files written, {r.Unchanged.Count} unchanged, {r.Removed.Count} removed -> {outDir}";
    }
}
