using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tova.TestShared;

/// <summary>One request as the server saw it: the path, and the Range and If-Range headers ("" when absent).</summary>
public sealed record SeenRequest(string Path, string Range, string IfRange);

/// <summary>
/// An HTTPS file host on 127.0.0.1 for update tests: serves the files under a folder like a static host
/// (a strong ETag, ranges with If-Range), but a path put on hold gets no answer at all (not even headers)
/// until it is released or the server stops, and a path can be given an answer of its own (a fault).
/// Records every request.
/// </summary>
public sealed class HoldingServer : IDisposable
{
    /// <summary>A path's own answer: gets the request and the file's bytes; returns false to let the file be served as usual.</summary>
    public delegate Task<bool> Answer(HttpContext context, byte[] file);

    private readonly LoopbackServer _server;
    private readonly string _root;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Answer> _answers = new(StringComparer.Ordinal);

    public HoldingServer(string root, X509Certificate2 certificate)
    {
        _root = Path.GetFullPath(root);
        _server = new LoopbackServer(app => app.Run(Serve), certificate);
    }

    public int Port => _server.Port;

    public ConcurrentQueue<string> Requests { get; } = new();

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    /// <summary>"https://localhost:PORT/" followed by <paramref name="path"/>.</summary>
    public string Url(string path = "") => $"https://localhost:{Port}/{path}";

    /// <summary>Requests for "/<paramref name="path"/>" wait without an answer from now on.</summary>
    public void Hold(string path) => _held.TryAdd("/" + path, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public void Release(string path)
    {
        if (_held.TryRemove("/" + path, out var gate))
            gate.TrySetResult();
    }

    /// <summary>Requests for "/<paramref name="path"/>" go to <paramref name="answer"/> first.</summary>
    public void Fault(string path, Answer answer) => _answers["/" + path] = answer;

    /// <summary>The strong ETag the server gives a file.</summary>
    public static string ETagOf(byte[] bytes) => "\"" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "\"";

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        Requests.Enqueue(path);
        Seen.Enqueue(new SeenRequest(path, context.Request.Headers.Range.ToString(), context.Request.Headers.IfRange.ToString()));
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
        if (_answers.TryGetValue(path, out var answer))
        {
            try
            {
                if (await answer(context, bytes))
                    return;
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                return;
            }
        }
        await ServeFile(context, bytes);
    }

    /// <summary>The file as a static host sends it: whole, or from the asked byte when If-Range names its ETag.</summary>
    public static async Task ServeFile(HttpContext context, byte[] bytes)
    {
        var etag = ETagOf(bytes);
        context.Response.ContentType = "application/octet-stream";
        context.Response.Headers.ETag = etag;
        context.Response.Headers.AcceptRanges = "bytes";
        var range = context.Request.Headers.Range.ToString();
        var ifRange = context.Request.Headers.IfRange.ToString();
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && (ifRange.Length == 0 || ifRange == etag)
            && long.TryParse(range[6..^1], out var from) && from < bytes.Length)
        {
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
            context.Response.ContentLength = bytes.Length - from;
            await context.Response.Body.WriteAsync(bytes.AsMemory((int)from));
            return;
        }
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
