using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tova.Cli.Serve;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// The prompt for a newer package on a machine without a program that opens web pages, clicked with
/// real input events: the store address appears on the prompt, the log says so once however often
/// the button is clicked, and the cancel button ends the game normally. A slow window test.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StorePromptWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;
    private const string StoreUrl = "https://store.test/tova";

    private readonly UpdateLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    private static string ReferencePath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "reference", "update-prompt-store-address.png");

    // Not async: the window tests of this collection share a window whose drawing context belongs to
    // the thread they run on, and a continuation on another thread would move the tests after this one.
    [SlowWindowFact]
    public void Quick_clicks_on_the_store_button_write_the_address_on_the_prompt_and_cancel_quits()
    {
        VirtualDisplay.Ensure();
        UpdateLoop.CopyTree(UpdateLoop.PackagedSet(), _loop.Data);
        Directory.CreateDirectory(_loop.ServerSet);
        File.WriteAllText(Path.Combine(_loop.ServerSet, "version.txt"), "2.0");
        File.WriteAllText(Path.Combine(_loop.ServerSet, "files.txt"), "");
        var port = UpdateLoop.FreePort();
        using var site = StartServer(port);
        var settings = _loop.Settings($"https://localhost:{port}/android/", site.CertificatePath,
            ("windowWidth", Width.ToString()), ("windowHeight", Height.ToString()), ("storeUrl", $"\"{StoreUrl}\""));
        // Whatever this machine has, the game's PATH holds no opener.
        var path = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "xdg-open"))));

        using var game = new GameProcess(new Dictionary<string, string?> { ["PATH"] = path },
            "--packaged", UpdateLoop.PackagedSet(), "--data", _loop.Data, "--settings", settings);
        game.WaitFor(l => l.Any(x => x.Contains("StartLoad state: 1", StringComparison.Ordinal)), "the decision for a newer package");
        var window = XDoTool.Run(null, "search", "--sync", "--pid", game.Id.ToString()).Split('\n')[0].Trim();

        // The prompt's buttons in window pixels (the canvas is 1280 x 720 units on this window: half a pixel each).
        const int buttonsY = Height - (210 + 40 + 32) / 2;
        XDoTool.Run(null, "mousemove", "--window", window, ((640 - 130) / 2).ToString(), buttonsY.ToString(), "click", "--repeat", "3", "--delay", "30", "1");
        game.WaitFor(l => l.Any(x => x.Contains("xdg-open is not on the PATH", StringComparison.Ordinal)), "that no opener is there");

        // The address shows from the frame after the click: capture until it is there, within a budget.
        var shot = Path.Combine(AppContext.BaseDirectory, "update-prompt-store-address.actual.png");
        var guard = Stopwatch.StartNew();
        do
            XwdPicture.Capture(window, shot);
        while (!AddressDrawn(shot) && guard.Elapsed < TimeSpan.FromSeconds(10));
        ReferencePicture.AssertMatches(shot, ReferencePath());

        XDoTool.Run(null, "mousemove", "--window", window, ((640 + 130) / 2).ToString(), buttonsY.ToString(), "click", "1");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Single(game.Lines, l => l.Contains("xdg-open is not on the PATH", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.Contains("Tova stopping after", StringComparison.Ordinal));
    }

    private sealed class Server(DevServer server) : IDisposable
    {
        public string CertificatePath => server.CertificatePath;

        public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private Server StartServer(int port) => new(DevServer.StartAsync(_loop.Site, port, _loop.CertificateFolder).GetAwaiter().GetResult());

    /// <summary>Whether light text shows in the band of the prompt where the address is written.</summary>
    private static bool AddressDrawn(string png)
    {
        var img = ReferencePicture.Load(png);
        for (var x = 180; x < 460; x++)
            for (var y = 163; y < 180; y++)
                if (ReferencePicture.Pixel(img, x, y) is { R: > 120, G: > 120, B: > 120 })
                    return true;
        return false;
    }
}
