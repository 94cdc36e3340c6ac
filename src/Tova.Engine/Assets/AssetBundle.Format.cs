namespace Tova.Engine;

public sealed partial class AssetBundle
{
    /// <summary>Parses a bundle file. Format: docs/formats/bundle.md.</summary>
    public static AssetBundle Parse(byte[] bytes, string source) =>
        throw new BundleFormatException($"{source}: the bundle reader is not built yet");
}
