using Tova.Cli.Bindings;
using Tova.Cli.Tests.Content;

namespace Tova.Cli.Tests.Bindings;

/// <summary>The binding generator: what it lists of a game logic, and the shell's checked-in output.</summary>
public sealed class BindingsCommandTests
{
    private static string Beside(string file) => Path.Combine(AppContext.BaseDirectory, file);

    private static string CheckedIn => Path.Combine(ContentOutputTests.RepoRoot(), "src", "Tova.Shell", "Generated");

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_sample_game_logic_reproduces_the_checked_in_bindings_byte_for_byte()
    {
        var dir = Directory.CreateTempSubdirectory("tova-bindings-").FullName;
        Assert.Equal(0, Run("bindings", Beside("tova_hot.dll"), "--out", dir).Code);

        var made = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var kept = Directory.GetFiles(CheckedIn, "*.cs").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(kept, made);
        foreach (var f in made)
            Assert.True(File.ReadAllBytes(Path.Combine(dir, f!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(CheckedIn, f!))), $"{f} differs from the checked-in copy");

        // A second run over its own output changes nothing, and --check agrees.
        var stamps = made.ToDictionary(f => f!, f => File.GetLastWriteTimeUtc(Path.Combine(dir, f!)));
        Assert.Equal(0, Run("bindings", Beside("tova_hot.dll"), "--out", dir).Code);
        Assert.All(made, f => Assert.Equal(stamps[f!], File.GetLastWriteTimeUtc(Path.Combine(dir, f!))));
        Assert.Equal(0, Run("bindings", Beside("tova_hot.dll"), "--out", dir, "--check").Code);
    }

    [Fact]
    public void Check_fails_naming_the_files_that_differ_and_writes_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("tova-bindings-").FullName;
        Run("bindings", Beside("tova_hot.dll"), "--out", dir);
        var entries = Path.Combine(dir, "HotFixBindings.Entries.cs");
        File.AppendAllText(entries, "// edited\n");
        var stale = Path.Combine(dir, "HotFixBindings.Old.cs");
        File.WriteAllText(stale, BindingWriter.Marker + "; do not edit.\n");
        var own = Path.Combine(dir, "Notes.cs");
        File.WriteAllText(own, "// not generated\n");

        var (code, _, err) = Run("bindings", Beside("tova_hot.dll"), "--out", dir, "--check");
        Assert.Equal(1, code);
        Assert.Contains("HotFixBindings.Entries.cs", err);
        Assert.Contains("HotFixBindings.Old.cs", err);
        Assert.DoesNotContain("Notes.cs", err);
        Assert.Contains("tova_hot.dll --out", err);
        Assert.EndsWith("// edited\n", File.ReadAllText(entries));

        // Writing replaces the edited file, removes the stale generated one and leaves the rest alone.
        Assert.Equal(0, Run("bindings", Beside("tova_hot.dll"), "--out", dir).Code);
        Assert.DoesNotContain("// edited", File.ReadAllText(entries));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(own));
    }

    public static TheoryData<string[], int, string> BadCommandLines => new()
    {
        { new[] { "bindings" }, 2, "needs HOTFIX.dll and --out" },
        { new[] { "bindings", "a.dll" }, 2, "needs HOTFIX.dll and --out" },
        { new[] { "bindings", "a.dll", "b.dll", "--out", "x" }, 2, "one game logic assembly" },
        { new[] { "bindings", "a.dll", "--out" }, 2, "unknown or incomplete option '--out'" },
        { new[] { "bindings", "missing.dll", "--out", "x" }, 1, "no such game logic assembly" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_wrong_command_line_is_refused(string[] args, int code, string message)
    {
        var (got, _, err) = Run(args);
        Assert.Equal(code, got);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Bytes_that_are_no_assembly_are_refused()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("tova-bindings-").FullName, "junk.dll");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        var (code, _, err) = Run("bindings", file, "--out", Path.GetDirectoryName(file)!);
        Assert.Equal(1, code);
        Assert.Contains("is no assembly", err);
    }
}
