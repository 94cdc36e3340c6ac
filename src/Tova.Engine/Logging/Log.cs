using System.Collections.Immutable;

namespace Tova.Engine.Logging;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, DateTime Utc)
{
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Message}";
}

/// <summary>Receives every log entry. Sinks are called from whatever thread logs.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Thread-safe: network callback threads log through it too. Sinks are added by
/// the host (console, file) and see everything; a capture (<see cref="Capture"/>, for tests) sees what
/// is logged in the flow of work that made it: its thread, and the threads, tasks and callbacks started
/// from there, so captures of tests running side by side do not see each other's entries.
/// </summary>
public static class Log
{
    private static ImmutableArray<ILogSink> s_sinks = ImmutableArray<ILogSink>.Empty;
    private static readonly AsyncLocal<ImmutableArray<LogCapture>> s_captures = new();

    public static void AddSink(ILogSink sink) => ImmutableInterlocked.Update(ref s_sinks, a => a.Add(sink));

    public static void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref s_sinks, a => a.Remove(sink));

    public static void Info(object? message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(object? message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, object? message, object? context = null)
    {
        var sinks = s_sinks;
        var captures = s_captures.Value;
        if (sinks.IsEmpty && captures.IsDefaultOrEmpty)
            return;
        var entry = new LogEntry(level, message?.ToString() ?? "Null", context, TimeProvider.System.GetUtcNow().UtcDateTime);
        foreach (var sink in sinks)
            sink.Write(entry);
        if (!captures.IsDefaultOrEmpty)
            foreach (var capture in captures)
                capture.Write(entry);
    }

    internal static void AddCapture(LogCapture capture)
    {
        var now = s_captures.Value;
        s_captures.Value = (now.IsDefault ? ImmutableArray<LogCapture>.Empty : now).Add(capture);
    }

    internal static void RemoveCapture(LogCapture capture)
    {
        var now = s_captures.Value;
        if (!now.IsDefaultOrEmpty)
            s_captures.Value = now.Remove(capture);
    }

    /// <summary>Collects entries until disposed.</summary>
    public static LogCapture Capture() => new();
}

/// <summary>Keeps every entry logged in its flow of work (see <see cref="Log"/>) in memory until disposed; for tests.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private bool _disposed;

    internal LogCapture() => Log.AddCapture(this);

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public bool Contains(string text, LogLevel? level = null) => Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            if (!_disposed)
                _entries.Add(entry);
        }
    }

    public void Dispose()
    {
        lock (_entries)
            _disposed = true;
        Log.RemoveCapture(this);
    }
}

/// <summary>Writes one line per entry, with its level, to a text writer (standard output by default).</summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _owns;
    private readonly object _gate = new();

    public TextLogSink(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _owns = ownsWriter;
    }

    /// <summary>A sink that appends to a file, creating its directory, and never lets it grow past <paramref name="maxBytes"/> (<see cref="RotatingFileWriter"/>).</summary>
    public static TextLogSink ToFile(string path, long maxBytes = RotatingFileWriter.DefaultMaxBytes) =>
        new(new RotatingFileWriter(path, maxBytes), ownsWriter: true);

    public void Write(in LogEntry entry)
    {
        var line = $"{entry.Utc:HH:mm:ss.fff} {entry}";
        lock (_gate) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        if (_owns)
            lock (_gate) _writer.Dispose();
    }
}
