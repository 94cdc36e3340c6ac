using System.Collections;
using Tova.Engine.Analytics;
using Tova.Engine.Core;
using Tova.Engine.Logging;

public partial class ClientProxy
{
    /// <summary>The resource-update panel found at start-up.</summary>
    private UpdateView? updateView;

    /// <summary>First tick: screen settings, the start-up frame task, then the analytics start.</summary>
    protected override void OnFirstRun()
    {
        var world = GameObject.World;
        var services = ShellServices.Of(world);
        if (!services.StartUp)
            return;
        world.TargetFrameRate = 60;
        world.Application.FullScreen = true;
        world.Application.SleepTimeout = -1;
        StartTask(Init());
        // The analytics start: application key, channel name and an empty custom text, in that order.
        world.Analytics.Start(services.Settings.AnalyticsAppKey, services.Settings.AnalyticsChannel, "");
    }

    /// <summary>
    /// The start-up frame task: the resource update, then the manifest, then the ad SDK and the hot-fix
    /// load, each of the first two waited for. A first scene without its "UIUpdate" panel or its
    /// "Canvas" cannot pass the first stage: start-up stops there with an error in the log.
    /// </summary>
    private IEnumerator Init()
    {
        var panel = GameObject.Find("UIUpdate");
        updateView = panel is null ? null : panel.GetComponent<UpdateView>();
        if (updateView is null)
        {
            Log.Error("start-up stops at its first stage: the first scene has no active \"UIUpdate\" object with an UpdateView");
            yield break;
        }
        if (GameObject.Find("Canvas") is null)
        {
            Log.Error("start-up stops at its first stage: the first scene has no active \"Canvas\" object");
            yield break;
        }
        UIManager.instance.pass();
        GameObject.AddComponent<NetworkManager>();
        GameObject.AddComponent<HttpUtil>();
        GameObject.AddComponent<ExternalInterface>();
        yield return StartTask(updateView.StartLoad());

        Log.Info("StartLoad end: ");
        yield return StartTask(AssetManager.instance.loadAssetBundles());

        Log.Info("init AssetManager end: ");
        CsjAdManager.instance.Init();
        StartTask(LoadHotFixAssembly());
    }
}
