/*
 * Runs the command line in-process through CommandLine.Run and checks what a user gets back: exit
 * code, standard output and error text. The Run helper captures both streams, and ContentTree
 * supplies the input and output folders that a content build works on. Exit code 0 is a finished
 * build, 1 an input that cannot be built, and 2 a wrong command line, which also prints the usage.
 */
using Tova.Cli.Tests.Content;

namespace Tova.Cli.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly ContentTree _tree = new();

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// The interactive flag is passed in rather than detected, so a test can ask for terminal
    /// behaviour while its output goes to a string.
    /// </summary>
    private (int Code, string Out, string Err) Run(bool interactive, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = CommandLine.Run(args, stdout, stderr, interactive);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Content_build_writes_the_set_and_a_summary_with_a_progress_bar_only_on_a_terminal()
    {
        _tree.Add("texts/a.txt", "a").Add("texts/b.txt", "b");

        var plain = Run(false, "content", "build", _tree.In, _tree.Out, "--version", "1.2");
        Assert.Equal((0, ""), (plain.Code, plain.Err));
        Assert.Equal($"content 1.2: 3 bundles (3 written, 0 unchanged), 5 files written, 0 unchanged, 0 removed -> {_tree.Out}\n", plain.Out.ReplaceLineEndings("\n"));
        Assert.True(File.Exists(_tree.OutFile("files.txt")));

        var terminal = Run(true, "content", "build", _tree.In, _tree.Out, "--version", "1.2");
        Assert.Equal(0, terminal.Code);
        // The bar redraws its line with a carriage return, so "\r[" marks it.
        Assert.Contains("\r[", terminal.Out);
        Assert.Contains("content 1.2: 3 bundles (0 written, 3 unchanged)", terminal.Out);
    }

    [Fact]
    public void A_broken_input_fails_with_its_file_named()
    {
        _tree.Add("texts/a.json", "{");

        var (code, stdout, stderr) = Run(false, "content", "build", _tree.In, _tree.Out, "--version", "1.0");

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("tova: error: texts/a.json: is not valid JSON", stderr);
    }

    [Theory]
    [InlineData(new string[0], "usage:")]
    [InlineData(new[] { "nothing" }, "unknown command 'nothing'")]
    [InlineData(new[] { "content", "build", "in", "out" }, "needs IN, OUT and --version")]
    [InlineData(new[] { "content", "build", "in", "--version", "1.0" }, "needs IN, OUT and --version")]
    [InlineData(new[] { "content", "build", "in", "out", "--version" }, "incomplete option '--version'")]
    [InlineData(new[] { "content", "build", "in", "out", "--version", "1.0", "--fast" }, "unknown or incomplete option '--fast'")]
    public void A_wrong_command_line_shows_the_usage(string[] args, string message)
    {
        var (code, _, stderr) = Run(false, args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.Contains("tova content build IN OUT --version X.Y [--hotfix DLL]", stderr);
    }
}
