using System.Security.Cryptography;
using Tova.Engine.Bundles;

/// <summary>
/// Which server sets the update takes. With a key (the setting's, else the packaged set's "update.pub")
/// only a set whose "files.sig" verifies against it, has not expired and is not older than the stored
/// set; every file of such a set is then checked by its SHA-256 as well. Without a key every set the
/// other checks pass. The key never comes from the data folder or the server, so a game installed with
/// one never takes an unsigned set. Format of the signature: <see cref="SetSignature"/>.
/// </summary>
public sealed class SetTrust
{
    /// <summary>The most bytes the packaged public key file may have.</summary>
    public const int KeyFileLimit = 4096;

    private readonly ECDsa? _key;
    private readonly string? _broken;

    private SetTrust(ECDsa? key, string source, string? broken)
    {
        _key = key;
        Source = source;
        _broken = broken;
    }

    /// <summary>Where the key came from, for the log: the setting, the packaged file, or "none".</summary>
    public string Source { get; }

    /// <summary>Whether server sets must be signed: a key was found, or one was named and cannot be read.</summary>
    public bool Signed => _key is not null || _broken is not null;

    /// <summary>Why the key that was named cannot be used, or null.</summary>
    public string? BrokenKey => _broken;

    /// <summary>No key anywhere: sets are taken unsigned.</summary>
    public static SetTrust Unsigned() => new(null, "none", null);

    /// <summary>
    /// The trust of this installation: the PEM text of the setting when given (it wins), else the
    /// packaged folder's "update.pub" when there is one, else none. A key that cannot be read refuses
    /// every server set rather than falling back to unsigned ones.
    /// </summary>
    public static SetTrust Load(string? settingPem, string packagedFolder)
    {
        if (settingPem is not null)
            return FromPem(settingPem, "the setting updatePublicKey");
        var path = Path.Combine(packagedFolder, SetSignature.PublicKeyFile);
        var source = "the packaged " + SetSignature.PublicKeyFile;
        if (!File.Exists(path))
            return Unsigned();
        try
        {
            var info = new FileInfo(path);
            if (info.Length > KeyFileLimit)
                return new SetTrust(null, source, $"{source} is longer than {KeyFileLimit} bytes");
            return FromPem(File.ReadAllText(path), source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SetTrust(null, source, $"{source} cannot be read: {e.Message}");
        }
    }

    private static SetTrust FromPem(string pem, string source)
    {
        try
        {
            return new SetTrust(SetSignature.ReadKey(pem), source, null);
        }
        catch (CryptographicException e)
        {
            return new SetTrust(null, source, $"{source} is not a P-256 public key: {e.Message}");
        }
    }

    /// <summary>
    /// Why the server's set is refused, or null when it is taken: its version file and list as fetched,
    /// its signature file (null when the server has none) and the stored version text (null before the
    /// first set is stored). Always null without a key.
    /// </summary>
    public string? Refusal(byte[] version, byte[] fileList, byte[]? signatureFile, string? storedVersion, DateTimeOffset now)
    {
        if (!Signed)
            return null;
        if (_broken is not null)
            return _broken;
        if (signatureFile is null)
            return $"the server's set has no {SetSignature.FileName}, and this game takes only signed sets";
        if (SetSignature.Check(_key!, version, fileList, signatureFile, now) is { } why)
            return why;
        var text = System.Text.Encoding.UTF8.GetString(version);
        if (!VersionText.TryParse(text, out var order))
            return $"the signed version \"{text}\" does not parse";
        if (storedVersion is not null && VersionText.TryParse(storedVersion, out var stored) && order < stored)
            return $"the signed set {text} is older than the stored set {storedVersion}";
        return null;
    }
}
