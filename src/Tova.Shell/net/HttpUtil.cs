using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Web;

/// <summary>
/// Plain HTTP for the game logic: a GET and a JSON POST that call back on the main thread from
/// frame tasks of this component, and a blocking JSON POST. The asynchronous forms end after
/// the setting "httpTimeoutSeconds" (<see cref="ShellSettings.HttpTimeoutSeconds"/>); the blocking one
/// after the client's usual 100 s.
/// </summary>
public class HttpUtil : Component
{
    private const string LogPrefix = "http 请求错误:";

    /// <summary>The limit of a blocking <see cref="SendPost"/>: the usual default of a blocking HTTP client.</summary>
    public static readonly TimeSpan BlockingTimeout = TimeSpan.FromSeconds(100);

    private static readonly Lazy<HttpClient> s_fallbackClient = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    public static HttpUtil? Instance;

    /// <summary>Seconds an asynchronous GET or POST may take before it fails with a time-out (0: no limit); read when a request starts.</summary>
    private double TimeoutSeconds => ShellServices.Of(GameObject.World).Settings.HttpTimeoutSeconds;

    protected override void OnCreated() => Instance = this;

    /// <summary>
    /// POSTs <paramref name="content"/> as JSON and returns the response body. Blocks the calling
    /// thread for the whole exchange — called on the main thread it stalls the frame loop. An HTTP
    /// error status, a network failure or an address that is not http/https raises; nothing is logged.
    /// </summary>
    public static string SendPost(string url, string content)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(content);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http or https address: {url}", nameof(url));
        var client = World.Current?.Http.Client ?? s_fallbackClient.Value;
        using var request = new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new ByteArrayContent(new UTF8Encoding(false).GetBytes(content)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var limit = new CancellationTokenSource(BlockingTimeout);
        HttpResponseMessage response;
        try
        {
            response = client.Send(request, HttpCompletionOption.ResponseContentRead, limit.Token);
        }
        catch (OperationCanceledException e) when (limit.IsCancellationRequested)
        {
            throw new TimeoutException($"POST {url} took longer than {BlockingTimeout.TotalSeconds} s", e);
        }
        using (response)
        {
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }

    public void sendRequest(string url, string message, Action<string>? callback) => sendRequest(url, message, callback, null);

    /// <summary>Starts a JSON POST; an answer with any status goes to <paramref name="callback"/>, a network failure to <paramref name="errorCallback"/>.</summary>
    public void sendRequest(string url, string message, Action<string>? callback, Action<string>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(message);
        StartTask(SendRequest(url, message, callback, errorCallback));
    }

    public void sendGet(string url, Action<string>? callback) => sendGet(url, callback, null);

    /// <summary>Starts a GET; the text goes to <paramref name="callback"/>, any error (an error status too) to <paramref name="errorCallback"/>.</summary>
    public void sendGet(string url, Action<string>? callback, Action<string>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(url);
        StartTask(SendGetRequset(url, callback, errorCallback));
    }

    private IEnumerator SendGetRequset(string url, Action<string>? callback, Action<string>? errorCallback)
    {
        var seconds = TimeoutSeconds;
        using var limit = seconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(seconds), GameObject.World.TimeProvider) : null;
        var fetch = GameObject.World.Fetch(url, FetchKind.Bytes, limit?.Token ?? CancellationToken.None);
        yield return fetch;
        var error = fetch.Error;
        if (error.Length > 0)
        {
            if (limit?.IsCancellationRequested == true && error == "cancelled")
                error = WebRequest.TimeoutError(seconds);
            Fail(error, errorCallback);
            yield break;
        }
        callback?.Invoke(fetch.Text);
    }

    private IEnumerator SendRequest(string url, string message, Action<string>? callback, Action<string>? errorCallback)
    {
        var request = new WebRequest(url, "POST")
        {
            UploadBody = Encoding.UTF8.GetBytes(message),
            Download = new DownloadBuffer(),
            TimeoutSeconds = TimeoutSeconds,
        };
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        yield return GameObject.World.Send(request);
        if (request.Error.Length > 0)
        {
            Fail(request.Error, errorCallback);
            yield break;
        }
        callback?.Invoke(request.Download!.Text);
    }

    private void Fail(string error, Action<string>? errorCallback)
    {
        Log.Info(LogPrefix + error, this);
        errorCallback?.Invoke(error);
    }
}
