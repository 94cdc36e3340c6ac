using System.Collections.Concurrent;
using Tova.Engine.Web;

namespace Tova.Engine.Core;

public sealed partial class World
{
    private readonly ConcurrentQueue<(WebFetch Fetch, byte[]? Bytes, string Error)> _completed = new();
    private readonly CancellationTokenSource _shutdown = new();
    private HttpService? _http;

    /// <summary>The shared HTTP service; set by the host before the first fetch when it needs a trust anchor.</summary>
    public HttpService Http
    {
        get => _http ??= new HttpService();
        set => _http = value;
    }

    /// <summary>Cancelled when the world is disposed; for work that must not outlive it.</summary>
    public CancellationToken ShutdownToken => _shutdown.Token;

    /// <summary>Number of fetches started and not yet handed to the fetch phase.</summary>
    public int PendingFetches => Volatile.Read(ref _pendingFetches);

    private int _pendingFetches;

    public WebFetch Fetch(string url, FetchKind kind = FetchKind.Bytes) => Fetch(url, kind, CancellationToken.None);

    /// <summary>A fetch that <paramref name="cancellation"/> can end early; it then fails with "cancelled".</summary>
    public WebFetch Fetch(string url, FetchKind kind, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(url);
        var fetch = new WebFetch(url, kind);
        Interlocked.Increment(ref _pendingFetches);
        _ = RunFetch(fetch, cancellation);
        return fetch;
    }

    /// <summary>Posts a completion to the next fetch phase; for engine services that finish work off the main thread.</summary>
    internal void PostCompletion(WebFetch fetch, byte[]? bytes, string error) => _completed.Enqueue((fetch, bytes, error));

    private async Task RunFetch(WebFetch fetch, CancellationToken cancellation)
    {
        byte[]? bytes = null;
        string error;
        using var linked = cancellation.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token, cancellation) : null;
        var token = linked?.Token ?? _shutdown.Token;
        try
        {
            await Task.Yield();
            (bytes, error) = await Load(fetch, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            error = "cancelled";
        }
        catch (Exception e)
        {
            error = Describe(e);
        }
        _completed.Enqueue((fetch, bytes, error));
    }

    private async Task<(byte[]?, string)> Load(WebFetch fetch, CancellationToken token)
    {
        var url = fetch.Url;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            using var response = await Http.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, StatusText(response));
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // The announced length only sizes the first buffer, and only up to a bound: a server's header cannot make us allocate.
            var ms = response.Content.Headers.ContentLength is long n && n <= 16 << 20 ? new MemoryStream((int)n) : new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                ms.Write(buffer, 0, read);
                Interlocked.Add(ref fetch._received, read);
            }
            return (ms.Length == ms.Capacity ? ms.GetBuffer() : ms.ToArray(), "");
        }
        var path = FilePathOf(url);
        if (path is null)
            return (null, $"unsupported URL: {url}");
        if (!File.Exists(path))
            return (null, $"file not found: {path}");
        var bytes = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
        Interlocked.Add(ref fetch._received, bytes.Length);
        return (bytes, "");
    }

    /// <summary>"404 Not Found": the code and the server's reason, or the standard reason when the server sent none.</summary>
    internal static string StatusText(HttpResponseMessage response)
    {
        var reason = response.ReasonPhrase;
        if (string.IsNullOrEmpty(reason))
        {
            using var standard = new HttpResponseMessage(response.StatusCode);
            reason = standard.ReasonPhrase;
        }
        return $"{(int)response.StatusCode} {reason}".TrimEnd();
    }

    /// <summary>
    /// "file://" is stripped and the rest used as the path as it stands (no percent-decoding); plain
    /// absolute paths pass. Either way the path must be absolute: nothing is read relative to the
    /// process's working folder.
    /// </summary>
    internal static string? FilePathOf(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            url = url[7..];
        else if (url.Contains("://", StringComparison.Ordinal))
            return null;
        return Path.IsPathFullyQualified(url) ? url : null;
    }

    internal static string Describe(Exception e)
    {
        var msg = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            msg += " (" + inner.Message + ")";
        return msg;
    }

    private void RunFetchCompletions()
    {
        while (_completed.TryDequeue(out var c))
        {
            Interlocked.Decrement(ref _pendingFetches);
            c.Fetch.Complete(c.Bytes, c.Error);
        }
        RunDownloadCompletions();
        RunRequestCompletions();
    }

    private void DisposeFetches()
    {
        _shutdown.Cancel();
        _http?.Dispose();
    }
}
