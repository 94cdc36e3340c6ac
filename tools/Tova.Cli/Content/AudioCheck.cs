/*
 * Gives the packer a yes or no on a sound file before it is packed: null for a file that passes,
 * otherwise text that the caller puts after the file's name. The WAV check walks the chunk list by
 * hand and stops at the first data chunk, so whatever follows that chunk is not looked at. The Ogg
 * check lets the NVorbis decoder open the stream and judges what it reports.
 */
using System.Buffers.Binary;

namespace Tova.Cli.Content;

/// <summary>Refuses sound files that the audio backend could not play, before they are packed.</summary>
internal static class AudioCheck
{
    /// <summary>Null when <paramref name="bytes"/> is a WAV file with PCM or float samples; otherwise what is wrong.</summary>
    public static string? Wav(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            return "is not a WAV file (no RIFF/WAVE header)";
        var at = 12;
        var sawFormat = false;
        while (b.Length - at >= 8)
        {
            var id = b.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            // The loop condition leaves at least 8 bytes here, so the subtraction cannot go
            // negative. Comparing as unsigned before the cast below keeps a size above
            // int.MaxValue from turning into a negative length.
            if (size > (uint)(b.Length - at - 8))
                return $"WAV chunk '{System.Text.Encoding.ASCII.GetString(id)}' at byte {at} claims {size} bytes, more than the file holds";
            var body = b.Slice(at + 8, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                    return "WAV format chunk is too short";
                var format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                var channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                var rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format is not (1 or 3 or 0xFFFE))
                    return $"WAV sample format {format} is not PCM or float";
                if (channels is 0 or > 8 || rate is 0 or > 384000 || bits is not (8 or 16 or 24 or 32))
                    return $"WAV has {channels} channels at {rate} Hz with {bits}-bit samples";
                sawFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
                return sawFormat ? null : "WAV data comes before its format chunk";
            // RIFF chunks are padded to an even length and the size field leaves the pad byte out:
            // a 5-byte chunk at 12 ends at 25 and the next one starts at 26.
            at += 8 + (int)size + (int)(size & 1);
        }
        return "WAV has no data chunk";
    }

    /// <summary>Null when the bytes open as an Ogg Vorbis stream; otherwise what is wrong.</summary>
    public static string? Ogg(byte[] bytes)
    {
        if (bytes.Length < 4 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return "is not an Ogg file (no OggS header)";
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), true);
            if (reader.Channels <= 0 || reader.SampleRate <= 0 || reader.TotalSamples <= 0)
                return "Ogg Vorbis stream has no samples";
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the decoder throws on broken data becomes the answer; only running out of
            // memory goes on to the caller.
            return $"is not a readable Ogg Vorbis stream ({e.Message})";
        }
    }
}
