using System.Net.Sockets;
using System.Net;
using Tova.Cli.Serve;
using Tova.Engine.Core;
using Tova.Engine.Web;

namespace Tova.Cli.Tests.Serve;

public sealed class DevServerTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tova-serve-").FullName;
    private DevServer _server = null!;
    private int _port;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "site/android/data"));
        File.WriteAllText(Path.Combine(_dir, "site/android/version.txt"), "1.1");
        File.WriteAllBytes(Path.Combine(_dir, "site/android/data/0cc175b9c0f1b6a831c399e269772661"), new byte[] { 1, 2, 3 });
        _port = FreePort();
        _server = await DevServer.StartAsync(Path.Combine(_dir, "site"), _port, Path.Combine(_dir, "certs"));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static WebFetch FetchAndWait(World world, string url)
    {
        var f = world.Fetch(url);
        for (var i = 0; i < 500 && !f.IsDone; i++)
        {
            Thread.Sleep(10);
            world.Step();
        }
        Assert.True(f.IsDone, "fetch did not complete");
        return f;
    }

    [Fact]
    public void The_game_fetches_from_it_only_when_it_trusts_its_certificate()
    {
        using (var trusting = new World())
        {
            trusting.Http = new HttpService("localhost", HttpService.LoadPem(_server.CertificatePath));
            var version = FetchAndWait(trusting, $"https://localhost:{_port}/android/version.txt");
            Assert.Equal("", version.Error);
            Assert.Equal("1.1", version.Text);
            var bundle = FetchAndWait(trusting, $"https://localhost:{_port}/android/data/0cc175b9c0f1b6a831c399e269772661");
            Assert.Equal(new byte[] { 1, 2, 3 }, bundle.Bytes);
            Assert.Equal("404 Not Found", FetchAndWait(trusting, $"https://localhost:{_port}/android/nothing").Error);
        }
        using (var plain = new World())
        {
            var refused = FetchAndWait(plain, $"https://localhost:{_port}/android/version.txt");
            Assert.NotEqual("", refused.Error);
            Assert.Null(refused.Bytes);
        }
    }

    [Fact]
    public void The_certificate_is_kept_between_runs_and_its_key_is_private()
    {
        var first = File.ReadAllText(_server.CertificatePath);
        using var again = DevServer.LoadOrCreateCertificate(Path.Combine(_dir, "certs"));
        Assert.Equal(first, File.ReadAllText(_server.CertificatePath));
        Assert.DoesNotContain("PRIVATE KEY", first);
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(Path.Combine(_dir, "certs", DevServer.KeyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);
        }
    }
}
