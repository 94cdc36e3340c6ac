using System.Buffers.Binary;
using System.Text;

/// <summary>
/// A message between the game logic and the server connection: a sequential writer (outgoing) or
/// reader (incoming) over an in-memory stream. Integers are little-endian, floating-point numbers
/// big-endian, strings carry a 16-bit little-endian byte count, byte arrays no prefix at all.
/// docs/net.md has the byte layout. One thread at a time; no lock.
/// </summary>
public class ByteBuffer
{
    /// <summary>The longest UTF-8 form a string may have: its count is a 16-bit number.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private MemoryStream? stream;
    private BinaryWriter? writer;
    // Reads go straight to the stream's array (no reader object per incoming frame); this marks read mode.
    private bool reader;

    /// <summary>An empty buffer in write mode.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A buffer in read mode over <paramref name="data"/> (not copied); write mode when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        stream = new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
        reader = true;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>
    /// Appends the UTF-8 byte count (16-bit little-endian) and the bytes. A text whose UTF-8 form
    /// is longer than <see cref="MaxStringBytes"/> cannot be counted: it is refused and nothing is written.
    /// </summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer;
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > MaxStringBytes)
            throw new ArgumentException($"string too long for a buffer: {bytes.Length} UTF-8 bytes, at most {MaxStringBytes}", nameof(v));
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writer.Write(v);
    }

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>Reads the count, then up to that many bytes (what remains when fewer do), as UTF-8.</summary>
    public string ReadString()
    {
        var n = ReadShort();
        return Encoding.UTF8.GetString(TakeUpTo(n));
    }

    /// <summary>Every byte from the read position to the end; an empty array at the end.</summary>
    public byte[] ReadBytes() => TakeUpTo(int.MaxValue).ToArray();

    /// <summary>All bytes in the buffer, read or not; 0 once closed.</summary>
    public int GetLength() => stream is null ? 0 : (int)stream.Length;

    /// <summary>A copy of everything written so far; the buffer stays writable.</summary>
    public byte[] ToBytes()
    {
        var w = Writer;
        w.Flush();
        return stream!.ToArray();
    }

    public void Flush() => Writer.Flush();

    public void Close()
    {
        writer?.Dispose();
        stream?.Dispose();
        writer = null;
        reader = false;
        stream = null;
    }

    private BinaryWriter Writer
    {
        get
        {
            if (writer is not null)
                return writer;
            throw stream is null ? Closed() : new InvalidOperationException("the buffer is in read mode: it cannot be written or flushed");
        }
    }

    private MemoryStream ReadStream
    {
        get
        {
            if (reader)
                return stream!;
            throw stream is null ? Closed() : new InvalidOperationException("the buffer is in write mode: it cannot be read");
        }
    }

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "the buffer is closed");

    /// <summary>Exactly <paramref name="n"/> bytes, or an end-of-data error that leaves the position where it was.</summary>
    private ReadOnlySpan<byte> Take(int n)
    {
        var s = ReadStream;
        var pos = (int)s.Position;
        var left = (int)s.Length - pos;
        if (left < n)
            throw new EndOfStreamException($"end of data: {n} bytes wanted, {left} left");
        s.Position = pos + n;
        return s.GetBuffer().AsSpan(pos, n);
    }

    private ReadOnlySpan<byte> TakeUpTo(int n)
    {
        var s = ReadStream;
        var pos = (int)s.Position;
        var count = Math.Min(n, (int)s.Length - pos);
        s.Position = pos + count;
        return s.GetBuffer().AsSpan(pos, count);
    }
}
