using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Tova.Engine.Core;
using Tova.Engine.Frame;

namespace Tova.Engine.Web;

/// <summary>
/// The web service of a world: web fetches (HTTP and files) and web requests, run off the main thread
/// and handed over, done, in the "fetches" phase (never inside the call that started them). Made
/// with its phase on first use; its HTTP service goes with the world.
/// </summary>
public sealed partial class WebService : IDisposable
{
    private readonly World _world;

    internal WebService(World world)
    {
        _world = world;
        world.Phases.Register(FramePhases.Fetches, RunCompletions);
    }

    // Counts completions queued and not yet taken by a waiter; released by the threads that finish work.
    private readonly SemaphoreSlim _arrivals = new(0);

    /// <summary>
    /// Answers fetches before the network and the file system are asked: one that it answers is done
    /// in the next fetch phase, with no thread and no wait. Tests set one; null asks nobody.
    /// </summary>
    public IFetchBackend? Backend { get; set; }

    private readonly ConcurrentQueue<(WebFetch Fetch, byte[]? Bytes, string Error)> _completed = new();
    private HttpService? _http;

    /// <summary>The shared HTTP service; set by the host before the first fetch when it needs a trust anchor.</summary>
    public HttpService Http
    {
        get => Volatile.Read(ref _http) ?? EnsureHttp();
        set => _http = value;
    }

    // Fetches begin on the thread pool, so two may ask for the service at once: one of them makes it.
    private HttpService EnsureHttp()
    {
        var made = new HttpService();
        return Interlocked.CompareExchange(ref _http, made, null) ?? made;
    }

    /// <summary>
    /// Leaves the calling thread for the thread pool whatever synchronisation context is current. A
    /// plain yield on the main thread would come back to the main thread's context, and the work up to
    /// the first wait (the HTTP client's and the TLS stack's set-up, the connection's start, a file's
    /// read) would run there, in the next "continuations" phase, inside a frame.
    /// </summary>
    private static ConfiguredTaskAwaitable ToThreadPool() => Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);

    /// <summary>Number of fetches started and not yet handed to the fetch phase.</summary>
    public int PendingFetches => Volatile.Read(ref _pendingFetches);

    /// <summary>Whether a fetch or request has finished and waits for the next fetch phase.</summary>
    public bool HasArrivals => !_completed.IsEmpty || !_requestsDone.IsEmpty || !_downloadsDone.IsEmpty;

    /// <summary>
    /// Blocks until a fetch or request in flight has finished (true), or <paramref name="limit"/> has
    /// passed (false). For a host or a test with nothing to do but wait for the network; never call
    /// it from a frame phase.
    /// </summary>
    public bool WaitForArrival(TimeSpan limit) => HasArrivals || _arrivals.Wait(limit);

    private void Arrived<T>(ConcurrentQueue<T> queue, T item)
    {
        queue.Enqueue(item);
        _arrivals.Release();
    }

    private int _pendingFetches;

    public WebFetch Fetch(string url, FetchKind kind = FetchKind.Bytes) => Fetch(url, kind, CancellationToken.None);

    /// <summary>A fetch that <paramref name="cancellation"/> can end early; it then fails with "cancelled".</summary>
    public WebFetch Fetch(string url, FetchKind kind, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(url);
        var fetch = new WebFetch(url, kind);
        Interlocked.Increment(ref _pendingFetches);
        if (Backend is { } backend && backend.TryAnswer(url, out var bytes, out var error))
        {
            if (bytes is not null)
                Interlocked.Add(ref fetch._received, bytes.Length);
            Arrived(_completed, (fetch, bytes, error));
        }
        else
        {
            _ = RunFetch(fetch, cancellation);
        }
        return fetch;
    }

    /// <summary>Posts a completion to the next fetch phase; for engine services that finish work off the main thread.</summary>
    internal void PostCompletion(WebFetch fetch, byte[]? bytes, string error) => Arrived(_completed, (fetch, bytes, error));

    private async Task RunFetch(WebFetch fetch, CancellationToken cancellation)
    {
        byte[]? bytes = null;
        string error;
        using var linked = cancellation.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(_world.ShutdownToken, cancellation) : null;
        var token = linked?.Token ?? _world.ShutdownToken;
        try
        {
            await ToThreadPool();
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
        Arrived(_completed, (fetch, bytes, error));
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
    private static string StatusText(HttpResponseMessage response)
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

    private static string Describe(Exception e)
    {
        var msg = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            msg += " (" + inner.Message + ")";
        return msg;
    }

    private void RunCompletions()
    {
        // What is handed over now needs no waiter any more.
        while (_arrivals.CurrentCount > 0 && _arrivals.Wait(0))
        {
        }
        while (_completed.TryDequeue(out var c))
        {
            Interlocked.Decrement(ref _pendingFetches);
            c.Fetch.Complete(c.Bytes, c.Error);
        }
        RunDownloadCompletions();
        RunRequestCompletions();
    }

    /// <summary>With the world: the HTTP service goes (the world's shutdown token has cancelled what was in flight).</summary>
    public void Dispose() => _http?.Dispose();

    private readonly ConcurrentQueue<(WebRequest Request, int Status, byte[]? Body, string Error)> _requestsDone = new();
    private int _pendingRequests;

    /// <summary>Web requests sent and not yet handed to the fetch phase.</summary>
    public int PendingRequests => Volatile.Read(ref _pendingRequests);

    /// <summary>Sends <paramref name="request"/> through the shared client; it completes in a later fetch phase.</summary>
    public WebRequest Send(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.MarkSent();
        Interlocked.Increment(ref _pendingRequests);
        if (request.Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || request.Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            _ = RunRequest(request);
        else
            Arrived(_requestsDone, (request, 0, null, $"unsupported URL: {request.Url}"));
        return request;
    }

    private async Task RunRequest(WebRequest request)
    {
        var status = 0;
        byte[]? body = null;
        string error;
        using var timeout = request.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(request.TimeoutSeconds), _world.TimeProvider) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(_world.ShutdownToken, timeout.Token);
        var token = linked?.Token ?? _world.ShutdownToken;
        try
        {
            await ToThreadPool();
            using var message = Build(request);
            using var response = await Http.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var ms = new MemoryStream();
            await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                await stream.CopyToAsync(ms, token).ConfigureAwait(false);
            body = ms.ToArray();
            error = "";
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true && !_world.ShutdownToken.IsCancellationRequested)
        {
            error = WebRequest.TimeoutError(request.TimeoutSeconds);
        }
        catch (OperationCanceledException)
        {
            error = "cancelled";
        }
        catch (Exception e)
        {
            error = Describe(e);
        }
        Arrived(_requestsDone, (request, status, body, error));
    }

    private static HttpRequestMessage Build(WebRequest request)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
        if (request.UploadBody is not null)
            message.Content = new ByteArrayContent(request.UploadBody);
        foreach (var (name, value) in request.RequestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // Content headers (Content-Type and the like) belong to the body.
            message.Content ??= new ByteArrayContent(Array.Empty<byte>());
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"header '{name}' cannot be set on a request");
        }
        return message;
    }

    private void RunRequestCompletions()
    {
        while (_requestsDone.TryDequeue(out var c))
        {
            Interlocked.Decrement(ref _pendingRequests);
            c.Request.Complete(c.Status, c.Body, c.Error);
        }
    }
}

