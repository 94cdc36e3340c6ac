using System.Text;

namespace Tova.Engine.Bundles;

/// <summary>Constants and checks shared by the bundle reader and writer (docs/formats/bundle.md).</summary>
internal static class BundleFormat
{
    /// <summary>"TVBN".</summary>
    public static ReadOnlySpan<byte> Magic => "TVBN"u8;

    public const ushort Version = 1;

    /// <summary>Magic, version, flags, file length, asset count, bundle-name length.</summary>
    public const int FixedHeaderSize = 18;

    /// <summary>Name length, at least one name byte, kind, offset, length.</summary>
    public const int MinEntrySize = 2 + 1 + 1 + 4 + 4;

    /// <summary>Width and height limit of a texture: decoding never allocates more than 256 MiB per image.</summary>
    public const int MaxTextureSide = 8192;

    /// <summary>
    /// How many pixels one byte of an encoded image may stand for. Real pictures stay far below it (a
    /// photograph takes a few pixels per byte, a flat user-interface picture some tens); a header that
    /// claims more describes pixels its data cannot hold, and would make a tiny file cost a large decode.
    /// </summary>
    public const int MaxPixelsPerEncodedByte = 128;

    /// <summary>Images of up to this many pixels (256 × 256) are never refused for their size alone.</summary>
    public const int FreePixels = 256 * 256;

    /// <summary>The most pixels an encoded image of <paramref name="encodedLength"/> bytes may have.</summary>
    public static long PixelBudget(int encodedLength) =>
        Math.Min((long)MaxTextureSide * MaxTextureSide, Math.Max(FreePixels, (long)encodedLength * MaxPixelsPerEncodedByte));

    public const byte AudioWav = 1;
    public const byte AudioOgg = 2;

    /// <summary>Name length, at least one name byte, ten 32-bit floats.</summary>
    public const int MinSpriteRecordSize = 2 + 1 + 40;

    /// <summary>UTF-8 that throws on invalid bytes instead of replacing them.</summary>
    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static bool IsKnownKind(byte kind) => kind is >= (byte)AssetKind.Texture and <= (byte)AssetKind.Manifest;

    /// <summary>Checks an encoded image: a sound PNG or JPEG structure with sides within the limit.</summary>
    public static string? CheckImage(ReadOnlySpan<byte> image, out int width, out int height)
    {
        if (ImageHeader.Read(image, out width, out height) is { } bad)
            return bad;
        if (width <= 0 || height <= 0 || width > MaxTextureSide || height > MaxTextureSide)
            return $"image of {width}x{height} pixels is outside 1..{MaxTextureSide} per side";
        if ((long)width * height > PixelBudget(image.Length))
            return $"image of {width}x{height} pixels is more than its {image.Length} bytes can hold (at most {PixelBudget(image.Length)} pixels)";
        return null;
    }

    /// <summary>Checks encoded audio against its declared format.</summary>
    public static string? CheckAudio(byte format, ReadOnlySpan<byte> data) => format switch
    {
        AudioWav when data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8) => null,
        AudioWav => "audio declared as WAV has no RIFF/WAVE header",
        AudioOgg when data.Length >= 4 && data[..4].SequenceEqual("OggS"u8) => null,
        AudioOgg => "audio declared as Ogg has no OggS header",
        _ => $"unknown audio format {format}",
    };

    /// <summary>Checks one sprite of an atlas whose image is width x height pixels.</summary>
    public static string? CheckSprite(in SpriteDefinition s, int width, int height)
    {
        if (string.IsNullOrEmpty(s.Name))
            return "a sprite has an empty name";
        var r = s.Rect;
        float[] all = [r.X, r.Y, r.Width, r.Height, s.Pivot.X, s.Pivot.Y, s.Border.X, s.Border.Y, s.Border.Z, s.Border.W];
        if (all.Any(v => !float.IsFinite(v)))
            return $"sprite '{s.Name}' has a value that is not a finite number";
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > width || r.Y + r.Height > height)
            return $"sprite '{s.Name}' rectangle {r.X},{r.Y} {r.Width}x{r.Height} is not inside the {width}x{height} image";
        var b = s.Border;
        if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > r.Width || b.Y + b.W > r.Height)
            return $"sprite '{s.Name}' borders (left {b.X}, bottom {b.Y}, right {b.Z}, top {b.W}) do not fit its {r.Width}x{r.Height} rectangle";
        return null;
    }
}
