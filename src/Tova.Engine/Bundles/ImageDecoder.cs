using Tova.Engine.Assets;

namespace Tova.Engine.Bundles;

/// <summary>PNG and JPEG files to RGBA textures, without a window or a graphics device.</summary>
public static class ImageDecoder
{
    /// <summary>
    /// Null when <paramref name="image"/> is a structurally sound PNG or JPEG with sides of 1 to
    /// <see cref="MaxSide"/> pixels and no more pixels than its length allows (<see cref="PixelBudget"/>);
    /// otherwise what is wrong. Only the structure is read, not the pixels, and nothing is allocated.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> image, out int width, out int height) =>
        BundleFormat.CheckImage(image, out width, out height);

    /// <summary>Width and height limit: one decoded image never takes more than 256 MiB.</summary>
    public const int MaxSide = BundleFormat.MaxTextureSide;

    /// <summary>
    /// The most pixels an encoded image of <paramref name="encodedLength"/> bytes may declare: 128 for
    /// each byte, never fewer than 256 × 256 and never more than <see cref="MaxSide"/> squared. So a
    /// small file cannot make a large decode: a 1 KiB image decodes to at most 512 KiB of pixels.
    /// </summary>
    public static long PixelBudget(int encodedLength) => BundleFormat.PixelBudget(encodedLength);

    /// <summary>Decodes a PNG or JPEG into a texture named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">The image fails <see cref="Check"/> or its pixel data cannot be decoded.</exception>
    public static Texture2D Decode(byte[] image, string name) => Decode(new ArraySegment<byte>(image), name);

    /// <summary>
    /// Decodes the PNG or JPEG that <paramref name="image"/> holds, reading it in place. A PNG is
    /// decoded straight into the texture's one buffer (<see cref="PngReader"/>); a JPEG by the image library.
    /// </summary>
    /// <exception cref="InvalidDataException">The image fails <see cref="Check"/> or its pixel data cannot be decoded.</exception>
    public static Texture2D Decode(ArraySegment<byte> image, string name)
    {
        if (Check(image, out var width, out var height) is { } bad)
            throw new InvalidDataException(bad);
        if (ImageHeader.LooksLikePng(image))
        {
            try
            {
                return new Texture2D(width, height, PngReader.Decode(image, width, height)) { Name = name };
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                throw new InvalidDataException($"image cannot be decoded ({e.Message})", e);
            }
        }
        StbImageSharp.ImageResult result;
        try
        {
            // Read through a stream over the segment: copying a bundle's image out first costs more than the
            // copy itself, since each copy is one more large-object allocation for the collector.
            using var stream = new MemoryStream(image.Array!, image.Offset, image.Count, writable: false);
            result = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"image cannot be decoded ({e.Message})", e);
        }
        if (result?.Data is null || result.Width != width || result.Height != height || result.Data.Length != (long)width * height * 4)
            throw new InvalidDataException("image cannot be decoded");
        return new Texture2D(width, height, result.Data) { Name = name };
    }
}
