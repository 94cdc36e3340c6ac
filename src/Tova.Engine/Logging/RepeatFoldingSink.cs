namespace Tova.Engine.Logging;

/// <summary>
/// Keeps an error that comes back every frame from flooding the log. The first occurrence of a warning
/// or error passes in full; the same entry again is only counted, and once a second the counts are
/// written as one line each ("... repeated 60 times: first line"). Entries are the same when their
/// level, their first line and the first frame of a stack trace in them ("   at ...", where it was
/// thrown) agree: the frames further down change while the runtime warms up its reflection calls. An entry that
/// did not come back during a whole second is forgotten, so a later recurrence is written in full again.
/// Information lines always pass. Counts still open are written when the sink is disposed.
/// </summary>
public sealed class RepeatFoldingSink : ILogSink, IDisposable
{
    /// <summary>How many different repeating entries are followed at once; beyond that, entries pass unfolded.</summary>
    public const int MaxFollowed = 64;

    private static readonly TimeSpan Window = TimeSpan.FromSeconds(1);

    private readonly ILogSink _inner;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly Dictionary<(LogLevel, string), int> _repeats = new();
    private DateTimeOffset _windowEnd;

    public RepeatFoldingSink(ILogSink inner, TimeProvider time)
    {
        _inner = inner;
        _time = time;
        _windowEnd = time.GetUtcNow() + Window;
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            if (now >= _windowEnd)
            {
                Summarise(entry.Utc);
                _windowEnd = now + Window;
            }
            if (entry.Level == LogLevel.Info)
            {
                _inner.Write(entry);
                return;
            }
            var key = (entry.Level, Key(entry.Message));
            if (_repeats.TryGetValue(key, out var count))
            {
                _repeats[key] = count + 1;
                return;
            }
            if (_repeats.Count < MaxFollowed)
                _repeats[key] = 0;
            _inner.Write(entry);
        }
    }

    /// <summary>Writes the open counts and forgets the entries that did not repeat in the window.</summary>
    private void Summarise(DateTime utc)
    {
        foreach (var ((level, message), count) in _repeats.ToArray())
        {
            if (count == 0)
            {
                _repeats.Remove((level, message));
                continue;
            }
            _inner.Write(new LogEntry(level, $"... repeated {count} times: {FirstLine(message)}", null, utc));
            _repeats[(level, message)] = 0;
        }
    }

    /// <summary>The first line and the first stack frame line of a message.</summary>
    private static string Key(string message)
    {
        var first = FirstLine(message);
        var at = message.IndexOf("\n   at ", StringComparison.Ordinal);
        if (at < 0)
            return message;
        var end = message.IndexOfAny(['\r', '\n'], at + 1);
        return first + message[at..(end < 0 ? message.Length : end)];
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    public void Dispose()
    {
        lock (_gate)
            Summarise(_time.GetUtcNow().UtcDateTime);
    }
}

/// <summary>Hands every entry to each of several sinks, in order.</summary>
public sealed class FanOutSink(params ILogSink[] sinks) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        foreach (var sink in sinks)
            sink.Write(entry);
    }
}
