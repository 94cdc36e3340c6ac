/*
 * Checks that an exception thrown in interpreted code reports its frames as compiled code would.
 * The first test runs Deep.Outer compiled, takes the file and line of its three innermost frames
 * as reference, then runs the same method through InterpretedDomain and matches the exception text
 * against them. The second loads the assembly without symbols and expects IL offsets alone.
 */
using System.Diagnostics;
using Tova.HotFix.Interpreted;
using Tova.HotFix.Tests.Fixtures;

namespace Tova.HotFix.Tests;

public sealed class SourceFrameTests
{
    [Fact]
    public void An_exception_from_three_interpreted_frames_names_the_file_and_line_of_each_as_compiled_code_does()
    {
        // The reference: the same methods compiled, their frames as the runtime reads them from the PDB.
        var compiled = Assert.Throws<InvalidOperationException>(() => Deep.Outer(1));
        // Frames past the third belong to the lambda and the test framework, so they are cut off.
        var expected = new StackTrace(compiled, fNeedFileInfo: true).GetFrames().Take(3)
            .Select(f => (f.GetMethod()!.Name, f.GetFileName()!, f.GetFileLineNumber())).ToArray();
        Assert.Equal(new[] { "Inner", "Middle", "Outer" }, expected.Select(f => f.Name));

        var domain = new InterpretedDomain();
        using (var pdb = File.OpenRead(HotSample.SelfSymbolsPath))
            domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(HotSample.SelfPath)), pdb, new PdbReaderProvider());
        // The symbol stream is already closed here, so the line lookup cannot rely on reading it
        // during the call.
        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke(typeof(Deep).FullName!, nameof(Deep.Outer), null, 1));

        // Not wrapped, and its text lists the hot-fix frames innermost first, each with file and line.
        Assert.Equal("deep 4", e.Message);
        var text = e.ToString();
        var at = -1;
        foreach (var (name, file, line) in expected)
        {
            var frame = $"{typeof(Deep).FullName}::{name}(System.Int32) IL_";
            // Searching past the previous match enforces the frame order; the initial -1 makes the
            // first search begin at 0.
            var next = text.IndexOf(frame, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"no frame {frame} after the previous one in:\n{text}");
            var end = text.IndexOf('\n', next);
            Assert.EndsWith($" in {file}:line {line}", text[next..end].TrimEnd());
            at = next;
        }
    }

    [Fact]
    public void Without_symbols_the_frames_have_method_and_offset_only()
    {
        var domain = new InterpretedDomain();
        domain.LoadAssembly(new MemoryStream(File.ReadAllBytes(HotSample.SelfPath)), null, null);
        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke(typeof(Deep).FullName!, nameof(Deep.Outer), null, 1));

        var frames = e.ToString().Split('\n').Where(l => l.Contains(typeof(Deep).FullName + "::", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, frames.Length);
        // Split leaves a '\r' where lines end in "\r\n", which \s* tolerates; an " in file:line"
        // tail would fail the match.
        Assert.All(frames, f => Assert.Matches(@"IL_[0-9A-F]{4}\s*$", f));
    }
}
