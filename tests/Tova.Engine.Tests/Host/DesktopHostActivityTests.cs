/*
 * Checks how the desktop host activity answers JSON messages that carry a method name and its
 * parameters. An answer comes back either as the return value of CallNativeInterface or, after
 * OnGameMessage, as a scene message that arrives on the next world step. The last test covers
 * HostActivityCalls, which picks an activity method by name, and uses a recording fake so that the
 * calls that got through can be compared exactly. The tests share a world and a log capture, built
 * afresh for each test and released in Dispose.
 */
using System.Text.Json;
using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Host;
using Tova.Engine.Json;
using Tova.Engine.Logging;

namespace Tova.Engine.Tests.Host;

public sealed class DesktopHostActivityTests : IDisposable
{
    /// <summary>
    /// The fr-FR setting is what the device information test expects to read back as "French", so
    /// changing it here breaks that test.
    /// </summary>
    private readonly World _world = new(new WorldOptions { Application = new Application(Path.GetTempPath(), Path.GetTempPath(), "fr-FR") });
    private readonly LogCapture _log = Log.Capture();
    private readonly DesktopHostActivity _host;

    /// <summary>
    /// Built in the constructor because a field initialiser cannot refer to another instance field
    /// such as _world.
    /// </summary>
    public DesktopHostActivityTests() => _host = new DesktopHostActivity(_world);

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private static JsonElement Parse(string? json)
    {
        Assert.NotNull(json);
        // Clone detaches the element from its JsonDocument, so callers can keep reading it without
        // holding the document.
        return JsonDocument.Parse(json).RootElement.Clone();
    }

    [Fact]
    public void Device_information_names_the_platform_and_the_language()
    {
        var info = Parse(_host.CallNativeInterface(JsonText.Message("getDeviceInfo", "")));
        Assert.Equal("desktop", info.GetProperty("platform").GetString());
        Assert.Equal("French", info.GetProperty("language").GetString());
        // The system name and processor count depend on the machine running the test, so only
        // their presence is checked.
        Assert.False(string.IsNullOrEmpty(info.GetProperty("os").GetString()));
        Assert.True(info.GetProperty("processors").GetInt32() > 0);
    }

    [Fact]
    public void A_share_request_is_logged_with_its_parameters()
    {
        var answer = _host.CallNativeInterface(JsonText.Message("share", "{\"text\":\"来玩\"}"));
        Assert.Equal("{\"result\":\"logged\"}", answer);
        // The parameters are logged as decoded text, with non-ASCII characters left as they are
        // rather than turned into escapes.
        Assert.True(_log.Contains("desktop host share request: {\"text\":\"来玩\"}", LogLevel.Info));
    }

    /// <summary>
    /// A null method marks a row where only the error is compared. The bad messages cover text that
    /// is not JSON, a root that is not an object, a missing name and a name that is not text.
    /// </summary>
    [Theory]
    [InlineData("{\"method_name\":\"vibrate\",\"method_params\":\"\"}", "unknown method", "vibrate")]
    [InlineData("not json", "bad message", null)]
    [InlineData("[1,2]", "bad message", null)]
    [InlineData("{\"method_params\":\"x\"}", "bad message", null)]
    [InlineData("{\"method_name\":7}", "bad message", null)]
    public void Unknown_methods_and_bad_messages_are_answered_with_an_error_object(string message, string error, string? method)
    {
        var answer = Parse(_host.CallNativeInterface(message));
        Assert.Equal(error, answer.GetProperty("error").GetString());
        if (method is not null)
            Assert.Equal(method, answer.GetProperty("method").GetString());
    }

    [Fact]
    public void A_one_way_message_is_answered_through_the_send_message_path()
    {
        // Answers to one-way messages are addressed to an object of this name, so without it there
        // would be nothing to receive them.
        var r = new GameObject(_world, "ExternalInterface").AddComponent<Receiver>();
        _host.OnGameMessage(JsonText.Message("share", "hi"));
        _host.OnGameMessage(JsonText.Message("nope", ""));
        Assert.Empty(r.Got);
        _world.Step();
        var texts = r.Got.Select(g => g["ExternalInterface:".Length..g.IndexOf("@messages", StringComparison.Ordinal)]).ToList();
        Assert.Equal(
            [
                "{\"method_name\":\"share\",\"method_params\":\"{\\\"result\\\":\\\"logged\\\"}\"}",
                "{\"method_name\":\"nope\",\"method_params\":\"{\\\"error\\\":\\\"unknown method\\\",\\\"method\\\":\\\"nope\\\"}\"}",
            ],
            texts);
    }

    [Fact]
    public void Calls_by_name_reach_only_the_two_activity_methods()
    {
        var fake = new FakeActivity();
        HostActivityCalls.Call(fake, "OnGameMessage", "a");
        HostActivityCalls.Call(fake, "CallNativeInterface", "b");
        Assert.Equal("answer:c", HostActivityCalls.CallReturning(fake, "CallNativeInterface", "c"));
        // Asking for text from OnGameMessage gives null without running it, which is why
        // "message:d" is absent from Seen below.
        Assert.Null(HostActivityCalls.CallReturning(fake, "OnGameMessage", "d"));
        HostActivityCalls.Call(fake, "finish", "e");
        Assert.Null(HostActivityCalls.CallReturning(fake, "getSecret", "f"));
        Assert.Null(HostActivityCalls.CallReturning(null, "CallNativeInterface", "g"));
        Assert.Equal(["message:a", "call:b", "call:c"], fake.Seen);
        Assert.True(_log.Contains("host call OnGameMessage: that method returns no text", LogLevel.Error));
        Assert.True(_log.Contains("host call finish: the host activity has no such method", LogLevel.Error));
        Assert.True(_log.Contains("host call getSecret: the host activity has no such method", LogLevel.Error));
        Assert.True(_log.Contains("host call CallNativeInterface: there is no host activity", LogLevel.Error));
    }

    private sealed class FakeActivity : IHostActivity
    {
        /// <summary>
        /// The prefix records which method ran, so a call routed to the wrong one shows up in the
        /// comparison.
        /// </summary>
        public readonly List<string> Seen = new();

        public void OnGameMessage(string message) => Seen.Add("message:" + message);

        public string? CallNativeInterface(string message)
        {
            Seen.Add("call:" + message);
            return "answer:" + message;
        }
    }
}
