/*
 * Sends web requests over HTTP off the caller's path and hands their results back in the fetch
 * phase. Send starts RunRequest, which builds the message, awaits the reply and puts one entry on
 * a concurrent queue whether it succeeds or fails. RunRequestCompletions, called at the end of
 * RunFetchCompletions, drains that queue and completes the requests. The shared client, shutdown
 * token and Describe come from the fetch half of World.
 */
using System.Collections.Concurrent;
using Tova.Engine.Web;

namespace Tova.Engine.Core;

public sealed partial class World
{
    private readonly ConcurrentQueue<(WebRequest Request, int Status, byte[]? Body, string Error)> _requestsDone = new();
    private int _pendingRequests;

    /// <summary>Web requests sent and not yet handed to the fetch phase.</summary>
    public int PendingRequests => Volatile.Read(ref _pendingRequests);

    /// <summary>Sends <paramref name="request"/> through the shared client; it completes in a later fetch phase.</summary>
    public WebRequest Send(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Comes before the count is raised, so an exception here leaves PendingRequests unchanged.
        request.MarkSent();
        Interlocked.Increment(ref _pendingRequests);
        if (request.Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || request.Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            _ = RunRequest(request);
        else
            _requestsDone.Enqueue((request, 0, null, $"unsupported URL: {request.Url}"));
        return request;
    }

    /// <summary>
    /// Nothing awaits this task, so failures must end up in the queued error text; an exception
    /// that escaped would leave the request pending.
    /// </summary>
    private async Task RunRequest(WebRequest request)
    {
        var status = 0;
        byte[]? body = null;
        string error;
        // A timeout of zero or less creates no timer, leaving shutdown as the only cancellation.
        using var timeout = request.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(request.TimeoutSeconds)) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token, timeout.Token);
        var token = linked?.Token ?? _shutdown.Token;
        try
        {
            await Task.Yield();
            using var message = Build(request);
            using var response = await Http.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            // Kept outside the body read: if a 200 reply breaks off midway, the entry carries
            // status 200, a null body and the error.
            status = (int)response.StatusCode;
            var ms = new MemoryStream();
            await using (var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                await stream.CopyToAsync(ms, token).ConfigureAwait(false);
            body = ms.ToArray();
            error = "";
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true && !_shutdown.IsCancellationRequested)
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
        _requestsDone.Enqueue((request, status, body, error));
    }

    /// <summary>
    /// Runs inside RunRequest's try, so a rejected method, URL or header becomes the request's
    /// error instead of reaching the caller of Send.
    /// </summary>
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
        // Entries queued while this loop runs are drained in the same pass.
        while (_requestsDone.TryDequeue(out var c))
        {
            Interlocked.Decrement(ref _pendingRequests);
            c.Request.Complete(c.Status, c.Body, c.Error);
        }
    }
}
