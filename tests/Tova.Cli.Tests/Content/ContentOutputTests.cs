/*
 * Checks the content builder's output folder as a whole: which files it holds, how files.txt
 * describes them, and what a later build writes, keeps or removes. The constructor fills a tree
 * with a small valid content set, and most tests build it, change one thing, build again and
 * compare the report with the files on disk. The last test builds the repository's sample content
 * instead and checks its bundle names and dependencies.
 */
using System.Text;
using Tova.Cli.Content;
using static Tova.Cli.Tests.Content.ContentTree;

namespace Tova.Cli.Tests.Content;

public sealed class ContentOutputTests : IDisposable
{
    private readonly ContentTree _tree = new();

    /// <summary>
    /// Runs before every test, so each starts from the same inputs and an output folder not yet
    /// built. The window draws a sprite from the items atlas, which gives the set one dependency
    /// between bundles.
    /// </summary>
    public ContentOutputTests()
    {
        _tree.Add("windows/Main.json", Template("Main", Sprite("bg", "items", "coin")))
            .Add("atlases/items/coin.png", Png(5, 5))
            .Add("atlases/items/gem.png", Png(3, 7, seed: 3))
            .Add("texts/config.json", """{"lives":3}""")
            .Add("sounds/click.wav", Wav());
    }

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// Path of a bundle inside the set, as files.txt and the build report write it; the manifest
    /// uses the bare file name without "data/".
    /// </summary>
    private static string F(string logical) => "data/" + ContentNames.BundleFileName(logical);

