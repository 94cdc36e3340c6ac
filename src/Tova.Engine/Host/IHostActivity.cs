using Tova.Engine.Logging;

namespace Tova.Engine.Host;

/// <summary>
/// The host application's current activity: the two methods the game calls on it, each with one
/// text. The host answers later through <see cref="World.SendMessage"/>.
/// </summary>
public interface IHostActivity
{
    /// <summary>A one-way message to the host.</summary>
    void OnGameMessage(string message);

    /// <summary>A call the host answers with a text (null when it has nothing to say).</summary>
    string? CallNativeInterface(string message);
}

/// <summary>Calls an activity method by its name, as a host bridge does.</summary>
public static class HostActivityCalls
{
    public const string OnGameMessage = "OnGameMessage";
    public const string CallNativeInterface = "CallNativeInterface";

    /// <summary>
    /// Calls the method <paramref name="method"/> with one text and ignores any result. Both
    /// activity methods can be called this way. An unknown name, or no activity, is logged and
    /// nothing is called.
    /// </summary>
    public static void Call(IHostActivity? activity, string method, string text)
    {
        if (activity is null)
        {
            Log.Error($"host call {method}: there is no host activity");
            return;
        }
        switch (method)
        {
            case OnGameMessage:
                activity.OnGameMessage(text);
                break;
            case CallNativeInterface:
                activity.CallNativeInterface(text);
                break;
            default:
                Log.Error($"host call {method}: the host activity has no such method taking one text");
                break;
        }
    }

    /// <summary>
    /// Calls the method <paramref name="method"/> with one text and returns its text. Only
    /// "CallNativeInterface" returns one; any other name, or no activity, is logged and gives null.
    /// </summary>
    public static string? CallReturning(IHostActivity? activity, string method, string text)
    {
        if (activity is null)
        {
            Log.Error($"host call {method}: there is no host activity");
            return null;
        }
        if (method == CallNativeInterface)
            return activity.CallNativeInterface(text);
        Log.Error(method == OnGameMessage
            ? $"host call {method}: that method returns no text"
            : $"host call {method}: the host activity has no such method taking one text");
        return null;
    }
}
