/*
 * Turns a PNG into RGBA bytes in two stages. Decode first walks the chunks, noting the pixel
 * format, palette, transparency and where the image data lies, then inflates that data through
 * ChunkStream one row at a time. ReadRow fetches a row, Unfilter restores it using the row above,
 * and Widen spreads its samples into the output. Rows must be taken in stream order, since each
 * one depends on the one before it in its pass. Plain 8-bit RGBA skips Widen and is restored
 * directly in the output.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tova.Engine.Bundles;

/// <summary>
/// Decodes a PNG straight into the one RGBA buffer of its texture: the compressed data is inflated a
/// row at a time and each row is unfiltered and widened into place, so a decode takes its picture's
/// four bytes a pixel and two rows, nothing more. Every colour type and bit depth, palettes and their
/// transparency, colour-key transparency and interlacing; 16-bit samples keep their high byte. The
/// image must have passed <see cref="ImageHeader"/>'s walk.
/// </summary>
internal static class PngReader
{
    /// <summary>
    /// The seven Adam7 passes in stream order: first column, first row, column step and row step of
    /// the pixels each pass holds.
    /// </summary>
    private static readonly (int X, int Y, int Dx, int Dy)[] s_adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static byte[] Decode(ArraySegment<byte> image, int width, int height)
    {
        var b = image.AsSpan();
        int depth = 0, colour = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        // Offsets count from the start of the backing array, not of the segment, because
        // ChunkStream reads the array directly.
        var data = new List<(int Offset, int Length)>();
        // Starts after the 8-byte signature. The cast and slices below have no checks of their
        // own: ImageHeader's walk has shown that each chunk fits.
        for (var at = 8; at + 12 <= b.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
            var type = b.Slice(at + 4, 4);
            var body = b.Slice(at + 8, length);
            // The first chunk is the one header chunk (ImageHeader checked both).
            if (at == 8)
                (depth, colour, interlace) = (body[8], body[9], body[12]);
            else if (type.SequenceEqual("PLTE"u8))
                palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
                transparency = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8))
                data.Add((image.Offset + at + 8, length));
            else if (type.SequenceEqual("IEND"u8))
                break;
            at += 12 + length;
        }
        // Tested here so that Widen can use the palette without a null check. Entries are three
        // bytes each.
        if (colour == 3 && (palette is null || palette.Length % 3 != 0 || palette.Length == 0))
            throw new InvalidDataException("PNG with a palette has no usable palette chunk");

        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * depth;
        // Filters look back by whole bytes, one pixel's worth but at least 1: 1-bit grey gives 1,
        // 16-bit RGB gives 48 / 8 = 6.
        var filterStep = Math.Max(1, bitsPerPixel / 8);
        // Every pixel is written below (or the decode throws), so the buffer need not be cleared first.
        var rgba = GC.AllocateUninitializedArray<byte>(checked(width * height * 4));
        using var inflate = new ZLibStream(new ChunkStream(image.Array!, data), CompressionMode.Decompress);
        // Rows are padded to whole bytes: 3 pixels of 1 bit take (3 + 7) / 8 = 1 byte. No pass is
        // wider than the full image, so buffers of this size serve them all.
        var widest = (int)(((long)width * bitsPerPixel + 7) / 8);
        if (interlace == 0 && colour == 6 && depth == 8)
        {
            // Rows of 8-bit RGBA are already the texture's layout: each is inflated into its place
            // and unfiltered there against the row above it.
            var stride = width * 4;
            // The first row has no row above it, and the filters treat the missing one as zeros.
            var zeros = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var row = rgba.AsSpan(y * stride, stride);
                ReadRow(inflate, row, out var filter);
                // The row above has already been restored by the previous turn of the loop, which
                // is what the filters need; the order of rows cannot change.
                Unfilter(filter, row, y == 0 ? zeros : rgba.AsSpan((y - 1) * stride, stride), filterStep);
            }
            return rgba;
        }
        var previous = new byte[widest];
        var current = new byte[widest];
        // An image without interlacing is handled as a single pass that covers every pixel.
        var passes = interlace == 1 ? s_adam7 : [(0, 0, 1, 1)];
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Rounds up the count of columns from x0 in steps of dx. For the second pass (x0 = 4,
            // dx = 8), width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
            var passWidth = (width - x0 + dx - 1) / dx;
            var passHeight = (height - y0 + dy - 1) / dy;
            // An empty pass has no rows in the stream, not even filter bytes, so reading for it
            // would consume the next pass's data.
            if (passWidth <= 0 || passHeight <= 0)
                continue;
            var rowBytes = (int)(((long)passWidth * bitsPerPixel + 7) / 8);
            // Each pass is filtered as an image of its own, so the last row of the pass before
            // must not serve as the row above.
            Array.Clear(previous, 0, rowBytes);
            for (var r = 0; r < passHeight; r++)
            {
                ReadRow(inflate, current.AsSpan(0, rowBytes), out var filter);
                Unfilter(filter, current.AsSpan(0, rowBytes), previous.AsSpan(0, rowBytes), filterStep);
                // The swap after this call makes the restored row the next one's row above and
                // reuses the older buffer. Widen only reads the row, so it stays intact for that.
                Widen(current, passWidth, depth, colour, palette, transparency, rgba, width, (y0 + r * dy), x0, dx);
                (previous, current) = (current, previous);
            }
        }
        return rgba;
    }

    /// <summary>Reads a row's filter byte and then the row.</summary>
    private static void ReadRow(Stream inflate, Span<byte> row, out int filter)
    {
        filter = inflate.ReadByte();
        if (filter < 0)
            throw new InvalidDataException("PNG image data ends early");
        // A row cut short is reported as InvalidDataException, the same as a missing filter byte.
        try
        {
            inflate.ReadExactly(row);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("PNG image data ends early");
        }
    }

    /// <summary>
    /// Restores a row in place by adding a prediction to each byte, modulo 256. The prediction
    /// comes from the byte one step to the left, the byte above, or both; up must already be
    /// restored and at least as long as row.
    /// </summary>
    private static void Unfilter(int filter, Span<byte> row, ReadOnlySpan<byte> up, int step)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // Runs left to right because row[i - step] must already be restored. The first
                // pixel has zero to its left, so it stays as it is.
                for (var i = step; i < row.Length; i++)
                    row[i] += row[i - step];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++)
                    row[i] += up[i];
                break;
            case 3:
                // The sum is formed as int before halving, so it keeps its ninth bit: 200 and 100
                // give 150.
                for (var i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= step ? row[i - step] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    // a is the byte to the left, bUp the one above and c the one above left; left
                    // of the row's start both a and c are 0.
                    int a = i >= step ? row[i - step] : 0, c = i >= step ? up[i - step] : 0, bUp = up[i];
                    int p = a + bUp - c, pa = Math.Abs(p - a), pb = Math.Abs(p - bUp), pc = Math.Abs(p - c);
                    // Takes whichever neighbour is nearest to a + bUp - c, with ties going to a,
                    // then bUp. With a = 10, bUp = 20 and c = 12, p is 18, the distances are 8, 2
                    // and 6, and bUp is added.
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? bUp : c);
                }
                break;
            default:
                throw new InvalidDataException($"PNG row filter {filter} is unknown");
        }
    }

    /// <summary>Sample <paramref name="index"/> of a row at the image's bit depth, unscaled (16-bit samples whole).</summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth) => depth switch
    {
        8 => row[index],
        16 => (row[index * 2] << 8) | row[index * 2 + 1],
        _ => (row[index * depth / 8] >> (8 - depth - index * depth % 8)) & ((1 << depth) - 1),
    };

    /// <summary>A sample widened to 8 bits: low depths scaled up, 16 bits to their high byte.</summary>
    private static byte Eight(int sample, int depth) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * (255 / ((1 << depth) - 1))),
    };

    /// <summary>
    /// Writes sample i of a pass row to column x0 + i * dx of output row y. In the second Adam7
    /// pass (x0 = 4, dx = 8), pixel 1 lands in column 12.
    /// </summary>
    private static void Widen(byte[] row, int count, int depth, int colour, byte[]? palette, byte[]? transparency,
        byte[] rgba, int width, int y, int x0, int dx)
    {
        // For grey and RGB the transparency chunk names one colour to make clear; for palettes it
        // is a table of alphas, handled in case 3.
        var keyed = transparency is not null && colour is 0 or 2;
        if (depth == 8 && !keyed && colour is 2 or 6)
        {
            // The common 8-bit colour rows, without a sample-by-sample walk.
            var channels = colour == 2 ? 3 : 4;
            for (var i = 0; i < count; i++)
            {
                var o = (int)(((long)y * width + x0 + (long)i * dx) * 4);
                var at = i * channels;
                rgba[o] = row[at];
                rgba[o + 1] = row[at + 1];
                rgba[o + 2] = row[at + 2];
                rgba[o + 3] = channels == 4 ? row[at + 3] : (byte)255;
            }
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var o = ((long)y * width + x0 + (long)i * dx) * 4;
            byte r, g, bl, a = 255;
            switch (colour)
            {
                case 0:
                {
                    var v = Sample(row, i, depth);
                    r = g = bl = Eight(v, depth);
                    // The key is compared with the unscaled sample, because it is stored at the
                    // image's own depth: a 4-bit sample of 5 widens to 85 but matches a key of 5.
                    // A 16-bit sample is compared whole, before its low byte is dropped.
                    if (keyed && transparency!.Length >= 2 && v == BinaryPrimitives.ReadUInt16BigEndian(transparency))
                        a = 0;
                    break;
                }
                case 2:
                {
                    int vr = Sample(row, i * 3, depth), vg = Sample(row, i * 3 + 1, depth), vb = Sample(row, i * 3 + 2, depth);
                    (r, g, bl) = (Eight(vr, depth), Eight(vg, depth), Eight(vb, depth));
                    // All three samples must match for the pixel to become clear. A chunk too
                    // short to hold a key is ignored.
                    if (keyed && transparency!.Length >= 6
                        && vr == BinaryPrimitives.ReadUInt16BigEndian(transparency)
                        && vg == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2))
                        && vb == BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)))
                        a = 0;
                    break;
                }
                case 3:
                {
                    var index = Sample(row, i, depth);
                    // Low depths can index past a short palette: with 6 bytes there are entries 0
                    // and 1, and index 2 needs byte 8.
                    if (index * 3 + 2 >= palette!.Length)
                        throw new InvalidDataException($"PNG pixel uses palette entry {index}, past the palette's end");
                    (r, g, bl) = (palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2]);
                    // The alpha table may be shorter than the palette; entries beyond it stay
                    // opaque.
                    if (transparency is not null && index < transparency.Length)
                        a = transparency[index];
                    break;
                }
                case 4:
                    r = g = bl = Eight(Sample(row, i * 2, depth), depth);
                    a = Eight(Sample(row, i * 2 + 1, depth), depth);
                    break;
                default:
                    (r, g, bl, a) = (Eight(Sample(row, i * 4, depth), depth), Eight(Sample(row, i * 4 + 1, depth), depth),
                        Eight(Sample(row, i * 4 + 2, depth), depth), Eight(Sample(row, i * 4 + 3, depth), depth));
                    break;
            }
            rgba[o] = r;
            rgba[o + 1] = g;
            rgba[o + 2] = bl;
            rgba[o + 3] = a;
        }
    }

    /// <summary>The image data chunks read one after another, in place, as one stream.</summary>
    private sealed class ChunkStream(byte[] bytes, List<(int Offset, int Length)> chunks) : Stream
    {
        /// <summary>
        /// Index of the chunk being read; it equals chunks.Count once all are used up.
        /// </summary>
        private int _chunk;
        /// <summary>
        /// Bytes already taken from the current chunk.
        /// </summary>
        private int _at;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop rather than a single step, so that empty chunks are passed over. Returning 0
            // for one would tell the inflater that the data had ended.
            while (_chunk < chunks.Count && _at == chunks[_chunk].Length)
                (_chunk, _at) = (_chunk + 1, 0);
            if (_chunk == chunks.Count || buffer.Length == 0)
                return 0;
            var (offset, length) = chunks[_chunk];
            // A read stops at a chunk's end even if the buffer has room; the caller gets the rest
            // by reading again.
            var n = Math.Min(buffer.Length, length - _at);
            bytes.AsSpan(offset + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        /// <summary>
        /// Only forward reading is supported, which is all the inflater needs.
        /// </summary>
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
