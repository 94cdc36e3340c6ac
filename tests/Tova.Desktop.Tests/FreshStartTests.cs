/*
 * Checks what FreshStart.TryRemoveStoredSet deletes from a data directory and what it must leave
 * alone. Each test builds a small tree under its own temporary root, makes the call once, and
 * compares what remains on disk. Files placed outside the data directory show whether deletion can
 * escape it, by a relative name or through a symbolic link.
 */
using Tova.Desktop;

namespace Tova.Desktop.Tests;

public sealed class FreshStartTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tova-fresh-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Data => Path.Combine(_root, "data");

    /// <summary>
    /// Paths are relative to the root, not to the data directory, so a test can also place files
    /// outside it. Missing parent folders are created.
    /// </summary>
    private void Write(string rel, string text = "x")
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_stored_set_goes_and_the_players_files_stay()
    {
        Write("data/version.txt", "1.1");
        // A listed name outside the data directory is no file of the set: it is left alone.
        Write("data/files.txt", "data/abc|00|1\ntova_hot|00|1\nextra.bin|00|1\n../outside.txt|00|1\n");
        Write("data/data/abc");
        Write("data/data/data");
        Write("data/tova_hot");
        Write("data/extra.bin");
        Write("data/.update/staging/data/abc");
        Write("data/prefs.json", "{}");
        Write("data/tova.log");
        Write("data/analytics.jsonl");
        Write("outside.txt");

        Assert.True(FreshStart.TryRemoveStoredSet(Data));

        // The listing includes directories, so the exact match also proves that the emptied "data"
        // and ".update" folders are gone, not just their files.
        var left = Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Data, f)).Order(StringComparer.Ordinal);
        Assert.Equal(["analytics.jsonl", "prefs.json", "tova.log"], left);
        Assert.True(File.Exists(Path.Combine(_root, "outside.txt")));
    }

    [Fact]
    public void A_data_directory_without_a_set_is_left_as_it_is()
    {
        Write("data/prefs.json", "{}");
        // Having nothing to remove counts as success.
        Assert.True(FreshStart.TryRemoveStoredSet(Data));
        Assert.True(File.Exists(Path.Combine(Data, "prefs.json")));
    }

    [Fact]
    public void Links_in_the_data_directory_go_as_links_and_nothing_is_deleted_through_them()
    {
        Write("foreign/keep.txt");
        Write("foreign/abc");
        // The listed name lies inside the data directory as text but resolves through the "lib"
        // link into the foreign folder.
        Write("data/files.txt", "lib/abc|00|1\n");
        Directory.CreateDirectory(Data);
        var foreign = Path.Combine(_root, "foreign");
        Directory.CreateSymbolicLink(Path.Combine(Data, "data"), foreign);
        Directory.CreateSymbolicLink(Path.Combine(Data, ".update"), foreign);
        Directory.CreateSymbolicLink(Path.Combine(Data, "lib"), foreign);

        Assert.True(FreshStart.TryRemoveStoredSet(Data));

        Assert.Equal(["abc", "keep.txt"], Directory.GetFiles(foreign).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Directory.Exists follows a link to its target, and the foreign folder still exists, so
        // false here means the links themselves were removed.
        Assert.False(Directory.Exists(Path.Combine(Data, "data")) || Directory.Exists(Path.Combine(Data, ".update")));
        // The link of no stored folder stays, and so does what the list reached through it.
        Assert.True(File.Exists(Path.Combine(Data, "lib", "abc")));
    }
}
