using System.Globalization;
using Tova.Engine.Core;
using Tova.Engine.Frame;

namespace Tova.Engine.Web;

/// <summary>Collects the body of a response. Its contents are there once the request is done.</summary>
public sealed class DownloadBuffer
{
    private string? _text;

    /// <summary>The body's bytes; empty before completion or when the response had none.</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= System.Text.Encoding.UTF8.GetString(Data.AsSpan().StartsWith("\uFEFF"u8) ? Data.AsSpan(3) : Data);

    internal void Fill(byte[] data)
    {
        Data = data;
        _text = null;
    }
}

/// <summary>
/// A configurable HTTP request: method, a raw upload body, request headers, a buffer that collects
/// the response body, and an optional time-out of its own. Sent through the shared client; like a
/// web fetch it becomes done only in the frame loop's fetch phase, and a frame task can yield it.
/// An HTTP error status is an answer (<see cref="ResponseCode"/>, body in the buffer), not a failure:
/// <see cref="Error"/> is set only when no whole response arrived (no connection, name resolution,
/// time-out, a cut body).
/// </summary>
public sealed class WebRequest : IFrameWait
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private double _timeoutSeconds;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Sent exactly as given; null sends no body.</summary>
    public byte[]? UploadBody { get; set; }

    /// <summary>Receives the response body; with none set the body is read and dropped.</summary>
    public DownloadBuffer? Download { get; set; }

    /// <summary>Seconds the whole exchange may take, body included; 0 means no limit of its own.</summary>
    public double TimeoutSeconds
    {
        get => _timeoutSeconds;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a time-out is a finite number of seconds, 0 for none");
            _timeoutSeconds = value;
        }
    }

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    public bool IsDone { get; private set; }

    public bool IsSent { get; private set; }

    /// <summary>The response's status code; 0 when no response arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Empty unless the request failed at the network level; then what went wrong.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Sets a header, replacing one of the same name (names compare without case). The value is sent as given.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent)
            throw new InvalidOperationException("the request has been sent already");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Sends the request in the current world; returns this request, to be yielded.</summary>
    public WebRequest Send() => World.Require.Send(this);

    /// <summary>The error text of a request ended by its time-out.</summary>
    public static string TimeoutError(double seconds) => $"request timed out after {seconds.ToString(CultureInfo.InvariantCulture)} s";

    internal void MarkSent()
    {
        if (IsSent)
            throw new InvalidOperationException("a request can be sent once");
        IsSent = true;
    }

    internal void Complete(int status, byte[]? body, string error)
    {
        ResponseCode = status;
        Error = error;
        if (body is not null)
            Download?.Fill(body);
        IsDone = true;
    }

    public override string ToString() => $"{Method} {Url}{(IsDone ? Error.Length == 0 ? $" ({ResponseCode})" : $" (failed: {Error})" : "")}";
}
