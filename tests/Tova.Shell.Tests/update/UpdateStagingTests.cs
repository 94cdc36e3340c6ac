namespace Tova.Shell.Tests.update;

public sealed class UpdateStagingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tova-staging-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    public static TheoryData<string> EscapingNames => new()
    {
        "", "/etc/passwd", "../x", "data/../../x", "a\\b", "C:evil", "c:/x", "a\0b", ".update/journal.txt",
        ".update/staging/x", "data//x", "./x", "data/./x", "x/..", ".UPDATE/journal.txt", ".Update", ".update",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void Names_that_could_escape_or_reach_the_journal_are_refused(string name)
    {
        Assert.NotNull(new UpdateStaging(_root).CheckName(name));
    }

    [Theory]
    [InlineData("tova_hot")]
    [InlineData("data/0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("version.txt")]
    [InlineData("a/b/c.bin")]
    [InlineData("..hidden")]
    public void Ordinary_names_pass(string name)
    {
        Assert.Null(new UpdateStaging(_root).CheckName(name));
    }

    private void Stage(UpdateStaging s, string name, string content)
    {
        var p = s.StagedPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, content);
    }

    private string Read(string name) => File.ReadAllText(Path.Combine(_root, name));

    [Fact]
    public void A_commit_moves_everything_and_the_version_files_last()
    {
        File.WriteAllText(Path.Combine(_root, "version.txt"), "1.0");
        var s = new UpdateStaging(_root);
        s.Begin("phase 1");
        Stage(s, "data/a", "A2");
        Stage(s, "version.txt", "1.1");
        Stage(s, "files.txt", "data/a|2");
        var moved = new List<string>();
        s.Commit(new[] { "version.txt", "data/a", "files.txt" }, new[] { "version.txt", "files.txt" }, moved.Add);
        Assert.Equal(new[] { "data/a", "version.txt", "files.txt" }, moved);
        Assert.Equal("A2", Read("data/a"));
        Assert.Equal("1.1", Read("version.txt"));
        Assert.False(Directory.Exists(s.Folder + "/staging"));
        Assert.False(File.Exists(s.JournalPath));
    }

    [Fact]
    public void A_commit_with_a_missing_file_moves_nothing()
    {
        File.WriteAllText(Path.Combine(_root, "version.txt"), "1.0");
        var s = new UpdateStaging(_root);
        s.Begin("phase 1");
        Stage(s, "version.txt", "1.1");
        Assert.Throws<IOException>(() => s.Commit(new[] { "version.txt", "data/a" }, new[] { "version.txt" }));
        Assert.Equal("1.0", Read("version.txt"));
        Assert.False(File.Exists(s.JournalPath));
    }

    [Fact]
    public void Recovery_finishes_a_cut_off_commit_and_leaves_a_phase_without_journal_alone()
    {
        File.WriteAllText(Path.Combine(_root, "version.txt"), "1.0");
        var s = new UpdateStaging(_root);
        s.Begin("phase 1");
        Stage(s, "data/a", "A2");
        Stage(s, "version.txt", "1.1");
        // Cut off after the first move.
        Assert.Throws<InvalidOperationException>(() => s.Commit(new[] { "data/a", "version.txt" }, new[] { "version.txt" },
            n => { if (n == "version.txt") throw new InvalidOperationException("power cut"); }));
        Assert.Equal("A2", Read("data/a"));
        Assert.Equal("1.0", Read("version.txt"));
        Assert.NotNull(new UpdateStaging(_root).Recover());
        Assert.Equal("1.1", Read("version.txt"));

        s.Begin("phase 1");
        Stage(s, "data/a", "A3");
        // Without a journal nothing is moved, and nothing is dropped either: the files wait for the next try.
        Assert.Null(new UpdateStaging(_root).Recover());
        Assert.Equal("A2", Read("data/a"));
        Assert.True(File.Exists(s.StagedPath("data/a")));
        Assert.Null(new UpdateStaging(_root).Recover());
    }

    [Fact]
    public void Staged_files_are_kept_for_another_try_of_the_same_phase_and_dropped_for_another_phase()
    {
        var s = new UpdateStaging(_root);
        Assert.False(s.Begin("server\nlist A"));
        Stage(s, "data/a", "A");
        Directory.CreateDirectory(Path.GetDirectoryName(s.ResumeStatePath("data/a"))!);
        File.WriteAllText(s.ResumeStatePath("data/a"), "\"tag\"");

        Assert.True(new UpdateStaging(_root).Begin("server\nlist A"));
        Assert.True(File.Exists(s.StagedPath("data/a")));

        Assert.False(new UpdateStaging(_root).Begin("server\nlist B"));
        Assert.False(File.Exists(s.StagedPath("data/a")));
        Assert.False(File.Exists(s.ResumeStatePath("data/a")));
        Assert.True(Directory.Exists(s.StagingFolder));
    }
}
