/*
 * Pins the results of Util's helpers: MD5 of texts and files, two in-place scramblers that undo
 * themselves, packing of bytes into 32-bit words, hooks that pass data through, and the quit
 * request. Expected values are literals or are recomputed here, often from arrays made by
 * Counting. ShellWorld supplies the folder for test files and the world whose quit flag is read.
 * The XOR key is held behind Util instead of being passed in: one test sets it through Configure,
 * the other expects the default.
 */
using System.Text;

namespace Tova.Shell.Tests.foundation;

public sealed class UtilTests : IDisposable
{
    private readonly ShellWorld _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Gives 1, 2, 3 and so on; the cast wraps 256 to 0, so long arrays repeat every 256 bytes.
    /// Neighbouring values differ, so a misplaced byte shows.
    /// </summary>
    private static byte[] Counting(int n) => Enumerable.Range(0, n).Select(i => (byte)(i + 1)).ToArray();

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("UIMain", "183624B604C3915472102847010469D4")]
    [InlineData("登录界面", "9916D546C985B2996236CF2095B4DCAE")] // UTF-8 bytes, not UTF-16
    public void Text_digests_are_upper_case_md5_of_the_utf8_bytes(string text, string md5) =>
        Assert.Equal(md5, Util.GetStrMd5(text));

    [Fact]
    public void File_digests_are_lower_case_md5_of_the_whole_content()
    {
        var small = ShellWorld.Write(_shell.Root, "abc.txt", "abc"u8.ToArray());
        var big = ShellWorld.Write(_shell.Root, "big.bin", Counting(300_000));

        // This is the digest of the text "abc" from the test above, but in lower case, so results
        // of md5file and GetStrMd5 do not match in an ordinal comparison.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(small));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Counting(300_000))), Util.md5file(big));
    }

    [Fact]
    public void Files_that_cannot_be_written_have_digests_too()
    {
        var readOnly = ShellWorld.Write(_shell.Root, "ro.txt", "abc"u8.ToArray());
        // Opening such a file for writing is refused to an ordinary user, so md5file has to ask
        // for read access only.
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        var files = new List<string> { readOnly };
        // The mode above does not stop the superuser; the system's read-only files do.
        const string systemReadOnly = "/sys/kernel/address_bits";
        // Where this path does not exist, the test runs with the ordinary read-only file alone.
        if (File.Exists(systemReadOnly))
            files.Add(systemReadOnly);
        foreach (var file in files)
        {
            // A system file claims a size it does not have: read it to its end.
            using var content = new MemoryStream();
            using (var read = File.OpenRead(file))
                read.CopyTo(content);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(content.ToArray())), Util.md5file(file));
        }
    }

    [Fact]
    public void File_digests_of_what_cannot_be_opened_fail_with_the_fixed_prefix()
    {
        var missing = Path.Combine(_shell.Root, "nope.txt");
        // Assert.Throws demands the exact type, so a FileNotFoundException that came straight
        // through would fail here: md5file has to raise a plain Exception with its own prefix.
        var e1 = Assert.Throws<Exception>(() => Util.md5file(missing));
        var e2 = Assert.Throws<Exception>(() => Util.md5file(_shell.Root)); // a directory

        Assert.StartsWith("md5file() fail, error:", e1.Message);
        Assert.Contains("nope.txt", e1.Message);
        Assert.StartsWith("md5file() fail, error:", e2.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(48)]
    [InlineData(1000)]
    public void The_mirror_exchange_works_in_place_and_undoes_itself(int n)
    {
        var original = Counting(n);
        // The exchange overwrites its argument, so a copy is scrambled and the original stays for
        // comparison.
        var bytes = (byte[])original.Clone();

        var scrambled = Util.EncryptBytes(bytes);
        Assert.Same(bytes, scrambled);
        // Up to 32 bytes nothing changes; from 33 on, the first 16 bytes trade places with the
        // last 16 in mirrored order. With n = 48, index 0 trades with 47 and index 15 with 32,
        // while 16 to 31 stay.
        if (n <= 32)
            Assert.Equal(original, scrambled);
        else
        {
            for (var i = 0; i < 16; i++)
            {
                Assert.Equal(original[n - 1 - i], scrambled[i]);
                Assert.Equal(original[i], scrambled[n - 1 - i]);
            }
            Assert.Equal(original[16..(n - 16)], scrambled[16..(n - 16)]);
        }

        Assert.Same(bytes, Util.DecryptBytes(scrambled));
        Assert.Equal(original, bytes);
    }

    [Fact]
    public void The_mirror_exchange_of_33_bytes_keeps_the_middle_byte()
    {
        // The input holds 1 to 33. Index 15 (value 16) trades with index 17 (value 18), and index
        // 16 lies between the two blocks.
        var b = Util.EncryptBytes(Counting(33));
        Assert.Equal(17, b[16]);
        Assert.Equal(33, b[0]);
        Assert.Equal(18, b[15]);
        Assert.Equal(16, b[17]);
        Assert.Equal(1, b[32]);
    }

    [Fact]
    public void The_xor_scrambling_repeats_the_key_every_16_bytes_and_undoes_itself()
    {
        var key = Encoding.UTF8.GetBytes(Util.DefaultKeyText);
        var original = Counting(20);
        var bytes = (byte[])original.Clone();

        Assert.Same(bytes, Util.EncryptAndDecryptBytes(bytes));
        // Twenty bytes run past the 16-byte key, so indexes 16 to 19 use key bytes 0 to 3 again.
        for (var i = 0; i < 20; i++)
            Assert.Equal((byte)(original[i] ^ key[i % 16]), bytes[i]);

        Util.EncryptAndDecryptBytes(bytes);
        Assert.Equal(original, bytes);
        Assert.Empty(Util.EncryptAndDecryptBytes(Array.Empty<byte>()));
    }

    [Fact]
    public void A_configured_key_is_the_one_used_and_bad_keys_are_refused()
    {
        Util.Configure("ABCDEFGHIJKLMNOP");
        Assert.Equal("ABCDEFGHIJKLMNOP", Util.luaInfo);
        // XOR with zero gives the key byte itself, so zeroed input reveals the key in force: 16
        // letters, then A and B from its start.
        Assert.Equal("ABCDEFGHIJKLMNOPAB"u8.ToArray(), Util.EncryptAndDecryptBytes(new byte[18]));

        // The last entry has 16 characters but takes 18 bytes in UTF-8, so a check that counted
        // characters alone would let it through.
        foreach (var bad in new[] { "", "short", "ABCDEFGHIJKLMNOPQ", "ABCDEFGHIJKLMNO界" })
            Assert.Throws<ArgumentException>(() => Util.Configure(bad));
        // The key text is acceptable here; the refusal comes from the second argument and has its
        // own exception type.
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.Configure("ABCDEFGHIJKLMNOP", 256));
        // A refused key leaves the one in force.
        Assert.Equal("ABCDEFGHIJKLMNOP", Util.luaInfo);
        Assert.Equal("AB"u8.ToArray(), Util.EncryptAndDecryptBytes(new byte[2]));
    }

    [Fact]
    public void Bytes_pack_into_little_endian_words_with_an_optional_count()
    {
        var five = new byte[] { 0x01, 0x02, 0x03, 0x04, 0x05 };

        // Five bytes need two words, the second holding just 0x05 with zeros above it. With the
        // flag set, a further last word stores the count, 5.
        Assert.Equal(new uint[] { 0x04030201, 0x05, 5 }, Util.ToUInt32Array(five, true));
        Assert.Equal(new uint[] { 0x04030201, 0x05 }, Util.ToUInt32Array(five, false));
        // Without the count the true length is lost, so two words unpack to eight bytes, three of
        // them padding.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 0, 0, 0 }, Util.ToByteArray(Util.ToUInt32Array(five, false), false));
        for (var n = 0; n <= 9; n++)
            Assert.Equal(Counting(n), Util.ToByteArray(Util.ToUInt32Array(Counting(n), true), true));
    }

    /// <summary>
    /// The last word is read as the byte count. An empty array has no such word, one data word
    /// cannot supply 9 bytes, and a count of 4,294,967,295 raises an overflow instead of an index
    /// error.
    /// </summary>
    public static TheoryData<uint[], Type> BadWordArrays => new()
    {
        { Array.Empty<uint>(), typeof(IndexOutOfRangeException) },
        { new uint[] { 0x01020304, 9 }, typeof(IndexOutOfRangeException) }, // count beyond 4 bytes per word
        { new uint[] { 0, unchecked((uint)-1) }, typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(BadWordArrays))]
    public void Unpacking_with_a_count_the_words_cannot_hold_fails(uint[] words, Type error) =>
        Assert.Throws(error, () => Util.ToByteArray(words, true));

    [Fact]
    public void Hooks_return_their_argument_and_exitGame_asks_the_engine_to_quit()
    {
        var data = Counting(5);
        var words = new uint[] { 1, 2 };
        Assert.Same(data, Util.Encrypt(data, Counting(3)));
        Assert.Same(data, Util.Decrypt(data, Counting(3)));
        Assert.Same(words, Util.Encrypt(words, words));
        Assert.Same(words, Util.Decrypt(words, words));
        // Getting the same reference back would not reveal a change made in place, so the content
        // is compared too.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, data);

        // Read before and after the call to show that exitGame itself raises the request; the test
        // goes on running afterwards.
        Assert.False(_shell.World.Application.QuitRequested);
        Util.exitGame();
        Assert.True(_shell.World.Application.QuitRequested);
    }

    [Fact]
    public void Null_arguments_fail_at_once()
    {
        Assert.Throws<ArgumentNullException>(() => Util.EncryptBytes(null!));
        Assert.Throws<ArgumentNullException>(() => Util.EncryptAndDecryptBytes(null!));
        Assert.Throws<ArgumentNullException>(() => Util.GetStrMd5(null!));
    }
}
