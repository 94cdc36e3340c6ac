namespace Tova.Engine.Assets;

/// <summary>A bundle file that is malformed: truncated, wrong magic, counts or offsets out of range.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}

/// <summary>A loaded asset bundle: its asset names (main asset first) and the assets themselves.</summary>
public sealed partial class AssetBundle
{
}
