/*
 * Tests the staging of an update directly on temporary folders, without a server. A phase runs in
 * a fixed order: Begin names it, files are written to their StagedPath, and Commit moves them into
 * the data directory under a journal. Recover finishes a commit that was cut off; the tests call
 * it on a new UpdateStaging over the same folder, as a restarted program would. The second class
 * repeats these steps with symbolic links in the way and checks that a folder outside stays as it
 * was.
 */
namespace Tova.Shell.Tests.update;

public sealed class UpdateStagingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tova-staging-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Covers the empty name, absolute paths, drive letters, backslashes, a NUL, empty and dot
    /// segments, and the .update folder. That folder is refused in other letter cases too, because
    /// a case-insensitive volume would open the same folder.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "", "/etc/passwd", "../x", "data/../../x", "a\\b", "C:evil", "c:/x", "a\0b", ".update/journal.txt",
        ".update/staging/x", "data//x", "./x", "data/./x", "x/..", ".UPDATE/journal.txt", ".Update", ".update",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void Names_that_could_escape_or_reach_the_journal_are_refused(string name)
    {
        // CheckName returns the reason for a refusal, or null when the name may be used.
        Assert.NotNull(new UpdateStaging(_root).CheckName(name));
    }

    /// <summary>
    /// The name "..hidden" starts with two dots but is not the parent segment, so a plain test for
    /// a ".." prefix would be too strict.
    /// </summary>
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

    /// <summary>
    /// Puts a file where a download would leave it. Call it after Begin, which drops staged files
    /// that belong to another phase.
    /// </summary>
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
        // The second argument names the files to move last, in that order, whatever their place in
        // the first. With version.txt at the end, a commit cut off earlier still shows the old
        // version.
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
        // data/a is listed but was not staged. This has to be noticed before the journal is
        // written, or a later recovery would face a commit it cannot complete.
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
        // The callback runs before the move it announces, so throwing at version.txt leaves the
        // new data/a beside the old version. This is the mixed state that recovery has to resolve.
        Assert.Equal("A2", Read("data/a"));
        Assert.Equal("1.0", Read("version.txt"));
        // A new instance knows nothing of the commit but what the journal on disk says; a result
        // other than null reports that it was finished.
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
        // The text identifies the phase, here by server and list. False means that there was
        // nothing to carry on from.
        Assert.False(s.Begin("server\nlist A"));
        Stage(s, "data/a", "A");
        // The resume state is a file of its own, separate from the staged one, so its folder has
        // to be made as well.
        Directory.CreateDirectory(Path.GetDirectoryName(s.ResumeStatePath("data/a"))!);
        File.WriteAllText(s.ResumeStatePath("data/a"), "\"tag\"");

        // Asked through a new instance, so the phase's text must have been kept on disk.
        Assert.True(new UpdateStaging(_root).Begin("server\nlist A"));
        Assert.True(File.Exists(s.StagedPath("data/a")));

        // With another list the staged bytes may be the wrong ones, so both the file and its
        // resume state go. The staging folder itself remains for the new phase.
        Assert.False(new UpdateStaging(_root).Begin("server\nlist B"));
        Assert.False(File.Exists(s.StagedPath("data/a")));
        Assert.False(File.Exists(s.ResumeStatePath("data/a")));
        Assert.True(Directory.Exists(s.StagingFolder));
    }
}

/// <summary>Symbolic links in the data directory: the directory itself may be one, nothing below it is gone through.</summary>
public sealed class UpdateStagingLinkTests : IDisposable
{
    private readonly string _top = Directory.CreateTempSubdirectory("tova-links-").FullName;

