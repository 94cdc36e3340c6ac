/*
 * Checks the bridge between game and host in both directions. Outgoing calls are wrapped in JSON
 * with a method name and a parameter text, and land in the RecordingActivity that the constructor
 * installs as the world's host. Incoming texts are sent to an object and method by name, wait in
 * the queue, and reach the recording domain in the next world step. Further tests cover the
 * language name given to the game and the life of the shared instance.
 */
using System.Numerics;
using System.Text.Json;
using Tova.Engine.Core;
using Tova.Engine.Host;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.Bridges;

public sealed class ExternalInterfaceTests : IDisposable
{
    private readonly BridgeWorld _w = new();
    /// <summary>
    /// Installed on the world by the constructor. Tests that need no host, or another one, replace
    /// it there.
    /// </summary>
    private readonly RecordingActivity _host = new();

    public ExternalInterfaceTests() => _w.World.HostActivity = _host;

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_one_way_call_sends_the_parameter_text_as_a_string_to_OnGameMessage()
    {
        ExternalInterface.instance.CallMethod("pay", "{\"id\":\"x1\",\"n\":2}");
        // The parameter stays text: its quotes are escaped and it is not nested as an object, so
        // the host parses it separately.
        const string message = "{\"method_name\":\"pay\",\"method_params\":\"{\\\"id\\\":\\\"x1\\\",\\\"n\\\":2}\"}";
        Assert.Equal([("OnGameMessage", message)], _host.Seen);
        var info = _w.Log.Messages(LogLevel.Info).ToList();
        Assert.Contains("ExternalInterface methodName: pay param: {\"id\":\"x1\",\"n\":2}", info);
        Assert.Contains("ExtraInterfaceAndroidImpl CallNativeMethod methodName: OnGameMessage param: " + message, info);
    }

    [Theory]
    [InlineData("中文", "\\u4E2D\\u6587")]
    [InlineData("a\tb\nc", "a\\tb\\nc")]
    [InlineData("\u00ff\u0001\"", "\\u00FF\\u0001\\\"")]
    public void Characters_outside_printable_ascii_travel_as_escapes(string param, string escaped)
    {
        ExternalInterface.instance.CallMethod("say", param);
        Assert.Equal("{\"method_name\":\"say\",\"method_params\":\"" + escaped + "\"}", _host.Seen.Single().Text);
    }

    [Fact]
    public void A_returning_call_goes_to_CallNativeInterface_and_gives_back_the_host_text()
    {
        _host.Answer = "{\"battery\":80}";
        var answer = ExternalInterface.instance.CallReturnMethod("getBattery", "");
        Assert.Equal("{\"battery\":80}", answer);
        // An empty parameter is sent as an empty string and not left out.
        const string message = "{\"method_name\":\"getBattery\",\"method_params\":\"\"}";
        Assert.Equal([("CallNativeInterface", message)], _host.Seen);
        Assert.True(_w.Log.Contains("CallNativeReturnMethod methodName: getBattery param: ", LogLevel.Info));
        Assert.True(_w.Log.Contains("ExtraInterfaceAndroidImpl CallNativeReturnMethod methodName: CallNativeInterface param: " + message, LogLevel.Info));
    }

    [Fact]
    public void Without_a_host_calls_are_logged_as_errors_and_return_nothing()
    {
        // Neither kind of call throws when the host is missing; the returning one gives null,
        // which callers must expect.
        _w.World.HostActivity = null;
        ExternalInterface.instance.CallMethod("a", "b");
        Assert.Null(ExternalInterface.instance.CallReturnMethod("c", "d"));
        Assert.True(_w.Log.Contains("host call OnGameMessage: there is no host activity", LogLevel.Error));
        Assert.True(_w.Log.Contains("host call CallNativeInterface: there is no host activity", LogLevel.Error));
    }

