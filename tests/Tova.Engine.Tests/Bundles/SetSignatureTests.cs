/*
 * Checks the signature file that SetSignature makes for a version and a list. Signed and Check use
 * the same version and list bytes, so in the cases that go through them only the file or its
 * expiry decides the result. Check returns null for an accepted file and a reason otherwise. The
 * file is a tag line, an expiry line and a signature line, each ended by a line break.
 */
using System.Security.Cryptography;
using System.Text;
using Tova.Engine.Bundles;

namespace Tova.Engine.Tests.Bundles;

/// <summary>The signature file's form: what a server could send in its place is refused with a reason, never an exception.</summary>
public sealed class SetSignatureTests : IDisposable
{
    /// <summary>
    /// Passing a fixed time to Check keeps the expiry tests independent of the clock.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2030, 6, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one has its own key and disposes it.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose() => _key.Dispose();

    private string Signed(DateTimeOffset? expires = null) => SetSignature.Sign(_key, "1.2"u8, "a|b|1|c\n"u8, expires);

    private string? Check(string file) => SetSignature.Check(_key, "1.2"u8, "a|b|1|c\n"u8, Encoding.UTF8.GetBytes(file), Now);

    /// <summary>
    /// The first string selects an arm of the switch in the test below; a new row needs an arm
    /// there, or the test throws.
    /// </summary>
    public static TheoryData<string, string> Spoiled => new()
    {
        // what is done to a good file, a part of the reason
        { "expiry moved later", "does not verify" },
        { "expiry removed", "does not verify" },
        { "version field joined to the list", "does not verify" },
        { "other tag", "is not a set signature" },
        { "no final line break", "is not a set signature" },
        { "extra line", "is not a set signature" },
        { "expiry not a time", "is not a time" },
        { "signature not base64", "not base64" },
        { "short signature", "does not verify" },
        { "not text", "is not text" },
        { "too long", "longer than 1024 bytes" },
        { "empty", "is not a set signature" },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_spoiled_signature_file_is_refused_with_its_reason(string spoil, string reason)
    {
        var expires = new DateTimeOffset(2030, 7, 1, 0, 0, 0, TimeSpan.Zero);
        var good = Signed(expires);
        // The untouched file must pass first, or a refusal below would prove nothing.
        Assert.Null(Check(good));
        var sigLine = good.Split('\n')[2];
        // A Replace that finds no match would leave a good file, and the null from Check would
        // then fail the test. The 32 bytes of the short signature are valid base64 but half the 64
        // of a P-256 signature, so that case gets past decoding and fails in verification.
        string? why = spoil switch
        {
            "expiry moved later" => Check(good.Replace("2030-07-01", "2031-07-01", StringComparison.Ordinal)),
            "expiry removed" => Check(good.Replace("expires 2030-07-01T00:00:00Z", "expires never", StringComparison.Ordinal)),
            // The lengths keep the fields apart: the same bytes split differently are another payload.
            "version field joined to the list" => SetSignature.Check(_key, "1.2a"u8, "|b|1|c\n"u8, Encoding.UTF8.GetBytes(good), Now),
            "other tag" => Check(good.Replace(SetSignature.FormatTag, "tova-set-signature-2", StringComparison.Ordinal)),
            "no final line break" => Check(good.TrimEnd('\n')),
            "extra line" => Check(good + "x\n"),
            "expiry not a time" => Check(good.Replace("2030-07-01T00:00:00Z", "2030-07-01", StringComparison.Ordinal)),
            "signature not base64" => Check(good.Replace(sigLine, "signature !!!!", StringComparison.Ordinal)),
            "short signature" => Check(good.Replace(sigLine, "signature " + Convert.ToBase64String(new byte[32]), StringComparison.Ordinal)),
            "not text" => SetSignature.Check(_key, "1.2"u8, "a|b|1|c\n"u8, [0xff, 0xfe, 0x00], Now),
            "too long" => Check(good + new string('x', 1024)),
            "empty" => Check(""),
            _ => throw new ArgumentException(spoil),
        };
        Assert.NotNull(why);
        Assert.Contains(reason, why);
    }

    [Fact]
    public void A_signature_holds_until_its_expiry_and_one_without_expiry_for_ever()
    {
        Assert.Null(Check(Signed(Now.AddSeconds(1))));
        // The moment of expiry already counts as expired, while one second before it the file is
        // still accepted.
        Assert.Contains("expired at 2030-06-01T00:00:00Z", Check(Signed(Now)));
        Assert.Null(Check(Signed()));
        Assert.Contains("expires never\n", Signed());
    }

    [Fact]
    public void Only_P256_keys_are_read()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // The P-384 key is well-formed PEM, so here it is the curve that is refused.
        Assert.Throws<CryptographicException>(() => SetSignature.ReadKey(p384.ExportSubjectPublicKeyInfoPem()));
        Assert.Throws<CryptographicException>(() => SetSignature.ReadKey("no key"));
        // Only the public half is exported, which is enough to check a file signed with the
        // private key.
        using var read = SetSignature.ReadKey(_key.ExportSubjectPublicKeyInfoPem());
        Assert.Null(SetSignature.Check(read, "1.2"u8, "a|b|1|c\n"u8, Encoding.UTF8.GetBytes(Signed()), Now));
    }
}
