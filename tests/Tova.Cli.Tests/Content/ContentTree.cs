/*
 * Lays out small content folders for tests and builds them in-process. Add and Remove change files
 * under In and return the tree so that calls chain, Build hands In to ContentBuilder, and Bundle
 * and Manifest parse what was written. Those two look only under Out, so they need a Build that
 * wrote there and not to another outDir. The static helpers make contents to add, repeatable from
 * run to run.
 */
using System.Security.Cryptography;
using System.Text;
using Tova.Cli.Content;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;
using Tova.TestShared;

namespace Tova.Cli.Tests.Content;

/// <summary>A content folder and an output folder in a fresh temporary directory.</summary>
public sealed class ContentTree : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tova-content-").FullName;

    public string In => Path.Combine(_root, "in");

    /// <summary>
    /// Never created here, unlike In, which Add creates. A test can therefore take a missing folder
    /// as proof that the build wrote nothing.
    /// </summary>
    public string Out => Path.Combine(_root, "out");

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Ogg => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));

    public ContentTree Add(string rel, string text) => Add(rel, Encoding.UTF8.GetBytes(text));

    public ContentTree Add(string rel, byte[] bytes)
    {
        var path = Path.Combine(In, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public ContentTree Remove(string rel)
    {
        File.Delete(Path.Combine(In, rel));
        return this;
    }

    public BuildReport Build(string version = "1.0", string? hotfix = null, string? outDir = null) =>
        ContentBuilder.Build(In, outDir ?? Out, version, hotfix);

    public string OutFile(string rel) => Path.Combine(Out, rel);

    /// <summary>The built bundle of a logical name, read back.</summary>
    public AssetBundle Bundle(string logical)
    {
        var file = ContentNames.BundleFileName(logical);
        return AssetBundle.Parse(File.ReadAllBytes(OutFile($"data/{file}")), file);
    }

    public AssetBundleManifest Manifest() =>
        AssetBundle.Parse(File.ReadAllBytes(OutFile("data/data")), "data").LoadAsset<AssetBundleManifest>("manifest")!;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Each field is a finished "name": value fragment, as Sprite and Asset return. Nothing is
    /// escaped, so the name and the fields must already be valid inside JSON.
    /// </summary>
    public static string Template(string name, params string[] fields) =>
        "{\"format\":\"tova-template\",\"version\":1,\"objects\":[{\"name\":\"" + name +
        "\",\"components\":[{\"type\":\"Probe\",\"fields\":{" + string.Join(",", fields) + "}}]}]}";

    public static string Sprite(string field, string atlas, string sprite) => $$"""  "{{field}}": {"atlas":"{{atlas}}","sprite":"{{sprite}}"}""";

    public static string Asset(string field, string bundle, string asset) => $$"""  "{{field}}": {"bundle":"{{bundle}}","asset":"{{asset}}"}""";

    public static byte[] Png(int w, int h, byte seed = 0)
    {
        // Four bytes a pixel. The cast wraps at 256: with seed 0, byte 37 is 259 - 256 = 3.
        // Another seed shifts all bytes and so gives a different picture of the same size.
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7 + seed);
        return PngEncoder.Encode(w, h, rgba);
    }

    public static byte[] Wav(int samples = 16) => WavBuilder.Mono16(samples, 8000, i => (short)(i * 1000));

    public const string Skeleton = """{"format":"tova-skeleton","version":1,"bones":[{"name":"root"}]}""";
}
