using System.Security.Cryptography;
using Tova.Engine.Core;
using Tova.Engine.Frame;

namespace Tova.Engine.Web;

/// <summary>
/// What to download and what the bytes must be. A download with a <see cref="FilePath"/> streams its
/// body to that file and never holds it whole in memory; one without keeps at most
/// <see cref="MaxLength"/> bytes in memory. Bytes are taken as sent: identity encoding is asked for,
/// nothing is decompressed, and an answer with a content encoding is refused.
/// </summary>
public sealed record DownloadOrder
{
    /// <summary>An http or https URL, a "file://" URL or an absolute path.</summary>
    public required string Url { get; init; }

    /// <summary>Where the body goes; null keeps it in memory (<see cref="WebDownload.Bytes"/>).</summary>
    public string? FilePath { get; init; }

    /// <summary>
    /// The exact length the body must have. A body that passes it is cut off there and refused, one that
    /// announces more is refused before its first byte, a whole body that is shorter is refused.
    /// </summary>
    public long? ExpectedLength { get; init; }

    /// <summary>Bytes a body may have at most (for bodies of unknown length); passing it refuses the download.</summary>
    public long MaxLength { get; init; } = long.MaxValue;

    /// <summary>Digests the bytes must have: an algorithm and its value as hexadecimal digits (either case).</summary>
    public IReadOnlyList<(HashAlgorithmName Algorithm, string Hex)> ExpectedHashes { get; init; } = [];

    /// <summary>
    /// With a <see cref="FilePath"/>: a file where the server's validator of the body (a strong ETag or
    /// its Last-Modified date) is kept while the body is written. A later download of the same order
    /// whose file is shorter than <see cref="ExpectedLength"/> then asks only for the rest (a range sent
    /// with If-Range); without one, a partly written file is fetched again from its start.
    /// </summary>
    public string? ResumeStatePath { get; init; }

    public CancellationToken Cancellation { get; init; }
}

/// <summary>
/// A download started by <see cref="World.Download"/>: bounded, checked, resumable. Becomes done only
/// in the frame loop's fetch phase. A refused body (too long, too short, another digest, encoded) leaves
/// no file behind; a body cut off by the network leaves its prefix for the next try to resume.
/// </summary>
public sealed class WebDownload : IFrameWait
{
    internal WebDownload(DownloadOrder order) => Order = order;

    public DownloadOrder Order { get; }

    public string Url => Order.Url;

    public bool IsDone { get; private set; }

    /// <summary>Empty on success; otherwise what went wrong.</summary>
    public string Error { get; private set; } = "";

    /// <summary>
    /// Whether trying again may help: the connection was reset or cut, timed out, or the server answered
    /// 5xx. False for a refused body, a 4xx answer, a host that cannot be reached at all (unknown,
    /// refused, no route), an untrusted certificate, a missing file and a cancelled download.
    /// </summary>
    public bool Transient { get; private set; }

    /// <summary>The HTTP status of the last answer; 0 for files and when no answer came.</summary>
    public int Status { get; private set; }

    /// <summary>For a download to memory: the body once done; null otherwise.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body's whole length once done, a resumed prefix included.</summary>
    public long Length { get; private set; }

    /// <summary>Where the body started: the length of the prefix kept from an earlier try, 0 when it started over.</summary>
    public long ResumedFrom { get; internal set; }

    /// <summary>True when a kept file already had the expected length and digests, so nothing was fetched.</summary>
    public bool AlreadyComplete { get; internal set; }

    /// <summary>Bytes received from the source so far, kept prefixes not included; updated from the transfer thread.</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    internal long _received;

    internal void Complete(byte[]? bytes, long length, int status, string error, bool transient)
    {
        Bytes = bytes;
        Length = length;
        Status = status;
        Error = error;
        Transient = transient;
        IsDone = true;
    }

    public override string ToString() => $"download {Url}{(IsDone ? Error.Length == 0 ? " (done)" : $" (failed: {Error})" : "")}";
}
