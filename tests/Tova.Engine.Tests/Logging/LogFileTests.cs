/*
 * Checks the two parts that keep a log small: RepeatFoldingSink, which turns repeated errors and
 * warnings into counts, and RotatingFileWriter, which limits the file size. The folding tests
 * write entries through a sink built on a fake clock, advance that clock by hand, dispose the sink
 * and then compare the collected lines. The rotation tests use real files in a temporary directory
 * and read them after the writer is closed.
 */
using Microsoft.Extensions.Time.Testing;
using Tova.Engine.Logging;

namespace Tova.Engine.Tests.Logging;

public sealed class RepeatFoldingSinkTests
{
    /// <summary>
    /// Keeps each entry as its rendered text, so the checks see the level prefix and the order in
    /// which the sink passed entries on.
    /// </summary>
    private sealed class Lines : ILogSink
    {
        public List<string> All { get; } = new();

        public void Write(in LogEntry entry) => All.Add(entry.ToString());
    }

    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>
    /// The first line is the part a summary repeats; the two lines after it are the stack, which
    /// should appear only in the full entry.
    /// </summary>
    private const string Thrown = "Update threw: InvalidOperationException: broken\n   at Game.Update()\n   at Host.Tick()";

    /// <summary>
    /// The sink reads the same fake clock that the test holds, so time moves only when a test calls
    /// Advance and the counts do not depend on machine speed.
    /// </summary>
    private static (RepeatFoldingSink Sink, Lines Out, FakeTimeProvider Time) Make()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var lines = new Lines();
        return (new RepeatFoldingSink(lines, time), lines, time);
    }

    private static void Write(RepeatFoldingSink sink, LogLevel level, string message) =>
        sink.Write(new LogEntry(level, message, null, DateTime.UnixEpoch));

    [Fact]
    public void An_error_every_frame_is_written_once_in_full_then_counted_once_a_second()
    {
        var (sink, lines, time) = Make();
        for (var frame = 0; frame < 5 * 60; frame++)
        {
            Write(sink, LogLevel.Error, Thrown);
            time.Advance(Frame);
        }
        // Disposing comes before the counts are added up, so that the sum below covers the repeats
        // since the last regular summary as well.
        sink.Dispose();

        // The prefix "[error] " is eight characters long, so the slice leaves the bare message
        // with its stack.
        Assert.Equal(Thrown, lines.All[0][8..]);
        Assert.Equal(1, lines.All.Count(l => l.Contains("   at Game.Update()", StringComparison.Ordinal)));
        var summaries = lines.All.Skip(1).ToList();
        Assert.All(summaries, l => Assert.Matches(@"^\[error\] \.\.\. repeated \d+ times: Update threw: InvalidOperationException: broken$", l));
        // Every occurrence is accounted for: the first in full, the rest in the counts.
        Assert.Equal(5 * 60 - 1, summaries.Sum(l => int.Parse(l.Split(' ')[3])));
        // 300 frames of a sixtieth of a second last about five seconds, at one summary a second.
        // The range leaves room for a frame that lands just before or after a boundary.
        Assert.InRange(summaries.Count, 4, 6);
    }

    [Fact]
    public void Different_entries_are_counted_apart_information_passes_and_a_forgotten_error_is_written_again()
    {
        var (sink, lines, time) = Make();
        for (var frame = 0; frame < 30; frame++)
        {
            Write(sink, LogLevel.Error, "A failed");
            Write(sink, LogLevel.Warning, "B is late");
            // Same text as the error above but at another level, so it must be counted as an entry
            // of its own.
            Write(sink, LogLevel.Warning, "A failed");
            Write(sink, LogLevel.Info, "tick");
            time.Advance(Frame);
        }
        // The 30 frames took half a second, so the clock now stands at about 1.5 seconds and the
        // summaries must come out ahead of the next information line.
        time.Advance(TimeSpan.FromSeconds(1));
        Write(sink, LogLevel.Info, "after the first second");
        // A whole second without it: forgotten, so its next occurrence is written in full.
        time.Advance(TimeSpan.FromSeconds(1.5));
        Write(sink, LogLevel.Info, "after a quiet second");
        Write(sink, LogLevel.Error, "A failed");
        sink.Dispose();

        Assert.Equal(30, lines.All.Count(l => l == "[info] tick"));
        Assert.Equal(new[]
        {
            "[error] A failed", "[warning] B is late", "[warning] A failed",
        }, lines.All.Where(l => l != "[info] tick").Take(3));
        // Each of the three entries was written 30 times: once in full and 29 times in its count.
        // The last error appears in full with no count after it, because it occurred once since it
        // was forgotten.
        Assert.Equal(new[]
        {
            "[error] ... repeated 29 times: A failed",
            "[warning] ... repeated 29 times: B is late",
            "[warning] ... repeated 29 times: A failed",
            "[info] after the first second",
            "[info] after a quiet second",
            "[error] A failed",
        }, lines.All.Where(l => l != "[info] tick").Skip(3));
    }

    [Fact]
    public void The_same_error_from_the_same_place_is_one_entry_however_the_frames_below_it_change()
    {
        var (sink, lines, time) = Make();
        // The runtime's reflection calls show different frames below the thrower as they warm up.
        Write(sink, LogLevel.Error, "Update threw: broken\n   at Game.Update()\n   at Invoker.Interpreted()");
        // Message and first stack line match the entry before, and only the frame below differs,
        // so this one is folded.
        Write(sink, LogLevel.Error, "Update threw: broken\n   at Game.Update()\n   at Invoker.Stub()");
        // Thrown somewhere else: another entry.
        Write(sink, LogLevel.Error, "Update threw: broken\n   at Game.Draw()\n   at Invoker.Stub()");
        time.Advance(TimeSpan.FromSeconds(1));
        sink.Dispose();

        // The folded write shows up only as the count of 1. The entry from Game.Draw had no
        // repeats and therefore gets no summary.
        Assert.Equal(new[]
        {
            "[error] Update threw: broken\n   at Game.Update()\n   at Invoker.Interpreted()",
            "[error] Update threw: broken\n   at Game.Draw()\n   at Invoker.Stub()",
            "[error] ... repeated 1 times: Update threw: broken",
        }, lines.All);
    }
}

