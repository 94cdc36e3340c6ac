/*
 * Drives HttpUtil against a local server and checks what reaches the callbacks, the log and the
 * server. sendGet and sendRequest finish over frames: a test starts a request, steps the world
 * until enough callbacks are in the journal, then compares the journal. SendPost is static and
 * blocks until it has the body. Each test has its own world, clock and log capture, but the server
 * and its list of received requests are shared, so tests find their own request by its body.
 */
using System.Text;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.TestShared;

namespace Tova.Shell.Tests.Net;

public sealed class HttpUtilTests : IDisposable
{
    private static readonly LocalHttpServer s_server = new();
    // Frames and the helper's time-outs on one fake time: a time-out is stepped past, not waited for.
    private readonly FakeClock _clock = new();
    private readonly World _world;
    private readonly HttpUtil _http;
    private readonly LogCapture _log = Log.Capture();
    private readonly List<string> _journal = new();
    /// <summary>
    /// The thread that builds the test class; Record requires each callback to run on it.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public HttpUtilTests()
    {
        _world = new World(_clock.Options());
        _http = new GameObject(_world, "ClientProxy").AddComponent<HttpUtil>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static string Url(string path) => s_server.Url + path;

    /// <summary>
    /// Builds a callback that notes its tag with the text, so one journal shows which callback ran
    /// and in what order.
    /// </summary>
    private Action<string> Record(string tag) => text =>
    {
        Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
        _journal.Add($"{tag}:{text}");
    };

    /// <summary>
    /// Waits for at least this many entries, not exactly; a surplus shows when the caller compares
    /// the whole journal after the extra frames.
    /// </summary>
    private void StepUntilAnswers(int count)
    {
        _world.StepUntil(() => _journal.Count >= count, maxFrames: 3000, why: () => "journal: " + string.Join(", ", _journal));
        // Exactly one callback per request: nothing more comes.
        for (var i = 0; i < 20; i++)
            _world.Step();
    }

    [Fact]
    public void Instance_is_the_component()
    {
        Assert.Same(_http, HttpUtil.Instance);
    }

    [Fact]
    public void A_get_hands_the_text_to_the_callback()
    {
        _http.sendGet(Url("/text"), Record("ok"), Record("error"));
        StepUntilAnswers(1);
        Assert.Equal(["ok:hello 你好"], _journal);
    }

    [Fact]
    public void An_error_status_fails_a_get_but_answers_a_post()
    {
        _http.sendGet(Url("/error"), Record("get ok"), Record("get error"));
        StepUntilAnswers(1);
        _http.sendRequest(Url("/error"), "{}", Record("post ok"), Record("post error"));
        StepUntilAnswers(2);
        // The same 500 answer takes two ways: the get reports the status to its error callback and
        // logs it, while the post hands the page to its success callback and logs nothing.
        Assert.Equal(["get error:500 Internal Server Error", "post ok:server page"], _journal);
        Assert.Equal(["http 请求错误:500 Internal Server Error"], _log.Messages(LogLevel.Info).Where(m => m.StartsWith("http")));
    }

    [Fact]
    public void An_unreachable_host_is_logged_and_reported_to_the_error_callback()
    {
        var url = $"http://127.0.0.1:{LoopbackPeer.ClosedPort()}/x";
        _http.sendRequest(url, "{}", Record("ok"), Record("error"));
        _http.sendGet(url, Record("ok"), Record("error"));
        StepUntilAnswers(2);
        Assert.All(_journal, e => Assert.StartsWith("error:", e));
        Assert.All(_journal, e => Assert.True(e.Length > "error:".Length, e));
        // The error text comes from the platform and the two requests may finish in either order,
        // so the expected log lines are built from the journal itself.
        Assert.Equal(_journal.Select(e => "http 请求错误:" + e["error:".Length..]), _log.Messages(LogLevel.Info).Where(m => m.StartsWith("http")));
    }

    [Fact]
    public void Without_an_error_callback_a_failure_is_only_logged()
    {
        _http.sendRequest($"http://127.0.0.1:{LoopbackPeer.ClosedPort()}/x", "{}", Record("ok"));
        _http.sendGet(Url("/error"), Record("ok"));
        // No callback will run, so the log is the only sign that both requests are over. The ten
        // frames after it give an unwanted callback time to appear.
        _world.StepUntil(() => _log.Messages(LogLevel.Info).Count(m => m.StartsWith("http 请求错误:")) >= 2, maxFrames: 3000);
        _world.StepFrames(10);
        Assert.Empty(_journal);
        Assert.Equal(2, _log.Messages(LogLevel.Info).Count(m => m.StartsWith("http 请求错误:")));
    }

    public static TheoryData<string> Methods => new() { "GET", "POST" };

    [Theory]
    [MemberData(nameof(Methods))]
    public void A_request_past_the_time_out_fails_with_a_time_out(string method)
    {
        new ShellServices { Settings = new() { HttpTimeoutSeconds = 0.3 } }.Install(_world);
        if (method == "GET")
            _http.sendGet(Url("/slow"), Record("ok"), Record("error"));
        else
            _http.sendRequest(Url("/slow"), "{}", Record("ok"), Record("error"));
        // The server answers after 10 s; the time-out is measured on the world's time, not the wall clock.
        _world.Step(0.29);
        _world.Step(0);
        Assert.Empty(_journal);
        // The world's time stood at 0.29 s, below the limit of 0.3 s, and no callback had run;
        // this step takes it to 0.31 s.
        _world.Step(0.02);
        StepUntilAnswers(1);
        Assert.Equal(["error:request timed out after 0.3 s"], _journal);
    }

    [Fact]
    public void A_post_sends_the_message_as_utf8_with_the_json_header()
    {
        const string message = "{\"name\":\"玩家一号\"}";
        _http.sendRequest(Url("/echo"), message, Record("ok"), Record("error"));
        StepUntilAnswers(1);
        Assert.Equal([$"ok:{message}"], _journal);
        // Searching by UTF-8 bytes is itself the encoding check: Last throws if no request with
        // exactly this body arrived.
        var got = s_server.Received.Last(r => r.Body.SequenceEqual(Encoding.UTF8.GetBytes(message)));
        Assert.Equal("POST", got.Method);
        Assert.Equal("application/json;charset=utf-8", got.ContentType);
    }

    [Fact]
    public void Gets_run_side_by_side_and_answer_in_the_order_they_finish()
    {
        // Started first but held back 400 ms by the server; if gets ran one after another, this
        // answer would come first.
        _http.sendGet(Url("/delay/400"), Record("slow"));
        _http.sendGet(Url("/text"), Record("fast"));
        StepUntilAnswers(2);
        Assert.Equal(["fast:hello 你好", "slow:after 400"], _journal);
    }

    [Fact]
    public void A_null_message_fails_at_once()
    {
        // No frame is stepped, so the exception has to come out of the call itself and not through
        // a callback.
        Assert.Throws<ArgumentNullException>(() => _http.sendRequest(Url("/echo"), null!, Record("ok")));
        Assert.Throws<ArgumentNullException>(() => HttpUtil.SendPost(Url("/echo"), null!));
    }

    [Fact]
    public void SendPost_blocks_and_returns_the_body()
    {
        const string message = "{\"分数\":7}";
        Assert.Equal(message, HttpUtil.SendPost(Url("/echo"), message));
        var got = s_server.Received.Last(r => r.Body.SequenceEqual(Encoding.UTF8.GetBytes(message)));
        // SendPost sends no charset in the header, unlike sendRequest, although the body is UTF-8
        // in both.
        Assert.Equal("application/json", got.ContentType);
        // The server puts a UTF-8 byte order mark before this body; the returned text must not
        // contain it.
        Assert.Equal("{\"ok\":1}", HttpUtil.SendPost(Url("/bom"), "{}"));
    }

    /// <summary>
    /// The first two targets are markers that the test turns into real addresses; the others go to
    /// SendPost as they stand. A 500 answer raises here, whereas sendRequest treats it as an
    /// answer.
    /// </summary>
    public static TheoryData<string, Type> SendPostFailures => new()
    {
        { "/error", typeof(HttpRequestException) },
        { "unreachable", typeof(HttpRequestException) },
        { "ftp://127.0.0.1/x", typeof(ArgumentException) },
        { "not a url", typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(SendPostFailures))]
    public void SendPost_raises_on_failures_and_logs_nothing(string target, Type error)
    {
        var url = target switch
        {
            "/error" => Url("/error"),
            "unreachable" => $"http://127.0.0.1:{LoopbackPeer.ClosedPort()}/x",
            _ => target,
        };
        // IsType demands the exact exception class, not a subclass. The full name Xunit.Record is
        // needed because this class has its own Record method.
        Assert.IsType(error, Xunit.Record.Exception(() => HttpUtil.SendPost(url, "{}")));
        Assert.Empty(_log.Entries);
    }
}
