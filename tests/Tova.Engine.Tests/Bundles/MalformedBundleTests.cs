/*
 * Checks that damaged bundle bytes end in a BundleFormatException with a telling message and not
 * in some other failure. The helpers build a small bundle and overwrite bytes at known offsets,
 * and Cases pairs each such recipe with a piece of the expected message. Two further tests start
 * from Fixtures.EveryKind and either cut it at every length or damage random bytes. The fixed
 * offsets depend on the exact layout, so one test first loads the undamaged bundles and pins their
 * size. Structural faults are expected from AssetBundle.Parse, while damaged pixels come to light
 * only when the asset is loaded.
 */
using System.Buffers.Binary;
using System.Text;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;

namespace Tova.Engine.Tests.Bundles;

public sealed class MalformedBundleTests
{
    // Bundle "b" with one asset "a": the table entry's kind is at 22, its offset at 23, its length
    // at 27, and the payload starts at 31.
    private const int KindAt = 22, OffsetAt = 23, LengthAt = 27, PayloadAt = 31;

    /// <summary>
    /// The bundle name and the asset name must both be one character long, or the offset constants
    /// no longer match. The manifest bundle does not choose its asset name here, so the cases that
    /// patch inside it count from the end.
    /// </summary>
    private static byte[] One(Func<BundleWriter, BundleWriter> add) => add(new BundleWriter("b")).ToArray();

    private static byte[] Text(string text) => One(w => w.AddText("a", text));

    /// <summary>
    /// Takes raw bytes so that a case can store text that is not valid UTF-8, which a string would
    /// not carry unchanged.
    /// </summary>
    private static byte[] Text(byte[] bytes) => One(w => w.AddText("a", bytes));

    /// <summary>
    /// The patch helpers write into the array they are given and return that same array, so calls
    /// can be nested, as in U32(U32(...)). The bundle's own numbers are little-endian.
    /// </summary>
    private static byte[] U16(byte[] b, int at, ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
        return b;
    }

    private static byte[] U32(byte[] b, int at, uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
        return b;
    }

    private static byte[] Set(byte[] b, int at, byte v)
    {
        b[at] = v;
        return b;
    }

