using System.Globalization;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Logging;
using Tova.Engine.Web;

/// <summary>One file the update fetches, through every try; a frame task can yield it.</summary>
internal sealed class UpdateFetch : IFrameWait
{
    internal UpdateFetch(string name, DownloadOrder order, bool watched)
    {
        Name = name;
        Order = order;
        Watched = watched;
    }

    /// <summary>The file's relative name, for the log.</summary>
    public string Name { get; }

    public DownloadOrder Order { get; }

    /// <summary>Whether the fetch is from the update server, so that the quiet-time and rate watch see it.</summary>
    public bool Watched { get; }

    /// <summary>The try in flight; null while queued or waiting to try again.</summary>
    internal WebDownload? Current;

    internal int Tries;
    internal long RetryAt;
    internal long EarlierBytes;

    public bool IsDone { get; internal set; }

    public string Error { get; internal set; } = "";

    /// <summary>The body for a fetch to memory, once done.</summary>
    public byte[]? Bytes { get; internal set; }

    public string Text => Bytes is null ? "" : System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>The file's length once done.</summary>
    public long Length { get; internal set; }

    /// <summary>Bytes received over every try, kept prefixes not included.</summary>
    public long BytesReceived => EarlierBytes + (Current?.BytesReceived ?? 0);

    /// <summary>Bytes of the file already on disk when its last try began.</summary>
    public long KeptBytes => Current?.ResumedFrom ?? 0;
}

/// <summary>
/// The update flow's fetches: at most <c>parallel</c> files in flight, the others queued; transient
/// failures (a connection that is reset or cut, a time-out, a 5xx answer) tried again three times after 1, 2
/// and 4 s (±20 %); and a watch over the server fetches together. When no server fetch in flight has
/// received a byte and none has ended for the quiet time, or the fetches in flight received less than
/// the minimum rate over a window of that length, every fetch still in flight or queued is cancelled.
/// Watching the sum rather than each fetch keeps files that wait in the client's connection queue from
/// being cut off while the others are arriving. Time is read from a <see cref="TimeProvider"/>, so tests
/// step it. Main thread only; <see cref="Check"/> runs once per frame.
/// </summary>
internal sealed class UpdateFetcher
{
    public const int Retries = 3;

    private readonly World _world;
    private readonly TimeProvider _time;
    private readonly double _stallSeconds;
    private readonly double _minBytesPerSecond;
    private readonly int _parallel;
    private readonly Random _jitter;
    // Only server fetches are cancelled by the watch: a silent server must not stop a first-run copy.
    private readonly CancellationTokenSource _cancelServer = new();
    private readonly Queue<UpdateFetch> _queued = new();
    private readonly List<UpdateFetch> _waiting = new();
    private readonly List<UpdateFetch> _active = new();
    private long _endedBytes;
    private long _endedCount;
    private long _progress = -1;
    private long _lastProgress;
    private long _windowStart;
    private long _windowBytes;
    private bool _watching;

    public UpdateFetcher(World world, TimeProvider time, double stallSeconds, double minBytesPerSecond, int parallel, Random? jitter = null)
    {
        _world = world;
        _time = time;
        _stallSeconds = stallSeconds;
        _minBytesPerSecond = minBytesPerSecond;
        _parallel = Math.Max(1, parallel);
        _jitter = jitter ?? new Random();
    }

    /// <summary>Why the watch cancelled the fetches; null while it has not.</summary>
    public string? StallReason { get; private set; }

    public bool Stalled => StallReason is not null;

    /// <summary>Bytes received by every fetch so far.</summary>
    public long BytesReceived
    {
        get
        {
            var sum = _endedBytes;
            foreach (var f in _active)
                sum += f.BytesReceived;
            foreach (var f in _waiting)
                sum += f.BytesReceived;
            return sum;
        }
    }

    public static string SilenceText(double seconds) =>
        $"no answer from the update server for {seconds.ToString(CultureInfo.InvariantCulture)} s";

    public static string SlowText(long bytes, double seconds, double minimum) =>
        $"the update server sent {bytes} bytes in {seconds.ToString("0.#", CultureInfo.InvariantCulture)} s, less than {minimum.ToString(CultureInfo.InvariantCulture)} bytes/s";

    /// <summary>Queues a fetch; it starts as soon as a place is free (within this frame when one is).</summary>
    public UpdateFetch Start(string name, DownloadOrder order, bool watched)
    {
        var fetch = new UpdateFetch(name, watched ? order with { Cancellation = _cancelServer.Token } : order, watched);
        _queued.Enqueue(fetch);
        Fill(_time.GetTimestamp());
        return fetch;
    }

    /// <summary>What went wrong with a failed fetch, in words for the log.</summary>
    public string ErrorOf(UpdateFetch fetch) =>
        StallReason is { } why && fetch.Error == "cancelled" ? why : fetch.Error;

