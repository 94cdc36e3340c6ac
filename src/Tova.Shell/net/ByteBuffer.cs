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

    // Write mode: a growable stream, written through span encoders. Read mode: a range of an array
    // and a read position — an incoming frame costs no stream or reader objects of its own.
    private MemoryStream? stream;
    private byte[]? data;
    private int start;
    private int position;
    private int end;

    /// <summary>An empty buffer in write mode.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
    }

    /// <summary>A buffer in read mode over <paramref name="data"/> (not copied); write mode when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            return;
        }
        this.data = data;
        end = data.Length;
    }

    /// <summary>Read mode over <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="offset"/> (not copied).</summary>
    internal ByteBuffer(byte[] data, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset + count, data.Length, nameof(count));
        this.data = data;
        position = offset;
        end = offset + count;
        start = offset;
    }

    /// <summary>Lays a read-mode or closed buffer over another range, read from its start: a received frame's buffer used again.</summary>
    internal void Lay(byte[] bytes, int offset, int count)
    {
        data = bytes;
        position = start = offset;
        end = offset + count;
    }

    /// <summary>True while the buffer reads from <paramref name="bytes"/>.</summary>
    internal bool IsOver(byte[] bytes) => ReferenceEquals(data, bytes);

    public void WriteByte(byte v) => Writer.WriteByte(v);

    public void WriteShort(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        Writer.Write(b);
    }

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        Writer.Write(b);
    }

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        Writer.Write(b);
    }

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
        Span<byte> count = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)bytes.Length);
        w.Write(count);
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
    public int GetLength() => data is not null ? end - start : (int)(stream?.Length ?? 0);

    /// <summary>A copy of everything written so far; the buffer stays writable.</summary>
    public byte[] ToBytes() => Writer.ToArray();

    /// <summary>Writes go straight to the stream: there is nothing to flush, but the mode is checked.</summary>
    public void Flush() => Writer.Flush();

    public void Close()
    {
        stream?.Dispose();
        stream = null;
        data = null;
    }

    private MemoryStream Writer
    {
        get
        {
            if (stream is not null)
                return stream;
            throw data is null ? Closed() : new InvalidOperationException("the buffer is in read mode: it cannot be written or flushed");
        }
    }

    private byte[] ReadData
    {
        get
        {
            if (data is not null)
                return data;
            throw stream is null ? Closed() : new InvalidOperationException("the buffer is in write mode: it cannot be read");
        }
    }

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "the buffer is closed");

    /// <summary>Exactly <paramref name="n"/> bytes, or an end-of-data error that leaves the position where it was.</summary>
    private ReadOnlySpan<byte> Take(int n)
    {
        var d = ReadData;
        var left = end - position;
        if (left < n)
            throw new EndOfStreamException($"end of data: {n} bytes wanted, {left} left");
        position += n;
        return d.AsSpan(position - n, n);
    }

    private ReadOnlySpan<byte> TakeUpTo(int n)
    {
        var d = ReadData;
        var count = Math.Min(n, end - position);
        position += count;
        return d.AsSpan(position - count, count);
    }
}