    /// <summary>
    /// The foreign folder is laid out like an .update folder, with a staging folder and a journal
    /// that names tova_hot. Code that followed a link to it would find something to delete or to
    /// carry out.
    /// </summary>
    public UpdateStagingLinkTests()
    {
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Foreign);
        File.WriteAllText(Path.Combine(Foreign, "precious.txt"), "keep");
        Directory.CreateDirectory(Path.Combine(Foreign, "staging"));
        File.WriteAllText(Path.Combine(Foreign, "staging", "precious.txt"), "keep");
        File.WriteAllText(Path.Combine(Foreign, "journal.txt"), "tova_hot\n");
    }

    public void Dispose() => Directory.Delete(_top, true);

    private string Root => Path.Combine(_top, "data");

    /// <summary>A folder outside the data directory that must come through untouched.</summary>
    private string Foreign => Path.Combine(_top, "foreign");

    private string[] ForeignFiles() => Directory.GetFiles(Foreign, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Foreign, f)).Order().ToArray();

    private void Link(string relative, string target)
    {
        var at = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(at)!);
        Directory.CreateSymbolicLink(at, target);
    }

    /// <summary>
    /// In the rows with .update the listed name itself is plain; the link lies on the way to its
    /// staged file or its resume state.
    /// </summary>
    public static TheoryData<string, string> LinkedNames => new()
    {
        // where the link is, the listed name that would go through it
        { "link", "link/evil.txt" },
        { "data/link", "data/link/evil.txt" },
        { ".update", "evil.txt" },
        { ".update/staging", "evil.txt" },
        { ".update/staging/link", "link/evil.txt" },
        { ".update/resume", "evil.txt" },
    };

    [Theory]
    [MemberData(nameof(LinkedNames))]
    public void A_name_whose_way_passes_a_link_is_refused_and_nothing_outside_is_touched(string link, string name)
    {
        Link(link, Foreign);
        var s = new UpdateStaging(Root);
        var why = s.CheckName(name);
        Assert.NotNull(why);
        Assert.Contains("symbolic link", why);
        // The row with .update/staging/link is left out because there the staging folder itself is
        // real and the link sits inside it.
        if (link.StartsWith(".update", StringComparison.Ordinal) && link != ".update/staging/link")
        {
            // The staging folder's own ways: beginning or dropping a phase deletes nothing through them.
            Assert.Throws<IOException>(() => s.Begin("phase"));
            Assert.Throws<IOException>(s.Abandon);
        }
        Assert.Equal(["journal.txt", "precious.txt", Path.Combine("staging", "precious.txt")], ForeignFiles());
    }

    [Fact]
    public void A_link_made_after_the_check_is_met_again_before_the_move()
    {
        var s = new UpdateStaging(Root);
        // Nothing called sub exists yet, so the name passes here; the link is made after the file
        // has been staged.
        Assert.Null(s.CheckName("sub/evil.txt"));
        s.Begin("phase");
        var staged = s.StagedPath("sub/evil.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        File.WriteAllText(staged, "evil");
        Link("sub", Foreign);

        var e = Assert.Throws<IOException>(() => s.Commit(["sub/evil.txt"], []));
        Assert.Contains("sub in the data directory is a symbolic link", e.Message);
        // The refusal comes before the journal is written, so the next start has no commit to
        // finish through the link.
        Assert.False(s.HasJournal);
        Assert.False(File.Exists(Path.Combine(Foreign, "evil.txt")));
    }

    [Fact]
    public void A_linked_update_folder_with_a_journal_is_not_recovered_through()
    {
        // Through this link .update/journal.txt exists. Recover has to throw rather than act on it
        // or report that nothing was waiting.
        Link(".update", Foreign);
        Assert.Throws<IOException>(() => new UpdateStaging(Root).Recover());
        Assert.Equal(["journal.txt", "precious.txt", Path.Combine("staging", "precious.txt")], ForeignFiles());
    }

    [Fact]
    public void The_data_directory_itself_may_be_a_link()
    {
        var linked = Path.Combine(_top, "linked-data");
        Directory.CreateSymbolicLink(linked, Root);
        var s = new UpdateStaging(linked);
        Assert.Null(s.CheckName("data/a"));
        s.Begin("phase");
        var staged = s.StagedPath("data/a");
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        File.WriteAllText(staged, "A");
        s.Commit(["data/a"], []);
        Assert.Equal("A", File.ReadAllText(Path.Combine(Root, "data", "a")));
        // Folder lies under the link's target, not under the path that was passed in: the data
        // directory's own link is resolved first.
        Assert.StartsWith(Root, s.Folder);
    }
}
