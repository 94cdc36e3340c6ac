using System.Text.Json;
using Tova.Engine.Ads;
using Tova.Engine.App;
using Tova.Engine.Core;
using Tova.Engine.Host;
using Tova.Engine.Logging;
using Tova.HotFix;

namespace Tova.Shell.Tests.Bridges;

/// <summary>
/// A world with the start-up component on "Boot", a recording hot-fix domain, a log capture and
/// an ad SDK whose off-main-thread calls run inline. <c>mainReturned</c> says whether the game
/// logic's "Main" has already returned (so facade messages go through at once).
/// </summary>
internal sealed class BridgeWorld : IDisposable
{
    public readonly World World;
    public readonly LogCapture Log;
    public readonly RecordingDomain Domain = new();
    public readonly ClientProxy Proxy;
    public readonly ShellServices Services;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tova-bridges-" + Guid.NewGuid().ToString("N")[..8]);

    public BridgeWorld(bool mainReturned = true, string culture = "en-US", RewardedAdOptions? ads = null, ShellServices? services = null)
    {
        World = new World(new WorldOptions { Application = new Application(Path.Combine(_root, "packaged"), Path.Combine(_root, "data"), culture) });
        Services = (services ?? new ShellServices()).Install(World);
        Log = Tova.Engine.Logging.Log.Capture();
        Proxy = new GameObject(World, "Boot").AddComponent<ClientProxy>();
        Proxy.UseDomainForTests(Domain);
        World.RewardedAds = new RewardedAdSdk(World, ads ?? new RewardedAdOptions(), offMainThread: a => a());
        if (mainReturned)
            ExternalMessageQueue.Of(World).MainReturned();
    }

    /// <summary>The texts handed to "OnExternalMessage", in order.</summary>
    public List<string> External => Domain.Of("OnExternalMessage").Select(c => Assert.IsType<string>(Assert.Single(c.Args))).ToList();

    /// <summary>The ad event codes among them.</summary>
    public List<string> AdCodes => External.Select(Code).Where(c => c is not null).Select(c => c!).ToList();

    public static string? Code(string message)
    {
        using var doc = JsonDocument.Parse(message);
        if (doc.RootElement.GetProperty("method_name").GetString() != "AdsCallBack")
            return null;
        using var inner = JsonDocument.Parse(doc.RootElement.GetProperty("method_params").GetString()!);
        return inner.RootElement.GetProperty("code").GetString();
    }

    public void Seconds(double seconds, double frame = 0.05)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += frame)
            World.Step(frame);
    }

    public int IndexOfLog(string text) => Log.Messages().ToList().FindIndex(m => m.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, true);
    }
}

/// <summary>A host activity that records what it is given and answers with a fixed text.</summary>
internal sealed class RecordingActivity : IHostActivity
{
    public readonly List<(string Method, string Text)> Seen = new();
    public string? Answer = "{\"ok\":1}";

    public void OnGameMessage(string message) => Seen.Add(("OnGameMessage", message));

    public string? CallNativeInterface(string message)
    {
        Seen.Add(("CallNativeInterface", message));
        return Answer;
    }
}
