/*
 * Runs whole starts of the shell against a local server to pin down when a signed server set
 * replaces the stored one. The constructor puts a signed set 1.0 and the public key into the
 * package folder; a test then runs one start that stores this set, writes another set into the
 * server's folder and starts again. The outcome is read from the data folder, the panel texts, the
 * log and the server's request list. xUnit builds a new instance for each case, so the folders,
 * the server and both keys are not shared between cases.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tova.Cli.Serve;
using Tova.Engine.Bundles;
using Tova.Engine.Logging;
using Tova.TestShared;

namespace Tova.Shell.Tests.update;

/// <summary>
/// Signed sets: with a key in the package or the settings, a server set is taken only when its signature
/// verifies, has not expired and does not go back to an older set; anything else leaves the stored set
/// as it was.
/// </summary>
public sealed class UpdateSignedTests : IDisposable
{
    private readonly UpdateRig _rig = new();
    /// <summary>
    /// The content of set 1.0. Newer derives the server's sets from it, and a refused update must
    /// leave these bytes in the data folder.
    /// </summary>
    private readonly Dictionary<string, byte[]> _package = ResourceSet.Make(6, seed: 11);
    private readonly HoldingServer _server;
    private readonly X509Certificate2Holder _cert;
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// Its public half is not in the package, so a set signed with it passes only in the cases
    /// whose settings name this key.
    /// </summary>
    private readonly ECDsa _otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public UpdateSignedTests()
    {
        // The certificate has to exist before the server, whose constructor takes it.
        _cert = new X509Certificate2Holder(DevServer.LoadOrCreateCertificate(_rig.CertificateFolder));
        _server = new HoldingServer(Path.Combine(_rig.Root, "site"), _cert.Certificate);
        WriteSet(_rig.Packaged, "1.0", _package, _key);
        // This file is what makes starts ask for a signature. Tests delete it or overwrite it to
        // change that.
        File.WriteAllText(Path.Combine(_rig.Packaged, SetSignature.PublicKeyFile), _key.ExportSubjectPublicKeyInfoPem());
    }

    public void Dispose()
    {
        // The server stops before the certificate it was built with is disposed; the rig goes last
        // because the served folder lies below its root.
        _server.Dispose();
        _cert.Dispose();
        _key.Dispose();
        _otherKey.Dispose();
        _rig.Dispose();
    }

    private sealed class X509Certificate2Holder(System.Security.Cryptography.X509Certificates.X509Certificate2 certificate) : IDisposable
    {
        public System.Security.Cryptography.X509Certificates.X509Certificate2 Certificate { get; } = certificate;

        public void Dispose() => Certificate.Dispose();
    }

    /// <summary>
    /// Lower-case hexadecimal, 64 characters. The case with a wrong SHA-256 finds the digest in the
    /// list by this exact text, so both must come from here.
    /// </summary>
    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>A list as the content build writes it: name|md5|size|sha256.</summary>
    private static string List(IReadOnlyDictionary<string, byte[]> files) =>
        string.Concat(files.Select(f => $"{f.Key}|{ResourceSet.Stamp(f.Value)}|{f.Value.Length}|{Sha256(f.Value)}\n"));

    /// <summary>Writes a set into <paramref name="dir"/>, signed with <paramref name="key"/> unless it is null.</summary>
    private static void WriteSet(string dir, string version, IReadOnlyDictionary<string, byte[]> files, ECDsa? key, string? list = null, DateTimeOffset? expires = null)
    {
        // A caller passes its own list to make list and files disagree while the signature over
        // the list stays valid.
        list ??= List(files);
        ResourceSet.Write(dir, version, files, list);
        // The signature covers the version text and the list, so altering either afterwards breaks
        // it. The files are bound to it through the SHA-256 fields in the list.
        var sig = Path.Combine(dir, SetSignature.FileName);
        // An earlier call may have left a signature in the same folder, so an unsigned set has to
        // remove it. File.Delete does nothing when the file is absent.
        if (key is null)
            File.Delete(sig);
        else
            File.WriteAllText(sig, SetSignature.Sign(key, Encoding.UTF8.GetBytes(version), Encoding.UTF8.GetBytes(list), expires));
    }

    /// <summary>The server's set: the package with "tova_hot" replaced.</summary>
    private static Dictionary<string, byte[]> Newer(IReadOnlyDictionary<string, byte[]> from, string text) =>
        new(from, StringComparer.Ordinal) { ["tova_hot"] = Encoding.UTF8.GetBytes(text) };

    private GameStart Begin(Func<ShellSettings, ShellSettings>? settings = null) => _rig.Begin(updateUrl: _server.Url("android/"), settings: settings);

    /// <summary>
    /// One complete start, disposed before returning, so that the next start has to find its state
    /// on disk.
    /// </summary>
    private void Run(Func<ShellSettings, ShellSettings>? settings = null)
    {
        using var start = Begin(settings);
        start.RunStartLoad();
    }

    private string ServerFile(string name) => Path.Combine(_rig.ServerSet, name);

    private static void FlipByte(string path, int index)
    {
        var bytes = File.ReadAllBytes(path);
        // A negative index counts from the end: -3 in a list ending in a digest and a line feed
        // hits the digest's second last digit.
        var i = index < 0 ? bytes.Length + index : index;
        // A hexadecimal digit or base64 letter stays one: the file keeps its form, only its content changes.
        bytes[i] = bytes[i] == (byte)'a' ? (byte)'b' : (byte)'a';
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_signed_newer_set_is_taken()
    {
        // No set has been written to the server's folder yet, so this start leaves the packaged
        // 1.0 as the stored set.
        Run();
        var server = Newer(_package, "new code");
        WriteSet(_rig.ServerSet, "1.1", server, _key);

        using var start = Begin();
        start.RunStartLoad();

        Assert.Equal("new code", File.ReadAllText(Path.Combine(_rig.Data, "tova_hot")));
        Assert.Equal("1.1", File.ReadAllText(Path.Combine(_rig.Data, "version.txt")));
        // The stored list is the signed text itself, SHA-256 fields included, not one built anew
        // from the files.
        Assert.Equal(List(server), File.ReadAllText(Path.Combine(_rig.Data, "files.txt")));
        Assert.Contains(start.Log.Messages(LogLevel.Info), m => m.Contains("must be signed with the key of the packaged update.pub", StringComparison.Ordinal));
        Assert.Empty(start.Log.Messages(LogLevel.Error));
    }

    /// <summary>How a case spoils the server's set after a first run has stored the package.</summary>
    public enum Spoil
    {
        ListByteChanged,
        NewCodeUnderTheOldSignature,
        SignatureByteChanged,
        Expired,
        OtherKey,
        NoSignature,
        RollbackToOlderSignedSet,
        EntryWithoutSha256,
        FileNotMatchingItsSha256,
    }

    public static TheoryData<Spoil, string, bool> Spoiled => new()
    {
        // the case, a part of the logged error, whether set files are fetched (the list passed the signature)
        { Spoil.ListByteChanged, "does not verify", false },
        { Spoil.NewCodeUnderTheOldSignature, "does not verify", false },
        { Spoil.SignatureByteChanged, "does not verify", false },
        { Spoil.Expired, "expired at 1999-12-31T00:00:00Z", false },
        { Spoil.OtherKey, "does not verify", false },
        { Spoil.NoSignature, "files.sig could not be fetched", false },
        { Spoil.RollbackToOlderSignedSet, "the signed set 1.1 is older than the stored set 1.2", false },
        { Spoil.EntryWithoutSha256, "no SHA-256 field", false },
        { Spoil.FileNotMatchingItsSha256, "SHA256", true },
    };

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_set_that_is_not_the_signed_one_is_refused_and_the_stored_set_stays(Spoil spoil, string logged, bool fetchesFiles)
    {
        Run();
        var server = Newer(_package, "attacker's code");
        // The version the panel must still name after the refusal; the rollback case raises it to
        // 1.2.
        var stored = "1.0";
        switch (spoil)
        {
            case Spoil.ListByteChanged:
                WriteSet(_rig.ServerSet, "1.1", server, _key);
                // This changes a digit of the last entry's SHA-256. The list keeps its form, so
                // the signature check is what has to refuse it.
                FlipByte(ServerFile("files.txt"), -3);
                break;
            case Spoil.NewCodeUnderTheOldSignature:
                WriteSet(_rig.ServerSet, "1.1", Newer(_package, "released code"), _key);
                // The signature has to be read before the next WriteSet, which deletes it because
                // its key is null. Written back, it covers the list of the released code and not
                // the one now served.
                var signature = File.ReadAllBytes(ServerFile(SetSignature.FileName));
                WriteSet(_rig.ServerSet, "1.1", server, null);
                File.WriteAllBytes(ServerFile(SetSignature.FileName), signature);
                break;
            case Spoil.SignatureByteChanged:
                WriteSet(_rig.ServerSet, "1.1", server, _key);
                FlipByte(ServerFile(SetSignature.FileName), -6);
                break;
            case Spoil.Expired:
                // The world's time starts at 2000-01-01; the signature ran out the day before.
                WriteSet(_rig.ServerSet, "1.1", server, _key, expires: new DateTimeOffset(1999, 12, 31, 0, 0, 0, TimeSpan.Zero));
                break;
            case Spoil.OtherKey:
                WriteSet(_rig.ServerSet, "1.1", server, _otherKey);
                break;
            case Spoil.NoSignature:
                WriteSet(_rig.ServerSet, "1.1", server, null);
                break;
            case Spoil.RollbackToOlderSignedSet:
                // 1.1 was released and then 1.2; the server replays 1.1, its version file claiming 1.3 at
                // first so that the decision asks for a download.
                WriteSet(_rig.ServerSet, "1.2", Newer(_package, "1.2 code"), _key);
                // This start takes 1.2, so the replayed 1.1 is measured against a stored 1.2
                // rather than 1.0.
                Run();
                stored = "1.2";
                WriteSet(_rig.ServerSet, "1.1", server, _key);
                var lied = 0;
                _server.Fault("android/version.txt", async (context, _) =>
                {
                    // The first request gets the false 1.3. From the second on, returning false
                    // lets the server send the real file with 1.1, the version that the signature
                    // covers.
                    if (Interlocked.Increment(ref lied) > 1)
                        return false;
                    await context.Response.WriteAsync("1.3");
                    return true;
                });
                break;
            case Spoil.EntryWithoutSha256:
                // The list is signed as it stands, so the signature verifies and the refusal has
                // to come from the missing field.
                WriteSet(_rig.ServerSet, "1.1", server, _key, list: ResourceSet.List(server));
                break;
            case Spoil.FileNotMatchingItsSha256:
                // The zeros have the length of a digest, and size and MD5 still match the file.
                // The list therefore passes, the file is fetched, and its SHA-256 alone gives it
                // away.
                var list = List(server).Replace(Sha256(server["tova_hot"]), new string('0', 64), StringComparison.Ordinal);
                WriteSet(_rig.ServerSet, "1.1", server, _key, list: list);
                break;
        }
        // Taken after the case is set up, because the rollback case has by then stored 1.2 through
        // another start.
        var before = ResourceSet.Snapshot(_rig.Data);
        // Drops the requests of earlier starts; otherwise the check for a fetched tova_hot could
        // be answered by one of them.
        while (_server.Requests.TryDequeue(out _))
        {
        }

        using (var start = Begin())
        {
            start.RunStartLoad();

            // The panel says that the set was refused when version or signature is at fault. A
            // list without SHA-256 fields, or a file that does not match its entry, reads as a
            // failed download.
            Assert.Equal(fetchesFiles ? UpdateView.DownloadFailedText : spoil == Spoil.EntryWithoutSha256 ? UpdateView.DownloadFailedText : UpdateView.SetRefusedText, start.Desc);
            Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains(logged, StringComparison.Ordinal));
            Assert.Equal("version：v" + stored, start.VersionLabel);
            Assert.Equal(fetchesFiles, _server.Requests.Contains("/android/tova_hot"));
        }
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
        // Null means that no cut-off commit was waiting. The snapshot after it shows that the
        // recovery moved nothing either.
        Assert.Null(new UpdateStaging(_rig.Data).Recover());
        ResourceSet.AssertSame(before, ResourceSet.Snapshot(_rig.Data));
    }

    public static TheoryData<bool, string?, string, bool> KeySources => new()
    {
        // the package carries update.pub (the test's key), the setting's key, who signs the server's set, taken
        { true, null, "key", true },
        { true, "other", "other", true },
        { true, "other", "key", false },
        { false, "key", "key", true },
        { false, "key", "nobody", false },
        { true, null, "nobody", false },
        { false, null, "nobody", true },
    };

    [Theory]
    [MemberData(nameof(KeySources))]
    public void The_settings_key_wins_over_the_packaged_one_and_without_either_sets_are_taken_unsigned(bool packaged, string? setting, string signer, bool taken)
    {
        if (!packaged)
            File.Delete(Path.Combine(_rig.Packaged, SetSignature.PublicKeyFile));
        // Null leaves the setting empty, so that the packaged key decides if there is one.
        var settingPem = setting switch
        {
            "key" => _key.ExportSubjectPublicKeyInfoPem(),
            "other" => _otherKey.ExportSubjectPublicKeyInfoPem(),
            _ => null,
        };
        // Both starts get the same settings; the key is in force from the first run on.
        Func<ShellSettings, ShellSettings> settings = s => s with { UpdatePublicKeyPem = settingPem };
        Run(settings);
        var server = Newer(_package, "new code");
        // The signer "nobody" gives a null key, which leaves the set without a signature file.
        WriteSet(_rig.ServerSet, "1.1", server, signer switch { "key" => _key, "other" => _otherKey, _ => null });

        using var start = Begin(settings);
        start.RunStartLoad();

        Assert.Equal(taken ? "1.1" : "1.0", File.ReadAllText(Path.Combine(_rig.Data, "version.txt")));
        Assert.Equal(taken ? "new code" : Encoding.UTF8.GetString(_package["tova_hot"]), File.ReadAllText(Path.Combine(_rig.Data, "tova_hot")));
        var unsignedNotes = start.Log.Messages(LogLevel.Info).Count(m => m.Contains("server sets are taken unsigned", StringComparison.Ordinal));
        // The note that sets are taken unsigned is logged once, and just when neither the package
        // nor the setting supplies a key.
        Assert.Equal(packaged || setting is not null ? 0 : 1, unsignedNotes);
    }

    [Fact]
    public void A_packaged_key_that_cannot_be_read_refuses_every_server_set_rather_than_taking_it_unsigned()
    {
        // An unreadable key must count as a key. The server's set below has no signature, so
        // treating the key as absent would take the set and store 1.1.
        File.WriteAllText(Path.Combine(_rig.Packaged, SetSignature.PublicKeyFile), "not a key");
        Run();
        WriteSet(_rig.ServerSet, "1.1", Newer(_package, "new code"), null);

        using var start = Begin();
        start.RunStartLoad();

        Assert.Equal(UpdateView.SetRefusedText, start.Desc);
        Assert.Contains(start.Log.Messages(LogLevel.Error), m => m.Contains("is not a P-256 public key", StringComparison.Ordinal));
        Assert.Equal("1.0", File.ReadAllText(Path.Combine(_rig.Data, "version.txt")));
    }
}
