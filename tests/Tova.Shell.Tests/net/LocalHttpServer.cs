/*
 * Serves the HTTP tests from a loopback port, with one behaviour per path: a text, a 500 page, an
 * echo, JSON behind a byte order mark, and delayed answers. The constructor passes Routes to a
 * LoopbackServer and takes over its address. Only the echo path records requests; handlers can run
 * while a test reads Received, so both sides lock the list.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tova.TestShared;

namespace Tova.Shell.Tests.Net;

/// <summary>A plain-http server on 127.0.0.1 with a few fixed answers; it records what it was sent.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly List<(string Method, string? ContentType, byte[] Body)> _received = new();

    public LocalHttpServer()
    {
        _server = new LoopbackServer(Routes);
        Url = _server.Url;
    }

    private void Routes(WebApplication app)
    {
        app.Map("/text", () => "hello 你好");
        app.Map("/error", (HttpContext c) =>
        {
            c.Response.StatusCode = 500;
            return c.Response.WriteAsync("server page");
        });
        app.Map("/echo", async (HttpContext c) =>
        {
            // The request stream is read once into memory because its bytes are needed twice, for
            // the record and for the answer.
            using var ms = new MemoryStream();
            await c.Request.Body.CopyToAsync(ms);
            // Stored before the answer is written, so a client that has its answer can already
            // find the request in Received.
            lock (_received)
                _received.Add((c.Request.Method, c.Request.Headers.ContentType.ToString(), ms.ToArray()));
            c.Response.ContentType = "application/json";
            await c.Response.Body.WriteAsync(ms.ToArray());
        });
        app.Map("/bom", (HttpContext c) => c.Response.Body.WriteAsync(new byte[] { 0xEF, 0xBB, 0xBF }.Concat("{\"ok\":1}"u8.ToArray()).ToArray()).AsTask());
        app.Map("/slow", async (HttpContext c) =>
        {
            try
            {
                // A client that gives up cancels this wait, so the handler ends early instead of
                // sleeping out the ten seconds.
                await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            await c.Response.WriteAsync("too late");
        });
        app.Map("/delay/{ms:int}", async (int ms) =>
        {
            await Task.Delay(ms);
            return $"after {ms}";
        });
    }

    /// <summary>"http://127.0.0.1:port", no trailing slash.</summary>
    public string Url { get; }

    /// <summary>
    /// Returns a copy, so a test can search it without the lock while further requests are added.
    /// </summary>
    public (string Method, string? ContentType, byte[] Body)[] Received
    {
        get
        {
            lock (_received)
                return _received.ToArray();
        }
    }

    public void Dispose() => _server.Dispose();
}
