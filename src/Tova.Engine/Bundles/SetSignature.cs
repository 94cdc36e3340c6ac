using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tova.Engine.Bundles;

/// <summary>
/// The signature of a resource set ("files.sig"), one format for the content tool that writes it and the
/// update flow that checks it. The key is ECDSA on P-256 with SHA-256; the signed payload is
/// <see cref="Payload"/>: four fields, each an unsigned 64-bit big-endian length followed by its bytes:
/// the format tag, the bytes of "version.txt", the bytes of "files.txt" and the expiry text. The file
/// is three lines: the format tag, "expires " and the expiry text, "signature " and the base64 of the
/// 64-byte signature (r then s). The expiry text is "never" or a UTC time "yyyy-MM-ddTHH:mm:ssZ".
/// Layout and workflow: docs/update.md.
/// </summary>
public static class SetSignature
{
    public const string FileName = "files.sig";
    public const string PublicKeyFile = "update.pub";
    public const string PrivateKeyFile = "update.key";
    public const string FormatTag = "tova-set-signature-1";
    public const string Never = "never";

    /// <summary>The most bytes a signature file may have; a longer one is refused unread.</summary>
    public const int MaxLength = 1024;

    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ssZ";

    /// <summary>The bytes that are signed.</summary>
    public static byte[] Payload(ReadOnlySpan<byte> version, ReadOnlySpan<byte> fileList, string expires)
    {
        var tag = Encoding.ASCII.GetBytes(FormatTag);
        var expiry = Encoding.ASCII.GetBytes(expires);
        var payload = new byte[4 * 8 + tag.Length + version.Length + fileList.Length + expiry.Length];
        var at = 0;
        foreach (var field in new[] { tag, version.ToArray(), fileList.ToArray(), expiry })
        {
            BinaryPrimitives.WriteUInt64BigEndian(payload.AsSpan(at), (ulong)field.Length);
            field.CopyTo(payload.AsSpan(at + 8));
            at += 8 + field.Length;
        }
        return payload;
    }

    /// <summary>The expiry text of a time (whole seconds, UTC), or <see cref="Never"/> for null.</summary>
    public static string ExpiryText(DateTimeOffset? expires) =>
        expires is { } t ? t.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture) : Never;

    /// <summary>A new P-256 key pair as PEM texts: the PKCS #8 private key and the SubjectPublicKeyInfo public key.</summary>
    public static (string PrivatePem, string PublicPem) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>A key from PEM text (private or public); anything but a P-256 ECDSA key is a <see cref="CryptographicException"/>.</summary>
    public static ECDsa ReadKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new CryptographicException("the key is not a P-256 key");
            return key;
        }
        catch (ArgumentException e)
        {
            key.Dispose();
            throw new CryptographicException("no ECDSA key in the PEM text: " + e.Message, e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The public half of a key as PEM text.</summary>
    public static string PublicPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>The text of the signature file for a set.</summary>
    public static string Sign(ECDsa privateKey, ReadOnlySpan<byte> version, ReadOnlySpan<byte> fileList, DateTimeOffset? expires)
    {
        var expiry = ExpiryText(expires);
        var signature = privateKey.SignData(Payload(version, fileList, expiry), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return $"{FormatTag}\nexpires {expiry}\nsignature {Convert.ToBase64String(signature)}\n";
    }

    /// <summary>
    /// Why a set is not the one the key signed, or null when it is: the signature file must be well formed,
    /// its signature must verify over the set's version file and list, and its expiry must lie after
    /// <paramref name="now"/>.
    /// </summary>
    public static string? Check(ECDsa publicKey, ReadOnlySpan<byte> version, ReadOnlySpan<byte> fileList, ReadOnlySpan<byte> signatureFile, DateTimeOffset now)
    {
        if (signatureFile.Length > MaxLength)
            return $"{FileName} is longer than {MaxLength} bytes";
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(signatureFile);
        }
        catch (DecoderFallbackException)
        {
            return $"{FileName} is not text";
        }
        var lines = text.Split('\n');
        if (lines.Length != 4 || lines[3].Length != 0 || lines[0] != FormatTag
            || !lines[1].StartsWith("expires ", StringComparison.Ordinal) || !lines[2].StartsWith("signature ", StringComparison.Ordinal))
            return $"{FileName} is not a set signature of the form \"{FormatTag}\"";
        var expiry = lines[1]["expires ".Length..];
        DateTimeOffset? expires = null;
        if (expiry != Never)
        {
            if (!DateTimeOffset.TryParseExact(expiry, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
                return $"{FileName}: the expiry \"{expiry}\" is not a time of the form {TimeFormat}";
            expires = t;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(lines[2]["signature ".Length..]);
        }
        catch (FormatException)
        {
            return $"{FileName}: the signature is not base64";
        }
        if (signature.Length != 64
            || !publicKey.VerifyData(Payload(version, fileList, expiry), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            return $"{FileName} does not verify against the update key: the set is not the one that was signed, or another key signed it";
        // Checked after the signature, so that an expiry someone edited reads as a bad signature.
        if (expires is { } e && e <= now)
            return $"the set's signature expired at {expiry}";
        return null;
    }
}
