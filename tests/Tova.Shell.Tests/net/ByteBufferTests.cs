/*
 * Fixes the byte layout and the two modes of ByteBuffer. A buffer made without data is written to
 * and hands out its content through ToBytes; one made over an array is read from a position that
 * moves forward, and each mode refuses the other's operations. Integers go low byte first, floats
 * and doubles high byte first, and a string is its UTF-8 bytes after a 16-bit byte count. Tables
 * of cases feed the theories, several using the case name as the failure message.
 */
namespace Tova.Shell.Tests.Net;

public sealed class ByteBufferTests
{
    /// <summary>
    /// The spaces in the literals only help the reader; Convert.FromHexString rejects them, so they
    /// are removed first. An empty text gives an empty array.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Applies the writes to a new buffer and returns all its bytes, so no table row depends on
    /// another.
    /// </summary>
    private static byte[] Written(Action<ByteBuffer> write)
    {
        var b = new ByteBuffer();
        write(b);
        return b.ToBytes();
    }

    /// <summary>
    /// 258 is 0x0102 and goes out as 02 01, whereas the float 1.0 starts with its high byte, 3F.
    /// The two characters of "中文" take six bytes, so the count is 06 00. WriteBytes adds no count,
    /// which is why the "frame shape" row writes the length 3 itself.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short 258", b => b.WriteShort(258), "02 01" },
        { "short max", b => b.WriteShort(65535), "FF FF" },
        { "int 1", b => b.WriteInt(1), "01 00 00 00" },
        { "int negative", b => b.WriteInt(-2), "FE FF FF FF" },
        { "long -1", b => b.WriteLong(-1), "FF FF FF FF FF FF FF FF" },
        { "long order", b => b.WriteLong(0x0102030405060708), "08 07 06 05 04 03 02 01" },
        { "float 1.0 big-endian", b => b.WriteFloat(1.0f), "3F 80 00 00" },
        { "float -2.5", b => b.WriteFloat(-2.5f), "C0 20 00 00" },
        { "double 1.0 big-endian", b => b.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { "empty string", b => b.WriteString(""), "00 00" },
        { "ascii string", b => b.WriteString("abc"), "03 00 61 62 63" },
        { "two-byte character", b => b.WriteString("é"), "02 00 C3 A9" },
        { "chinese counts bytes not chars", b => b.WriteString("中文"), "06 00 E4 B8 AD E6 96 87" },
        { "bytes without prefix", b => b.WriteBytes(new byte[] { 1, 2, 3 }), "01 02 03" },
        { "frame shape", b => { b.WriteShort(3); b.WriteBytes(new byte[] { 9, 8, 7 }); }, "03 00 09 08 07" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_the_wire_encoding(string name, Action<ByteBuffer> write, string expected)
    {
        Assert.True(Hex(expected).SequenceEqual(Written(write)), name);
    }

    [Fact]
    public void Values_read_back_as_written()
    {
        // The bytes carry no type marks, so the reads below must follow the order of these writes.
        // WriteBytes comes last because ReadBytes takes everything that is left.
        var bytes = Written(b =>
        {
            b.WriteByte(200);
            b.WriteShort(65535);
            b.WriteInt(int.MinValue);
            b.WriteLong(long.MaxValue);
            b.WriteFloat(float.Epsilon);
            b.WriteDouble(-Math.PI);
            b.WriteString("中文 ok");
            b.WriteBytes(new byte[] { 5, 6 });
        });
        var r = new ByteBuffer(bytes);
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(65535, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(long.MaxValue, r.ReadLong());
        Assert.Equal(float.Epsilon, r.ReadFloat());
        Assert.Equal(-Math.PI, r.ReadDouble());
        Assert.Equal("中文 ok", r.ReadString());
        Assert.Equal(new byte[] { 5, 6 }, r.ReadBytes());
    }

    [Fact]
    public void Empty_write_buffer_and_repeatable_ToBytes()
    {
        // A null array selects write mode, as the constructor without arguments does.
        var b = new ByteBuffer(null);
        Assert.Empty(b.ToBytes());
        Assert.Equal(0, b.GetLength());
        b.WriteInt(7);
        // ToBytes consumes nothing: two calls give equal content, and writing can go on
        // afterwards, making 4 + 1 = 5 bytes.
        Assert.Equal(b.ToBytes(), b.ToBytes());
        b.WriteByte(1);
        Assert.Equal(5, b.ToBytes().Length);
    }

    [Fact]
    public void ReadBytes_returns_the_unread_rest_and_length_counts_everything()
    {
        var r = new ByteBuffer(Hex("01 02 03 04 05"));
        r.ReadShort();
        // Three of the five bytes are left. Once they are taken, another ReadBytes returns an
        // empty array, where a fixed-width read would throw.
        Assert.Equal(Hex("03 04 05"), r.ReadBytes());
        Assert.Equal(5, r.GetLength());
        Assert.Empty(r.ReadBytes());
    }

    [Fact]
    public void Read_mode_lies_over_the_given_array()
    {
        var data = Hex("01 00");
        var r = new ByteBuffer(data);
        // Changed after the buffer was built, yet the read sees it: the array is not copied, so
        // its owner must leave it alone while the buffer is in use.
        data[0] = 9;
        Assert.Equal(9, r.ReadShort());
    }

    [Fact]
    public void A_buffer_over_part_of_an_array_sees_only_its_part()
    {
        // AA and BB lie outside the four-byte window that starts at offset 1. The count inside the
        // window claims 5 bytes but only 61 62 follow, so ReadString must stop at "ab" and not run
        // on into BB.
        var block = Hex("AA 05 00 61 62 BB");
        var r = new ByteBuffer(block, 1, 4);
        Assert.Equal(4, r.GetLength());
        Assert.Equal("ab", r.ReadString());
        Assert.Empty(r.ReadBytes());
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
        Assert.Equal(Hex("05 00 61"), new ByteBuffer(block, 1, 3).ReadBytes());
    }

    [Fact]
    public void ReadString_takes_what_remains_when_the_count_is_too_big()
    {
        // The count claims 5 bytes and two remain, so those two are returned and nothing is
        // thrown.
        Assert.Equal("ab", new ByteBuffer(Hex("05 00 61 62")).ReadString());
        // FF alone is not valid UTF-8; it decodes to the replacement character and raises no
        // error.
        Assert.Equal("\uFFFD", new ByteBuffer(Hex("01 00 FF")).ReadString());
    }

    /// <summary>
    /// Each input is shorter than the width its read needs. ReadString belongs here because its
    /// two-byte count must be complete, although a text shorter than its count is accepted.
    /// </summary>
    public static TheoryData<string, string, Func<ByteBuffer, object>> ShortReads => new()
    {
        { "byte", "", b => b.ReadByte() },
        { "short", "01", b => b.ReadShort() },
        { "int", "01 02 03", b => b.ReadInt() },
        { "long", "01 02 03 04 05 06 07", b => b.ReadLong() },
        { "float", "3F 80", b => b.ReadFloat() },
        { "double", "3F F0 00 00", b => b.ReadDouble() },
        { "string count", "03", b => b.ReadString() },
    };

    [Theory]
    [MemberData(nameof(ShortReads))]
    public void A_fixed_width_read_past_the_end_fails_and_keeps_the_position(string name, string hex, Func<ByteBuffer, object> read)
    {
        var r = new ByteBuffer(Hex(hex));
        Assert.Throws<EndOfStreamException>(() => read(r));
        // ReadBytes returns what is still unread, so getting the whole input back proves that the
        // failed read moved nothing.
        Assert.True(Hex(hex).SequenceEqual(r.ReadBytes()), name);
    }

    /// <summary>
    /// ToBytes and Flush add no data, yet they belong to write mode and are refused along with the
    /// writes.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> WritesOnReadMode => new()
    {
        { "WriteByte", b => b.WriteByte(1) },
        { "WriteShort", b => b.WriteShort(1) },
        { "WriteInt", b => b.WriteInt(1) },
        { "WriteLong", b => b.WriteLong(1) },
        { "WriteFloat", b => b.WriteFloat(1) },
        { "WriteDouble", b => b.WriteDouble(1) },
        { "WriteString", b => b.WriteString("x") },
        { "WriteBytes", b => b.WriteBytes(new byte[1]) },
        { "ToBytes", b => b.ToBytes() },
        { "Flush", b => b.Flush() },
    };

    [Theory]
    [MemberData(nameof(WritesOnReadMode))]
    public void Writing_a_read_mode_buffer_is_refused_and_changes_nothing(string name, Action<ByteBuffer> op)
    {
        var r = new ByteBuffer(Hex("07 00 00 00"));
        Assert.Throws<InvalidOperationException>(() => op(r));
        // Reading 7 from the first byte shows that the position did not move, and the length of 4
        // shows that nothing was appended.
        Assert.True(r.ReadInt() == 7 && r.GetLength() == 4, name);
    }

    public static TheoryData<string, Func<ByteBuffer, object>> ReadsOnWriteMode => new()
    {
        { "ReadByte", b => b.ReadByte() },
        { "ReadShort", b => b.ReadShort() },
        { "ReadInt", b => b.ReadInt() },
        { "ReadString", b => b.ReadString() },
        { "ReadBytes", b => b.ReadBytes() },
        { "ReadDouble", b => b.ReadDouble() },
    };

    [Theory]
    [MemberData(nameof(ReadsOnWriteMode))]
    public void Reading_a_write_mode_buffer_is_refused_and_changes_nothing(string name, Func<ByteBuffer, object> op)
    {
        var w = new ByteBuffer();
        w.WriteInt(7);
        Assert.Throws<InvalidOperationException>(() => op(w));
        Assert.True(w.ToBytes().SequenceEqual(Hex("07 00 00 00")), name);
    }

    [Fact]
    public void A_closed_buffer_refuses_everything_but_length_and_close()
    {
        var w = new ByteBuffer();
        w.WriteInt(1);
        w.Close();
        // The length falls to 0 on closing although four bytes were written; GetLength does not
        // throw as the other operations do.
        Assert.Equal(0, w.GetLength());
        w.Close();
        Assert.Throws<ObjectDisposedException>(() => w.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => w.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => w.Flush());
        // Four bytes would satisfy ReadInt, so the exception can only come from the closing, not
        // from missing data.
        var r = new ByteBuffer(new byte[4]);
        r.Close();
        Assert.Throws<ObjectDisposedException>(() => r.ReadInt());
        Assert.Throws<ObjectDisposedException>(() => r.ReadBytes());
    }

    [Fact]
    public void WriteString_refuses_a_text_past_the_16_bit_count_and_writes_nothing()
    {
        var w = new ByteBuffer();
        w.WriteByte(1);
        // 65,535 bytes fit exactly; one three-byte character more does not.
        var fits = new string('a', ByteBuffer.MaxStringBytes);
        // 21,846 characters are far below the limit, but at three bytes each they make 65,538
        // bytes, the figure the message must contain. The limit therefore applies to encoded
        // bytes.
        var tooLong = new string('中', 21846);
        w.WriteString(fits);
        // One byte written earlier, two for the count, then the text. The same total after the
        // refusal shows that not even the count of the long text was written.
        Assert.Equal(1 + 2 + ByteBuffer.MaxStringBytes, w.GetLength());
        var e = Assert.Throws<ArgumentException>(() => w.WriteString(tooLong));
        Assert.Contains("65538", e.Message);
        Assert.Equal(1 + 2 + ByteBuffer.MaxStringBytes, w.ToBytes().Length);
        var r = new ByteBuffer(w.ToBytes());
        r.ReadByte();
        Assert.Equal(fits, r.ReadString());
    }
}
