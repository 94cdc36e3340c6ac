/*
 * Checks the packaged set that the build leaves beside the Desktop executable, reading it in place
 * without changing it. One test compares the files on disk with files.txt in both directions,
 * including hashes and sizes. The other opens the game assembly's identity and the bundle
 * manifest, then parses each bundle the manifest names.
 */
using System.Reflection;
using System.Security.Cryptography;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;

namespace Tova.Desktop.Tests;

public sealed class PackagedSetTests
{
    private static string PackagedDir()
    {
        var desktop = typeof(PackagedSetTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "TovaDesktopAssembly").Value;
        Assert.False(string.IsNullOrEmpty(desktop), "the test build did not record where the Desktop executable is");
        return Path.Combine(Path.GetDirectoryName(desktop)!, "packaged");
    }

    [Fact]
    public void Every_file_of_the_set_beside_the_executable_is_listed_with_its_stamps_and_size()
    {
        var dir = PackagedDir();
        // Splitting on line feeds alone means a carriage return would stay on the last field and
        // fail the SHA-256 comparison.
        var lines = File.ReadAllText(Path.Combine(dir, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        var listed = new List<string>();
        foreach (var line in lines)
        {
            var fields = line.Split('|');
            // The fields are relative path, MD5, size in bytes and SHA-256, with both hashes in
            // lower-case hex.
            Assert.Equal(4, fields.Length);
            var bytes = File.ReadAllBytes(Path.Combine(dir, fields[0]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), fields[1]);
            Assert.Equal(bytes.Length.ToString(), fields[2]);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), fields[3]);
            listed.Add(fields[0]);
        }
        var present = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            // news.txt comes from the content's server folder: served beside the set, never listed.
            .Where(f => f is not ("files.txt" or "version.txt" or "news.txt"));
        // Comparing sorted sequences catches an unlisted file as well as a name listed twice.
        // Backslashes were replaced above because the list uses forward slashes on every platform.
        Assert.Equal(present.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
        Assert.Contains("tova_hot", listed);
        Assert.Contains("data/data", listed);
        Assert.Matches(@"^\d+\.\d+$", File.ReadAllText(Path.Combine(dir, "version.txt")));
    }

    [Fact]
    public void The_set_holds_the_sample_game_logic_and_a_manifest_of_bundles_that_all_read()
    {
        var dir = PackagedDir();
        // GetAssemblyName reads the identity from the file without loading the assembly into the
        // test process.
        Assert.Equal("tova_hot", AssemblyName.GetAssemblyName(Path.Combine(dir, "tova_hot")).Name);

        // The manifest is itself an asset in a bundle, stored as the file "data" inside the folder
        // "data".
        var manifest = AssetBundle.Parse(File.ReadAllBytes(Path.Combine(dir, "data", "data")), "data")
            .LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        var bundles = manifest.GetAllAssetBundles();
        Assert.NotEmpty(bundles);
        Assert.Equal(
            Directory.EnumerateFiles(Path.Combine(dir, "data")).Select(Path.GetFileName).Where(n => n != "data").Order(StringComparer.Ordinal),
            bundles.Order(StringComparer.Ordinal));
        foreach (var b in bundles)
        {
            var bundle = AssetBundle.Parse(File.ReadAllBytes(Path.Combine(dir, "data", b)), b);
            // A bundle's file name is the MD5 of the name stored inside it, as UTF-8 and in
            // lower-case hex, so a file saved under another bundle's name fails here.
            Assert.Equal(b, Convert.ToHexStringLower(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(bundle.Name))));
            Assert.NotEmpty(bundle.LoadAllAssets());
        }
    }
}
