/*
 * Runs the key and build commands in-process through CommandLine.Run and checks the files they
 * leave with SetSignature. Each test has its own content tree, holding one text file, and its own
 * key folder, which starts empty. PrivateKey and PublicKey only name paths in that folder, so a
 * test must run "keys new" before it signs or reads a key. In the cases here, exit code 2 means
 * options that make no sense and 1 a key that cannot be used or would be overwritten.
 */
using System.Text;
using Tova.Cli.Tests.Content;
using Tova.Engine.Bundles;

namespace Tova.Cli.Tests;

/// <summary>"keys new" and "content build --sign": the key pair, the signature file and the public key beside the set.</summary>
public sealed class SigningCommandTests : IDisposable
{
    private readonly ContentTree _tree = new();
    private readonly string _keys = Directory.CreateTempSubdirectory("tova-keys-").FullName;

    public SigningCommandTests() => _tree.Add("texts/a.txt", "a");

    public void Dispose()
    {
        _tree.Dispose();
        Directory.Delete(_keys, recursive: true);
    }

    /// <summary>
    /// Uses fresh writers for each call, so a test that runs several commands sees the output of
    /// each one alone.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private string PrivateKey => Path.Combine(_keys, SetSignature.PrivateKeyFile);

    private string PublicKey => Path.Combine(_keys, SetSignature.PublicKeyFile);

    [Fact]
    public void Keys_new_writes_an_owner_only_private_key_and_its_public_key_and_never_overwrites_them()
    {
        Assert.Equal(0, Run("keys", "new", _keys).Code);

        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivateKey));
        Assert.Contains("PRIVATE KEY", File.ReadAllText(PrivateKey));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(PublicKey));
        // The two halves belong together: what the private key signs, the public key verifies.
        using (var priv = SetSignature.ReadKey(File.ReadAllText(PrivateKey)))
        using (var pub = SetSignature.ReadKey(File.ReadAllText(PublicKey)))
        {
            var sig = Encoding.ASCII.GetBytes(SetSignature.Sign(priv, "1.0"u8, "a|b|1\n"u8, null));
            // Check returns null when it accepts the signature and a message saying why when it
            // does not.
            Assert.Null(SetSignature.Check(pub, "1.0"u8, "a|b|1\n"u8, sig, DateTimeOffset.UnixEpoch));
        }

        // A second run into the same folder must fail and leave the text as it was. A replaced
        // private key could no longer sign for those who hold the old public key.
        var before = File.ReadAllText(PrivateKey);
        var again = Run("keys", "new", _keys);
        Assert.Equal(1, again.Code);
        Assert.Contains("already holds a key", again.Err);
        Assert.Equal(before, File.ReadAllText(PrivateKey));
    }

    [Fact]
    public void A_signed_build_writes_a_signature_over_its_version_and_list_and_an_unsigned_rebuild_removes_it()
    {
        Run("keys", "new", _keys);
        // Taken before the build, so the signature's 30 days end at this time plus 30 days or
        // slightly later. That is why 29.9 days must still pass, while the expired case adds five
        // minutes to cover the time the build takes.
        var start = DateTimeOffset.UtcNow;

        var built = Run("content", "build", _tree.In, _tree.Out, "--version", "1.3", "--sign", PrivateKey, "--expires", "30d");

        Assert.Equal((0, ""), (built.Code, built.Err));
        // Only the private key was named on the command line, yet the public key written beside
        // the set must be the one "keys new" made.
        Assert.Equal(File.ReadAllText(PublicKey), File.ReadAllText(_tree.OutFile(SetSignature.PublicKeyFile)));
        var list = File.ReadAllBytes(_tree.OutFile("files.txt"));
        var version = File.ReadAllBytes(_tree.OutFile("version.txt"));
        var sig = File.ReadAllBytes(_tree.OutFile(SetSignature.FileName));
        // Neither file is listed: the list cannot carry its own signature, and the key is never updated from a server.
        Assert.DoesNotContain(SetSignature.FileName, Encoding.UTF8.GetString(list));
        Assert.DoesNotContain(SetSignature.PublicKeyFile, Encoding.UTF8.GetString(list));
        using (var pub = SetSignature.ReadKey(File.ReadAllText(PublicKey)))
        {
            Assert.Null(SetSignature.Check(pub, version, list, sig, start));
            Assert.Null(SetSignature.Check(pub, version, list, sig, start.AddDays(29.9)));
            Assert.Contains("expired", SetSignature.Check(pub, version, list, sig, start.AddDays(30).AddMinutes(5)));
        }

        // Same input and version, but no --sign. The two files removed are the signature and the
        // public key; left behind, they would make an unsigned set look signed.
        var unsigned = Run("content", "build", _tree.In, _tree.Out, "--version", "1.3");
        Assert.Equal(0, unsigned.Code);
        Assert.False(File.Exists(_tree.OutFile(SetSignature.FileName)));
        Assert.False(File.Exists(_tree.OutFile(SetSignature.PublicKeyFile)));
        Assert.Contains("2 removed", unsigned.Out);
    }

    /// <summary>
    /// KEY, PUB and MISSING are placeholders that the test replaces, because this data is static
    /// while the key folder belongs to each test instance. The refused lifetimes are zero, a number
    /// without a unit, an unknown unit and a negative number.
    /// </summary>
    public static TheoryData<string[], int, string> BadSignOptions => new()
    {
        // the options after IN OUT --version 1.0, the exit code, a part of the message
        { ["--expires", "30d"], 2, "--expires needs --sign" },
        { ["--sign", "KEY", "--expires", "0d"], 2, "whole number of days or hours" },
        { ["--sign", "KEY", "--expires", "30"], 2, "whole number of days or hours" },
        { ["--sign", "KEY", "--expires", "2w"], 2, "whole number of days or hours" },
        { ["--sign", "KEY", "--expires", "-3d"], 2, "whole number of days or hours" },
        { ["--sign", "PUB"], 1, "holds no private key" },
        { ["--sign", "MISSING"], 1, "cannot read the signing key" },
    };

    [Theory]
    [MemberData(nameof(BadSignOptions))]
    public void Signing_options_that_cannot_be_used_stop_the_build_before_anything_is_written(string[] options, int code, string message)
    {
        Run("keys", "new", _keys);
        // Options other than the three placeholders pass through unchanged. The MISSING path lies
        // in the existing key folder, so only the file itself is absent.
        var resolved = options.Select(o => o switch
        {
            "KEY" => PrivateKey,
            "PUB" => PublicKey,
            "MISSING" => Path.Combine(_keys, "nothing.key"),
            _ => o,
        });

        var r = Run(["content", "build", _tree.In, _tree.Out, "--version", "1.0", .. resolved]);

        Assert.Equal(code, r.Code);
        Assert.Contains(message, r.Err);
        // ContentTree never creates the output folder itself, so its absence shows that the build
        // stopped before writing.
        Assert.False(Directory.Exists(_tree.Out));
    }
}