public sealed class RotatingFileWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own directory
    /// and Dispose removes it with whatever the writer left there.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tova-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_log_moves_to_one_previous_file_before_it_would_pass_its_limit()
    {
        var path = Path.Combine(_dir, "tova.log");
        File.WriteAllText(path, "from an earlier run\n");
        using (var writer = new RotatingFileWriter(path, maxBytes: 100))
        {
            for (var i = 0; i < 40; i++)
            {
                // A line is 16 characters plus its line ending, so at most five fit in 100 bytes.
                // The length is read while the writer is still open, which means the text must
                // reach the file with each call.
                writer.WriteLine($"line {i:D2} ........");
                Assert.InRange(new FileInfo(path).Length, 1, 100);
            }
        }

        // Forty lines need at least eight files of five, yet only two files remain, so each move
        // replaces the previous ".1" file.
        Assert.Equal(new[] { "tova.log", "tova.log.1" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        var previous = File.ReadAllLines(path + ".1");
        var current = File.ReadAllLines(path);
        // Nothing is lost between the two files: the current one continues where the previous one ends.
        Assert.Equal("line 39 ........", current[^1]);
        // Characters 5 and 6 of a line hold its number. The first line of the current file must be
        // one higher than the last line of the previous file.
        Assert.Equal(int.Parse(current[0][5..7]) - 1, int.Parse(previous[^1][5..7]));
    }

    [Fact]
    public void A_line_longer_than_the_limit_still_gets_written()
    {
        var path = Path.Combine(_dir, "tova.log");
        var line = new string('x', 300);
        using (var writer = new RotatingFileWriter(path, maxBytes: 100))
        {
            writer.WriteLine("short");
            writer.WriteLine(line);
        }
        // The limit gives way for a single line of 300 characters: "short" is moved aside first,
        // then the long line gets a file to itself, uncut.
        Assert.Equal(line, File.ReadAllText(path).TrimEnd());
        Assert.Equal("short", File.ReadAllText(path + ".1").TrimEnd());
    }
}