/// <summary>Answers fetches from somewhere other than the network and the file system (memory, in tests).</summary>
public interface IFetchBackend
{
    /// <summary>
    /// Answers a fetch of <paramref name="url"/> at once: the bytes, or an error text (empty when there
    /// is none). False lets the network and the file system answer it.
    /// </summary>
    bool TryAnswer(string url, out byte[]? bytes, out string error);
}

public static class WorldWeb
{
    extension(World world)
    {
        /// <summary>The world's web service, made with its "fetches" phase on first use.</summary>
        public WebService Web => world.Services.GetOrAdd(world, static w => new WebService(w));

        /// <summary>The shared HTTP service (<see cref="WebService.Http"/>).</summary>
        public HttpService Http
        {
            get => world.Web.Http;
            set => world.Web.Http = value;
        }

        /// <summary>Number of fetches started and not yet handed to the fetch phase.</summary>
        public int PendingFetches => world.Services.Find<WebService>()?.PendingFetches ?? 0;

        /// <summary>Web requests sent and not yet handed to the fetch phase.</summary>
        public int PendingRequests => world.Services.Find<WebService>()?.PendingRequests ?? 0;

        public WebFetch Fetch(string url, FetchKind kind = FetchKind.Bytes) => world.Web.Fetch(url, kind);

        /// <summary>A fetch that <paramref name="cancellation"/> can end early; it then fails with "cancelled".</summary>
        public WebFetch Fetch(string url, FetchKind kind, CancellationToken cancellation) => world.Web.Fetch(url, kind, cancellation);

        /// <summary>Sends <paramref name="request"/> through the shared client; it completes in a later fetch phase.</summary>
        public WebRequest Send(WebRequest request) => world.Web.Send(request);

        /// <summary>Starts a checked download (<see cref="WebService.Download"/>).</summary>
        public WebDownload Download(DownloadOrder order) => world.Web.Download(order);
    }
}
