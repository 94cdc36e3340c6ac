using Tova.Desktop;

namespace Tova.Desktop.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void An_empty_object_gives_the_documented_defaults()
    {
        var s = Settings.Parse("{}");
        Assert.Equal("https://localhost:8443/android/", s.UpdateUrl);
        Assert.False(s.FullScreen);
        Assert.Equal(30, s.HttpTimeoutSeconds);
        Assert.True(s.DebugLog);
        Assert.Equal(16, s.ScramblerKey.Length);
        Assert.Equal("jit", s.HotfixBackend);
    }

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
        { "{ \"httpTimeoutSeconds\": 0 }", "must be positive" },
        { "{ \"updateStallSeconds\": -1 }", "must be positive" },
        { "{ \"gameServerPort\": 0 }", "between 1 and 65535" },
        { "{ \"hotfixBackend\": \"fast\" }", "\"hotfixBackend\" must be \"interpreter\" or \"jit\", not \"fast\"" },
        { "{ \"hotfixBackend\": 1 }", "\"hotfixBackend\" must be a text" },
        { "{ \"gameServerPort\": 65536 }", "between 1 and 65535" },
        { "{ \"gameServerPort\": \"9300\" }", "\"gameServerPort\" must be a number" },
        { "{ \"gameServerHost\": \" \" }", "\"gameServerHost\" must not be empty" },
        { "{ not json", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_settings_are_refused_with_a_message_naming_the_problem(string json, string expected)
    {
        var e = Assert.Throws<SettingsException>(() => Settings.Parse(json, "test.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("test.json", e.Message);
    }

    [Fact]
    public void An_unreadable_file_is_a_settings_error_and_the_certificate_path_is_relative_to_the_file()
    {
        var missing = Path.Combine(Path.GetTempPath(), "tova-no-such-" + Guid.NewGuid().ToString("N") + ".json");
        Assert.Throws<SettingsException>(() => Settings.Load(missing));

        var dir = Directory.CreateTempSubdirectory("tova-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "cert.pem"), "x");
            File.WriteAllText(Path.Combine(dir, "s.json"), "{ \"updateServerCertificate\": \"cert.pem\" }");
            var s = Settings.Load(Path.Combine(dir, "s.json"));
            Assert.Equal(Path.Combine(dir, "cert.pem"), s.UpdateServerCertificate);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--frames" }, "needs a value" },
        { new[] { "--frames", "0" }, "positive whole number" },
        { new[] { "--frames", "ten" }, "positive whole number" },
        { new[] { "--screenshot", "a.png" }, "needs --frames" },
        { new[] { "--fullscreen" }, "unknown option --fullscreen" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_are_refused(string[] args, string expected)
    {
        var e = Assert.Throws<SettingsException>(() => Options.Parse(args));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Command_line_options_are_read()
    {
        var o = Options.Parse(new[] { "--headless", "--frames", "120", "--packaged", "/tmp/p", "--data", "/tmp/d", "--screenshot", "/tmp/s.png", "--fresh" });
        Assert.True(o.Headless);
        Assert.True(o.Fresh);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/p", o.PackagedDirectory);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal("/tmp/s.png", o.Screenshot);
    }
}
