/*
 * Checks how Application.OpenUrl turns what its UrlOpener delegate does into a true or false
 * result and log lines, and how SystemUrlOpener.Find searches a path list. The first two tests
 * plug in delegates that throw or record, so no browser starts, and read the log through
 * Log.Capture. The lookup test uses real files in a temporary directory that each test instance
 * makes and Dispose deletes.
 */
using Tova.Engine.App;
using Tova.Engine.Logging;

namespace Tova.Engine.Tests.App;

public sealed class OpenUrlTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tova-opener-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Without_an_opener_every_call_fails_and_the_log_says_so_once()
    {
        var app = Application.Headless();
        var calls = 0;
        app.UrlOpener = _ =>
        {
            calls++;
            throw new UrlOpenerMissingException("xdg-open is not on the PATH");
        };
        // Opened before the first call, because that call writes the only warning; a later capture
        // would find none.
        using var log = Log.Capture();
        Assert.False(app.OpenUrl("https://store.test/a"));
        Assert.False(app.OpenUrl("https://store.test/b"));
        Assert.False(app.OpenUrl("https://store.test/a"));

        // The opener is tried again at each call; only the logging is held back.
        Assert.Equal(3, calls);
        // The capture sees every thread's lines: keep those of this test's URLs.
        var line = Assert.Single(log.Entries, e => e.Message.Contains("store.test", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("xdg-open is not on the PATH", line.Message, StringComparison.Ordinal);
        Assert.Contains("https://store.test/a", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_opener_that_fails_otherwise_is_an_error_at_every_call_and_a_working_one_succeeds()
    {
        var app = Application.Headless();
        app.UrlOpener = _ => throw new InvalidOperationException("the browser crashed");
        using var log = Log.Capture();
        Assert.False(app.OpenUrl("https://store.test/a"));
        Assert.False(app.OpenUrl("https://store.test/a"));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("the browser crashed", StringComparison.Ordinal)));

        var opened = new List<Uri>();
        // The same application succeeds straight after two failures, so a failed call must not be
        // remembered.
        app.UrlOpener = opened.Add;
        Assert.True(app.OpenUrl("https://store.test/a"));
        Assert.Equal([new Uri("https://store.test/a")], opened);
    }

    public enum Candidate
    {
        Executable,
        NotExecutable,
        Absent,
    }

    [Theory]
    [InlineData(Candidate.Executable, true)]
    [InlineData(Candidate.NotExecutable, false)]
    [InlineData(Candidate.Absent, false)]
    public void The_opener_is_looked_up_on_the_path(Candidate candidate, bool found)
    {
        if (OperatingSystem.IsWindows())
            return; // executable bits are a Unix matter
        var empty = Directory.CreateDirectory(Path.Combine(_dir, "empty")).FullName;
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var program = Path.Combine(bin, "xdg-open");
        if (candidate != Candidate.Absent)
        {
            File.WriteAllText(program, "#!/bin/sh\n");
            // Without the execute bit the file still exists, so a lookup that only tests for
            // existence would fail this case.
            File.SetUnixFileMode(program, candidate == Candidate.Executable ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        }
        // The match sits behind a directory without the program and an empty entry, so neither may
        // end the search.
        var path = string.Join(Path.PathSeparator, empty, "", bin);
        Assert.Equal(found ? program : null, SystemUrlOpener.Find("xdg-open", path));
        Assert.Null(SystemUrlOpener.Find("xdg-open", null));
    }
}
