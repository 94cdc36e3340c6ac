/*
 * Exercises web requests end to end against a loopback HTTP server running in the test process. A
 * test hands a request to its World, steps frames until the request reports done, and only then
 * reads status, error and body. The server is static and shared by the tests here, while the World
 * and its fake clock belong to one test instance. The server's routes send back what they
 * received, so assertions on the answer also check what went over the wire.
 */
using System.Collections;
using System.Net.Sockets;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Web;
using Tova.TestShared;
using WebRequest = Tova.Engine.Web.WebRequest;

namespace Tova.Engine.Tests.Web;

/// <summary>A plain-http loopback server that answers with what it was sent.</summary>
internal sealed class EchoServer : IDisposable
{
    private readonly LoopbackServer _server = new(app =>
    {
        app.Map("/echo/{status:int}", async (HttpContext c, int status) =>
        {
            using var ms = new MemoryStream();
            await c.Request.Body.CopyToAsync(ms);
            // The status has to be set before the body is written, because the first write sends
            // the headers.
            c.Response.StatusCode = status;
            await c.Response.Body.WriteAsync(ms.ToArray());
        });
        app.Map("/describe", async (HttpContext c) =>
        {
            using var ms = new MemoryStream();
            await c.Request.Body.CopyToAsync(ms);
            // Repeated values are joined with a comma, so a header sent twice would show up as
            // "first,a b" and not pass for a replaced one.
            var custom = string.Join(",", c.Request.Headers["X-Custom"].ToArray());
            await c.Response.WriteAsync($"{c.Request.Method}|{c.Request.Headers.ContentType}|{custom}|{Convert.ToHexString(ms.ToArray())}");
        });
        app.Map("/slow", async (HttpContext c) =>
        {
            try
            {
                // The delay ends early when the client drops the connection. The catch then lets
                // the handler finish quietly, since nobody is left to answer.
                await Task.Delay(TimeSpan.FromSeconds(10), c.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        });
    });

    public string Url => _server.Url;

    public void Dispose() => _server.Dispose();
}

public sealed class WebRequestTests : IDisposable
{
    private static readonly EchoServer s_server = new();
    // Time-outs are measured on the world's time: a fake one, stepped with the frames.
    private readonly World _world = new(new FakeClock().Options());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Takes any frame wait, so requests, fetches and frame tasks share it. The frame limit turns a
    /// request that never completes into a failure with a message.
    /// </summary>
    private void StepUntilDone(IFrameWait w) => _world.StepUntil(() => w.IsDone, maxFrames: 3000, why: () => "request never finished");

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. It is read while the listener runs, and
        // stopping the listener leaves nothing there to accept, so a connection is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static TheoryData<int> Statuses => new() { 200, 404, 500 };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Any_status_is_an_answer_with_its_body(int status)
    {
        // The non-ASCII character takes three bytes in UTF-8, making 9 bytes for 7 characters, so
        // comparing both Data and Text checks the raw bytes and the decoding.
        var body = "{\"名\":1}"u8.ToArray();
        var request = new WebRequest($"{s_server.Url}/echo/{status}", "POST") { UploadBody = body, Download = new DownloadBuffer() };
        _world.Send(request);
        StepUntilDone(request);
        // Error stays empty for 404 and 500 too: it reports failures to get an answer, not answers
        // with an error status.
        Assert.Equal("", request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(body, request.Download!.Data);
        Assert.Equal("{\"名\":1}", request.Download.Text);
    }

    [Fact]
    public void Method_headers_and_body_reach_the_server_as_given()
    {
        var request = new WebRequest($"{s_server.Url}/describe", "PUT") { UploadBody = [1, 2], Download = new DownloadBuffer() };
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        request.SetRequestHeader("X-Custom", "first");
        // Same name in another case: the later value must replace "first", as header names ignore
        // case.
        request.SetRequestHeader("x-custom", "a b");
        _world.Send(request);
        StepUntilDone(request);
        Assert.Equal("PUT|application/json;charset=utf-8|a b|0102", request.Download!.Text);
    }

    [Fact]
    public void Completes_only_in_the_fetch_phase()
    {
        var request = _world.Send(new WebRequest($"{s_server.Url}/echo/200", "POST") { UploadBody = [7] });
        var before = new List<bool>();
        var after = new List<bool>();
        // The probes run just before and just after the fetch phase. With a single step each list
        // holds one entry, and false then true pins completion to that phase.
        _world.Phases.InsertBefore(FramePhases.Fetches, "probe-before", () => before.Add(request.IsDone));
        _world.Phases.InsertAfter(FramePhases.Fetches, "probe-after", () => after.Add(request.IsDone));
        // The answer has arrived between frames; it must still wait for one.
        Assert.True(_world.Web.WaitForArrival(TimeSpan.FromSeconds(10)), "no answer");
        Assert.False(request.IsDone);
        _world.Step();
        Assert.True(request.IsDone);
        Assert.Equal([false], before);
        Assert.Equal([true], after);
        Assert.Equal(0, _world.PendingRequests);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Seen = new();

        public IEnumerator Wait(WebRequest r)
        {
            // Yielding the request itself suspends the task until it is done, so the line recorded
            // next already sees the final status and error.
            yield return r;
            Seen.Add($"{r.ResponseCode} {r.Error}");
        }
    }

    [Fact]
    public void A_frame_task_waits_for_a_request()
    {
        var waiter = new GameObject(_world, "w").AddComponent<Waiter>();
        var request = new WebRequest($"{s_server.Url}/echo/201");
        var task = waiter.StartTask(waiter.Wait(_world.Send(request)));
        StepUntilDone(task);
        // The trailing space is the separator followed by an empty error.
        Assert.Equal(["201 "], waiter.Seen);
    }

    public static TheoryData<string, string, double, string> Failures => new()
    {
        { "refused", $"http://127.0.0.1:{ClosedPort()}/", 0, "Connection refused" },
        { "time-out", "/slow", 0.2, "request timed out after 0.2 s" },
        { "not http", "file:///etc/hostname", 0, "unsupported URL: file:///etc/hostname" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Network_level_failures_set_the_error_and_no_status(string name, string url, double timeout, string error)
    {
        // Rows starting with a slash are paths on the echo server; the others are complete URLs
        // used as they stand.
        var request = new WebRequest(url.StartsWith('/') ? s_server.Url + url : url) { TimeoutSeconds = timeout };
        _world.Send(request);
        // Even a URL that is refused outright must not finish inside Send; its error appears once
        // frames are stepped.
        Assert.False(request.IsDone);
        StepUntilDone(request);
        Assert.True(request.Error.Contains(error, StringComparison.Ordinal), $"{name}: {request.Error}");
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void A_request_is_sent_once_and_fixed_once_sent()
    {
        var request = _world.Send(new WebRequest($"{s_server.Url}/echo/200"));
        Assert.Throws<InvalidOperationException>(() => _world.Send(request));
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Custom", "late"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebRequest("http://x/") { TimeoutSeconds = -1 });
        StepUntilDone(request);
    }

    [Fact]
    public void A_fetch_can_be_cancelled_on_its_own()
    {
        using var cancel = new CancellationTokenSource();
        var cancelled = _world.Fetch($"{s_server.Url}/slow", FetchKind.Bytes, cancel.Token);
        var other = _world.Fetch($"{s_server.Url}/echo/200");
        // This delay runs on real time, not on the world's fake clock, and is far shorter than the
        // 10 seconds /slow takes. The second fetch has no token, so its empty error shows that the
        // cancellation stayed with the first.
        cancel.CancelAfter(100);
        StepUntilDone(cancelled);
        StepUntilDone(other);
        Assert.Equal("cancelled", cancelled.Error);
        Assert.Equal("", other.Error);
    }
}
