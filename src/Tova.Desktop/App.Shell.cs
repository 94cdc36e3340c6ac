/*
 * Copies the settings into static configuration, puts the shell's services on the world and then
 * loads the first scene. ComposeShell keeps that order because a scene's objects may use the
 * settings, services and registered components as soon as they are made. A new service or setting
 * therefore belongs above the LoadFirstScene call.
 */
using Tova.Engine;
using Tova.Engine.Ads;

namespace Tova.Desktop;

public static partial class App
{
    /// <summary>The first scene's file, beside the executable (not in the packaged set).</summary>
    public const string FirstSceneFile = "first-scene.json";

    static partial void ComposeShell(World world, Options options, Settings settings)
    {
        Util.Configure(settings.ScramblerKey);
        // Read by the update panel when the first scene makes it, so set before the scene loads.
        UpdateSettings.UpdateUrl = settings.UpdateUrl;
        UpdateSettings.StoreUrl = settings.StoreUrl;
        UpdateSettings.DebugLog = settings.DebugLog;
        UpdateSettings.StallSeconds = settings.UpdateStallSeconds;
        UpdateSettings.MinBytesPerSecond = settings.UpdateMinBytesPerSecond;
        UpdateSettings.Parallel = settings.UpdateParallel;
        BridgeSettings.AnalyticsAppKey = settings.AnalyticsAppKey;
        BridgeSettings.AnalyticsChannel = settings.AnalyticsChannel;
        BridgeSettings.AdUserId = settings.AdUserId;
        HttpUtil.TimeoutSeconds = settings.HttpTimeoutSeconds;
        world.RewardedAds = new RewardedAdSdk(world, new RewardedAdOptions
        {
            LoadSeconds = settings.AdLoadSeconds,
            FailLoads = settings.AdFailLoads,
            VideoSeconds = settings.AdVideoSeconds,
        });
        // Needs the SDK object that the statement above has just put on the world, so the two
        // cannot change places.
        world.RewardedAds.View = new RewardedAdView(world);
        world.HostActivity = new DesktopHostActivity(world);
        world.AssetResolver = new BundleAssetResolver(world);
        ShellComponents.Register();
        LoadFirstScene(world);
    }

    private static void LoadFirstScene(World world)
    {
        // Built from the executable's folder, not the current directory, so the scene is found
        // from wherever the program is started.
        var path = Path.Combine(AppContext.BaseDirectory, FirstSceneFile);
        world.LoadScene(SceneDocument.Load(path));
    }
}
