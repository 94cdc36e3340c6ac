using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;

namespace Tova.Shell.Tests.assets;

/// <summary>
/// A bundle set written with the engine's bundle writer into a bundle folder: each bundle under the
/// hashed form of its logical name, and the manifest bundle "data" over the hashed names.
/// </summary>
public sealed class Content
{
    private readonly Dictionary<string, IReadOnlyList<string>> _deps = new(StringComparer.Ordinal);
    private readonly string _folder;

    public Content(string folder) => _folder = folder;

    public const string Template = """{"format":"tova-template","version":1,"objects":[{"name":"Panel","children":[{"name":"Body"}]}]}""";

    public const string Skeleton = """{"format":"tova-skeleton","version":1,"bones":[{"name":"root"}],"slots":[],"animations":{}}""";

    public static byte[] Png(int w, int h, byte seed = 0)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7 + seed);
        return PngEncoder.Encode(w, h, rgba);
    }

    public static SpriteDefinition[] Sprites =>
    [
        new("btn", new PixelRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), Vector4.Zero),
        new("icon", new PixelRect(8, 0, 8, 8), new Vector2(0.5f, 0.5f), Vector4.Zero),
    ];

    /// <summary>Writes the bundle of <paramref name="logicalName"/>; <paramref name="dependsOn"/> are logical names too.</summary>
    public string Add(string logicalName, Action<BundleWriter> fill, params string[] dependsOn)
    {
        var file = AssetWorld.Hashed(logicalName);
        var writer = new BundleWriter(logicalName);
        fill(writer);
        var path = ShellWorld.Write(_folder, file, writer.ToArray());
        _deps[file] = dependsOn.Select(AssetWorld.Hashed).ToList();
        foreach (var d in dependsOn)
            _deps.TryAdd(AssetWorld.Hashed(d), []);
        return path;
    }

    public string Text(string logicalName, string text, params string[] dependsOn) =>
        Add(logicalName, w => w.AddText(logicalName, text), dependsOn);

    /// <summary>Writes the manifest bundle "data" over every bundle added so far.</summary>
    public void WriteManifest() =>
        ShellWorld.Write(_folder, AssetBundleManifest.BundleName,
            new BundleWriter(AssetBundleManifest.BundleName).AddManifest(AssetBundleManifest.Create(_deps)).ToArray());
}
