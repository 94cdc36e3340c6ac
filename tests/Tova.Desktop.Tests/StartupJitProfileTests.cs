/*
 * Runs the desktop executable on a temporary data directory to check that a start leaves a
 * non-empty record there, and that a symbolic link in the record's place is neither written
 * through nor replaced.
 */
using Tova.Desktop;

namespace Tova.Desktop.Tests;

/// <summary>The executable's record of what start-up compiled, in its data directory.</summary>
public sealed class StartupJitProfileTests : IDisposable
{
    private readonly UpdateLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// RunGame waits for the process to end and fails the test on a non-zero exit code, so the
    /// second start above all is checked by this call itself.
    /// </summary>
    private void RunOneFrame() => _loop.RunGame("--headless", "--frames", "1", "--data", _loop.Data);

    [Fact]
    public void A_start_records_what_it_compiled_and_the_next_start_runs_with_the_record()
    {
        var record = Path.Combine(_loop.Data, StartupJitProfile.FileName);

        RunOneFrame();
        Assert.True(File.Exists(record), "the first start left no record");
        Assert.True(new FileInfo(record).Length > 0, "the record is empty");

        RunOneFrame();
        Assert.True(File.Exists(record));
    }

    [Fact]
    public void A_record_that_is_a_symbolic_link_is_not_written_through()
    {
        var outside = Path.Combine(_loop.Root, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        var record = Path.Combine(_loop.Data, StartupJitProfile.FileName);
        File.CreateSymbolicLink(record, outside);

        RunOneFrame();

        Assert.Equal("not the game's", File.ReadAllText(outside));
        // The outside text would also be unchanged had a regular file replaced the link; this
        // rules that out.
        Assert.Equal(outside, new FileInfo(record).LinkTarget);
    }
}
