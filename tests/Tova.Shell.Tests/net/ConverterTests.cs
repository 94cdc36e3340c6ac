/*
 * Checks that on a little-endian machine GetBigEndian reverses the bytes of a value and
 * GetLittleEndian leaves it alone, while swapByteOrder reverses them.
 */
namespace Tova.Shell.Tests.Net;

public sealed class ConverterTests
{
    [Fact]
    public void Reverses_on_this_little_endian_host()
    {
        // The expected values below hold only on such a host; any other fails here first, with a
        // clear cause.
        Assert.True(BitConverter.IsLittleEndian);
        // 1 is stored as 01 00 00 00; reversed, it reads as 0x01000000, which is 16777216.
        Assert.Equal(16777216, Converter.GetBigEndian(1));
        Assert.Equal((ushort)0x0201, Converter.GetBigEndian((ushort)0x0102));
        Assert.Equal(0x04030201u, Converter.GetBigEndian(0x01020304u));
        Assert.Equal(0x0807060504030201L, Converter.GetBigEndian(0x0102030405060708L));
        Assert.Equal(1, Converter.GetLittleEndian(1));
        Assert.Equal(7u, Converter.GetLittleEndian(7u));
        Assert.Equal((ushort)7, Converter.GetLittleEndian((ushort)7));
        Assert.Equal(2.5, Converter.GetLittleEndian(2.5));
    }

    [Fact]
    public void Swapping_reverses_the_bytes_of_the_representation()
    {
        Assert.Equal((ushort)256, Converter.swapByteOrder((ushort)1));
        Assert.Equal(16777216, Converter.swapByteOrder(1));
        Assert.Equal(0x0100000000000000L, Converter.swapByteOrder(1L));
        Assert.Equal(0x78563412u, Converter.swapByteOrder(0x12345678u));
        var d = Converter.swapByteOrder(1.0);
        // The swapped value means nothing as a number, so its bytes are compared; swapping again
        // must restore 1.0.
        Assert.Equal(BitConverter.GetBytes(1.0).Reverse(), BitConverter.GetBytes(d));
        Assert.Equal(1.0, Converter.swapByteOrder(d));
        Assert.Equal(d, Converter.GetBigEndian(1.0));
        Assert.Equal(BitConverter.GetBytes(1.0f).Reverse(), BitConverter.GetBytes(Converter.GetBigEndian(1.0f)));
    }
}