    private static byte[] F32(byte[] b, int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(at), v);
        return b;
    }

    /// <summary>
    /// The payload is a 4-byte image length, the PNG, a 4-byte sprite count and then the sprite
    /// records. SpritesAt therefore skips 4, the image length and 4 again, and the count sits 4
    /// bytes before its result. A record starts with a 2-byte name length and the single letter s,
    /// so its first float is 3 bytes in.
    /// </summary>
    private static byte[] Atlas() => One(w => w.AddSpriteAtlas("a", Fixtures.Png(4, 4), [new("s", new PixelRect(0, 0, 2, 2))]));

    /// <summary>Offset of the first sprite record's name length in <see cref="Atlas"/>.</summary>
    private static int SpritesAt(byte[] atlas) => PayloadAt + 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(atlas.AsSpan(PayloadAt)) + 4;

    /// <summary>
    /// Name a sorts before w, so w is bundle 1 and its record comes last: the final 8 bytes are its
    /// dependency count, 1, and the index of a, 0.
    /// </summary>
    private static byte[] Manifest() => One(w => w.AddManifest(Fixtures.Manifest()));

    /// <summary>
    /// The recipes are delegates, so each run patches a fresh array. Some values are picked to
    /// reach one particular check: length 4294967285 plus offset 31 would wrap to 20 in 32 bits,
    /// and offset 32 with length 4 still ends at 36, so only the gap is wrong. With two assets,
    /// each table entry takes 12 bytes, which puts the second name at 21 + 12 = 33. For the JPEG,
    /// 0x31 as the high byte of the segment length gives 0x3110, or 12560.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Cases => new()
    {
        { "empty file", () => [], "truncated" },
        { "wrong magic", () => Set(Text("hello"), 0, (byte)'X'), "wrong magic" },
        { "a text file", () => "hello, world, this is no bundle"u8.ToArray(), "wrong magic" },
        { "newer format version", () => U16(Text("hello"), 4, 2), "unsupported bundle format version 2" },
        { "unknown flags", () => U16(Text("hello"), 6, 1), "unknown flags" },
        { "header longer than the file", () => U32(Text("hello"), 8, 37), "truncated: the header gives 37 bytes, the file has 36" },
        { "bytes after the end", () => [.. Text("hello"), 0], "1 bytes after the end" },
        { "asset count past the file", () => U32(Text("hello"), 12, uint.MaxValue), "asset count 4294967295 at offset 12 does not fit" },
        { "one asset more than the table holds", () => U32(Text("hello"), 12, 2), "asset count 2 at offset 12 does not fit" },
        { "empty bundle name", () => U16(Text("hello"), 16, 0), "bundle name at offset 16 is empty" },
        { "name that is not UTF-8", () => Set(Text("hello"), 21, 0xFF), "name of asset 0 at offset 19 is not valid UTF-8" },
        { "kind 0", () => Set(Text("hello"), KindAt, 0), "unknown kind 0" },
        { "kind 8", () => Set(Text("hello"), KindAt, 8), "unknown kind 8" },
        { "kind 255", () => Set(Text("hello"), KindAt, 255), "unknown kind 255" },
        { "offset past the file", () => U32(Text("hello"), OffsetAt, 1000), "at offset 1000 with length 5 lies outside" },
        { "offset at the top of the range", () => U32(Text("hello"), OffsetAt, uint.MaxValue), "lies outside" },
        { "length past the file", () => U32(Text("hello"), LengthAt, 6), "with length 6 lies outside" },
        { "length that wraps the offset", () => U32(Text("hello"), LengthAt, uint.MaxValue - 10), "lies outside" },
        { "gap before the payload", () => U32(U32(Text("hello"), OffsetAt, 32), LengthAt, 4), "starts at offset 32, expected 31" },
        { "payload shorter than the file", () => U32(Text("hello"), LengthAt, 4), "payloads end at offset 35" },
        { "two assets of one name", () => Set(One(w => w.AddText("a", "1").AddText("c", "2")), 33, (byte)'a'), "asset name 'a' appears twice" },
        { "texture that is text", () => Set(Text("hello"), KindAt, (byte)AssetKind.Texture), "asset 'a': not a PNG or JPEG image" },
        { "texture wider than the limit", () => BinaryPrimitivesBigEndian(One(w => w.AddTexture("a", Fixtures.Png(2, 2))), PayloadAt + 16, 100_000), "100000x2 pixels is outside 1..8192" },
        { "JPEG segment longer than the image", () => Set(One(w => w.AddTexture("a", Fixtures.Jpeg8x4)), PayloadAt + 4, 0x31), "JPEG segment 0xE0 at byte 2 claims 12560 bytes" },
        { "JPEG without its end marker", () => Set(One(w => w.AddTexture("a", Fixtures.Jpeg8x4)), PayloadAt + Fixtures.Jpeg8x4.Length - 1, 0), "does not end with its end-of-image marker" },
        { "PNG chunk longer than the image", () => BinaryPrimitivesBigEndian(One(w => w.AddTexture("a", Fixtures.Png(2, 2))), PayloadAt + 33, int.MaxValue), "PNG chunk at byte 33 claims 2147483647 bytes" },
        { "atlas sprite count past the payload", () => { var a = Atlas(); return U32(a, SpritesAt(a) - 4, 1_000_000); }, "sprite count 1000000" },
        { "atlas image length past the payload", () => U32(Atlas(), PayloadAt, 1_000_000), "atlas image length 1000000" },
        { "sprite outside the atlas image", () => { var a = Atlas(); return F32(a, SpritesAt(a) + 3, 3); }, "is not inside the 4x4 image" },
        { "sprite with a NaN", () => { var a = Atlas(); return F32(a, SpritesAt(a) + 3 + 36, float.NaN); }, "not a finite number" },
        { "audio of an unknown format", () => Set(One(w => w.AddAudioClip("a", AudioFormat.Wav, Fixtures.Wav(2))), PayloadAt, 9), "unknown audio format 9" },
        { "audio declared as Ogg holding WAV", () => Set(One(w => w.AddAudioClip("a", AudioFormat.Wav, Fixtures.Wav(2))), PayloadAt, 2), "no OggS header" },
        { "template that is not UTF-8", () => Set(Text([0x7B, 0xC3, 0x28, 0x7D]), KindAt, (byte)AssetKind.Template), "asset 'a': text is not valid UTF-8" },
        { "skeleton that is not JSON", () => Set(Text("{bones"), KindAt, (byte)AssetKind.SkeletonData), "skeleton data: not valid JSON" },
        { "skeleton without bones", () => Set(Text("""{"format":"tova-skeleton","version":1}"""), KindAt, (byte)AssetKind.SkeletonData), "$.bones: must be a non-empty array" },
        { "manifest that is text", () => Set(Text("hello"), KindAt, (byte)AssetKind.Manifest), "manifest bundle count" },
        { "manifest index past its bundles", () => U32(Manifest(), Manifest().Length - 4, 7), "is bundle index 7" },
        { "manifest dependency on itself", () => U32(Manifest(), Manifest().Length - 4, 1), "is bundle index 1" },
        { "manifest dependency count past the payload", () => U32(Manifest(), Manifest().Length - 8, 50), "does not fit" },
    };

    /// <summary>
    /// PNG stores its numbers big-endian, unlike the bundle around it, so cases that patch inside a
    /// picture use this. Within the image the width is at 8 + 4 + 4 = 16, and the chunk after the
    /// header starts at 8 + 25 = 33.
    /// </summary>
    private static byte[] BinaryPrimitivesBigEndian(byte[] b, int at, int v)
    {
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(at), v);
        return b;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_file_is_a_format_error_that_says_what_is_wrong(string _, Func<byte[]> make, string message)
    {
        // Only Parse is called, so each of these faults has to be found before any asset is
        // loaded. The recipe runs inside the lambda as well, and one that throws another exception
        // fails the test.
        var e = Assert.Throws<BundleFormatException>(() => AssetBundle.Parse(make(), "bad.bundle"));
        Assert.StartsWith("bad.bundle: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_case_fixtures_are_valid_before_they_are_broken()
    {
        // Guards the table above: each case must fail because of its patch, not because its base is bad.
        foreach (var b in new[] { Text("hello"), Atlas(), Manifest(), One(w => w.AddTexture("a", Fixtures.Png(2, 2))), One(w => w.AddAudioClip("a", AudioFormat.Wav, Fixtures.Wav(2))) })
            AssetBundle.Parse(b, "good").LoadAllAssets();
        // 31 bytes of header and table plus five letters make 36, the file size that several cases
        // quote in their messages.
        Assert.Equal(36, Text("hello").Length);
        Assert.Equal("hello"u8.ToArray(), Text("hello")[PayloadAt..]);
    }

    [Fact]
    public void A_file_cut_short_anywhere_is_a_format_error_even_when_its_header_agrees()
    {
        var whole = Fixtures.EveryKind().ToArray();
        for (var cut = 0; cut < whole.Length; cut++)
        {
            // Slicing an array copies it, so patching the length below leaves whole intact for the
            // next cut.
            var part = whole[..cut];
            Assert.Throws<BundleFormatException>(() => AssetBundle.Parse(part, "cut"));
            // The length field takes bytes 8 to 11; in a shorter piece U32 would run off the
            // array.
            if (cut >= 12)
            {
                // Make the declared length agree, so the table and payload checks have to find the cut.
                U32(part, 8, (uint)cut);
                Assert.Throws<BundleFormatException>(() => AssetBundle.Parse(part, "cut"));
            }
        }
    }

    [Fact]
    public void Random_damage_gives_a_format_error_or_a_readable_bundle_never_another_failure()
    {
        var whole = Fixtures.EveryKind().ToArray();
        // The fixed seed repeats the same damage in each run, so a failing round can be
        // reproduced.
        var random = new Random(1234);
        for (var round = 0; round < 3000; round++)
        {
            var damaged = (byte[])whole.Clone();
            // One to three bytes are hit, as the upper bound of Next is exclusive. A hit may write
            // the value already there, so a round can leave the file unchanged.
            for (var k = random.Next(1, 4); k > 0; k--)
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
            try
            {
                // Parse may accept damage inside a payload, so the assets are loaded too. Any
                // exception other than BundleFormatException escapes the catch and fails the test.
                var bundle = AssetBundle.Parse(damaged, "fuzz");
                bundle.LoadAllAssets();
            }
            catch (BundleFormatException)
            {
            }
        }
    }

    [Fact]
    public void An_image_whose_pixels_are_damaged_fails_when_loaded_with_a_format_error()
    {
        var png = Fixtures.Png(8, 8);
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        png.AsSpan(idat + 6, 10).Fill(0xEE); // past the zlib header: the deflate stream is garbage
        // Parse has to succeed here: the picture's header and chunk lengths are intact, and only
        // the load below is expected to notice the spoiled data.
        var bundle = AssetBundle.Parse(One(w => w.AddTexture("a", png)), "bad.bundle");

        var e = Assert.Throws<BundleFormatException>(() => bundle.LoadAsset("a"));
        Assert.Contains("asset 'a': image cannot be decoded", e.Message);
    }

    [Fact]
    public void A_huge_declared_count_allocates_nothing_like_its_size()
    {
        var b = U32(Text("hello"), 12, 100_000_000);
        // The damaged file is built before this reading so that it is not counted. Even at one
        // byte an entry, 100,000,000 entries would need a hundred times the limit, so an array
        // sized from the count would fail the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<BundleFormatException>(() => AssetBundle.Parse(b, "big"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
    }
}
