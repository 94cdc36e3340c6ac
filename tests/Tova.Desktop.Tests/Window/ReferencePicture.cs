using StbImageSharp;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// Compares a fresh screenshot with a committed reference picture: a pixel matches when no channel
/// differs by more than <see cref="ChannelTolerance"/>, the picture when at most
/// <see cref="MaxMismatchedShare"/> of its pixels do not. With TOVA_UPDATE_REFERENCE=1 the screenshot
/// becomes the reference instead. On a match the screenshot is deleted; on a mismatch it stays for a look.
/// </summary>
internal static class ReferencePicture
{
    public const int ChannelTolerance = 12;
    public const double MaxMismatchedShare = 0.002;

    public static ImageResult Load(string path) =>
        ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>The RGB of a pixel counted from the picture's bottom-left corner (screen points).</summary>
    public static (int R, int G, int B) Pixel(ImageResult img, int x, int yFromBottom)
    {
        var i = ((img.Height - 1 - yFromBottom) * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>How many pixels of two pictures of one size differ by more than the tolerance in a channel.</summary>
    public static int Mismatched(ImageResult expected, ImageResult actual)
    {
        var mismatched = 0;
        for (var i = 0; i < expected.Data.Length; i += 4)
        {
            for (var c = 0; c < 4; c++)
                if (Math.Abs(expected.Data[i + c] - actual.Data[i + c]) > ChannelTolerance)
                {
                    mismatched++;
                    break;
                }
        }
        return mismatched;
    }

    /// <summary>Whether two pictures are alike by the comparison's own measure.</summary>
    public static bool Alike(ImageResult a, ImageResult b) =>
        (a.Width, a.Height) == (b.Width, b.Height) && Mismatched(a, b) <= MaxMismatchedShare * a.Width * a.Height;

    public static void AssertMatches(string actualPath, string referencePath)
    {
        if (Environment.GetEnvironmentVariable("TOVA_UPDATE_REFERENCE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(referencePath)!);
            File.Copy(actualPath, referencePath, overwrite: true);
            return;
        }
        Assert.True(File.Exists(referencePath), $"no reference picture at {referencePath}; make one with TOVA_UPDATE_REFERENCE=1");
        var expected = Load(referencePath);
        var actual = Load(actualPath);
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var mismatched = Mismatched(expected, actual);
        var share = mismatched / (double)(expected.Width * expected.Height);
        Assert.True(share <= MaxMismatchedShare,
            $"{mismatched} pixels ({share:P2}) differ from {referencePath}; the fresh screenshot is {actualPath}");
        File.Delete(actualPath);
    }
}
