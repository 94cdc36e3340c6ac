using Tova.Engine.Logging;
using Tova.Engine.Web;

/// <summary>
/// The update flow's fetches from the update server, watched together. The shared HTTP client has no
/// time-out (long downloads must not be cut off), so a server that accepts a connection and then says
/// nothing, or a network that drops packets silently, would keep a fetch pending for ever. Here, when
/// no fetch in flight has received a byte and none has ended for the stall time (the setting "updateStallSeconds"),
/// every one still in flight is cancelled and fails with <see cref="StallText"/>. Watching the sum
/// rather than each fetch keeps files that wait in the client's connection queue from being cut off
/// while the others are arriving. Main thread only; checked once per frame by the owner.
/// </summary>
internal sealed class ServerFetches
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly List<WebFetch> _inFlight = new();
    private readonly TimeProvider _time;
    private readonly long _start;
    private readonly double _stallSeconds;
    private long _progress = -1;
    private long _ended;
    private TimeSpan _lastProgress;

    /// <summary>Fetches whose silence is measured on <paramref name="time"/> and may last <paramref name="stallSeconds"/>.</summary>
    public ServerFetches(double stallSeconds, TimeProvider time)
    {
        _stallSeconds = stallSeconds;
        _time = time;
        _start = time.GetTimestamp();
    }

    public bool Stalled { get; private set; }

    public static string StallText(double seconds) =>
        $"no answer from the update server for {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s";

    /// <summary>Starts a server fetch under the watch.</summary>
    public WebFetch Start(string url)
    {
        var fetch = WebFetch.Start(url, FetchKind.Bytes, _cancel.Token);
        if (_inFlight.Count == 0)
            _lastProgress = _time.GetElapsedTime(_start); // the quiet time counts from the first fetch of a batch
        _inFlight.Add(fetch);
        return fetch;
    }

    /// <summary>What went wrong with a failed fetch, in words for the log.</summary>
    public string ErrorOf(WebFetch fetch) =>
        Stalled && fetch.Error == "cancelled" ? StallText(_stallSeconds) : fetch.Error;

    /// <summary>Once per frame: notes progress, or cancels everything after too long a silence.</summary>
    public void Check()
    {
        if (Stalled || _inFlight.Count == 0)
            return;
        // Bytes received by every fetch so far plus one for each ended fetch: it only grows.
        var progress = _ended;
        for (var i = _inFlight.Count - 1; i >= 0; i--)
        {
            var f = _inFlight[i];
            progress += f.BytesReceived;
            if (f.IsDone)
            {
                _ended += f.BytesReceived + 1;
                progress++;
                _inFlight.RemoveAt(i);
            }
        }
        var now = _time.GetElapsedTime(_start);
        if (progress != _progress)
        {
            _progress = progress;
            _lastProgress = now;
            return;
        }
        if (_inFlight.Count > 0 && (now - _lastProgress).TotalSeconds >= _stallSeconds)
        {
            Stalled = true;
            Log.Warning($"update: {StallText(_stallSeconds)}; {_inFlight.Count} fetches cancelled");
            _cancel.Cancel();
        }
    }
}