    /// <summary>
    /// Only ChineseSimplified is renamed. ChineseTraditional keeps its own name, and the other
    /// rows, Unknown included, pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("ChineseSimplified", "Chinese")]
    [InlineData("Chinese", "Chinese")]
    [InlineData("ChineseTraditional", "ChineseTraditional")]
    [InlineData("English", "English")]
    [InlineData("SerboCroatian", "SerboCroatian")]
    [InlineData("Unknown", "Unknown")]
    public void The_language_folds_simplified_into_plain_Chinese(string system, string expected)
    {
        _w.World.Application.SystemLanguage = system;
        Assert.Equal(expected, ExternalInterface.instance.getLanguage());
        // The log holds the system's name as it was before folding.
        Assert.True(_w.Log.Contains("languageStr = " + system, LogLevel.Info));
    }

    [Theory]
    [InlineData("zh-CN", "Chinese")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("en-US", "English")]
    public void The_language_follows_the_device_culture(string culture, string expected)
    {
        // The fixture's world is already open with en-US, so the Chinese rows pass only if the
        // instance answers from this newer world.
        using var w = new BridgeWorld(culture: culture);
        Assert.Equal(expected, ExternalInterface.instance.getLanguage());
    }

    [Fact]
    public void The_instance_lives_on_its_own_surviving_object_and_is_made_again_once_destroyed()
    {
        var first = ExternalInterface.instance;
        Assert.Same(first, ExternalInterface.instance);
        var go = first.GameObject;
        Assert.Equal("ExternalInterface", go.Name);
        Assert.True(go.SurvivesSceneLoad);
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.One), (go.Transform.LocalPosition, go.Transform.LocalEulerAngles, go.Transform.LocalScale));
        _w.World.LoadScene();
        Assert.Same(first, ExternalInterface.instance);
        // Destroys at once and not at the end of a frame, so the very next use of the instance
        // must notice that its object is gone.
        EngineObject.DestroyImmediate(go);
        var second = ExternalInterface.instance;
        Assert.NotSame(first, second);
        Assert.True(EngineObject.IsPresent(second));
    }

    /// <summary>
    /// The bridge must not parse or repair what the host sends: broken JSON, a NUL character, a
    /// lone backslash and an empty text all have to arrive unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"method_name\":\"login\",\"method_params\":\"{\\\"uid\\\":7}\"}")]
    [InlineData("{not json at all")]
    [InlineData("登录 \u0000 \\")]
    [InlineData("")]
    public void Host_messages_reach_the_facade_byte_for_byte(string text)
    {
        // The first use creates the object that SendMessage looks up by name on the next line.
        _ = ExternalInterface.instance;
        _w.World.SendMessage("ExternalInterface", "OnSdkMessage", text);
        // Sending only queues the text; the step below delivers it.
        Assert.Empty(_w.External);
        _w.World.Step();
        Assert.Equal([text], _w.External);
        Assert.True(_w.Log.Contains("OnSdkMessage jsonstr: " + text, LogLevel.Info));
    }

    [Fact]
    public void The_component_added_at_start_up_receives_when_the_host_names_its_object()
    {
        // A component added by hand receives under the name of its own object, here "Boot", so the
        // host is not tied to the object the instance makes.
        _w.Proxy.GameObject.AddComponent<ExternalInterface>();
        _w.World.SendMessage("Boot", "OnSdkMessage", "to boot");
        _w.World.Step();
        Assert.Equal(["to boot"], _w.External);
    }

    [Fact]
    public void The_desktop_host_answers_and_messages_back_through_the_send_message_path()
    {
        _w.World.HostActivity = new DesktopHostActivity(_w.World);
        // The answer comes back directly, without a step. Its language follows from the default
        // en-US culture of BridgeWorld.
        var info = ExternalInterface.instance.CallReturnMethod("getDeviceInfo", "");
        using (var doc = JsonDocument.Parse(info!))
            Assert.Equal("English", doc.RootElement.GetProperty("language").GetString());

        ExternalInterface.instance.CallMethod("share", "{\"text\":\"hi\"}");
        // Unlike a returned answer, the reply to a one-way call takes the queued route and shows
        // up only after a step, under the same method name.
        Assert.Empty(_w.External);
        _w.World.Step();
        Assert.Equal(["{\"method_name\":\"share\",\"method_params\":\"{\\\"result\\\":\\\"logged\\\"}\"}"], _w.External);
        Assert.True(_w.Log.Contains("desktop host share request: {\"text\":\"hi\"}", LogLevel.Info));
    }
}
