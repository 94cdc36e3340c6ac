using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Host;
using Tova.Engine.Json;
using Tova.Engine.Logging;

/// <summary>
/// The bridge to the host application: one-way messages and calls that return a text go out to
/// the host's current activity; the host's messages come back through the send-message path to
/// <see cref="OnSdkMessage"/> and go on, unchanged, to the facade's "OnExternalMessage".
/// </summary>
public class ExternalInterface : Component
{
    protected static ExternalInterface? mInst;
    protected static readonly string RECV_METHOD_NAME = "OnPluginMessage";
    protected static readonly string METHOD_NAME = "method_name";
    protected static readonly string METHOD_PARAMS = "method_params";
    protected static readonly string MESSAGE_METHOD_NAME = "OnGameMessage";
    protected static readonly string INTERFACE_METHOD_NAME = "CallNativeInterface";

    /// <summary>The component on its own surviving scene object "ExternalInterface", made on first use.</summary>
    public static ExternalInterface instance
    {
        get
        {
            if (mInst == null)
            {
                var go = new GameObject("ExternalInterface");
                GameObject.DontDestroyOnLoad(go);
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalEulerAngles = Vector3.Zero;
                go.Transform.LocalScale = Vector3.One;
                mInst = go.AddComponent<ExternalInterface>();
            }
            return mInst!;
        }
    }

    /// <summary>A one-way message to the host.</summary>
    public void CallMethod(string methodName, string param)
    {
        Log.Info("ExternalInterface methodName: " + methodName + " param: " + param);
        CallNativeMethod(MESSAGE_METHOD_NAME, BuildMessage(methodName, param));
    }

    /// <summary>A call into the host that returns its text.</summary>
    public string? CallReturnMethod(string methodName, string param)
    {
        Log.Info("CallNativeReturnMethod methodName: " + methodName + " param: " + param);
        return CallNativeReturnMethod(INTERFACE_METHOD_NAME, BuildMessage(methodName, param));
    }

    /// <summary>Calls the activity method <paramref name="methodName"/> with one text.</summary>
    public void CallNativeMethod(string methodName, string param)
    {
        Log.Info("ExtraInterfaceAndroidImpl CallNativeMethod methodName: " + methodName + " param: " + param);
        HostActivityCalls.Call(CurrentActivity(), methodName, param);
    }

    /// <summary>Calls the activity method <paramref name="methodName"/> with one text and returns its text.</summary>
    public string? CallNativeReturnMethod(string methodName, string param)
    {
        Log.Info("ExtraInterfaceAndroidImpl CallNativeReturnMethod methodName: " + methodName + " param: " + param);
        return HostActivityCalls.CallReturning(CurrentActivity(), methodName, param);
    }

    /// <summary>A message from the host; passed on as it came.</summary>
    [MessageReceiver]
    public void OnSdkMessage(string jsonstr)
    {
        Log.Info("OnSdkMessage jsonstr: " + jsonstr);
        ExternalMessageQueue.Of(GameObject.World).Deliver(jsonstr);
    }

    /// <summary>The device language's name, with both simplified and plain Chinese given as "Chinese".</summary>
    public string getLanguage()
    {
        var languageStr = GameObject.World.Application.SystemLanguage;
        Log.Info("languageStr = " + languageStr);
        return languageStr switch
        {
            "ChineseSimplified" or "Chinese" => "Chinese",
            "ChineseTraditional" => "ChineseTraditional",
            _ => languageStr,
        };
    }

    /// <summary>{"method_name":…,"method_params":…}, the parameter text embedded as a string. A null text travels as "".</summary>
    internal static string BuildMessage(string? methodName, string? param) =>
        new JsonWriter().BeginObject()
            .Member(METHOD_NAME, methodName ?? "")
            .Member(METHOD_PARAMS, param ?? "")
            .EndObject()
            .ToString();

    private IHostActivity? CurrentActivity() => GameObject.World.HostActivity;
}
