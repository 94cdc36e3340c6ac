using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tova.TestShared;

/// <summary>
/// An HTTPS file host on 127.0.0.1 for update tests: serves the files under a folder like the
/// development server, but a path put on hold gets no answer at all (not even headers) until it is
/// released or the server stops. Records every request path.
/// </summary>
public sealed class HoldingServer : IDisposable
{
    private readonly LoopbackServer _server;
    private readonly string _root;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);

    public HoldingServer(string root, X509Certificate2 certificate)
    {
        _root = Path.GetFullPath(root);
        _server = new LoopbackServer(app => app.Run(Serve), certificate);
    }

    public int Port => _server.Port;

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>"https://localhost:PORT/" followed by <paramref name="path"/>.</summary>
    public string Url(string path = "") => $"https://localhost:{Port}/{path}";

    /// <summary>Requests for "/<paramref name="path"/>" wait without an answer from now on.</summary>
    public void Hold(string path) => _held.TryAdd("/" + path, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public void Release(string path)
    {
        if (_held.TryRemove("/" + path, out var gate))
            gate.TrySetResult();
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        Requests.Enqueue(path);
        if (_held.TryGetValue(path, out var gate))
        {
            try
            {
                await gate.Task.WaitAsync(context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
        if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    }

    public void Dispose()
    {
        foreach (var gate in _held.Values)
            gate.TrySetResult();
        _server.Dispose();
    }
}
