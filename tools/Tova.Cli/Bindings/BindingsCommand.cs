namespace Tova.Cli.Bindings;

/// <summary><c>tova bindings HOTFIX.dll --out DIR [--check]</c>: writes (or checks) the shell's generated bindings for a game logic assembly.</summary>
internal static class BindingsCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? input = null, output = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    stderr.WriteLine($"tova: unknown or incomplete option '{a}'\n{CommandLine.Usage}");
                    return 2;
                default:
                    if (input is not null)
                    {
                        stderr.WriteLine($"tova: bindings takes one game logic assembly\n{CommandLine.Usage}");
                        return 2;
                    }
                    input = args[i];
                    break;
            }
        }
        if (input is null || output is null)
        {
            stderr.WriteLine($"tova: bindings needs HOTFIX.dll and --out DIR\n{CommandLine.Usage}");
            return 2;
        }
        if (!File.Exists(input))
        {
            stderr.WriteLine($"tova: no such game logic assembly: {input}");
            return 1;
        }

        BindingScan scan;
        try
        {
            scan = BindingScan.Of(File.ReadAllBytes(input));
        }
        catch (BadImageFormatException e)
        {
            stderr.WriteLine($"tova: {input} is no assembly: {e.Message}");
            return 1;
        }
        var files = BindingWriter.Write(scan, Path.GetFileName(input));
        var stale = Directory.Exists(output)
            ? Directory.GetFiles(output, "*.cs").Where(f => !files.ContainsKey(Path.GetFileName(f)) && IsGenerated(f)).Order(StringComparer.Ordinal).ToList()
            : new List<string>();

        if (check)
        {
            var differ = files.Where(f => !File.Exists(Path.Combine(output, f.Key)) || File.ReadAllText(Path.Combine(output, f.Key)) != f.Value)
                .Select(f => f.Key).Concat(stale.Select(Path.GetFileName)).ToList();
            if (differ.Count == 0)
            {
                stdout.WriteLine($"bindings: {output} is up to date with {Path.GetFileName(input)}");
                return 0;
            }
            stderr.WriteLine($"tova: the bindings in {output} are out of date with {input} ({string.Join(", ", differ)}); regenerate them:\n  dotnet run --project tools/Tova.Cli -- bindings {input} --out {output}");
            return 1;
        }

        Directory.CreateDirectory(output);
        foreach (var f in stale)
            File.Delete(f);
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(output, name);
            if (!File.Exists(path) || File.ReadAllText(path) != text)
                File.WriteAllText(path, text);
        }
        stdout.WriteLine($"bindings: {scan.Methods.Count} members, {scan.Fields.Count} fields, {scan.Delegates.Count} delegate types, {scan.Inherited.Count} inherited host types; {scan.Unreachable.Count} left to reflection; written to {output}");
        return 0;
    }

    private static bool IsGenerated(string path)
    {
        using var r = new StreamReader(path);
        return r.ReadLine()?.StartsWith(BindingWriter.Marker, StringComparison.Ordinal) == true;
    }
}
