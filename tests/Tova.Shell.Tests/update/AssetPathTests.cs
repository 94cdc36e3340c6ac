/*
 * Checks how AssetPath builds its paths and URLs from the packaged and persistent roots of a
 * temporary shell world, and how it finds files below them. Expected values are put together from
 * the fixture's roots, as those differ from run to run. The tests also pin when a root is read: a
 * base path is kept after its first use, even if another world becomes current. The last test
 * passes a built URL to WebFetch to show that it can really be fetched.
 */
using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Web;

namespace Tova.Shell.Tests.update;

public sealed class AssetPathTests : IDisposable
{
    /// <summary>
    /// Created before each test body runs, so the roots exist before AssetPath is first asked for a
    /// path.
    /// </summary>
    private readonly ShellWorld _shell = new();

    public void Dispose() => _shell.Dispose();

    private static AssetPath Paths => AssetPath.Instance;

    /// <summary>
    /// "S/" and "P/" stand for the packaged and the persistent root and are filled in by the test.
    /// The kind is an int so that a value such as -1 can be cast to the enum too. Kind 4 gives an
    /// empty text, while 5, 7 and -1 give null.
    /// </summary>
    public static TheoryData<int, string?> Bases => new()
    {
        { 0, "S/" },
        { 1, "S/data/" },
        { 2, "file://P/" },
        { 3, "file://P/data/" },
        { 4, "" },
        { 5, null },
        { 6, "P/" },
        { 7, null },
        { -1, null },
    };

    [Theory]
    [MemberData(nameof(Bases))]
    public void Base_paths_by_kind(int kind, string? expected)
    {
        var s = _shell.Packaged;
        var p = _shell.Persistent;
        Assert.Equal(expected?.Replace("S/", s + "/").Replace("P/", p + "/"), Paths.GetBasePath((AssetPathType)kind));
    }

    [Fact]
    public void Base_paths_are_read_once_and_kept_for_the_run()
    {
        // These two reads fill the cache and must come before the second world is created. The
        // properties checked for the first time after the switch are left unread until then.
        var local = Paths.localPath;
        var streaming = Paths.streamingAssetsPath;
        var p = _shell.Persistent;
        var s = _shell.Packaged;

        // Another world with other roots: the cached texts stay, and the bundle paths build on them.
        using var other = new World(new WorldOptions { Application = Application.Headless() });
        // Guards the test itself: with equal roots, a cached path and a freshly read one could not
        // be told apart.
        Assert.NotEqual(p, other.Application.PersistentDataDirectory);

        Assert.Equal(local, Paths.localPath);
        Assert.Equal(streaming, Paths.streamingAssetsPath);
        // First read after the switch, yet it holds the old root, because it is built on the
        // cached localPath.
        Assert.Equal("file://" + p + "/data/", Paths.localBundlePath);
        Assert.Equal(s + "/data/", Paths.streamingAssetsBundlePath);
        // Never read before the switch: this one is the new world's.
        Assert.Equal(other.Application.PersistentDataDirectory + "/", Paths.localNoWWWPath);
    }

    public static TheoryData<string?, string, bool> Existence => new()
    {
        // file written under the persistent root (null: none), name asked of LocalFileExist, expected
        { "data/a.bundle", "a.bundle", true },
        { "data/ui/login", "ui/login", true },
        { "a.bundle", "a.bundle", false },
        { null, "a.bundle", false },
    };

    [Theory]
    [MemberData(nameof(Existence))]
    public void Both_existence_tests_see_the_same_file(string? written, string name, bool expected)
    {
        if (written is not null)
            ShellWorld.Write(_shell.Persistent, written, new byte[] { 1 });

        // The two methods take different names for one file: LocalFileExist adds the "data" folder
        // itself, LocalFileExistEx starts at the persistent root. A file "a.bundle" written
        // directly in the root is therefore missed by both.
        Assert.Equal(expected, Paths.LocalFileExist(name));
        Assert.Equal(expected, Paths.LocalFileExistEx("data/" + name));
    }

    [Fact]
    public void A_directory_is_no_file_for_either_test()
    {
        // The folder lies exactly where both methods would look for a file "x", so a check that
        // accepts any existing path would fail.
        Directory.CreateDirectory(Path.Combine(_shell.Persistent, "data", "x"));

        Assert.False(Paths.LocalFileExist("x"));
        Assert.False(Paths.LocalFileExistEx("data/x"));
        Assert.False(Paths.LocalFileExistEx("data"));
    }

    [Fact]
    public void Version_files_come_from_the_persistent_root_once_they_are_there()
    {
        Assert.Equal(_shell.Packaged + "/version.txt", Paths.getVersionAndFileListPath("version.txt"));

        ShellWorld.Write(_shell.Persistent, "version.txt", "1.0.0"u8.ToArray());

        Assert.Equal("file://" + _shell.Persistent + "/version.txt", Paths.getVersionAndFileListPath("version.txt"));
        // The choice is made for each file: a persistent version.txt does not move files.txt away
        // from the packaged root.
        Assert.Equal(_shell.Packaged + "/files.txt", Paths.getVersionAndFileListPath("files.txt"));
    }

    [Fact]
    public void A_persistent_url_fetches_the_file_it_names()
    {
        ShellWorld.Write(_shell.Persistent, "data/a.bundle", "bundle bytes"u8.ToArray());

        var fetch = WebFetch.Start(Paths.GetBasePath(AssetPathType.Type_LocalBundle) + "a.bundle");
        // The fetch finishes in the background, so frames are stepped until it is done before its
        // result is read.
        _shell.StepUntil(() => fetch.IsDone);

        Assert.Equal("", fetch.Error);
        Assert.Equal("bundle bytes", fetch.Text);
    }
}
