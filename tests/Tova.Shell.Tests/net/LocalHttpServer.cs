using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tova.Shell.Tests.Net;

/// <summary>A plain-http server on 127.0.0.1 with a few fixed answers; it records what it was sent.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly List<(string Method, string? ContentType, byte[] Body)> _received = new();

    public LocalHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Map("/text", () => "hello 你好");
        _app.Map("/error", (HttpContext c) =>
        {
            c.Response.StatusCode = 500;
            return c.Response.WriteAsync("server page");
        });
        _app.Map("/echo", async (HttpContext c) =>
        {
            using var ms = new MemoryStream();
            await c.Request.Body.CopyToAsync(ms);
            lock (_received)
                _received.Add((c.Request.Method, c.Request.Headers.ContentType.ToString(), ms.ToArray()));
            c.Response.ContentType = "application/json";
            await c.Response.Body.WriteAsync(ms.ToArray());
        });
        _app.Map("/bom", (HttpContext c) => c.Response.Body.WriteAsync(new byte[] { 0xEF, 0xBB, 0xBF }.Concat("{\"ok\":1}"u8.ToArray()).ToArray()).AsTask());
        _app.Map("/slow", async (HttpContext c) =>
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            await c.Response.WriteAsync("too late");
        });
        _app.Map("/delay/{ms:int}", async (int ms) =>
        {
            await Task.Delay(ms);
            return $"after {ms}";
        });
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Urls.First().TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port", no trailing slash.</summary>
    public string Url { get; }

    public (string Method, string? ContentType, byte[] Body)[] Received
    {
        get
        {
            lock (_received)
                return _received.ToArray();
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
