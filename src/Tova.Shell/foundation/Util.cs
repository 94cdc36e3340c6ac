using System.Security.Cryptography;
using System.Text;
using Tova.Engine.Core;

/// <summary>
/// Shared static helpers: MD5 digests of files and texts, two reversible in-place byte scramblings,
/// pass-through encryption hooks, fixed platform answers and quitting.
/// The scrambler's 16-character key text is a build setting: <see cref="Configure"/> sets it at
/// start-up, before anything is scrambled; until then <see cref="DefaultKeyText"/> is in force.
/// </summary>
public partial class Util
{
    /// <summary>The key text in force until <see cref="Configure"/> is called: 16 ASCII characters.</summary>
    public const string DefaultKeyText = "T0va-Sh3ll-K3y16";

    /// <summary>The one-byte key value in force until <see cref="Configure"/> is called.</summary>
    public const int DefaultExorKey = 0x5A;

    /// <summary>Length of the key text and of the head and tail blocks that <see cref="EncryptBytes"/> exchanges.</summary>
    public const int KeyLength = 16;

    // A build setting kept beside the key bytes; no operation reads it.
    private static int exorKey = DefaultExorKey;
    private static byte[] exorKeys = Encoding.UTF8.GetBytes(DefaultKeyText);
    private static readonly int EncryptLen = KeyLength;
    public static string luaInfo = DefaultKeyText;

    /// <summary>
    /// Sets the scrambler's key text (exactly 16 ASCII characters, so 16 key bytes) and the one-byte
    /// key value. Call once at start-up, before any scrambling: data scrambled with one key reads
    /// back only with the same key.
    /// </summary>
    public static void Configure(string keyText, int exorKeyValue = DefaultExorKey)
    {
        ArgumentNullException.ThrowIfNull(keyText);
        if (keyText.Length != KeyLength || !keyText.All(c => c is >= ' ' and <= '~'))
            throw new ArgumentException($"the scrambler key must be {KeyLength} printable ASCII characters", nameof(keyText));
        if (exorKeyValue is < 0 or > 255)
            throw new ArgumentOutOfRangeException(nameof(exorKeyValue), exorKeyValue, "the one-byte key value must be 0 to 255");
        exorKey = exorKeyValue;
        // One reference swap: a scrambling running meanwhile sees the old key or the new one, never a mix.
        exorKeys = Encoding.UTF8.GetBytes(keyText);
        luaInfo = keyText;
    }

    /// <summary>Tests only: puts the default key back.</summary>
    internal static void ResetForTests() => Configure(DefaultKeyText, DefaultExorKey);

    /// <summary>MD5 of a file's whole content as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            // Read only: a digest never needs to write, and a read-only file has one too. Others may
            // read meanwhile; a missing or locked file fails like any other error below.
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var hash = MD5.HashData(fs);
            return Convert.ToHexStringLower(hash);
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string GetStrMd5(string ConvertString)
    {
        ArgumentNullException.ThrowIfNull(ConvertString);
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(ConvertString));
        return BitConverter.ToString(hash).Replace("-", "", StringComparison.Ordinal);
    }

    /// <summary>XORs every byte with the key byte at its index modulo 16, in place; applying it twice restores the input.</summary>
    public static byte[] EncryptAndDecryptBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var key = exorKeys;
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] ^= key[i % key.Length];
        return bytes;
    }

    /// <summary>
    /// Mirrors the first and last 16 bytes into each other's places (byte i trades with byte n−1−i),
    /// in place; arrays of 32 bytes or fewer are left untouched. Its own inverse.
    /// </summary>
    public static byte[] EncryptBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var n = bytes.Length;
        if (n <= 2 * EncryptLen)
            return bytes;
        for (var i = 0; i < EncryptLen; i++)
            (bytes[i], bytes[n - 1 - i]) = (bytes[n - 1 - i], bytes[i]);
        return bytes;
    }

    /// <summary>The same exchange as <see cref="EncryptBytes"/>, which undoes itself.</summary>
    public static byte[] DecryptBytes(byte[] bytes) => EncryptBytes(bytes);

    /// <summary>Encryption hook: returns <paramref name="Data"/> itself.</summary>
    public static byte[] Encrypt(byte[] Data, byte[] Key)
    {
        ArgumentNullException.ThrowIfNull(Data);
        return Data;
    }

    /// <summary>Decryption hook: returns <paramref name="Data"/> itself.</summary>
    public static byte[] Decrypt(byte[] Data, byte[] Key)
    {
        ArgumentNullException.ThrowIfNull(Data);
        return Data;
    }

    /// <summary>Word encryption hook: returns <paramref name="v"/> itself.</summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        return v;
    }

    /// <summary>Word decryption hook: returns <paramref name="v"/> itself.</summary>
    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        return v;
    }

    /// <summary>Packs bytes into little-endian 32-bit words; with <paramref name="IncludeLength"/> one more word holds the byte count.</summary>
    internal static uint[] ToUInt32Array(byte[] Data, bool IncludeLength)
    {
        ArgumentNullException.ThrowIfNull(Data);
        var n = Data.Length;
        var w = (n & 3) == 0 ? n >> 2 : (n >> 2) + 1;
        uint[] result;
        if (IncludeLength)
        {
            result = new uint[w + 1];
            result[w] = (uint)n;
        }
        else
        {
            result = new uint[w];
        }
        for (var i = 0; i < n; i++)
            result[i >> 2] |= (uint)Data[i] << ((i & 3) << 3);
        return result;
    }

    /// <summary>
    /// Unpacks words into bytes: 4 per word, or with <paramref name="IncludeLength"/> as many as the
    /// last word (read as a signed count) says. An empty array or a count beyond 4 words per word
    /// fails with <see cref="IndexOutOfRangeException"/>, a negative count with <see cref="OverflowException"/>.
    /// </summary>
    internal static byte[] ToByteArray(uint[] Data, bool IncludeLength)
    {
        ArgumentNullException.ThrowIfNull(Data);
        var m = IncludeLength ? (int)Data[^1] : Data.Length << 2;
        var result = new byte[m];
        for (var i = 0; i < m; i++)
            result[i] = (byte)(Data[i >> 2] >> ((i & 3) << 3));
        return result;
    }

    public static bool IsDevelopModle() => true;

    public static int GetPlatState() => 1;

    /// <summary>Asks the engine to quit the application.</summary>
    public static void exitGame() => World.Require.Application.Quit();
}
