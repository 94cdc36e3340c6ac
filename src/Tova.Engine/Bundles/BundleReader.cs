using System.Buffers.Binary;
using System.Text;
using Tova.Engine.Assets;

namespace Tova.Engine.Bundles;

/// <summary>
/// Bounds-checked little-endian reads over a bundle's bytes. Every failure is a
/// <see cref="BundleFormatException"/> that names the source, what was being read and where.
/// </summary>
internal struct BundleReader
{
    private readonly byte[] _data;
    private readonly int _end;

    public BundleReader(byte[] data, string source, int start, int end)
    {
        _data = data;
        Source = source;
        Position = start;
        _end = end;
    }

    public string Source { get; }

    public int Position { get; private set; }

    public readonly int End => _end;

    public readonly int Remaining => _end - Position;

    public readonly BundleFormatException Fail(string message) => new($"{Source}: {message}");

    private void Need(int count, string what)
    {
        if (count < 0 || count > Remaining)
            throw Fail($"truncated: {what} at offset {Position} needs {count} bytes, {Remaining} left");
    }

    public byte U8(string what)
    {
        Need(1, what);
        return _data[Position++];
    }

    public ushort U16(string what)
    {
        Need(2, what);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(Position));
        Position += 2;
        return v;
    }

    public uint U32(string what)
    {
        Need(4, what);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(Position));
        Position += 4;
        return v;
    }

    /// <summary>A 32-bit count or length that must fit in what is left when each item takes at least <paramref name="minItemSize"/> bytes.</summary>
    public int Count(string what, int minItemSize)
    {
        var at = Position;
        var n = U32(what);
        if (n > (ulong)Remaining / (ulong)Math.Max(1, minItemSize))
            throw Fail($"{what} {n} at offset {at} does not fit in the {Remaining} bytes that follow");
        return (int)n;
    }

    public float F32(string what)
    {
        Need(4, what);
        var v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(Position));
        Position += 4;
        return v;
    }

    /// <summary>A name: a 16-bit byte length, then that many bytes of UTF-8; empty names are refused.</summary>
    public string Name(string what)
    {
        var at = Position;
        var length = U16(what + " length");
        if (length == 0)
            throw Fail($"{what} at offset {at} is empty");
        Need(length, what);
        string s;
        try
        {
            s = BundleFormat.StrictUtf8.GetString(_data, Position, length);
        }
        catch (DecoderFallbackException)
        {
            throw Fail($"{what} at offset {at} is not valid UTF-8");
        }
        Position += length;
        return s;
    }

    public ArraySegment<byte> Bytes(int count, string what)
    {
        Need(count, what);
        var seg = new ArraySegment<byte>(_data, Position, count);
        Position += count;
        return seg;
    }

    public readonly void ExpectEnd(string what)
    {
        if (Position != _end)
            throw Fail($"{what} has {_end - Position} unexpected bytes at offset {Position}");
    }
}
