/*
 * Exercises WriteFile and FileCopy of the asset manager on real files below the temporary root of
 * an AssetWorld. The test framework makes a new instance for each test case, so each starts with
 * its own world, which Dispose tears down. Expected contents are not stored but rebuilt from their
 * length by Bytes.
 */
namespace Tova.Shell.Tests.assets;

/// <summary>The manager's two file operations.</summary>
public sealed class AssetFileTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The length is also the random seed, so two calls with the same n give equal arrays and an
    /// assertion can rebuild what was written.
    /// </summary>
    private static byte[] Bytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    [Fact]
    public void WriteFile_creates_missing_folders_and_replaces_a_longer_file_entirely()
    {
        var path = Path.Combine(_w.Root, "persistent", "x", "y", "z", "files.txt");
        _w.Manager.WriteFile(path, Bytes(1000));
        Assert.Equal(Bytes(1000), File.ReadAllBytes(path));

        // Writing without truncation would leave 990 old bytes behind these 10.
        _w.Manager.WriteFile(path, Bytes(10));
        Assert.Equal(Bytes(10), File.ReadAllBytes(path));

        // Empty content must leave a file of length zero; ReadAllBytes would throw if the file
        // were gone.
        _w.Manager.WriteFile(path, []);
        Assert.Empty(File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteFile_passes_a_failure_to_the_caller()
    {
        var dir = Path.Combine(_w.Root, "persistent", "taken");
        Directory.CreateDirectory(dir);
        var e = Record.Exception(() => _w.Manager.WriteFile(dir, Bytes(4))); // a folder where the file should go
        // The two exception types share no base narrower than SystemException, so the exception is
        // recorded and tested by hand. A null e fails as well.
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString() ?? "no failure");
        var blocker = Path.Combine(_w.Root, "persistent", "blocker");
        File.WriteAllBytes(blocker, Bytes(4));
        Assert.ThrowsAny<IOException>(() => _w.Manager.WriteFile(Path.Combine(blocker, "f"), Bytes(4))); // a file where a folder should go
    }

    /// <summary>
    /// The sizes cover an empty file, a single byte, exactly one full piece, one byte beyond it,
    /// and several pieces.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5 * 1024 * 1024)]
    [InlineData(5 * 1024 * 1024 + 1)]
    [InlineData(12 * 1024 * 1024)] // three pieces: 5, 5 and 2 MiB
    public void FileCopy_copies_every_byte_and_replaces_the_target(int size)
    {
        var source = Path.Combine(_w.Root, "source.bin");
        var target = Path.Combine(_w.Root, "target.bin");
        File.WriteAllBytes(source, Bytes(size));
        // The target starts 77 bytes longer than the source, so a copy that does not shorten it
        // leaves a tail.
        File.WriteAllBytes(target, Bytes(size + 77));

        _w.Manager.FileCopy(source, target);
        Assert.Equal(Bytes(size), File.ReadAllBytes(target));
    }

    [Fact]
    public void FileCopy_into_a_missing_folder_fails_and_leaves_the_source_usable()
    {
        var source = Path.Combine(_w.Root, "source.bin");
        File.WriteAllBytes(source, Bytes(100));
        Assert.Throws<DirectoryNotFoundException>(() => _w.Manager.FileCopy(source, Path.Combine(_w.Root, "no", "such", "t.bin")));
        // Asking for exclusive access fails if the failed copy still holds the source open.
        using (new FileStream(source, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { } // closed again
        Assert.Throws<FileNotFoundException>(() => _w.Manager.FileCopy(Path.Combine(_w.Root, "absent.bin"), Path.Combine(_w.Root, "t.bin")));
        // A missing source must be noticed before the target is created.
        Assert.False(File.Exists(Path.Combine(_w.Root, "t.bin")));
    }

    [Fact]
    public void FileCopy_reads_a_source_that_another_writer_holds_open()
    {
        var source = Path.Combine(_w.Root, "source.bin");
        var target = Path.Combine(_w.Root, "target.bin");
        // The writer holds write access, so FileCopy can open the source only with a share mode
        // that tolerates other writers.
        using var writer = new FileStream(source, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite);
        writer.Write(Bytes(300));
        // Moves the 300 bytes out of the stream's buffer, where another handle could not see them.
        writer.Flush();
        _w.Manager.FileCopy(source, target);
        Assert.Equal(Bytes(300), File.ReadAllBytes(target));
    }
}
