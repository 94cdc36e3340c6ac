/*
 * Checks that the analytics writer turns each operation into one line of JSON in a file, and how
 * it behaves when it cannot write or has not been started. Make builds a writer on a temporary
 * directory with a frozen clock, so whole lines can be compared as text. The tests call operations
 * and read the file straight afterwards, which requires a line to be on disk when its call
 * returns.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Tova.Engine.Analytics;
using Tova.Engine.Logging;

namespace Tova.Engine.Tests.Analytics;

public sealed class FileAnalyticsTests : IDisposable
{
    /// <summary>
    /// A random suffix keeps test cases from sharing a directory. It is only a path at this point,
    /// so Dispose checks that the directory exists before deleting it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tova-analytics-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The clock stands still at 10 milliseconds past the second, which appears as ".010Z" in each
    /// expected line.
    /// </summary>
    private FileAnalytics Make() => new(_dir, new FakeTimeProvider(new DateTimeOffset(2024, 5, 6, 7, 8, 9, 10, TimeSpan.Zero)));

    [Fact]
    public void Every_operation_appends_one_line_with_its_arguments()
    {
        var a = Make();
        a.Start("ABCDEF0123456789ABCDEF0123456789", "store", "");
        a.PageBegin("商店");
        a.PageEnd("shop");
        a.Register("u1", a.CreateProfile(), "");
        a.Login("u1", a.CreateProfile());
        a.Pay("u1", "o-9", 600, "CNY", "pay", "", 1);
        a.LevelPass("", "L3");
        a.GuideFinish("", "g2");
        a.Event("boss", 2.5, new Dictionary<string, object?> { ["hp"] = 10, ["who"] = "龙" });
        a.Event("none", 0, null);

        var lines = File.ReadAllLines(a.FilePath);
        Assert.Equal(
            [
                "{\"op\":\"start\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"appKey\":\"ABCDEF0123456789ABCDEF0123456789\",\"channel\":\"store\",\"custom\":\"\"}",
                "{\"op\":\"pageBegin\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"page\":\"\\u5546\\u5E97\"}",
                "{\"op\":\"pageEnd\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"page\":\"shop\"}",
                "{\"op\":\"register\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"account\":\"u1\",\"profile\":{},\"invitationCode\":\"\"}",
                "{\"op\":\"login\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"account\":\"u1\",\"profile\":{}}",
                "{\"op\":\"pay\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"account\":\"u1\",\"orderId\":\"o-9\",\"amount\":600,\"currency\":\"CNY\",\"payType\":\"pay\",\"itemId\":\"\",\"itemCount\":1}",
                "{\"op\":\"levelPass\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"account\":\"\",\"levelId\":\"L3\"}",
                "{\"op\":\"guideFinish\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"account\":\"\",\"content\":\"g2\"}",
                "{\"op\":\"event\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"eventId\":\"boss\",\"value\":2.5,\"parameters\":{\"hp\":10,\"who\":\"\\u9F99\"}}",
                "{\"op\":\"event\",\"utc\":\"2024-05-06T07:08:09.010Z\",\"eventId\":\"none\",\"value\":0,\"parameters\":null}",
            ],
            lines);
    }

    [Fact]
    public void A_text_with_line_breaks_stays_on_its_own_line_and_reads_back()
    {
        var a = Make();
        a.Start("K", "c", "");
        a.PageBegin("a\nb\r\"c\"");
        var lines = File.ReadAllLines(a.FilePath);
        // ReadAllLines splits at both \n and \r, so unescaped breaks would yield four lines here
        // instead of two.
        Assert.Equal(2, lines.Length);
        Assert.Equal("a\nb\r\"c\"", JsonDocument.Parse(lines[1]).RootElement.GetProperty("page").GetString());
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_does_not_throw()
    {
        Directory.CreateDirectory(_dir);
        // A file occupies the path that the writer is given as its directory, so the directory
        // cannot be created and the write has to fail.
        File.WriteAllText(Path.Combine(_dir, "blocked"), "a file where a directory should be");
        using var log = Log.Capture();
        var a = new FileAnalytics(Path.Combine(_dir, "blocked"));
        a.Start("K", "c", "");
        Assert.True(log.Contains("analytics: could not write", LogLevel.Error));
    }

    [Fact]
    public void Events_before_the_start_are_kept_with_a_warning()
    {
        using var log = Log.Capture();
        var a = Make();
        a.PageBegin("early");
        // The event is written although nothing was started; the warning comes in addition and
        // names the operation.
        Assert.Single(File.ReadAllLines(a.FilePath));
        Assert.True(log.Contains("analytics: 'pageBegin' before the SDK was started", LogLevel.Warning));
    }
}
