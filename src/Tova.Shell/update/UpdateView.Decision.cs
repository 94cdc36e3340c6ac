using Tova.Engine.Core;
using Tova.Engine.Logging;

public partial class UpdateView : Component
{
    /// <summary>
    /// The update decision: 0 the local set is newest; 3 the package is at least as new as the server;
    /// 1 the server needs a newer package (its major is greater); 2 the server has a newer set for this
    /// package. A version text that does not parse throws <see cref="FormatException"/>.
    /// </summary>
    private int checkState(string updateVersionStr, string localStr, string streamVersionStr)
    {
        Log.Info("updateVersionStr info: " + updateVersionStr);
        Log.Info("localVersionStr info: " + localStr);
        Log.Info("streamVersionStr info: " + streamVersionStr);
        var server = VersionText.OrderValue(updateVersionStr);
        var local = VersionText.OrderValue(localStr);
        var package = VersionText.OrderValue(streamVersionStr);
        if (local >= server && local >= package)
            return 0;
        if (package >= server)
            return 3;
        return VersionText.Parse(updateVersionStr).Major > VersionText.Parse(streamVersionStr).Major ? 1 : 2;
    }

    internal int CheckStateForTests(string server, string local, string package) => checkState(server, local, package);
}
