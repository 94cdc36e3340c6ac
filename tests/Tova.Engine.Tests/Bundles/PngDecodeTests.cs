/*
 * Decodes generated PNG files with ImageDecoder and compares the pixels byte for byte with
 * StbImageSharp. Kinds lists the combinations; for each one the test makes palette and
 * transparency data, lets Encode write the file and decodes it with both libraries. Encode walks
 * the interlace passes, packs and filters the rows, compresses them and wraps the result with
 * Chunk, which takes its checksum from Crc. The second theory damages the rows or chunks of a
 * valid picture and expects an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tova.Engine.Bundles;

namespace Tova.Engine.Tests.Bundles;

/// <summary>
/// The PNG decoder against the image library, on pictures of every colour type and bit depth, every
/// row filter, with and without interlacing and transparency, written by a small encoder here.
/// </summary>
public sealed class PngDecodeTests
{
    /// <summary>
    /// CRC-32 computed bit by bit, low bit first: the register starts with all ones and is inverted
    /// at the end. For the four letters IEND alone it gives 0xAE426082.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in data)
        {
            c ^= x;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers the type and the data. A 13-byte
    /// header therefore makes a chunk of 4 + 4 + 13 + 4 = 25 bytes. The type must be four ASCII
    /// letters, as head has no room for more.
    /// </summary>
    private static void Chunk(MemoryStream png, string type, ReadOnlySpan<byte> data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        png.Write(head);
        png.Write(data);
        var crcData = new byte[4 + data.Length];
        head.AsSpan(4).CopyTo(crcData);
        data.CopyTo(crcData.AsSpan(4));
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(crcData));
        png.Write(crc);
    }

    private static readonly (int X, int Y, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Samples of pixel (x, y): a pattern with every value of the depth turning up.</summary>
    private static int SampleAt(int x, int y, int c, int depth, int maxIndex) =>
        (x * 7 + y * 13 + c * 29 + x * y) % (maxIndex > 0 ? maxIndex : 1 << depth);

    private static byte[] Encode(int w, int h, int depth, int colour, bool interlaced, byte[]? plte, byte[]? trns)
    {
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bits = channels * depth;
        // Filters look back one whole pixel, or one byte when pixels are smaller: 16-bit RGB gives
        // 48 / 8 = 6, 1-bit grey gives 1.
        var step = Math.Max(1, bits / 8);
        var raw = new MemoryStream();
        var passes = interlaced ? Adam7 : [(0, 0, 1, 1)];
        var rowNumber = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up to count the columns the pass hits: for width 37 the second pass gives (37
            // - 4 + 7) / 8 = 5, the columns 4, 12, 20, 28 and 36.
            var pw = (w - x0 + dx - 1) / dx;
            var ph = (h - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0)
                continue;
            // Each row starts on a new byte: 37 one-bit pixels take 5 bytes, with the last three
            // bits left 0.
            var rowBytes = (pw * bits + 7) / 8;
            // The row above the first row of each pass counts as zeros, so nothing carries over
            // from the pass before.
            var prev = new byte[rowBytes];
            for (var r = 0; r < ph; r++)
            {
                var row = new byte[rowBytes];
                for (var i = 0; i < pw; i++)
                {
                    for (var c = 0; c < channels; c++)
                    {
                        var v = SampleAt(x0 + i * dx, y0 + r * dy, c, depth, colour == 3 ? plte!.Length / 3 : 0);
                        // Below 8 bits the first sample goes into the high bits: at depth 2, index
                        // 5 lands in byte 10 / 8 = 1, shifted left by 8 - 2 - 2 = 4.
                        var index = i * channels + c;
                        if (depth == 16)
                            BinaryPrimitives.WriteUInt16BigEndian(row.AsSpan(index * 2), (ushort)(v * 257 + c));
                        else if (depth == 8)
                            row[index] = (byte)v;
                        else
                            row[index * depth / 8] |= (byte)(v << (8 - depth - index * depth % 8));
                    }
                }
                // The counter runs on across passes, so the filters keep taking turns even where a
                // pass has few rows.
                var filter = rowNumber++ % 5;
                raw.WriteByte((byte)filter);
                var filtered = new byte[rowBytes];
                for (var i = 0; i < rowBytes; i++)
                {
                    int a = i >= step ? row[i - step] : 0, b = prev[i], cc = i >= step ? prev[i - step] : 0;
                    int p = a + b - cc, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - cc);
                    // The predictors are none, left, above, average and Paeth. On equal distances
                    // Paeth prefers a, then b, and a decoder must break ties the same way.
                    var predictor = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : cc,
                    };
                    // The cast wraps modulo 256: 3 with predictor 10 is stored as 249, and adding
                    // 10 back gives 3.
                    filtered[i] = (byte)(row[i] - predictor);
                }
                raw.Write(filtered);
                prev = row;
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        (ihdr[8], ihdr[9], ihdr[12]) = ((byte)depth, (byte)colour, (byte)(interlaced ? 1 : 0));
        Chunk(png, "IHDR", ihdr);
        if (plte is not null)
            Chunk(png, "PLTE", plte);
        if (trns is not null)
            Chunk(png, "tRNS", trns);
        var z = new MemoryStream();
        // Disposing the stream writes the last block and the checksum, so z may be read only
        // afterwards.
        using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(raw.ToArray());
        // The data split over two chunks, as encoders do for large pictures.
        var zipped = z.ToArray();
        Chunk(png, "IDAT", zipped.AsSpan(0, zipped.Length / 2));
        Chunk(png, "IDAT", zipped.AsSpan(zipped.Length / 2));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Gives 26 combinations, each with and without interlacing. Palette pictures stop at depth 8,
    /// and colour types 2, 4 and 6 exist only at 8 and 16.
    /// </summary>
    public static TheoryData<int, int, bool, string> Kinds()
    {
        var data = new TheoryData<int, int, bool, string>();
        foreach (var interlaced in new[] { false, true })
        {
            foreach (var depth in new[] { 1, 2, 4, 8, 16 })
            {
                data.Add(0, depth, interlaced, "");
                data.Add(0, depth, interlaced, "key");
                if (depth <= 8)
                {
                    data.Add(3, depth, interlaced, "");
                    data.Add(3, depth, interlaced, "alpha");
                }
            }
            foreach (var depth in new[] { 8, 16 })
            {
                data.Add(2, depth, interlaced, "");
                data.Add(2, depth, interlaced, "key");
                data.Add(4, depth, interlaced, "");
                data.Add(6, depth, interlaced, "");
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_PNG_decodes_as_the_image_library_decodes_it(int colour, int depth, bool interlaced, string transparency)
    {
        const int w = 37, h = 23; // not a multiple of the interlace grid nor of a byte of low-depth samples
        byte[]? plte = null, trns = null;
        if (colour == 3)
        {
            // Depths 1, 2, 4 and 8 give 2, 4, 16 and 200 entries. The alpha table covers only the
            // first half, and entries past its end are opaque.
            var entries = Math.Min(1 << depth, 200);
            plte = Enumerable.Range(0, entries * 3).Select(i => (byte)(i * 37 + 11)).ToArray();
            if (transparency == "alpha")
                trns = Enumerable.Range(0, entries / 2).Select(i => (byte)(i * 53)).ToArray();
        }
        else if (transparency == "key")
        {
            // The key of the pattern's pixel (0, 0), so that some pixels match it.
            trns = new byte[colour == 0 ? 2 : 6];
            // A key takes two bytes a sample at every depth. The 16-bit branch must repeat the v *
            // 257 + c of Encode, or pixel (0, 0) would not match.
            for (var c = 0; c < trns.Length / 2; c++)
                BinaryPrimitives.WriteUInt16BigEndian(trns.AsSpan(c * 2), (ushort)(depth == 16 ? SampleAt(0, 0, c, 16, 0) * 257 + c : SampleAt(0, 0, c, depth, 0)));
        }
        var png = Encode(w, h, depth, colour, interlaced, plte, trns);

        var ours = ImageDecoder.Decode(png, "t").Rgba;
        var theirs = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;

        Assert.Equal(theirs.Length, ours.Length);
        var first = Enumerable.Range(0, ours.Length).FirstOrDefault(i => ours[i] != theirs[i], -1);
        if (first >= 0)
            Assert.Fail($"byte {first} (pixel {first / 4 % w},{first / 4 / w}): {ours[first]} against {theirs[first]}");
        // Shows that the case really exercised transparency. Pixel (0, 0) is enough: it matches
        // the key, or uses palette index 0, whose alpha is 0.
        if (trns is not null)
            Assert.Contains(ours.Where((_, i) => i % 4 == 3), a => a != 255);
    }

    /// <summary>
    /// The last 12 bytes of a PNG are its empty IEND chunk; the third case slips a 12-byte header
    /// chunk without data in front of it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "image data cut short", png => Recompress(png, raw => raw[..(raw.Length / 2)]), "ends early" },
        { "an unknown row filter", png => Recompress(png, raw => { raw[0] = 9; return raw; }), "row filter 9" },
        // Found by the fuzzer: a second, empty header chunk after the image data sent the decoder past its end.
        { "a second header chunk", png => [.. png[..^12], 0, 0, 0, 0, .. "IHDR"u8, 0, 0, 0, 0, .. png[^12..]], "a second header chunk" },
    };

    /// <summary>Replaces the picture's data with <paramref name="change"/> of its inflated rows.</summary>
    private static byte[] Recompress(byte[] png, Func<byte[], byte[]> change)
    {
        var (w, h) = (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // The rows are made anew as zeros, not inflated from png, which suits the all-zero picture
        // the test passes. A row is a filter byte and 4 bytes a pixel, so 16x16 gives 16 * 65 =
        // 1040 bytes, and cutting that in half leaves 8 full rows.
        var raw = new byte[h * (1 + w * 4)];
        var z = new MemoryStream();
        using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(change(raw));
        var out_ = new MemoryStream();
        out_.Write(png.AsSpan(0, 8 + 25));
        Chunk(out_, "IDAT", z.ToArray());
        Chunk(out_, "IEND", []);
        return out_.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_image_data_is_an_invalid_data_error(string what, Func<byte[], byte[]> damage, string message)
    {
        _ = what;
        var png = damage(PngEncoder.Encode(16, 16, new byte[16 * 16 * 4]));
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(png, "t"));
        Assert.Contains(message, e.Message);
    }
}