    /// <summary>
    /// A failed phase: what is queued or waiting to try again ends with "cancelled" and never starts; what
    /// is in flight finishes, so that its file is staged for the next try.
    /// </summary>
    public void CancelQueued()
    {
        foreach (var f in _queued.Concat(_waiting))
            End(f, "cancelled", null, 0);
        _queued.Clear();
        _waiting.Clear();
    }

    /// <summary>The watch gave up on the server: every server fetch in flight, queued or waiting ends with "cancelled".</summary>
    private void CancelServer()
    {
        _cancelServer.Cancel();
        foreach (var f in _queued.Concat(_waiting).Where(f => f.Watched).ToList())
            End(f, "cancelled", null, 0);
        var local = _queued.Where(f => !f.Watched).ToList();
        _queued.Clear();
        foreach (var f in local)
            _queued.Enqueue(f);
        _waiting.RemoveAll(f => f.Watched);
    }

    /// <summary>Once per frame: ends or retries finished tries, starts queued ones, watches the server.</summary>
    public void Check()
    {
        var now = _time.GetTimestamp();
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var f = _active[i];
            var d = f.Current!;
            if (!d.IsDone)
                continue;
            _active.RemoveAt(i);
            if (d.Error.Length > 0 && d.Transient && f.Tries <= Retries && !f.Order.Cancellation.IsCancellationRequested)
            {
                var wait = Backoff(f.Tries);
                Log.Warning($"update: fetching {f.Name} failed: {d.Error}; trying again in {wait.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s ({f.Tries} of {Retries})");
                f.EarlierBytes += d.BytesReceived;
                f.Current = null;
                f.RetryAt = now + (long)(wait.TotalSeconds * _time.TimestampFrequency);
                _waiting.Add(f);
                continue;
            }
            End(f, d.Error, d.Bytes, d.Length);
        }
        Fill(now);
        Watch(now);
    }

    /// <summary>The wait before try <paramref name="retry"/> + 1: 1, 2, 4 s, each ±20 %.</summary>
    private TimeSpan Backoff(int retry) => TimeSpan.FromSeconds((1 << (retry - 1)) * (0.8 + 0.4 * _jitter.NextDouble()));

    private void End(UpdateFetch f, string error, byte[]? bytes, long length)
    {
        if (f.Current is { } d)
        {
            f.EarlierBytes += d.BytesReceived;
            f.Current = null;
        }
        _endedBytes += f.EarlierBytes;
        _endedCount++;
        f.Error = error;
        f.Bytes = bytes;
        f.Length = length;
        f.IsDone = true;
    }

    private void Fill(long now)
    {
        for (var i = 0; i < _waiting.Count && _active.Count < _parallel; i++)
        {
            if (_waiting[i].RetryAt > now)
                continue;
            Launch(_waiting[i]);
            _waiting.RemoveAt(i--);
        }
        while (_active.Count < _parallel && _queued.Count > 0)
            Launch(_queued.Dequeue());
    }

    private void Launch(UpdateFetch f)
    {
        f.Tries++;
        f.Current = _world.Download(f.Order);
        _active.Add(f);
    }

    private void Watch(long now)
    {
        if (Stalled)
            return;
        long received = 0;
        var watched = false;
        foreach (var f in _active)
        {
            if (!f.Watched)
                continue;
            watched = true;
            received += f.BytesReceived;
        }
        // Everything the watch has seen: it only grows while fetches come and go.
        received += _endedBytes;
        var progress = received + _endedCount;
        if (!watched)
        {
            // Nothing to wait for (or only a retry's back-off): the quiet time and the rate window start anew.
            _watching = false;
            return;
        }
        if (!_watching)
        {
            _watching = true;
            _progress = progress;
            _lastProgress = _windowStart = now;
            _windowBytes = received;
            return;
        }
        if (progress != _progress)
        {
            _progress = progress;
            _lastProgress = now;
        }
        else if (_time.GetElapsedTime(_lastProgress, now).TotalSeconds >= _stallSeconds)
        {
            Stop(SilenceText(_stallSeconds));
            return;
        }
        var window = _time.GetElapsedTime(_windowStart, now).TotalSeconds;
        if (window < _stallSeconds)
            return;
        var bytes = received - _windowBytes;
        if (bytes < _minBytesPerSecond * window)
        {
            Stop(SlowText(bytes, window, _minBytesPerSecond));
            return;
        }
        _windowStart = now;
        _windowBytes = received;
    }

    private void Stop(string why)
    {
        StallReason = why;
        var count = _active.Count(f => f.Watched);
        Log.Warning($"update: {why}; {count} fetches cancelled");
        CancelServer();
    }
}
