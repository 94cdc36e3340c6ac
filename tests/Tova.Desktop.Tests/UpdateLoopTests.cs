using Tova.Cli.Serve;

namespace Tova.Desktop.Tests;

/// <summary>The publishing loop end to end: the content tool builds 1.1, the development server serves it, the game downloads it.</summary>
public sealed class UpdateLoopTests : IDisposable
{
    private readonly UpdateLoop _loop = new();

    public void Dispose() => _loop.Dispose();

    [Fact]
    public async Task The_game_started_with_the_servers_settings_downloads_the_new_set_and_then_has_nothing_to_fetch()
    {
        _loop.BuildServerSet("1.1", content =>
        {
            var config = Path.Combine(content, "texts", "config.json");
            File.WriteAllText(config, File.ReadAllText(config).Replace("\"dailyReward\": 50", "\"dailyReward\": 100", StringComparison.Ordinal));
        });
        var requests = new List<string>();
        var port = UpdateLoop.FreePort();
        await using var server = await DevServer.StartAsync(_loop.Site, port, _loop.CertificateFolder, line =>
        {
            // The game logic's own news fetch is no part of the update.
            if (line.EndsWith("/news.txt", StringComparison.Ordinal))
                return;
            lock (requests)
                requests.Add(line);
        });
        var settings = _loop.Settings($"https://localhost:{port}/android/", server.CertificatePath, ("debugLog", "false"));

        var log = _loop.RunGame("--headless", "--frames", "150", "--data", _loop.Data, "--settings", settings);
        Assert.Contains("StartLoad state: 2", log);
        Assert.Contains("HotFacade.Main: sample game logic started", log);
        // The version label the player sees names the set that arrived.
        Assert.Contains("sample: content 1.1, game 1.0", log);
        Assert.DoesNotContain("[update]", log); // debugLog off
        Assert.Equal("1.1", File.ReadAllText(Path.Combine(_loop.Data, "version.txt")));
        Assert.Equal(File.ReadAllText(Path.Combine(_loop.ServerSet, "files.txt")), File.ReadAllText(Path.Combine(_loop.Data, "files.txt")));
        // Only the bundle of the edited text differs from the packaged set, and only it was downloaded.
        var changed = File.ReadAllLines(Path.Combine(_loop.ServerSet, "files.txt"))
            .Except(File.ReadAllLines(Path.Combine(UpdateLoop.PackagedSet(), "files.txt"))).Select(l => l.Split('|')[0]).ToList();
        Assert.Single(changed);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_loop.ServerSet, changed[0])), File.ReadAllBytes(Path.Combine(_loop.Data, changed[0])));
        lock (requests)
        {
            Assert.Equal(
                new[] { "200 GET /android/version.txt", "200 GET /android/files.txt", $"200 GET /android/{changed[0]}", "200 GET /android/version.txt" }.Order(),
                requests.Order());
            requests.Clear();
        }

        var again = _loop.RunGame("--headless", "--frames", "120", "--data", _loop.Data, "--settings", settings);
        Assert.Contains("StartLoad state: 0", again);
        lock (requests)
            Assert.Equal(new[] { "200 GET /android/version.txt" }, requests);
    }
}
