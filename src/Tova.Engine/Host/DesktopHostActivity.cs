using System.Runtime.InteropServices;
using System.Text.Json;
using Tova.Engine.Core;
using Tova.Engine.Json;
using Tova.Engine.Logging;

namespace Tova.Engine.Host;

/// <summary>
/// The in-process host of the desktop build, standing in for the host application of a phone.
/// It takes the game's messages ({"method_name":…,"method_params":…}), answers the methods below
/// and, for one-way messages, sends its answer back through the send-message path to the
/// receiver method "OnSdkMessage" of the scene object <see cref="ReceiverObject"/>:
/// <list type="bullet">
/// <item>"getDeviceInfo": platform, operating system, architecture, language, runtime, processor count.</item>
/// <item>"share": the parameter text is written to the log; the answer is {"result":"logged"}.</item>
/// <item>any other name: {"error":"unknown method","method":name}; a text that is no such message: {"error":"bad message",…}.</item>
/// </list>
/// docs/bridges.md lists the shapes.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity
{
    public const string ReceiverMethod = "OnSdkMessage";
    public const string DeviceInfoMethod = "getDeviceInfo";
    public const string ShareMethod = "share";

    private readonly World _world;

    public DesktopHostActivity(World world, string receiverObject = "ExternalInterface")
    {
        _world = world;
        ReceiverObject = receiverObject;
    }

    /// <summary>The scene object the answers to one-way messages are sent to.</summary>
    public string ReceiverObject { get; set; }

    public void OnGameMessage(string message)
    {
        var (name, answer) = Answer(message);
        _world.SendMessage(ReceiverObject, ReceiverMethod, JsonText.Message(name, answer));
    }

    public string? CallNativeInterface(string message) => Answer(message).Answer;

    private (string Name, string Answer) Answer(string message)
    {
        string name, param;
        try
        {
            using var doc = JsonDocument.Parse(message ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("method_name", out var n) || n.ValueKind != JsonValueKind.String)
                return Bad("", "the message is not an object with a text \"method_name\"");
            name = n.GetString()!;
            param = root.TryGetProperty("method_params", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        }
        catch (JsonException e)
        {
            return Bad("", "the message is not JSON: " + e.Message);
        }

        switch (name)
        {
            case DeviceInfoMethod:
                return (name, new JsonWriter().BeginObject()
                    .Member("platform", "desktop")
                    .Member("os", RuntimeInformation.OSDescription)
                    .Member("arch", RuntimeInformation.OSArchitecture.ToString())
                    .Member("language", _world.Application.SystemLanguage)
                    .Member("runtime", RuntimeInformation.FrameworkDescription)
                    .Member("processors", Environment.ProcessorCount)
                    .EndObject().ToString());
            case ShareMethod:
                Log.Info("desktop host share request: " + param);
                return (name, "{\"result\":\"logged\"}");
            default:
                Log.Warning($"desktop host: unknown method '{name}'");
                return (name, new JsonWriter().BeginObject()
                    .Member("error", "unknown method")
                    .Member("method", name)
                    .EndObject().ToString());
        }

        static (string, string) Bad(string name, string detail)
        {
            Log.Warning("desktop host: " + detail);
            return (name, new JsonWriter().BeginObject()
                .Member("error", "bad message")
                .Member("detail", detail)
                .EndObject().ToString());
        }
    }
}
