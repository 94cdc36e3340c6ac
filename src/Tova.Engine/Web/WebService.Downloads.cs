/*
 * Fetches a body over HTTP or from a local file into a target file or memory, bounds its length,
 * checks its digests and resumes a partly written file where it can. Download counts the order as
 * pending and starts RunDownload, which moves to the thread pool, lets Transfer do the work and
 * turns its result or exception into one Outcome. Transfer settles where to start and which answer
 * is usable, and Receive copies and hashes the bytes. Outcomes cross to the frame loop through
 * _downloadsDone, which RunDownloadCompletions empties in the fetch phase. The resume state file
 * holds the validator of the answer that the kept bytes came from, so it is written before the
 * body.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Tova.Engine.Web;

public sealed partial class WebService
{
    /// <summary>
    /// Filled by pool threads and emptied in the fetch phase, so a WebDownload is completed there
    /// and not on the thread that transferred it.
    /// </summary>
    private readonly ConcurrentQueue<(WebDownload Download, Outcome Outcome)> _downloadsDone = new();

    /// <summary>How a download ended, handed from the transfer thread to the fetch phase.</summary>
    private readonly record struct Outcome(byte[]? Bytes, long Length, int Status, string Error, bool Transient);

    /// <summary>A body that may not be kept: its file is removed and trying again does not help.</summary>
    private sealed class RefusedException(string message) : Exception(message);

    /// <summary>The target file could not be written (a full disk, say): not the source's fault.</summary>
    private sealed class TargetException(string message) : Exception(message);

    /// <summary>Starts a checked download (see <see cref="DownloadOrder"/>); it completes in a later fetch phase.</summary>
    public WebDownload Download(DownloadOrder order)
    {
        ArgumentNullException.ThrowIfNull(order);
        var download = new WebDownload(order);
        // Counted before the work starts, so the matching decrement in RunDownloadCompletions
        // cannot come first.
        Interlocked.Increment(ref _pendingFetches);
        // The task is not awaited: RunDownload turns what Transfer throws into an outcome, and the
        // result comes back through the queue.
        _ = RunDownload(download);
        return download;
    }

    /// <summary>
    /// Runs one transfer and sorts its end into an outcome. The catch order matters: the narrow
    /// cases come before the broad one that marks a failure as transient, meaning that another try
    /// may help.
    /// </summary>
    private async Task RunDownload(WebDownload download)
    {
        var order = download.Order;
        Outcome outcome;
        // A linked source is made only when the order can be cancelled; otherwise the world's
        // shutdown token serves alone. With both, whichever fires first ends the transfer.
        using var linked = order.Cancellation.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(_world.ShutdownToken, order.Cancellation) : null;
        var token = linked?.Token ?? _world.ShutdownToken;
        // Set through the callback as soon as headers arrive, so a failure in the middle of a body
        // still reports its code, such as 200 with a cut connection. It stays 0 when no answer
        // came.
        var status = 0;
        try
        {
            // Transfer begins with file checks, and may hash a whole kept file, before its first
            // network wait; without this step that would start on the caller's thread.
            await ToThreadPool();
            outcome = await Transfer(download, token, s => status = s).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The filter on the token separates a wanted cancellation from a time-out inside the
            // HTTP client, which throws the same exception type and is handled below as transient.
            outcome = new(null, 0, status, "cancelled", false);
        }
        catch (RefusedException e)
        {
            // The bytes were judged wrong, so they must not serve as a prefix for a later resume.
            Discard(order);
            outcome = new(null, 0, status, e.Message, false);
        }
        catch (TargetException e)
        {
            // The target file and its resume state stay, unlike after a refusal: what was already
            // written may still be good.
            outcome = new(null, 0, status, e.Message, false);
        }
        catch (HttpRequestException e) when (e.HttpRequestError is HttpRequestError.SecureConnectionError or HttpRequestError.NameResolutionError || Unreachable(e))
        {
            // A certificate that is not trusted stays untrusted, and a host that cannot be reached at all
            // (unknown, refused, no route) is not worth waiting for: trying again does not help.
            outcome = new(null, 0, status, Describe(e), false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or System.Net.Sockets.SocketException)
        {
            // The connection failed, was reset or cut, or timed out: the kept prefix serves the next try.
            outcome = new(null, 0, status, Describe(e), true);
        }
        catch (Exception e)
        {
            outcome = new(null, 0, status, Describe(e), false);
        }
        // Each path above ends here with its outcome set, so the pending count goes down once per
        // download, and a thread blocked in WaitForArrival is woken.
        Arrived(_downloadsDone, (download, outcome));
    }

    /// <summary>
    /// Looks through the inner exceptions, because the HTTP client wraps the socket error. A reset
    /// or a socket time-out is not in the list, so it counts as transient.
    /// </summary>
    private static bool Unreachable(Exception e)
    {
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionRefused
                or System.Net.Sockets.SocketError.HostUnreachable or System.Net.Sockets.SocketError.NetworkUnreachable
                or System.Net.Sockets.SocketError.NetworkDown or System.Net.Sockets.SocketError.HostNotFound })
                return true;
        }
        return false;
    }

    /// <summary>
    /// Removes the target and its resume state. A file that cannot be deleted is passed over, so
    /// that the outcome still carries the reason for the refusal.
    /// </summary>
    private static void Discard(DownloadOrder order)
    {
        try
        {
            if (order.FilePath is { } path && File.Exists(path))
                File.Delete(path);
            if (order.ResumeStatePath is { } state && File.Exists(state))
                File.Delete(state);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Returns an outcome for success and for plain HTTP errors, and throws for refused bodies,
    /// target errors and broken connections, which RunDownload sorts.
    /// </summary>
    private async Task<Outcome> Transfer(WebDownload download, CancellationToken token, Action<int> status)
    {
        var order = download.Order;
        // A known length is also the upper bound; MaxLength counts only when the length is
        // unknown.
        var limit = order.ExpectedLength ?? order.MaxLength;
        if (order.FilePath is { } kept && order.ExpectedLength is { } expected && File.Exists(kept))
        {
            var length = new FileInfo(kept).Length;
            // The cheap length test comes first, so a file of another size is not hashed. Without
            // hashes a matching length proves nothing, and the body is fetched again.
            if (length == expected && order.ExpectedHashes.Count > 0 && await KeptFileMatches(order, kept, token).ConfigureAwait(false))
            {
                // No request is made: the status stays 0, and ResumedFrom equals the full length
                // because nothing had to be transferred.
                download.AlreadyComplete = true;
                download.ResumedFrom = length;
                return new(null, length, 0, "", false);
            }
        }
        if (!IsHttp(order.Url))
            return await FromFile(download, limit, token).ConfigureAwait(false);

        var offset = ResumeOffset(order, out var validator);
        // One restart from the beginning is allowed when a resume cannot be used (a range answer that
        // does not fit, a resumed file whose digest does not match); a second one is the server's fault.
        for (var restarts = 0; ; restarts++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, order.Url);
            request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
            if (offset > 0)
            {
                // An open range: with 1000 bytes kept it asks for "bytes=1000-". If-Range has the
                // server send the rest only while the validator still matches, and otherwise the
                // whole new body with a 200, so old and new bytes are not joined.
                request.Headers.Range = new RangeHeaderValue(offset, null);
                request.Headers.TryAddWithoutValidation("If-Range", validator);
            }
            // Returns once the headers are in, so the checks below can turn an answer down before
            // its body is read.
            using var response = await Http.RawClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            status(code);
            // The server cannot serve the range, so ask once more without it. The continue raises
            // restarts, and a further 416 is reported as an ordinary HTTP error.
            if (code == 416 && offset > 0 && restarts == 0)
            {
                offset = 0;
                continue;
            }
            // Server errors (500 and up) are transient, while a 404, say, is final. Neither
            // touches the kept file.
            if (!response.IsSuccessStatusCode)
                return new(null, 0, code, StatusText(response), code >= 500);
            // Lengths and digests are those of the plain bytes, so a compressed body could not be
            // checked against them.
            var encodings = response.Content.Headers.ContentEncoding.Where(e => !e.Equals("identity", StringComparison.OrdinalIgnoreCase)).ToList();
            if (encodings.Count > 0)
                throw new RefusedException($"sent with Content-Encoding {string.Join(", ", encodings)}, expected identity");
            if (code == 206)
            {
                var range = response.Content.Headers.ContentRange;
                // With 1000 bytes kept of 5000 expected, "bytes 1000-4999/5000" fits; another
                // start, another total or an unknown total does not. A 206 to a request that had
                // no range never fits.
                var fits = offset > 0 && range is { HasRange: true, HasLength: true } && range.From == offset
                    && (order.ExpectedLength is not { } total || range.Length == total);
                if (!fits)
                {
                    if (restarts > 0)
                        throw new RefusedException($"a range answer ({range}) that does not fit the request from byte {offset}");
                    offset = 0;
                    continue;
                }
            }
            else
            {
                // A whole answer: the file changed on the server or ranges are not served. Start over.
                offset = 0;
            }
            // Content-Length of a partial answer covers only the rest: 1000 kept plus 4000
            // announced makes 5000. A body with no announced length is bounded while it is read.
            if (response.Content.Headers.ContentLength is long announced && offset + announced > limit)
                throw new RefusedException(TooLong(order, offset + announced, announced: true));
            // Only a body fetched from the start needs a new validator; a resumed one continues
            // under the validator already stored.
            if (offset == 0)
                KeepValidator(order, response);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var result = await Receive(download, body, offset, limit, code, token).ConfigureAwait(false);
            if (result is { } done)
                return done;
            // The resumed file's digest did not match: its prefix was wrong. Fetch it whole once.
            if (restarts > 0)
                throw new RefusedException(HashMismatch(order, await DigestsOf(order, order.FilePath!, token).ConfigureAwait(false)));
            // The next pass sends no range, and opening the target at offset 0 empties the file,
            // so the wrong prefix is gone.
            offset = 0;
        }
    }

    /// <summary>
    /// Copies a local source through the same bounds and digest checks as an HTTP body. It always
    /// starts at 0, and the status is 0 because there is no HTTP answer.
    /// </summary>
    private async Task<Outcome> FromFile(WebDownload download, long limit, CancellationToken token)
    {
        var path = FilePathOf(download.Order.Url);
        if (path is null)
            return new(null, 0, 0, $"unsupported URL: {download.Order.Url}", false);
        if (!File.Exists(path))
            return new(null, 0, 0, $"file not found: {path}", false);
        // A buffer size of 1 turns off the stream's own buffering, since Receive already reads in
        // large blocks.
        await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        if (source.Length > limit)
            throw new RefusedException(TooLong(download.Order, source.Length, announced: true));
        var result = await Receive(download, source, 0, limit, 0, token).ConfigureAwait(false);
        return result ?? throw new RefusedException(HashMismatch(download.Order, await DigestsOf(download.Order, download.Order.FilePath!, token).ConfigureAwait(false)));
    }

    /// <summary>The length of a partly written file to resume from, with its validator; 0 to start over.</summary>
    private static long ResumeOffset(DownloadOrder order, out string validator)
    {
        validator = "";
        // All three are needed: a file to continue, a validator to send, and the full length to
        // tell a partial file from a finished one.
        if (order.FilePath is not { } path || order.ResumeStatePath is not { } state || order.ExpectedLength is not { } expected)
            return 0;
        try
        {
            if (!File.Exists(path) || !File.Exists(state))
                return 0;
            var length = new FileInfo(path).Length;
            validator = File.ReadAllText(state).Trim();
            // With 5000 expected, 1 to 4999 bytes can be resumed. An empty file has nothing to
            // keep, and one of 5000 or more that got this far was not accepted as complete, so it
            // is fetched anew.
            return length > 0 && length < expected && validator.Length > 0 ? length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // State that cannot be read costs a full download, not a failure.
            return 0;
        }
    }

    /// <summary>Keeps the answer's strong ETag, else its Last-Modified date, before the first byte is written.</summary>
    private static void KeepValidator(DownloadOrder order, HttpResponseMessage response)
    {
        if (order.FilePath is null || order.ResumeStatePath is not { } state)
            return;
        // A weak ETag does not promise identical bytes, and If-Range does not accept one, so the
        // date is used instead.
        var validator = response.Headers.ETag is { IsWeak: false } tag ? tag.Tag
            : response.Content.Headers.LastModified is { } modified ? modified.ToString("r", CultureInfo.InvariantCulture)
            : null;
        try
        {
            if (validator is null)
            {
                // An old validator left beside new bytes could let a later resume join two
                // versions of the file. With no state file the next try starts over.
                if (File.Exists(state))
                    File.Delete(state);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(state)!);
            File.WriteAllText(state, validator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TargetException($"writing {state} failed: {e.Message}");
        }
    }

    /// <summary>
    /// Streams a body after <paramref name="offset"/> kept bytes into the target, counting, bounding and
    /// hashing it. Null when the bytes are complete but a digest differs and a resumed prefix may be to
    /// blame (the caller starts over); a digest that differs on a body fetched whole is refused here.
    /// </summary>
    private static async Task<Outcome?> Receive(WebDownload download, Stream body, long offset, long limit, int status, CancellationToken token)
    {
        var order = download.Order;
        var hashes = order.ExpectedHashes.Select(h => IncrementalHash.CreateHash(h.Algorithm)).ToArray();
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            // With a file path the bytes go to disk as they arrive; otherwise they are collected
            // in memory and handed over in the outcome.
            Stream target;
            if (order.FilePath is { } path)
            {
                target = OpenTarget(path, offset);
                // The digests cover the whole file, so the kept bytes must be hashed before the
                // new ones are appended.
                if (offset > 0)
                    await HashPrefix(target, offset, hashes, buffer, token).ConfigureAwait(false);
            }
            else
            {
                target = new MemoryStream();
            }
            download.ResumedFrom = offset;
            // The target is closed before the result or exception leaves this method. Discard
            // relies on that, because the file is opened without sharing.
            await using (target)
            {
                var total = offset;
                int read;
                while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    // Tested before writing, so the target never grows past the limit: with a
                    // limit of 5000 and 4000 bytes written, a block of 2000 is refused whole. The
                    // refused block still counts as received.
                    if (total + read > limit)
                    {
                        Interlocked.Add(ref download._received, read);
                        throw new RefusedException(TooLong(order, total + read, announced: false));
                    }
                    await Write(target, buffer.AsMemory(0, read), order, token).ConfigureAwait(false);
                    foreach (var h in hashes)
                        h.AppendData(buffer, 0, read);
                    total += read;
                    Interlocked.Add(ref download._received, read);
                }
                // Longer bodies were stopped in the loop, so a difference here means that the body
                // ended early.
                if (order.ExpectedLength is { } expected && total != expected)
                    throw new RefusedException($"size {total} bytes, expected {expected}");
                var digests = hashes.Select(h => Convert.ToHexStringLower(h.GetHashAndReset())).ToArray();
                if (!Matches(order, digests))
                {
                    if (offset > 0)
                        return null;
                    throw new RefusedException(HashMismatch(order, digests));
                }
                // Not flushed to disk here: whoever makes the file count (a commit) flushes what it needs,
                // many files at once, rather than each download waiting for the disk in turn.
                if (target is FileStream)
                    return new Outcome(null, total, status, "", false);
                var ms = (MemoryStream)target;
                return new Outcome(ms.ToArray(), total, status, "", false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            foreach (var h in hashes)
                h.Dispose();
        }
    }

    private static FileStream OpenTarget(string path, long offset)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Open keeps the prefix and Create empties an existing file. Read access is needed
            // because HashPrefix reads the prefix through this same stream.
            var fs = new FileStream(path, offset > 0 ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, useAsync: true);
            if (offset > 0)
                fs.SetLength(offset);
            return fs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TargetException($"writing {path} failed: {e.Message}");
        }
    }

    /// <summary>
    /// Disk and network failures are both IOExceptions. Wrapping the disk's here keeps RunDownload
    /// from taking a full disk for a broken connection and calling it transient.
    /// </summary>
    private static async Task Write(Stream target, ReadOnlyMemory<byte> bytes, DownloadOrder order, CancellationToken token)
    {
        try
        {
            await target.WriteAsync(bytes, token).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            throw new TargetException($"writing {order.FilePath} failed: {e.Message}");
        }
    }

    /// <summary>Reads the kept prefix once into the digests and leaves the stream at its end.</summary>
    private static async Task HashPrefix(Stream file, long offset, IncrementalHash[] hashes, byte[] buffer, CancellationToken token)
    {
        file.Position = 0;
        var left = offset;
        while (left > 0)
        {
            // Never reads past the prefix: with 100 bytes left it asks for 100, however large the
            // rented buffer is.
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), token).ConfigureAwait(false);
            if (read == 0)
                throw new IOException("the kept prefix ended early");
            foreach (var h in hashes)
                h.AppendData(buffer, 0, read);
            left -= read;
        }
        file.Position = offset;
    }

    /// <summary>
    /// A kept file that cannot be read counts as not matching, so the download goes on instead of
    /// failing here.
    /// </summary>
    private static async Task<bool> KeptFileMatches(DownloadOrder order, string path, CancellationToken token)
    {
        try
        {
            return Matches(order, await DigestsOf(order, path, token).ConfigureAwait(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The order's digests of a whole file on disk.</summary>
    private static async Task<string[]> DigestsOf(DownloadOrder order, string path, CancellationToken token)
    {
        // The results stand in the order of ExpectedHashes; Matches and HashMismatch pair them by
        // index.
        var hashes = order.ExpectedHashes.Select(h => IncrementalHash.CreateHash(h.Algorithm)).ToArray();
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            int read;
            while ((read = await fs.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                foreach (var h in hashes)
                    h.AppendData(buffer, 0, read);
            }
            return hashes.Select(h => Convert.ToHexStringLower(h.GetHashAndReset())).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            foreach (var h in hashes)
                h.Dispose();
        }
    }

    /// <summary>
    /// Every expected digest must match, in either letter case. An order without hashes passes, as
    /// there is nothing to compare.
    /// </summary>
    private static bool Matches(DownloadOrder order, string[] digests)
    {
        for (var i = 0; i < order.ExpectedHashes.Count; i++)
        {
            if (!string.Equals(order.ExpectedHashes[i].Hex, digests[i], StringComparison.OrdinalIgnoreCase))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Names the first digest that differs, with the algorithm and both values in lower case.
    /// </summary>
    private static string HashMismatch(DownloadOrder order, string[] digests)
    {
        for (var i = 0; i < order.ExpectedHashes.Count; i++)
        {
            if (!string.Equals(order.ExpectedHashes[i].Hex, digests[i], StringComparison.OrdinalIgnoreCase))
                return $"{order.ExpectedHashes[i].Algorithm.Name} {digests[i]}, expected {order.ExpectedHashes[i].Hex.ToLowerInvariant()}";
        }
        return "digests differ";
    }

    /// <summary>
    /// With 5000 expected, an announced 6000 gives "size 6000 bytes, expected 5000". A body stopped
    /// while reading gives "size over 5000 bytes (cut off at 6000)", because its real length is not
    /// known.
    /// </summary>
    private static string TooLong(DownloadOrder order, long length, bool announced) =>
        order.ExpectedLength is { } expected
            ? announced ? $"size {length} bytes, expected {expected}" : $"size over {expected} bytes (cut off at {length}), expected {expected}"
            : $"longer than the {order.MaxLength}-byte limit";

    /// <summary>
    /// Called by RunCompletions in the fetch phase, after the plain fetches, with which downloads
    /// share the pending count. The count drops before Complete runs, so a download being completed
    /// is no longer counted as pending.
    /// </summary>
    private void RunDownloadCompletions()
    {
        while (_downloadsDone.TryDequeue(out var c))
        {
            Interlocked.Decrement(ref _pendingFetches);
            c.Download.Complete(c.Outcome.Bytes, c.Outcome.Length, c.Outcome.Status, c.Outcome.Error, c.Outcome.Transient);
        }
    }
}
