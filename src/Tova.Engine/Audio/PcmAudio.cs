namespace Tova.Engine.Audio;

/// <summary>
/// Decoded audio: interleaved PCM frames. 8-bit samples are unsigned (silence is 128), 16-bit ones
/// signed little-endian. Immutable once made; one per clip, shared by every source playing it.
/// </summary>
public sealed class PcmAudio
{
    public PcmAudio(int sampleRate, int channels, int bitsPerSample, byte[] data)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        if (bitsPerSample is not (8 or 16))
            throw new ArgumentOutOfRangeException(nameof(bitsPerSample), bitsPerSample, "8 or 16 bits only");
        var frameSize = channels * bitsPerSample / 8;
        if (data.Length % frameSize != 0)
            throw new ArgumentException($"{data.Length} bytes are not a whole number of {frameSize}-byte frames", nameof(data));
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        Data = data;
        FrameCount = data.Length / frameSize;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public int BitsPerSample { get; }

    /// <summary>Bytes of one frame (one sample per channel).</summary>
    public int FrameSize => Channels * BitsPerSample / 8;

    public byte[] Data { get; }

    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => FrameCount / (double)SampleRate;

    /// <summary>Sample <paramref name="channel"/> of frame <paramref name="frame"/> on a signed 16-bit scale.</summary>
    public short Sample(int frame, int channel)
    {
        var at = frame * FrameSize + channel * (BitsPerSample / 8);
        return BitsPerSample == 8
            ? (short)((Data[at] - 128) << 8)
            : (short)(Data[at] | (Data[at + 1] << 8));
    }
}
