using System.Security.Cryptography;
using System.Text;

namespace Tova.Cli.Content;

/// <summary>
/// The logical name of each kind of content, as the loaders that ask for it spell it, and the file
/// name a bundle gets from its logical name.
/// </summary>
public static class ContentNames
{
    /// <summary>32 lower-case hexadecimal digits of the MD5 of the name's UTF-8 bytes.</summary>
    public static string BundleFileName(string logicalName) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(logicalName)));

    /// <summary>A window's bundle carries the window name exactly as the game asks for it.</summary>
    public static string Window(string windowName) => windowName;

    /// <summary>Atlases, sounds, scene objects and textures are asked for in lower case.</summary>
    public static string Lower(string name) => name.ToLowerInvariant();

    /// <summary>A text asset is asked for with every ".json" removed from its name, letter case kept.</summary>
    public static string Text(string fileName) => fileName.Replace(".json", "", StringComparison.Ordinal);

    /// <summary>Skeleton data is asked for as its name followed by "_SkeletonData", letter case kept.</summary>
    public static string Skeleton(string name) => name + "_SkeletonData";
}
