using System.Buffers.Binary;

namespace Tova.TestShared;

/// <summary>Writes RIFF/WAVE files for tests, with every header field open to tampering. The one WAV writer of the tests.</summary>
public sealed record WavBuilder
{
    public int Encoding { get; init; } = 1;
    public int Channels { get; init; } = 1;
    public int SampleRate { get; init; } = 8000;
    public int Bits { get; init; } = 16;
    public int? BlockAlign { get; init; }
    public byte[] Samples { get; init; } = new byte[200];
    /// <summary>Overrides the size written in the data chunk's header.</summary>
    public uint? DataSize { get; init; }
    public bool Extensible { get; init; }
    public bool WithFormat { get; init; } = true;
    public bool WithData { get; init; } = true;
    /// <summary>A chunk of odd length before the format chunk, to check pad bytes are skipped.</summary>
    public bool OddChunkFirst { get; init; }

    /// <summary>A 16-bit mono clip of <paramref name="seconds"/> (a multiple of 1/8000 s) of a ramp.</summary>
    public static byte[] Mono16(double seconds, int rate = 8000) =>
        Mono16((int)Math.Round(seconds * rate), rate, i => (short)(i % 2000 - 1000));

    /// <summary>A 16-bit mono clip of <paramref name="frames"/> samples, each <paramref name="sample"/> of its index.</summary>
    public static byte[] Mono16(int frames, int rate, Func<int, short> sample)
    {
        var samples = new byte[frames * 2];
        for (var i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(samples.AsSpan(i * 2), sample(i));
        return new WavBuilder { SampleRate = rate, Samples = samples }.Build();
    }

    public byte[] Build()
    {
        var body = new MemoryStream();
        void Chunk(string id, byte[] data, uint? size = null)
        {
            body.Write(System.Text.Encoding.ASCII.GetBytes(id));
            Span<byte> n = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(n, size ?? (uint)data.Length);
            body.Write(n);
            body.Write(data);
            if (data.Length % 2 == 1)
                body.WriteByte(0);
        }
        if (OddChunkFirst)
            Chunk("LIST", System.Text.Encoding.ASCII.GetBytes("INFOabc"));
        if (WithFormat)
        {
            var fmt = new byte[Extensible ? 40 : 16];
            var s = fmt.AsSpan();
            BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)(Extensible ? 0xFFFE : Encoding));
            BinaryPrimitives.WriteUInt16LittleEndian(s[2..], (ushort)Channels);
            BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)SampleRate);
            var align = BlockAlign ?? Channels * Bits / 8;
            BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)(SampleRate * align));
            BinaryPrimitives.WriteUInt16LittleEndian(s[12..], (ushort)align);
            BinaryPrimitives.WriteUInt16LittleEndian(s[14..], (ushort)Bits);
            if (Extensible)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(s[16..], 22);
                BinaryPrimitives.WriteUInt16LittleEndian(s[18..], (ushort)Bits);
                BinaryPrimitives.WriteUInt16LittleEndian(s[24..], (ushort)Encoding);
            }
            Chunk("fmt ", fmt);
        }
        if (WithData)
            Chunk("data", Samples, DataSize);
        var file = new MemoryStream();
        file.Write(System.Text.Encoding.ASCII.GetBytes("RIFF"));
        var riff = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(riff, (uint)(body.Length + 4));
        file.Write(riff);
        file.Write(System.Text.Encoding.ASCII.GetBytes("WAVE"));
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }
}
