using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using NVorbis;
using Tova.Engine.Assets;

namespace Tova.Engine.Audio;

/// <summary>
/// Turns clip bytes into PCM: WAV (uncompressed PCM, 8 or 16 bits, mono or stereo) read here, Ogg
/// Vorbis (mono or stereo) through NVorbis, delivered as 16-bit samples. Anything else is an
/// <see cref="AudioFormatException"/> that says what the bytes are and what was expected.
/// A clip is decoded once: the result, or the failure, is kept with the clip (docs/audio.md).
/// </summary>
public static class AudioDecoder
{
    private sealed class Entry
    {
        public PcmAudio? Pcm;
        public string? Error;
        public bool Reported;
    }

    private static readonly ConditionalWeakTable<AudioClip, Entry> s_decoded = new();

    /// <summary>The clip's PCM, decoded on the first call; sets <see cref="AudioClip.Length"/>. Throws for a clip that cannot be decoded, on every call.</summary>
    public static PcmAudio Decode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var entry = s_decoded.GetValue(clip, static c =>
        {
            var e = new Entry();
            try
            {
                e.Pcm = Decode(c.Data, c.Format, $"audio clip '{c.Name}'");
                c.Length = e.Pcm.Length;
            }
            catch (AudioFormatException x)
            {
                e.Error = x.Message;
            }
            return e;
        });
        return entry.Pcm ?? throw new AudioFormatException(entry.Error!);
    }

    /// <summary>True the first time it is asked for a clip whose decoding failed: callers log such a clip once.</summary>
    internal static bool FirstReport(AudioClip clip)
    {
        if (!s_decoded.TryGetValue(clip, out var e) || e.Error is null || e.Reported)
            return false;
        e.Reported = true;
        return true;
    }

    /// <summary>Decodes bytes of the given format; <paramref name="source"/> starts every error message.</summary>
    public static PcmAudio Decode(byte[] data, AudioFormat format, string source)
    {
        ArgumentNullException.ThrowIfNull(data);
        return format switch
        {
            AudioFormat.Wav => DecodeWav(data, source),
            AudioFormat.Ogg => DecodeOgg(data, source),
            _ => throw new AudioFormatException($"{source}: unknown audio format {format}"),
        };
    }

    /// <summary>Reads a RIFF/WAVE file holding uncompressed PCM.</summary>
    public static PcmAudio DecodeWav(byte[] data, string source)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new AudioFormatException($"{source}: not a WAV file (no RIFF/WAVE header){Looks(data)}");
        // The RIFF size is often wrong in files written by streaming tools; the chunks themselves are checked.
        var at = 12;
        (int Tag, int Channels, int Rate, int Align, int Bits)? fmt = null;
        int dataAt = -1, dataSize = 0;
        while (at + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data, at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4));
            var body = at + 8;
            var remaining = data.Length - body;
            if (id == "fmt ")
            {
                if (size < 16 || size > remaining)
                    throw new AudioFormatException($"{source}: WAV format chunk of {size} bytes is damaged ({remaining} bytes left in the file)");
                var s = data.AsSpan(body);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(s);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(s[2..]);
                var rate = BinaryPrimitives.ReadUInt32LittleEndian(s[4..]);
                int align = BinaryPrimitives.ReadUInt16LittleEndian(s[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(s[14..]);
                // The extensible header carries the real encoding in the first two bytes of its sub-format.
                if (tag == 0xFFFE && size >= 40)
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(s[24..]);
                fmt = (tag, channels, rate > int.MaxValue ? -1 : (int)rate, align, bits);
            }
            else if (id == "data")
            {
                if (size > remaining)
                    throw new AudioFormatException($"{source}: WAV data chunk claims {size} bytes but only {remaining} are left: the file is truncated");
                dataAt = body;
                dataSize = (int)size;
            }
            if (size > remaining)
                break; // an unknown chunk running past the end: stop reading chunks
            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }
        if (fmt is not { } f)
            throw new AudioFormatException($"{source}: WAV file has no format chunk");
        if (f.Tag != 1)
            throw new AudioFormatException($"{source}: WAV encoding {EncodingName(f.Tag)} is not supported; only uncompressed PCM is");
        if (f.Channels is not (1 or 2))
            throw new AudioFormatException($"{source}: WAV with {f.Channels} channels is not supported; only mono and stereo are");
        if (f.Bits is not (8 or 16))
            throw new AudioFormatException($"{source}: {f.Bits}-bit WAV is not supported; only 8 and 16 bits are");
        if (f.Rate <= 0)
            throw new AudioFormatException($"{source}: WAV sample rate {f.Rate} is not valid");
        var frameSize = f.Channels * f.Bits / 8;
        if (f.Align != frameSize)
            throw new AudioFormatException($"{source}: WAV block size {f.Align} does not match {f.Channels} channel(s) of {f.Bits} bits");
        if (dataAt < 0)
            throw new AudioFormatException($"{source}: WAV file has no data chunk");
        if (dataSize == 0)
            throw new AudioFormatException($"{source}: WAV file holds no samples");
        if (dataSize % frameSize != 0)
            throw new AudioFormatException($"{source}: WAV data of {dataSize} bytes is not a whole number of {frameSize}-byte frames");
        return new PcmAudio(f.Rate, f.Channels, f.Bits, data.AsSpan(dataAt, dataSize).ToArray());
    }

    /// <summary>Decodes an Ogg Vorbis file to 16-bit PCM.</summary>
    public static PcmAudio DecodeOgg(byte[] data, string source)
    {
        if (data.Length < 4 || !Tag(data, 0, "OggS"))
            throw new AudioFormatException($"{source}: not an Ogg file (no OggS page){Looks(data)}");
        // The decoding library trusts the setup header's codebooks; a damaged one is refused here first.
        if (VorbisHeaders.Check(data) is { } bad)
            throw new AudioFormatException($"{source}: Ogg Vorbis data cannot be decoded: {bad}");
        try
        {
            var decodable = VorbisHeaders.ForDecoding(data, out var end);
            using var reader = new VorbisReader(new MemoryStream(decodable, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels is not (1 or 2))
                throw new AudioFormatException($"{source}: Ogg Vorbis with {channels} channels is not supported; only mono and stereo are");
            var rate = reader.SampleRate;
            if (rate <= 0)
                throw new AudioFormatException($"{source}: Ogg Vorbis sample rate {rate} is not valid");
            // The length the last page claims is not taken for the output's size: the library seeks the
            // end for it, and it is the file's word, not its content.
            var output = new MemoryStream(data.Length * 8);
            var buffer = new float[4096 * channels];
            var bytes = new byte[buffer.Length * 2];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // ReadSamples hands back whole frames; keep it so if a damaged stream does not.
                read -= read % channels;
                for (var i = 0; i < read; i++)
                {
                    var v = Math.Clamp(buffer[i], -1f, 1f);
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)MathF.Round(v * 32767f));
                }
                output.Write(bytes, 0, read * 2);
            }
            // The last page's sample count ends the clip (the encoder pads the last block).
            if (end is { } frames && frames * channels * 2 < output.Length)
                output.SetLength(frames * channels * 2);
            if (output.Length == 0)
                throw new AudioFormatException($"{source}: Ogg Vorbis file holds no samples");
            return new PcmAudio(rate, channels, 16, output.ToArray());
        }
        catch (AudioFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException($"{source}: Ogg Vorbis data cannot be decoded: {e.Message}", e);
        }
    }

    private static bool Tag(byte[] data, int at, string tag)
    {
        for (var i = 0; i < tag.Length; i++)
            if (data[at + i] != tag[i])
                return false;
        return true;
    }

    /// <summary>A hint when the bytes are another audio format than the one declared.</summary>
    private static string Looks(byte[] data)
    {
        if (data.Length >= 4 && Tag(data, 0, "OggS"))
            return "; the bytes look like Ogg";
        if (data.Length >= 12 && Tag(data, 0, "RIFF") && Tag(data, 8, "WAVE"))
            return "; the bytes look like WAV";
        if (data.Length == 0)
            return "; the clip is empty";
        return "";
    }

    private static string EncodingName(int tag) => tag switch
    {
        2 => "2 (ADPCM)",
        3 => "3 (floating point)",
        6 => "6 (A-law)",
        7 => "7 (mu-law)",
        0x11 => "0x11 (IMA ADPCM)",
        0x55 => "0x55 (MP3)",
        0xFFFE => "extensible without a sub-format",
        _ => $"0x{tag:X}",
    };
}
