/*
 * Tests AudioDecoder on WAV and Ogg Vorbis bytes: good files must give the right layout and
 * samples, bad ones an AudioFormatException whose message starts with the clip's name. WAV input
 * is put together by WavBuilder, field by field, so a case can spoil one field. Ogg input comes
 * from fixture files; the edit helpers change a few bytes and then renew the page checksums, so
 * that the decoder gets past the checksum test to the check being tried. The last test covers
 * Decode, which works on an AudioClip and keeps its result.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Tova.Engine.Assets;
using Tova.Engine.Audio;
using Tova.TestShared;

namespace Tova.Engine.Tests.Audio;

public sealed class DecodeTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the fixtures are read from the source
    /// tree and need no copying to the output directory. The tests must therefore run where the
    /// sources still lie at the path they were built from.
    /// </summary>
    private static string FixturePath(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>
    /// Reads the file anew at each call, so callers may change the returned array without touching
    /// other cases.
    /// </summary>
    internal static byte[] Fixture(string name) => File.ReadAllBytes(FixturePath(name));

    /// <summary>
    /// Frames are the data bytes divided by channels times bytes per sample: 16 bytes of 16-bit
    /// stereo make 16 / (2 * 2) = 4 frames. Properties not set here keep WavBuilder's defaults.
    /// </summary>
    public static TheoryData<string, WavBuilder, int, int, int> GoodWavs => new()
    {
        // name, file, channels, bits, frames
        { "mono 8-bit", new WavBuilder { Bits = 8, Samples = [0, 128, 255] }, 1, 8, 3 },
        { "stereo 8-bit", new WavBuilder { Bits = 8, Channels = 2, Samples = [0, 255, 128, 128] }, 2, 8, 2 },
        { "mono 16-bit", new WavBuilder { Samples = [0x00, 0x80, 0xFF, 0x7F, 0x01, 0x00] }, 1, 16, 3 },
        { "stereo 16-bit", new WavBuilder { Channels = 2, Samples = new byte[16] }, 2, 16, 4 },
        { "extensible header with PCM", new WavBuilder { Extensible = true, Samples = new byte[8] }, 1, 16, 4 },
        { "odd-sized chunk before the format", new WavBuilder { OddChunkFirst = true, Samples = new byte[4] }, 1, 16, 2 },
    };

    [Theory]
    [MemberData(nameof(GoodWavs))]
    public void Wav_pcm_decodes_with_its_layout(string name, WavBuilder wav, int channels, int bits, int frames)
    {
        var pcm = AudioDecoder.DecodeWav(wav.Build(), name);
        Assert.Equal((8000, channels, bits, frames), (pcm.SampleRate, pcm.Channels, pcm.BitsPerSample, pcm.FrameCount));
        // Length is in seconds: 3 frames at 8000 Hz last 0.000375 s.
        Assert.Equal(frames / 8000.0, pcm.Length, 9);
        // Data holds the sample bytes just as they stood in the file; conversion to a signed scale
        // happens in Sample.
        Assert.Equal(wav.Samples, pcm.Data);
    }

    [Fact]
    public void Samples_read_on_one_signed_scale_for_both_widths()
    {
        var eight = AudioDecoder.DecodeWav(new WavBuilder { Bits = 8, Samples = [0, 128, 255] }.Build(), "8");
        // 8-bit WAV samples are unsigned with silence at 128, so a value v reads as (v - 128) *
        // 256: 0 gives -32768 and 255 gives 127 * 256 = 32512, not quite full scale.
        Assert.Equal(new short[] { -32768, 0, 32512 }, new[] { eight.Sample(0, 0), eight.Sample(1, 0), eight.Sample(2, 0) });
        var sixteen = AudioDecoder.DecodeWav(new WavBuilder { Channels = 2, Samples = [0x00, 0x80, 0xFF, 0x7F] }.Build(), "16");
        // 16-bit samples are little-endian and signed: the bytes 00 80 are 0x8000, or -32768, and
        // FF 7F are 32767. The second argument picks the channel within the frame.
        Assert.Equal(new short[] { -32768, 32767 }, new[] { sixteen.Sample(0, 0), sixteen.Sample(0, 1) });
    }

    /// <summary>
    /// Each row spoils one thing and names the part of the message that must point to it. For
    /// example, 6 data bytes in 16-bit stereo make one and a half 4-byte frames, and a declared
    /// size of 400 meets only 200 bytes of samples.
    /// </summary>
    public static TheoryData<string, byte[], string> BadWavs => new()
    {
        { "no header", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13], "not a WAV file" },
        { "empty", [], "the clip is empty" },
        { "Ogg bytes", Fixture("tone-mono.ogg"), "look like Ogg" },
        { "float", new WavBuilder { Encoding = 3, Bits = 32 }.Build(), "encoding 3 (floating point) is not supported" },
        { "ADPCM", new WavBuilder { Encoding = 2, Bits = 4, BlockAlign = 256 }.Build(), "encoding 2 (ADPCM)" },
        { "extensible float", new WavBuilder { Extensible = true, Encoding = 3, Bits = 32 }.Build(), "floating point" },
        { "24-bit", new WavBuilder { Bits = 24, Samples = new byte[6] }.Build(), "24-bit WAV is not supported" },
        { "three channels", new WavBuilder { Channels = 3, Samples = new byte[6] }.Build(), "3 channels is not supported" },
        { "zero rate", new WavBuilder { SampleRate = 0 }.Build(), "sample rate 0" },
        { "block size", new WavBuilder { BlockAlign = 4 }.Build(), "block size 4 does not match" },
        { "no format chunk", new WavBuilder { WithFormat = false }.Build(), "no format chunk" },
        { "no data chunk", new WavBuilder { WithData = false }.Build(), "no data chunk" },
        { "truncated", new WavBuilder { DataSize = 400 }.Build(), "claims 400 bytes but only 200 are left" },
        { "no samples", new WavBuilder { Samples = [] }.Build(), "holds no samples" },
        { "partial frame", new WavBuilder { Channels = 2, Samples = new byte[6] }.Build(), "not a whole number of 4-byte frames" },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Wav_that_is_not_plain_pcm_fails_with_a_clear_message(string name, byte[] bytes, string message)
    {
        var e = Assert.Throws<AudioFormatException>(() => AudioDecoder.DecodeWav(bytes, $"clip {name}"));
        // The caller's name for the clip leads the message, so a log line tells which asset is
        // bad.
        Assert.StartsWith($"clip {name}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("tone-mono.ogg", 1, 0.5)]
    [InlineData("tone-stereo.ogg", 2, 0.25)]
    public void Ogg_vorbis_decodes_to_the_tone_it_was_made_from(string file, int channels, double seconds)
    {
        var pcm = AudioDecoder.DecodeOgg(Fixture(file), file);
        Assert.Equal((22050, channels, 16), (pcm.SampleRate, pcm.Channels, pcm.BitsPerSample));
        // Compared to three decimals because a length is a whole number of frames: 0.25 s at 22050
        // Hz would be 5512.5 frames.
        Assert.Equal(seconds, pcm.Length, 3);
        // The sine had amplitude 12000: its RMS is 12000 / sqrt(2); a lossy coder keeps it close.
        double sum = 0, across = 0;
        for (var i = 0; i < pcm.FrameCount; i++)
        {
            // Loudness and pitch are measured on the left channel alone; the right one is only
            // compared with it, through the sum that would be zero if it were its exact negative.
            double left = pcm.Sample(i, 0);
            sum += left * left;
            if (channels == 2)
                across += Math.Abs(left + pcm.Sample(i, 1));
        }
        var rms = Math.Sqrt(sum / pcm.FrameCount);
        // 12000 / sqrt(2) is about 8485, so the accepted range runs from roughly 7637 to 9334.
        Assert.InRange(rms, 12000 / Math.Sqrt(2) * 0.9, 12000 / Math.Sqrt(2) * 1.1);
        // 440 Hz: about 2 * 440 * length zero crossings.
        var crossings = 0;
        // Half a second at 440 Hz gives about 440 crossings and a quarter second about 220. A
        // sample of exactly 0 has a sign of its own, so passing through one counts twice; the
        // margin of 4 leaves room for that.
        for (var i = 1; i < pcm.FrameCount; i++)
            if (Math.Sign((int)pcm.Sample(i - 1, 0)) != Math.Sign((int)pcm.Sample(i, 0)))
                crossings++;
        Assert.InRange(crossings, 2 * 440 * seconds - 4, 2 * 440 * seconds + 4);
        if (channels == 2)
            Assert.True(across / pcm.FrameCount < 500, $"right channel is not the left one negated (mean |l+r| {across / pcm.FrameCount:F0})");
    }

    /// <summary>
    /// The limit on codebooks applies to dimensions times entries: 8 * 40000 = 320000 is over
    /// 262144. The rows built by SetupEdit, CommentEdit and LastGranule have valid checksums, so
    /// each must be refused for its content, while the two damaged fixtures are expected to stop at
    /// the checksum.
    /// </summary>
    public static TheoryData<string, byte[], string> BadOggs => new()
    {
        { "WAV bytes", WavBuilder.Mono16(0.01), "look like WAV" },
        { "garbage after the page tag", [.. "OggS"u8, .. new byte[300]], "cannot be decoded" },
        { "headers cut short", Fixture("tone-mono.ogg")[..120], "cannot be decoded" },
        // Codebooks of the setup header that the decoding library would spend minutes or gigabytes on.
        // Two files the fuzzer made, on which the decoding library went round for ever: a damaged setup
        // header, and a stray "OggS" inside a page. Their pages fail their checksums.
        { "damaged setup header", Fixture("damaged-setup-header.ogg"), "the Ogg page at byte 58 fails its checksum" },
        { "stray page tag inside a page", Fixture("stray-page-tag.ogg"), "the Ogg page at byte 3710 fails its checksum" },
        { "bytes after the last page", [.. Fixture("tone-mono.ogg"), 0], "no Ogg page at byte 3991" },
        { "codebook of no dimensions", SetupEdit(dimensions: 0), "codebook 0 has 1 entries of 0 dimensions" },
        { "codebook too large for the file", SetupEdit(dimensions: 0xFFFF, entries: 0xFFFFFF), "more than the 262144 that a file of this length may" },
        // Found by afl: a codebook of 983,104 values in a 4 KB file made the library allocate 8 MB for it.
        { "codebook large for a small file", SetupEdit(dimensions: 8, entries: 40000), "more than the 262144 that a file of this length may" },
        // Found by the fuzzer too: a comment header whose lengths make the library allocate gigabytes, and a last
        // page whose sample count made it produce samples without end.
        { "comment vendor text past its packet", CommentEdit(vendorLength: 0x7FFFFFF0), "the comment header's vendor text runs past its packet" },
        { "comment count past its packet", CommentEdit(count: 0x40000000), "the comment header counts 1073741824 comments, more than its packet can hold" },
        { "last page claiming billions of samples", LastGranule(3_000_000_000), "claims 3000000000 samples, more than its" },
        { "setup header cut off", Fixture("tone-mono.ogg")[..(Array.IndexOf(Fixture("tone-mono.ogg"), (byte)5, 100) + 40)], "cannot be decoded" },
    };

    /// <summary>tone-mono.ogg with its first codebook's dimensions and entries (byte-aligned after "\x05vorbis" and the count) changed.</summary>
    private static byte[] SetupEdit(int dimensions, int entries = 1)
    {
        var b = Fixture("tone-mono.ogg");
        // Offsets from here: 7 bytes of packet type and "vorbis", 1 byte for the codebook count
        // and 3 for the codebook's sync pattern put the 16-bit dimensions at 11 and the 24-bit
        // entries at 13.
        var setup = b.AsSpan().IndexOf("\u0005vorbis"u8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(setup + 11), (ushort)dimensions);
        // Entries take three bytes, lowest first, so 0xFFFFFF is the largest value that can be
        // written; higher bits of the argument are dropped.
        b[setup + 13] = (byte)entries;
        b[setup + 14] = (byte)(entries >> 8);
        b[setup + 15] = (byte)(entries >> 16);
        return Resealed(b);
    }

    /// <summary>tone-mono.ogg with its comment header's vendor length or comment count changed.</summary>
    private static byte[] CommentEdit(uint? vendorLength = null, uint? count = null)
    {
        var b = Fixture("tone-mono.ogg");
        var comments = b.AsSpan().IndexOf("\u0003vorbis"u8);
        // Read before either edit, because the comment count lies behind the vendor text: 7 bytes
        // of packet type and "vorbis", 4 of length, then the text, which puts the count at 11 +
        // vendor. Taking the length after overwriting it would send that write far outside the
        // array.
        var vendor = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(comments + 7));
        if (count is { } c)
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(comments + 11 + vendor), c);
        if (vendorLength is { } v)
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(comments + 7), v);
        return Resealed(b);
    }

    private static byte[] LastGranule(long granule)
    {
        var b = Fixture("tone-mono.ogg");
        // A page header starts with the 4-byte tag, a version byte and a flag byte, so its 64-bit
        // sample count lies at offset 6. The last "OggS" in the file is taken as the start of the
        // last page.
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(b.AsSpan().LastIndexOf("OggS"u8) + 6), granule);
        return Resealed(b);
    }

    /// <summary>
    /// Renews the page checksums in place and hands the same array back, so that an edit can end in
    /// a single expression.
    /// </summary>
    private static byte[] Resealed(byte[] ogg)
    {
        VorbisHeaders.Reseal(ogg);
        return ogg;
    }

    /// <summary>
    /// Files the decoding library went round for ever on, found by the fuzzer: a last page whose sample count
    /// cuts off more than a little of the last block (or gives none), and a short block declared larger than
    /// the audio was encoded with. They decode, and the clip ends where the last page says.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, int?> OddButDecodable => new()
    {
        { "last page as written", b => b, 5512 },
        { "last page cutting 1280 samples", b => WithLastGranule(b, 4232), 4232 },
        { "last page giving no count", b => WithLastGranule(b, -1), null },
        { "last page beyond the decoded samples", b => WithLastGranule(b, 60000), null },
        { "short block four times too large", b => { b[56] = 0xCC; return Resealed(b); }, 5512 },
    };

    [Theory]
    [MemberData(nameof(OddButDecodable))]
    public void Odd_sample_counts_and_block_sizes_decode_and_end_where_the_last_page_says(string what, Func<byte[], byte[]> edit, int? frames)
    {
        _ = what;
        // The stereo fixture holds 5512 frames as written; a last count of 4232 therefore cuts off
        // 1280.
        var pcm = AudioDecoder.DecodeOgg(edit(Fixture("tone-stereo.ogg")), "clip");
        if (frames is { } f)
            Assert.Equal(f, pcm.FrameCount);
        else
            // Every decoded sample: the whole last block, past the count the encoder wrote.
            Assert.InRange(pcm.FrameCount, 5513, 8192);
    }

    /// <summary>
    /// Makes the same edit as LastGranule, but in the array it is given, which lets the table apply
    /// it to a fixture chosen by the test.
    /// </summary>
    private static byte[] WithLastGranule(byte[] b, long granule)
    {
        // A count of -1 is Ogg's mark for a page on which no packet ends, so the decoder gets no
        // end position from it.
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(b.AsSpan().LastIndexOf("OggS"u8) + 6), granule);
        return Resealed(b);
    }

    [Theory]
    [MemberData(nameof(BadOggs))]
    public void Ogg_that_cannot_be_decoded_fails_with_a_clear_message(string name, byte[] bytes, string message)
    {
        var e = Assert.Throws<AudioFormatException>(() => AudioDecoder.DecodeOgg(bytes, $"clip {name}"));
        Assert.StartsWith($"clip {name}: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_clip_is_decoded_once_and_a_bad_one_fails_every_time()
    {
        var clip = new AudioClip("hit", AudioFormat.Ogg, Fixture("tone-mono.ogg"));
        var first = AudioDecoder.Decode(clip);
        // Same instance, not just equal samples: the second call must not decode again.
        Assert.Same(first, AudioDecoder.Decode(clip));
        Assert.Equal(first.Length, clip.Length);

        var bad = new AudioClip("broken", AudioFormat.Wav, [1, 2, 3]);
        var e1 = Assert.Throws<AudioFormatException>(() => AudioDecoder.Decode(bad));
        var e2 = Assert.Throws<AudioFormatException>(() => AudioDecoder.Decode(bad));
        // A failure must be repeatable too; a second call may not return a half-made result or a
        // different error.
        Assert.Equal(e1.Message, e2.Message);
        Assert.Contains("audio clip 'broken'", e1.Message);
    }
}
