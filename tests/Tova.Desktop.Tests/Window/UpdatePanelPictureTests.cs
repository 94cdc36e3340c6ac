using System.Runtime.CompilerServices;
using Tova.Cli.Serve;
using Tova.TestShared;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// The update panel as the executable draws it in its window: in the middle of a download (one file held
/// back by the server, so the picture is always the same) and with the prompt for a newer package.
/// Compared with committed pictures; TOVA_UPDATE_REFERENCE=1 accepts a new look (see docs/update.md).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UpdatePanelPictureTests : IDisposable
{
    private readonly UpdateLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    private static string ReferencePath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "reference", name);

    private string Shoot(string settings, int frames)
    {
        VirtualDisplay.Ensure();
        var shot = Path.Combine(_loop.Root, "shot.png");
        var log = _loop.RunGame("--frames", frames.ToString(), "--screenshot", shot, "--packaged", UpdateLoop.PackagedSet(), "--data", _loop.Data, "--settings", settings);
        Assert.True(File.Exists(shot), log);
        return log;
    }

    private void AssertMatchesReference(string name)
    {
        var actualPath = Path.Combine(AppContext.BaseDirectory, Path.ChangeExtension(name, ".actual.png"));
        File.Copy(Path.Combine(_loop.Root, "shot.png"), actualPath, overwrite: true);
        ReferencePicture.AssertMatches(actualPath, ReferencePath(name));
    }

    private static readonly (string, string)[] SmallWindow = [("windowWidth", "640"), ("windowHeight", "360")];

    [WindowTheory]
    [InlineData("update-download.png", 640, 360)]
    [InlineData("update-download-portrait.png", 540, 960)]
    public void During_a_download_the_panel_shows_the_text_the_bar_the_counter_and_the_new_version(string reference, int width, int height)
    {
        // 1.1 changes the bundle of the text and of one window; the server holds the window's back.
        _loop.BuildServerSet("1.1", content =>
        {
            var config = Path.Combine(content, "texts", "config.json");
            File.WriteAllText(config, File.ReadAllText(config).Replace("\"dailyReward\": 50", "\"dailyReward\": 100", StringComparison.Ordinal));
            var shop = Path.Combine(content, "windows", "ShopWindow.json");
            File.WriteAllText(shop, File.ReadAllText(shop) + "\n");
        });
        var changed = File.ReadAllLines(Path.Combine(_loop.ServerSet, "files.txt"))
            .Except(File.ReadAllLines(Path.Combine(UpdateLoop.PackagedSet(), "files.txt"))).Select(l => l.Split('|')[0]).ToList();
        Assert.Equal(2, changed.Count);
        using var certificate = DevServer.LoadOrCreateCertificate(_loop.CertificateFolder);
        using var server = new HoldingServer(_loop.Site, certificate);
        server.Hold("android/" + changed[1]);
        var settings = _loop.Settings(server.Url("android/"), Path.Combine(_loop.CertificateFolder, DevServer.CertificateFile),
            [("windowWidth", width.ToString()), ("windowHeight", height.ToString()), ("updateStallSeconds", "600")]);

        var log = Shoot(settings, frames: 180);
        Assert.Contains("StartLoad state: 2", log);
        Assert.DoesNotContain("StartLoad end", log);
        // The copy wrote 13 of 13 (11 entries), the download 3 of its 4: the picture shows 16/17.
        AssertMatchesReference(reference);
    }

    [WindowFact]
    public void The_prompt_for_a_newer_package_shows_its_text_and_both_buttons()
    {
        UpdateLoop.CopyTree(UpdateLoop.PackagedSet(), _loop.Data);
        Directory.CreateDirectory(_loop.ServerSet);
        File.WriteAllText(Path.Combine(_loop.ServerSet, "version.txt"), "2.0");
        File.WriteAllText(Path.Combine(_loop.ServerSet, "files.txt"), "");
        using var certificate = DevServer.LoadOrCreateCertificate(_loop.CertificateFolder);
        using var server = new HoldingServer(_loop.Site, certificate);
        var settings = _loop.Settings(server.Url("android/"), Path.Combine(_loop.CertificateFolder, DevServer.CertificateFile), SmallWindow);

        var log = Shoot(settings, frames: 120);
        Assert.Contains("StartLoad state: 1", log);
        AssertMatchesReference("update-prompt.png");
    }
}
