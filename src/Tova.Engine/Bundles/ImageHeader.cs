/*
 * Steps through the PNG chunks or JPEG segments of an image, chosen by its leading bytes, and
 * returns null or a message for the first problem met. Both walkers move a cursor from one length
 * field to the next and test each length against the bytes left before slicing, so a damaged
 * length ends the walk. Width and height come out as the header declares them, with no range test
 * here. Checksums and compressed data are not examined.
 */
using System.Buffers.Binary;

namespace Tova.Engine.Bundles;

/// <summary>
/// Reads the size of a PNG or JPEG image from its structure, walking every chunk or marker segment
/// with bounds checks. The image decoder is only ever given files that pass this walk: a damaged
/// segment length can otherwise send it reading past the end without stopping.
/// </summary>
internal static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool LooksLikePng(ReadOnlySpan<byte> b) => b.StartsWith(PngSignature);

    /// <summary>
    /// The two bytes of the start-of-image marker, then the 0xFF that opens the next marker. The
    /// length test comes first, so shorter input gives false.
    /// </summary>
    public static bool LooksLikeJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <summary>Null when the image's structure is sound; otherwise what is wrong.</summary>
    public static string? Read(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (LooksLikePng(b))
            return Png(b, out width, out height);
        if (LooksLikeJpeg(b))
            return Jpeg(b, out width, out height);
        return "not a PNG or JPEG image";
    }

    private static string? Png(ReadOnlySpan<byte> b, out int width, out int height)
    {
        // The early returns need the sizes assigned. A failure found after the header chunk still
        // leaves the declared sizes in them.
        width = height = 0;
        var at = PngSignature.Length;
        var first = true;
        var sawData = false;
        while (true)
        {
            // An empty chunk takes 12 bytes: length, type and checksum, four each. With that many
            // left, the reads below stay in bounds and the subtraction in the length test cannot
            // go negative.
            if (b.Length - at < 12)
                return $"PNG cut short at byte {at}";
            var length = BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
            var type = b.Slice(at + 4, 4);
            // Compared unsigned, so a length above int.MaxValue fails here and the casts to int
            // below cannot turn negative.
            if (length > (uint)(b.Length - at - 12))
                return $"PNG chunk at byte {at} claims {length} bytes, more than the file holds";
            var data = b.Slice(at + 8, (int)length);
            if (first)
            {
                // The length of 13 is what makes the fixed indexes up to data[12] valid.
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                    return "PNG does not start with its header chunk";
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var depth = data[8];
                var color = data[9];
                var ok = color switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                // Compression and filter method must be 0 and interlace 0 or 1; PngReader relies
                // on this and does not test them again.
                if (!ok || data[10] != 0 || data[11] != 0 || data[12] > 1)
                    return $"PNG header has an unknown pixel format (depth {depth}, colour type {color})";
                first = false;
            }
            else if (type.SequenceEqual("IHDR"u8))
                // The decoder reads the pixel format from the header chunk: there is exactly one.
                return $"PNG has a second header chunk at byte {at}";
            else if (type.SequenceEqual("IDAT"u8))
                sawData = true;
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!sawData)
                    return "PNG has no image data";
                // The 12 counts an end chunk without a body, so one that carries data is refused
                // as well as trailing bytes.
                if (at + 12 != b.Length)
                    return $"PNG has {b.Length - at - 12} bytes after its end";
                return null;
            }
            // Moves at least 12 bytes each time, so the loop must end.
            at += 12 + (int)length;
        }
    }

    private static string? Jpeg(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        var at = 2;
        var sawFrame = false;
        while (true)
        {
            if (b.Length - at < 2 || b[at] != 0xFF)
                return $"JPEG marker expected at byte {at}";
            // A marker may be preceded by any number of 0xFF fill bytes.
            while (at < b.Length && b[at] == 0xFF)
                at++;
            if (at >= b.Length)
                return "JPEG cut short";
            var marker = b[at++];
            // These markers carry no length field, so the two bytes after them must not be read as
            // one.
            if (marker is 0xD8 or 0xD9 or 0x01 or (>= 0xD0 and <= 0xD7))
                return $"JPEG marker 0x{marker:X2} out of place at byte {at - 1}";
            if (b.Length - at < 2)
                return "JPEG cut short";
            // The length counts its own two bytes, hence the minimum of 2 and the body of length -
            // 2.
            var length = BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
            if (length < 2 || length > b.Length - at)
                return $"JPEG segment 0x{marker:X2} at byte {at - 2} claims {length} bytes, more than the file holds";
            var seg = b.Slice(at + 2, length - 2);
            // 0xC4, 0xC8 and 0xCC lie within the range of frame markers but do not start a frame.
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (marker is not (0xC0 or 0xC1 or 0xC2))
                    return $"JPEG coding 0x{marker:X2} is not baseline or progressive";
                if (seg.Length < 6 || seg[0] != 8)
                    return "JPEG frame header is malformed";
                height = BinaryPrimitives.ReadUInt16BigEndian(seg[1..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(seg[3..]);
                var components = seg[5];
                // Three bytes follow for each component: with 3 components the body is 6 + 9 = 15
                // bytes.
                if (components is not (1 or 3) || seg.Length != 6 + components * 3)
                    return "JPEG frame header is malformed";
                sawFrame = true;
            }
            at += length;
            if (marker == 0xDA)
            {
                // The cursor now stands just past the scan header. The walk stops at the first
                // scan, so the frame header must have come before it.
                if (!sawFrame)
                    return "JPEG scan comes before its frame header";
                // Entropy-coded data follows, up to the end-of-image marker that closes the file.
                if (b.Length - at < 2 || b[^2] != 0xFF || b[^1] != 0xD9)
                    return "JPEG does not end with its end-of-image marker";
                return null;
            }
        }
    }
}
