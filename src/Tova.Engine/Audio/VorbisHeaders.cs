using System.Buffers.Binary;

namespace Tova.Engine.Audio;

/// <summary>
/// A walk over an Ogg Vorbis file's pages and its identification and setup headers before the
/// decoding library sees them. The library trusts the codebooks of the setup header: a codebook of no
/// dimensions, or of millions of entries, makes it loop for minutes or build tables far larger than
/// the file. Here every codebook is read within its packet's bits (the Vorbis I layout: sync pattern,
/// dimensions, entries, entry lengths, value lookup) and their entries times dimensions are held to a
/// budget of the file's own length. The walk reads each bit once and allocates only the three header
/// packets.
/// </summary>
internal static class VorbisHeaders
{
    /// <summary>
    /// The most codebook values (entries × dimensions, summed) a file may declare: 32 for each of its bytes,
    /// and never fewer than 2^18. The encoder's usual codebooks come to some 10,000 to 60,000 values
    /// whatever the file's length; the library builds tables of several bytes for each value.
    /// </summary>
    public static long CodebookBudget(int fileLength) => Math.Max(1L << 18, 32L * fileLength);

    /// <summary>Null when the pages and the headers are sound; otherwise what is wrong.</summary>
    public static string? Check(ReadOnlySpan<byte> data)
    {
        if (CheckPages(data) is { } broken)
            return broken;
        var packets = new List<byte[]>(3);
        if (ReadHeaderPackets(data, packets) is { } bad)
            return bad;
        if (packets.Count < 3)
            return $"the file ends before its three Vorbis headers ({packets.Count} found)";
        return CheckIdentification(packets[0]) ?? CheckComments(packets[1]) ?? CheckSetup(packets[2], CodebookBudget(data.Length));
    }

