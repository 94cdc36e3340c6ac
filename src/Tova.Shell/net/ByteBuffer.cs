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

    // Write mode: a growable stream and a writer over it. Read mode: the given array and a read
    // position — an incoming frame costs no stream or reader objects of its own.
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private byte[]? data;
    private int position;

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
        this.data = data;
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
    public int GetLength() => data?.Length ?? (int)(stream?.Length ?? 0);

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
        stream = null;
        data = null;
    }

    private BinaryWriter Writer
    {
        get
        {
            if (writer is not null)
                return writer;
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
        var left = d.Length - position;
        if (left < n)
            throw new EndOfStreamException($"end of data: {n} bytes wanted, {left} left");
        position += n;
        return d.AsSpan(position - n, n);
    }

    private ReadOnlySpan<byte> TakeUpTo(int n)
    {
        var d = ReadData;
        var count = Math.Min(n, d.Length - position);
        position += count;
        return d.AsSpan(position - count, count);
    }
}
