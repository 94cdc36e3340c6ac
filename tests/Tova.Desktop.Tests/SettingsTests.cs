/*
 * Checks how the settings file and the command line become Settings and Options, and how bad input
 * is refused. Settings.Parse is given JSON text directly, while Settings.Load is given files in a
 * temporary directory, because certificate and key paths are resolved against the directory of the
 * settings file. Refusals from Parse, Load and Options.Parse all arrive as a SettingsException,
 * and most tests compare a part of its message, so rewording a message means changing the rows
 * here as well. One test walks the properties of ShellSettings by reflection to show that each
 * reaches the shell.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tova.Desktop;

namespace Tova.Desktop.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void An_empty_object_gives_the_documented_defaults()
    {
        // An empty object is a valid file, so no setting is required; a change of a default listed
        // here has to be made in this test too.
        var s = Settings.Parse("{}");
        Assert.Equal("https://localhost:8443/android/", s.UpdateUrl);
        Assert.False(s.FullScreen);
        Assert.Equal(30, s.HttpTimeoutSeconds);
        Assert.True(s.DebugLog);
        // Only the length is checked, the same 16 characters that a key given in the file must
        // have.
        Assert.Equal(16, s.ScramblerKey.Length);
        Assert.Equal(1024, s.UpdateMinBytesPerSecond);
        Assert.Equal(6, s.UpdateParallel);
        Assert.Equal("interpreter", s.HotfixBackend);
        Assert.False(s.HotfixTrace);
    }

    [Fact]
    public void The_shell_gets_every_setting_it_carries_from_the_file_record()
    {
        // Each of the shell's settings set to a value unlike its default, on the record read from the file.
        var settings = new Settings();
        var expected = new Dictionary<string, object>();
        // Driven by the properties of ShellSettings, so a setting added there is tested without a
        // change here, provided that Settings has a property of the same name.
        foreach (var p in typeof(ShellSettings).GetProperties())
        {
            var source = typeof(Settings).GetProperty(p.Name);
            Assert.True(source is not null, $"the settings file has no \"{p.Name}\" for the shell");
            // The value depends on the property's type: a text becomes "set-" and the property's
            // name, which also tells two mixed-up texts apart, and a bool becomes the opposite of
            // its default, the only value that differs. A property of a type not listed throws,
            // and then needs a line of its own here.
            object value = p.PropertyType == typeof(string) ? "set-" + p.Name
                : p.PropertyType == typeof(int) ? 4242
                : p.PropertyType == typeof(double) ? 42.5
                : p.PropertyType == typeof(bool) ? !(bool)source.GetValue(settings)!
                : throw new InvalidOperationException($"no test value for {p.PropertyType.Name}");
            // Set by reflection and not through Parse, so the values need not pass the checks made
            // on a file.
            source.SetValue(settings, value);
            expected[p.Name] = value;
        }
        // Read only after the last value is set, so that the shell's record is taken from the
        // finished settings.
        var shell = settings.Shell;
        foreach (var (name, value) in expected)
            Assert.True(Equals(value, typeof(ShellSettings).GetProperty(name)!.GetValue(shell)), $"{name} does not reach the shell");
    }

    /// <summary>
    /// Each row holds the file's text and a part of the message it must give. Names are matched by
    /// case, so "updateURL" is unknown, and a quoted number is not converted. Limits are tried just
    /// outside the range where that is possible: ports run from 1 to 65535, so 0 and 65536 are
    /// refused. In the rows with escapes the backslash is doubled, so that the JSON reader and not
    /// the C# compiler meets the escape.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "[]", "must be a JSON object" },
        { "{ \"updateURL\": \"https://a/android/\" }", "unknown setting \"updateURL\"" },
        { "{ \"fullScreen\": \"yes\" }", "\"fullScreen\" must be true or false" },
        { "{ \"windowWidth\": \"800\" }", "\"windowWidth\" must be a number" },
        { "{ \"windowWidth\": 800.5 }", "whole number" },
        { "{ \"updateUrl\": \"http://localhost:8443/android/\" }", "must be an https:// URL" },
        { "{ \"updateUrl\": \"ftp://localhost/android/\" }", "must be an https:// URL" },
        { "{ \"updateUrl\": \"https://localhost:8443/android\" }", "must end in \"/\"" },
        { "{ \"scramblerKey\": \"short\" }", "16 printable ASCII" },
        { "{ \"analyticsAppKey\": \"abcdef0123456789abcdef0123456789\" }", "upper-case hexadecimal" },
        { "{ \"httpTimeoutSeconds\": 0 }", "\"httpTimeoutSeconds\" must be more than 0" },
        { "{ \"updateStallSeconds\": -1 }", "\"updateStallSeconds\" must be more than 0" },
        // Too large for a double: read as infinity, which would switch the stall watch off.
        { "{ \"httpTimeoutSeconds\": 1e400 }", "\"httpTimeoutSeconds\" must be a finite number" },
        { "{ \"updateStallSeconds\": 1e400 }", "\"updateStallSeconds\" must be a finite number" },
        { "{ \"updateStallSeconds\": -1e400 }", "\"updateStallSeconds\" must be a finite number" },
        // Finite but beyond what a time-out can be.
        { "{ \"httpTimeoutSeconds\": 1e12 }", "at most 86400 seconds" },
        { "{ \"adVideoSeconds\": 0 }", "\"adVideoSeconds\" must be more than 0" },
        { "{ \"adLoadSeconds\": -0.5 }", "\"adLoadSeconds\" must be from 0 to 86400" },
        // A relative path is checked after it is made absolute, not skipped.
        { "{ \"updateServerCertificate\": \"no-such-dir/cert.pem\" }", "\"updateServerCertificate\" names no file" },
        { "{ \"updateMinBytesPerSecond\": -1 }", "must not be negative" },
        { "{ \"updateMinBytesPerSecond\": 1e400 }", "\"updateMinBytesPerSecond\" must be a finite number" },
        { "{ \"updateParallel\": 0 }", "from 1 to 64" },
        { "{ \"updateParallel\": 2.5 }", "whole number" },
        { "{ \"gameServerPort\": 0 }", "between 1 and 65535" },
        { "{ \"hotfixBackend\": \"fast\" }", "\"hotfixBackend\" must be \"interpreter\" or \"jit\", not \"fast\"" },
        { "{ \"hotfixBackend\": 1 }", "\"hotfixBackend\" must be a text" },
        { "{ \"gameServerPort\": 65536 }", "between 1 and 65535" },
        { "{ \"gameServerPort\": \"9300\" }", "\"gameServerPort\" must be a number" },
        { "{ \"gameServerHost\": \" \" }", "\"gameServerHost\" must not be empty" },
        { "{ not json", "not valid JSON" },
        // Escapes that spell half of a surrogate pair, and a path with a NUL: refused, not thrown at the caller.
        { "{ \"\\ud800\": 1 }", "$: a member name is not valid text" },
        { "{ \"updateUrl\": \"https://a/\\udc00/\" }", "$.updateUrl is not valid text" },
        { "{ \"updateServerCertificate\": \"a\\u0000b.pem\" }", "\"updateServerCertificate\" names no file: the path contains a NUL" },
        { "{ \"updatePublicKey\": \"\\u0000\" }", "\"updatePublicKey\" names no file: the path contains a NUL" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_settings_are_refused_with_a_message_naming_the_problem(string json, string expected)
    {
        // The second argument is the name the message has to start with, so that the reader learns
        // which file is at fault as well as what is wrong.
        var e = Assert.Throws<SettingsException>(() => Settings.Parse(json, "test.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("test.json", e.Message);
    }

    /// <summary>
    /// Makes a self-signed certificate in memory, so no certificate has to be kept with the tests.
    /// Its validity runs from 1970 to 2070, and the PEM text holds the certificate without its
    /// private key.
    /// </summary>
    private static string PemCertificate()
    {
        using var key = ECDsa.Create();
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddYears(100));
        return cert.ExportCertificatePem();
    }

    [Fact]
    public void An_unreadable_file_is_a_settings_error_and_the_certificate_path_is_relative_to_the_file()
    {
        // The random part of the name makes sure that no such file exists.
        var missing = Path.Combine(Path.GetTempPath(), "tova-no-such-" + Guid.NewGuid().ToString("N") + ".json");
        Assert.Throws<SettingsException>(() => Settings.Load(missing));

        var dir = Directory.CreateTempSubdirectory("tova-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "cert.pem"), PemCertificate());
            // The certificate is named without a directory, so it is found only if the path is
            // taken from the place of the settings file and not from the working directory of the
            // test run.
            File.WriteAllText(Path.Combine(dir, "s.json"), "{ \"updateServerCertificate\": \"cert.pem\" }");
            var s = Settings.Load(Path.Combine(dir, "s.json"));
            Assert.Equal(Path.Combine(dir, "cert.pem"), s.UpdateServerCertificate);
            // The subject is the one PemCertificate gives, which shows that the file was read and
            // parsed, not just located.
            Assert.Equal("CN=localhost", s.UpdateServerTrustAnchor!.Subject);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The second row has the right PEM markers around a body that is no certificate, so looking
    /// for the markers is not enough. An empty file is refused like the others and does not count
    /// as a setting left out.
    /// </summary>
    public static TheoryData<string, string> BadCertificateFiles => new()
    {
        { "not PEM", "x" },
        { "a PEM block that is no certificate", "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadCertificateFiles))]
    public void A_certificate_file_that_is_not_a_PEM_certificate_is_a_settings_error(string what, string content)
    {
        // The text only names the row in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
        var dir = Directory.CreateTempSubdirectory("tova-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "cert.pem"), content);
            File.WriteAllText(Path.Combine(dir, "s.json"), "{ \"updateServerCertificate\": \"cert.pem\" }");
            // The file exists, so the check for a missing file passes and the refusal comes from
            // reading its content.
            var e = Assert.Throws<SettingsException>(() => Settings.Load(Path.Combine(dir, "s.json")));
            Assert.Contains("is not a readable PEM certificate", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The P-384 key is well-formed PEM and a real public key, so its row shows that the curve is
    /// checked and not only the format.
    /// </summary>
    public static TheoryData<string, string?> PublicKeyFiles => new()
    {
        // what the file holds, the error (null: the shell gets its text)
        { "p256", null },
        { "p384", "is not a readable P-256 public key" },
        { "not PEM", "is not a readable P-256 public key" },
        { "missing", "\"updatePublicKey\" names no file" },
    };

    [Theory]
    [MemberData(nameof(PublicKeyFiles))]
    public void The_update_public_key_is_read_relative_to_the_file_and_must_be_a_P256_key(string what, string? error)
    {
        var dir = Directory.CreateTempSubdirectory("tova-settings-").FullName;
        try
        {
            using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
            // The names "not PEM" and "missing" both fall to the last arm; for "missing" the text
            // is never written, which leaves the settings naming a file that is not there.
            var pem = what switch
            {
                "p256" => p256.ExportSubjectPublicKeyInfoPem(),
                "p384" => p384.ExportSubjectPublicKeyInfoPem(),
                _ => "x",
            };
            if (what != "missing")
                File.WriteAllText(Path.Combine(dir, "update.pub"), pem);
            File.WriteAllText(Path.Combine(dir, "s.json"), "{ \"updatePublicKey\": \"update.pub\" }");
            if (error is null)
            {
                // The shell gets the key as the text of the file, so it must equal the exported
                // PEM character for character.
                Assert.Equal(pem, Settings.Load(Path.Combine(dir, "s.json")).Shell.UpdatePublicKeyPem);
                // The finally block still deletes the directory on this way out.
                return;
            }
            var e = Assert.Throws<SettingsException>(() => Settings.Load(Path.Combine(dir, "s.json")));
            Assert.Contains(error, e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each row holds the arguments and a part of the message. A path that is empty or only spaces
    /// counts as missing, and the empty screenshot path comes with --frames so that the path is the
    /// only thing left to refuse. In the last row \0 is a NUL character, and the message repeats
    /// the value with it.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--frames" }, "needs a value" },
        { new[] { "--frames", "0" }, "positive whole number" },
        { new[] { "--frames", "ten" }, "positive whole number" },
        { new[] { "--screenshot", "a.png" }, "needs --frames" },
        { new[] { "--dump-quads", "a.quads" }, "--dump-quads needs --frames" },
        { new[] { "--fullscreen" }, "unknown option --fullscreen" },
        { new[] { "--data", "" }, "--data needs a path" },
        { new[] { "--packaged", "" }, "--packaged needs a path" },
        { new[] { "--settings", "  " }, "--settings needs a path" },
        { new[] { "--screenshot", "", "--frames", "1" }, "--screenshot needs a path" },
        { new[] { "--data", "a\0b" }, "--data: \"a\0b\" is not a usable path" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_are_refused(string[] args, string expected)
    {
        // The command line reports its errors with the same exception type as the settings file,
        // so one catch can serve both.
        var e = Assert.Throws<SettingsException>(() => Options.Parse(args));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Command_line_options_are_read()
    {
        // The switches --headless and --fresh take no value, so the argument after --headless is
        // read as the next option. The line includes --frames, without which --screenshot and
        // --dump-quads would be refused.
        var o = Options.Parse(new[] { "--headless", "--frames", "120", "--packaged", "/tmp/p", "--data", "/tmp/d", "--screenshot", "/tmp/s.png", "--dump-quads", "/tmp/q", "--fresh" });
        Assert.True(o.Headless);
        Assert.True(o.Fresh);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/p", o.PackagedDirectory);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal("/tmp/s.png", o.Screenshot);
        Assert.Equal("/tmp/q", o.DumpQuads);
    }
}