    /// <summary>
    /// Every page, from the first byte to the last: each starts where the one before it ends, holds
    /// all the bytes its segment table announces and carries the right checksum. The library hunts
    /// for the next "OggS" when a page is damaged, and some damage (a stray "OggS" inside a page) makes
    /// that hunt go round for ever; a file whose pages are whole needs no hunt.
    /// </summary>
    private static string? CheckPages(ReadOnlySpan<byte> data)
    {
        var at = 0;
        long packets = 0;
        while (at < data.Length)
        {
            if (data.Length - at < 27 || !data.Slice(at, 4).SequenceEqual("OggS"u8))
                return $"no Ogg page at byte {at}";
            int segments = data[at + 26];
            if (PageBody(data, at, out var body, out var length) is { } cut)
                return cut;
            var page = data[at..(body + length)];
            if (Crc(page) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..]))
                return $"the Ogg page at byte {at} fails its checksum";
            for (var i = 0; i < segments; i++)
            {
                if (data[at + 27 + i] < 255)
                    packets++;
            }
            // The granule position counts the samples decoded by the end of the page; no packet gives more
            // than half the longest block (4096). The library takes a larger one as samples still to come
            // and goes on producing them.
            var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (granule != -1 && (granule < 0 || granule > packets * MaxSamplesPerPacket))
                return $"the Ogg page at byte {at} claims {granule} samples, more than its {packets} packets can hold";
            at = body + length;
        }
        return null;
    }

    /// <summary>The most samples one audio packet adds: half the longest block size Vorbis allows (2^13).</summary>
    private const long MaxSamplesPerPacket = 4096;

    /// <summary>
    /// Writes the right checksum into every whole page from the start, as far as the pages run on one
    /// after another: for the tests and the attack run, whose damaged files must get past the checksum
    /// to reach what they damage.
    /// </summary>
    internal static void Reseal(Span<byte> data)
    {
        var at = 0;
        while (data.Length - at >= 27 && data.Slice(at, 4).SequenceEqual("OggS"u8))
        {
            if (PageBody(data, at, out var body, out var length) is not null)
                return;
            var page = data[at..(body + length)];
            BinaryPrimitives.WriteUInt32LittleEndian(page[22..], Crc(page));
            at = body + length;
        }
    }

    /// <summary>
    /// A copy of a checked file for the decoding library, with every audio page's granule position (the
    /// samples decoded by the end of the page) set to the most its packets can hold, and
    /// <paramref name="end"/> the sample count the last page gave (null when it gave none). The library
    /// trims the decoded samples to the last page's count itself, and goes round for ever when that count
    /// is more than a little below what the packets decode to (or missing), as damage or a cut-off encoder
    /// leaves it; with counts it never has to trim by, it decodes every packet, and the caller trims.
    /// </summary>
    internal static byte[] ForDecoding(byte[] data, out long? end)
    {
        var copy = (byte[])data.Clone();
        var at = 0;
        long packets = 0;
        end = null;
        while (copy.Length - at >= 27)
        {
            int segments = copy[at + 26];
            var body = at + 27 + segments;
            var length = 0;
            var ended = 0;
            for (var i = 0; i < segments; i++)
            {
                length += copy[at + 27 + i];
                if (copy[at + 27 + i] < 255)
                    ended++;
            }
            packets += ended;
            var page = copy.AsSpan(at, 27 + segments + length);
            // The three header packets come first and count no samples.
            if (ended > 0 && packets > 3)
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
                end = granule >= 0 ? granule : null;
                BinaryPrimitives.WriteInt64LittleEndian(page[6..], packets * MaxSamplesPerPacket);
                BinaryPrimitives.WriteUInt32LittleEndian(page[22..], Crc(page));
            }
            at = body + length;
        }
        return copy;
    }

    private static readonly uint[] s_crc = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++)
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    /// <summary>The page checksum: CRC-32 of polynomial 0x04C11DB7, MSB first, start 0, over the page with its checksum field as zeros.</summary>
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_crc[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }

    /// <summary>Where the body of the page at <paramref name="at"/> starts and how long it is; null when the page holds all it announces, otherwise what is cut off.</summary>
    private static string? PageBody(ReadOnlySpan<byte> data, int at, out int body, out int length)
    {
        int segments = data[at + 26];
        body = at + 27 + segments;
        length = 0;
        if (body > data.Length)
            return $"the Ogg page at byte {at} is cut off in its segment table";
        for (var i = 0; i < segments; i++)
            length += data[at + 27 + i];
        if (body + length > data.Length)
            return $"the Ogg page at byte {at} is cut off: {length} bytes announced, {data.Length - body} left";
        return null;
    }

    /// <summary>Joins the segments of the first logical stream's pages into packets until three are whole.</summary>
    private static string? ReadHeaderPackets(ReadOnlySpan<byte> data, List<byte[]> packets)
    {
        var at = 0;
        uint? serial = null;
        var current = new MemoryStream();
        while (packets.Count < 3)
        {
            if (data.Length - at < 27)
                return packets.Count == 0 && at == 0 ? "no Ogg page" : null;
            if (!data.Slice(at, 4).SequenceEqual("OggS"u8))
                return $"no Ogg page at byte {at}";
            if (data[at + 4] != 0)
                return $"Ogg page version {data[at + 4]} at byte {at}";
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 14)..]);
            int segments = data[at + 26];
            if (PageBody(data, at, out var body, out var length) is { } cut)
                return cut;
            // Pages of other streams between the headers are passed over.
            serial ??= pageSerial;
            if (pageSerial == serial)
            {
                var offset = body;
                for (var i = 0; i < segments && packets.Count < 3; i++)
                {
                    int n = data[at + 27 + i];
                    current.Write(data.Slice(offset, n));
                    offset += n;
                    // A segment shorter than 255 ends its packet.
                    if (n < 255)
                    {
                        packets.Add(current.ToArray());
                        current.SetLength(0);
                    }
                }
            }
            at = body + length;
        }
        return null;
    }

    private static string? CheckIdentification(byte[] p)
    {
        if (p.Length < 30 || p[0] != 1 || !p.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            return "the first packet is not a Vorbis identification header";
        if (BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(7)) != 0)
            return "Vorbis version is not 0";
        if (p[11] == 0)
            return "the identification header gives no channels";
        if (BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(12)) == 0)
            return "the identification header gives a sample rate of 0";
        int small = p[28] & 0x0F, large = p[28] >> 4;
        if (small < 6 || large > 13 || small > large)
            return $"block sizes 2^{small} and 2^{large} are not 2^6 ≤ short ≤ long ≤ 2^13";
        return (p[29] & 1) == 0 ? "the identification header lacks its framing bit" : null;
    }

    /// <summary>The comment header: a vendor text and a count of comments, each a 32-bit length and its bytes, all inside the packet.</summary>
    private static string? CheckComments(byte[] p)
    {
        if (p.Length < 7 || p[0] != 3 || !p.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            return "the second packet is not a Vorbis comment header";
        long at = 7;
        bool Text()
        {
            if (p.Length - at < 4)
                return false;
            var n = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan((int)at));
            at += 4;
            if (n > p.Length - at)
                return false;
            at += n;
            return true;
        }
        if (!Text() || p.Length - at < 4)
            return "the comment header's vendor text runs past its packet";
        var count = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan((int)at));
        at += 4;
        // Each comment takes at least its four length bytes.
        if (count > (p.Length - at) / 4)
            return $"the comment header counts {count} comments, more than its packet can hold";
        for (long i = 0; i < count; i++)
        {
            if (!Text())
                return $"comment {i} of the comment header runs past its packet";
        }
        return null;
    }

    private static string? CheckSetup(byte[] p, long budget)
    {
        if (p.Length < 8 || p[0] != 5 || !p.AsSpan(1, 6).SequenceEqual("vorbis"u8))
            return "the third packet is not a Vorbis setup header";
        var bits = new Bits(p, 7 * 8);
        var count = bits.Read(8) + 1;
        long values = 0;
        for (var c = 0; c < count; c++)
        {
            if (bits.Read(24) != 0x564342)
                return $"codebook {c} of the setup header lacks its sync pattern";
            var dimensions = bits.Read(16);
            var entries = bits.Read(24);
            if (bits.Over)
                break;
            if (dimensions == 0 || entries == 0)
                return $"codebook {c} has {entries} entries of {dimensions} dimensions";
            values += (long)entries * dimensions;
            if (values > budget)
                return $"the codebooks declare {values} values, more than the {budget} that a file of this length may (codebook {c}: {entries} entries of {dimensions} dimensions)";
            if (bits.Read(1) == 1)
            {
                // Ordered: runs of entries of rising length, each run's count in as many bits as the entries left need.
                long entry = 0;
                bits.Read(5);
                while (entry < entries && !bits.Over)
                {
                    entry += bits.Read(BitLength(entries - entry));
                    if (entry > entries)
                        return $"codebook {c}: its runs of lengths cover {entry} of {entries} entries";
                }
            }
            else
            {
                var sparse = bits.Read(1) == 1;
                for (long e = 0; e < entries && !bits.Over; e++)
                {
                    if (!sparse || bits.Read(1) == 1)
                        bits.Read(5);
                }
            }
            var lookup = bits.Read(4);
            if (lookup > 2)
                return $"codebook {c} has lookup type {lookup}";
            if (lookup > 0)
            {
                bits.Read(32);
                bits.Read(32);
                var valueBits = bits.Read(4) + 1;
                bits.Read(1);
                var lookupValues = lookup == 1 ? Lookup1Values(entries, dimensions) : (long)entries * dimensions;
                if (lookupValues * valueBits > bits.Left)
                    break;
                bits.Skip(lookupValues * valueBits);
            }
            if (bits.Over)
                break;
        }
        return bits.Over ? "the setup header is cut off in its codebooks" : null;
    }

    /// <summary>The largest whole r with r^dimensions ≤ entries.</summary>
    private static long Lookup1Values(long entries, long dimensions)
    {
        var r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 0 && PowerOver(r, dimensions, entries))
            r--;
        while (!PowerOver(r + 1, dimensions, entries))
            r++;
        return r;
    }

    private static bool PowerOver(long r, long dimensions, long limit)
    {
        long v = 1;
        for (long i = 0; i < dimensions; i++)
        {
            v *= r;
            if (v > limit)
                return true;
            if (r <= 1)
                return false;
        }
        return false;
    }

    private static int BitLength(long v) => v <= 0 ? 0 : 64 - (int)ulong.LeadingZeroCount((ulong)v);

    /// <summary>Bits read least significant first within each byte, as Vorbis packs them; reading past the end sets <see cref="Over"/>.</summary>
    private struct Bits(byte[] data, long position)
    {
        private long _position = position;

        public readonly bool Over => _position > (long)data.Length * 8;

        public readonly long Left => Math.Max(0, (long)data.Length * 8 - _position);

        public void Skip(long n) => _position += n;

        public long Read(int n)
        {
            long v = 0;
            for (var i = 0; i < n; i++, _position++)
            {
                if (_position >= (long)data.Length * 8)
                {
                    _position = (long)data.Length * 8 + 1;
                    return v;
                }
                v |= (long)((data[_position >> 3] >> (int)(_position & 7)) & 1) << i;
            }
            return v;
        }
    }
}
