using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Frame;

namespace Tova.Engine.Web;

/// <summary>What a fetch does with its bytes when it completes.</summary>
public enum FetchKind
{
    /// <summary>Keeps the bytes; text and bytes are read from them.</summary>
    Bytes,
    /// <summary>Also parses the bytes as an asset bundle; a parse failure becomes the error text.</summary>
    Bundle,
}

/// <summary>
/// A simple URL fetch: "file://" URLs and plain absolute paths from disk, http and https through
/// the shared client. It becomes done only in the frame loop's fetch phase, never inside the call
/// that started it. A frame task can yield it to wait for it.
/// </summary>
public sealed class WebFetch : IFrameWait
{
    private byte[]? _bytes;
    private string? _text;

    internal WebFetch(string url, FetchKind kind)
    {
        Url = url;
        Kind = kind;
    }

    /// <summary>Starts a fetch in the current world.</summary>
    public static WebFetch Start(string url, FetchKind kind = FetchKind.Bytes) => World.Require.Fetch(url, kind);

    /// <summary>Starts a fetch in the current world that <paramref name="cancellation"/> can end early ("cancelled").</summary>
    public static WebFetch Start(string url, FetchKind kind, CancellationToken cancellation) => World.Require.Fetch(url, kind, cancellation);

    public string Url { get; }

    public FetchKind Kind { get; }

    public bool IsDone { get; private set; }

    /// <summary>Empty on success; otherwise what went wrong ("404 Not Found", a network failure's description, a missing file).</summary>
    public string Error { get; private set; } = "";

    /// <summary>The fetched bytes; null before completion, on failure and after <see cref="Release"/>.</summary>
    public byte[]? Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text ("" when there are none).</summary>
    public string Text => _text ??= _bytes is null ? "" : System.Text.Encoding.UTF8.GetString(_bytes);

    /// <summary>For <see cref="FetchKind.Bundle"/>: the parsed bundle, null on failure or after release.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Bytes received so far (for progress displays); updated from the transfer thread.</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    internal long _received;

    public bool IsReleased { get; private set; }

    /// <summary>Drops the bytes and the bundle; the done flag and error text stay.</summary>
    public void Release()
    {
        IsReleased = true;
        _bytes = null;
        _text = null;
        Bundle = null;
    }

    internal void Complete(byte[]? bytes, string error)
    {
        if (IsReleased)
        {
            IsDone = true;
            Error = error;
            return;
        }
        _bytes = bytes;
        _text = null; // a read before completion cached ""
        Error = error;
        if (Kind == FetchKind.Bundle && error.Length == 0 && bytes is not null)
        {
            try
            {
                Bundle = AssetBundle.Parse(bytes, Url);
            }
            catch (Exception e)
            {
                Error = e.Message;
            }
        }
        IsDone = true;
    }

    public override string ToString() => $"fetch {Url}{(IsDone ? Error.Length == 0 ? " (done)" : $" (failed: {Error})" : "")}";
}
