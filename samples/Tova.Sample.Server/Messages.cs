using System.Buffers.Binary;
using System.Text;

namespace Tova.Sample.Server;

/// <summary>Message ids: the first two bytes (little-endian) of every frame body, both ways.</summary>
public static class MessageId
{
    public const ushort Login = 1;
    public const ushort Echo = 2;
    public const ushort SubmitScore = 3;
    public const ushort Leaderboard = 4;

    // The sample game's messages (samples/proto/game.proto): the id, then protocol-buffer bytes.
    public const ushort GameLogin = 11;
    public const ushort GameScore = 12;
    public const ushort GameLeaderboard = 13;
    public const ushort Error = 0xFFFF;
}

/// <summary>Reads a frame body with the client's encodings: integers little-endian, strings with a 16-bit byte count.</summary>
public ref struct BodyReader(ReadOnlySpan<byte> body)
{
    private ReadOnlySpan<byte> _rest = body;

    public readonly int Remaining => _rest.Length;

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public string ReadString() => Encoding.UTF8.GetString(Take(ReadShort()));

    public ReadOnlySpan<byte> ReadRest() => Take(_rest.Length);

    private ReadOnlySpan<byte> Take(int n)
    {
        if (_rest.Length < n)
            throw new FormatException($"message too short: {n} more bytes wanted, {_rest.Length} left");
        var taken = _rest[..n];
        _rest = _rest[n..];
        return taken;
    }
}

/// <summary>Builds one outgoing frame: the length prefix is filled in by <see cref="ToFrame"/>.</summary>
public sealed class FrameWriter
{
    private readonly MemoryStream _body = new();

    public FrameWriter(ushort id) => WriteShort(id);

    public FrameWriter WriteByte(byte v)
    {
        _body.WriteByte(v);
        return this;
    }

    public FrameWriter WriteShort(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        _body.Write(b);
        return this;
    }

    public FrameWriter WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        _body.Write(b);
        return this;
    }

    public FrameWriter WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException("string too long for a message", nameof(v));
        WriteShort((ushort)bytes.Length);
        _body.Write(bytes);
        return this;
    }

    public FrameWriter WriteBytes(ReadOnlySpan<byte> v)
    {
        _body.Write(v);
        return this;
    }

    /// <summary>The length prefix and the body; a body over 65,535 bytes cannot be framed.</summary>
    public byte[] ToFrame()
    {
        if (_body.Length > ushort.MaxValue)
            throw new InvalidOperationException($"frame body of {_body.Length} bytes exceeds 65535");
        var frame = new byte[2 + _body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)_body.Length);
        _body.GetBuffer().AsSpan(0, (int)_body.Length).CopyTo(frame.AsSpan(2));
        return frame;
    }
}