    /// <summary>
    /// Reads a folder into a map from relative path to bytes. Backslashes become slashes so that
    /// the keys match the names in files.txt on Windows too.
    /// </summary>
    private Dictionary<string, byte[]> Files(string dir) => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void The_set_is_listed_in_files_txt_with_stamps_sizes_and_sha256_and_versioned()
    {
        var hot = Path.Combine(_tree.In, "..", "hot.dll");
        File.WriteAllBytes(hot, [1, 2, 3, 4, 5]);

        _tree.Build("2.17", hot);

        Assert.Equal("2.17", File.ReadAllText(_tree.OutFile("version.txt")));
        var text = File.ReadAllText(_tree.OutFile("files.txt"));
        // Line ends must be a bare line feed on every platform, or the same content would give
        // different bytes.
        Assert.DoesNotContain('\r', text);
        Assert.EndsWith("\n", text);
        var lines = text.TrimEnd('\n').Split('\n');
        var names = lines.Select(l => l.Split('|')[0]).ToArray();
        Assert.Equal(new[] { F("Main"), F("items"), F("config"), F("click"), "data/data", "tova_hot" }.Order(StringComparer.Ordinal), names);
        // Compares the list with the disk in both directions: apart from files.txt and
        // version.txt, no file may be unlisted and no listed file may be absent.
        Assert.Equal(Files(_tree.Out).Keys.Where(k => k is not ("files.txt" or "version.txt")).Order(StringComparer.Ordinal), names);
        foreach (var line in lines)
        {
            // The fields are name, MD5, size in bytes and SHA-256 in lower-case hex; for the
            // hot-fix file of five bytes the size field is "5".
            var fields = line.Split('|');
            Assert.Equal(4, fields.Length);
            var bytes = File.ReadAllBytes(_tree.OutFile(fields[0]));
            Assert.Equal(Md5(bytes), fields[1]);
            Assert.Equal(bytes.Length.ToString(), fields[2]);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), fields[3]);
        }
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(_tree.OutFile("tova_hot")));
    }

    [Fact]
    public void Building_the_same_content_twice_gives_the_same_bytes()
    {
        var other = Path.Combine(_tree.Out, "..", "again");
        _tree.Build();
        _tree.Build(outDir: other);

        var first = Files(_tree.Out);
        var second = Files(other);
        // Comparing the names first guarantees that the lookup by rel below finds an entry, and
        // catches a file that only one build made.
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (rel, bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(second[rel]), $"{rel} differs between two builds");

        // A third build over the first output must recognise its own files: nothing is rewritten
        // and nothing counts as left over.
        var again = _tree.Build();
        Assert.Empty(again.Written);
        Assert.Empty(again.Removed);
    }

    [Fact]
    public void Files_of_the_server_folder_lie_beside_the_set_as_they_are_and_are_not_listed()
    {
        _tree.Add("server/news.txt", "今日新闻\n");
        var report = _tree.Build();

        Assert.Equal("今日新闻\n", File.ReadAllText(Path.Combine(_tree.Out, "news.txt")));
        Assert.Contains("news.txt", report.Written);
        // The test looks for the name with its separator, since a files.txt line begins with
        // "name|".
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_tree.Out, "files.txt")), l => l.StartsWith("news.txt|", StringComparison.Ordinal));
        Assert.DoesNotContain(report.Bundles, b => b.Source.StartsWith("server/", StringComparison.Ordinal));
        Assert.Contains("news.txt", _tree.Build().Unchanged);
    }

    [Fact]
    public void Changing_one_input_rewrites_only_its_bundle_and_the_file_list()
    {
        _tree.Build();
        // Setting every file to a date long past makes a rewrite visible even when both builds
        // fall within the same tick of the file clock.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var f in Directory.EnumerateFiles(_tree.Out, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(f, old);
        var before = Files(_tree.Out);

        _tree.Add("texts/config.json", """{"lives":4}""");
        var report = _tree.Build();

        // The manifest data/data stays as it was because no bundle name or dependency changed, and
        // version.txt because the version is the same.
        Assert.Equal([F("config"), "files.txt"], report.Written);
        foreach (var f in Directory.EnumerateFiles(_tree.Out, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(_tree.Out, f).Replace('\\', '/');
            var rewritten = rel == F("config") || rel == "files.txt";
            // Time and bytes must agree for each file: a file that kept its bytes must not be
            // touched, and a touched one must really differ.
            Assert.Equal(rewritten, File.GetLastWriteTimeUtc(f) != old);
            Assert.Equal(rewritten, !File.ReadAllBytes(f).AsSpan().SequenceEqual(before[rel]));
        }
        Assert.Contains("{\"lives\":4}", _tree.Bundle("config").LoadAsset<Tova.Engine.Assets.TextAsset>("config")!.Text);
    }

    [Fact]
    public void A_removed_input_takes_its_bundle_out_of_the_set_and_a_dropped_hot_fix_goes_too()
    {
        var hot = Path.Combine(_tree.In, "..", "hot.dll");
        File.WriteAllBytes(hot, [9]);
        _tree.Build(hotfix: hot);

        _tree.Remove("sounds/click.wav");
        // This build is given no hot-fix assembly, and that alone is enough to take the earlier
        // tova_hot out of the set.
        var report = _tree.Build();

        Assert.Equal([F("click"), "tova_hot"], report.Removed);
        Assert.False(File.Exists(_tree.OutFile(F("click"))));
        Assert.False(File.Exists(_tree.OutFile("tova_hot")));
        Assert.DoesNotContain(F("click"), File.ReadAllText(_tree.OutFile("files.txt")));
        Assert.DoesNotContain(ContentNames.BundleFileName("click"), _tree.Manifest().GetAllAssetBundles());
    }

    [Fact]
    public void A_broken_input_leaves_an_earlier_set_untouched()
    {
        _tree.Build();
        var before = Files(_tree.Out);

        _tree.Add("texts/config.json", "{ broken");
        // The new version number matters: version.txt is among the files compared, so writing 1.1
        // before finding the broken text would fail the test.
        Assert.Throws<ContentException>(() => _tree.Build("1.1"));

        var after = Files(_tree.Out);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
    }

    [Fact]
    public void The_sample_content_builds_into_the_bundles_its_windows_and_loaders_ask_for()
    {
        var samples = Path.Combine(RepoRoot(), "samples", "content");
        // Only the output goes to the tree; the inputs added by the constructor play no part here.
        var report = ContentBuilder.Build(samples, _tree.Out, "1.0");

        Assert.Equal(
            new[] { "MainWindow", "ShopWindow", "DailyWindow", "RankWindow", "ToastWindow", "cell", "reward", "common", "items", "hero", "bgm", "click", "config", "Hero_SkeletonData" }.Order(StringComparer.Ordinal),
            report.Bundles.Select(b => b.LogicalName).Order(StringComparer.Ordinal));
        var shop = report.Bundles.Single(b => b.LogicalName == "ShopWindow");
        Assert.Equal(["common"], shop.Dependencies);
        // The hero's atlas comes on request, so the window needs only the skeleton's bundle besides its sheet.
        Assert.Equal(["Hero_SkeletonData", "common"], report.Bundles.Single(b => b.LogicalName == "MainWindow").Dependencies.Order(StringComparer.Ordinal));
        var panel = _tree.Bundle("common").LoadAsset<Tova.Engine.Assets.SpriteAtlas>("common")!.GetSprite("panel")!;
        Assert.NotEqual(System.Numerics.Vector4.Zero, panel.Border);
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one holding Tova.slnx, and throws
    /// if it reaches the root without finding it. The binding tests use it as well.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tova.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
