using System.Numerics;
using Tova.Engine.Ads;
using Tova.Engine.Core;
using Tova.Engine.Json;
using Tova.Engine.Logging;

/// <summary>
/// Rewarded video ads: starts the ad SDK once with a restrictive privacy configuration, loads one
/// video at a time for a placement chosen by the game logic, shows it, and reports each step of
/// the ad's life to the facade as a numbered code (see <see cref="CallBackToLua"/>).
/// </summary>
public class CsjAdManager : Component
{
    private AdLoader? adNative;
    private readonly bool callbackOnMainThread = true;
    public bool splashClickByDownloadBar = false;
    public bool showDownloadConfirmDialog = false;
    private RewardedVideo? rewardAd;
    // Numbers the load requests: only the listener of the newest one reports; an older one that
    // finishes late is let go without a word (its ad released, its failure not sent).
    private int loadRequest;
    protected static CsjAdManager? mInst;

    /// <summary>The component on its own surviving scene object "CsjAdManager", made on first use.</summary>
    public static CsjAdManager instance
    {
        get
        {
            if (mInst == null)
            {
                var go = new GameObject("CsjAdManager");
                GameObject.DontDestroyOnLoad(go);
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalEulerAngles = Vector3.Zero;
                go.Transform.LocalScale = Vector3.One;
                mInst = go.AddComponent<CsjAdManager>();
            }
            return mInst!;
        }
    }

    private RewardedAdSdk Sdk => GameObject.World.RewardedAds;

    /// <summary>The ad-loading object, made on first use; every use asks for permissions if needed.</summary>
    private AdLoader AdNative
    {
        get
        {
            adNative ??= Sdk.CreateLoader();
            adNative.RequestPermissionIfNecessary();
            return adNative;
        }
    }

    /// <summary>Starts the SDK: nothing it may read about the device, fixed stand-ins for the device identifiers.</summary>
    public void Init()
    {
        Action<bool, string> callback = callbackmethod;
        var privacy = new AdPrivacyConfig
        {
            CanUseWifiState = false,
            CanUseLocation = false,
            CanReadInstalledApps = false,
            CanUsePhoneState = false,
            CanWriteExternalStorage = false,
            MacAddress = "fake mac address",
            Imei = "fake imei",
            Oaid = "fake oaid",
        };
        Sdk.Start(callback, privacy);
    }

    /// <summary>Drops any loaded ad and loads a new one for placement <paramref name="slotId"/>.</summary>
    public void LoadRewardAd(int slotId)
    {
        if (rewardAd is not null)
        {
            rewardAd.Dispose();
            rewardAd = null;
        }
        var slot = new AdSlotBuilder()
            .SetCodeId(slotId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .SetSupportDeepLink(true)
            .SetImageAcceptedSize(1080, 1920)
            .SetUserId(ShellServices.Of(GameObject.World).Settings.AdUserId)
            .SetMediaExtra("media_extra")
            .SetOrientation(AdOrientation.Vertical)
            .SetDownloadType(showDownloadConfirmDialog ? AdDownloadType.Confirm : AdDownloadType.NoConfirm)
            .Build();
        AdNative.LoadRewardedVideo(slot, new RewardVideoAdListener(this, ++loadRequest), callbackOnMainThread);
    }

    /// <summary>Whether an ad is loaded and not yet closed.</summary>
    public bool getRewardedAddIsLoaded() => rewardAd is not null;

    public void ShowRewardAd()
    {
        if (rewardAd is not null)
            rewardAd.Show();
        else
            Log.Error("请先加载广告");
    }

    public void DisposeAds()
    {
        if (rewardAd is not null)
        {
            rewardAd.Dispose();
            rewardAd = null;
        }
    }

    /// <summary>
    /// Sends {"method_name":"AdsCallBack","method_params":"{\"code\":\"N\"}"} to the facade's
    /// "OnExternalMessage": the inner object is written as text first and embedded as a string.
    /// </summary>
    private void CallBackToLua(string code)
    {
        var inner = new JsonWriter().BeginObject().Member("code", code).EndObject().ToString();
        var outer = new JsonWriter().BeginObject()
            .Member("method_name", "AdsCallBack")
            .Member("method_params", inner)
            .EndObject()
            .ToString();
        ExternalMessageQueue.Of(GameObject.World).Deliver(outer);
    }

    private static void callbackmethod(bool success, string message) =>
        Log.Info("`````````````````初始化``````" + (success ? "True" : "False") + "-----" + message);

    /// <summary>Receives the results of a load.</summary>
    public class RewardVideoAdListener : IRewardedLoadListener
    {
        private readonly CsjAdManager example;
        private readonly int request;

        public RewardVideoAdListener(CsjAdManager example, int request)
        {
            this.example = example;
            this.request = request;
        }

        /// <summary>Whether a newer load has been asked for since this one.</summary>
        private bool Stale => request != example.loadRequest;

        public void OnLoadError(int code, string message)
        {
            if (Stale)
                return;
            Log.Error("OnRewardError: " + message);
            example.CallBackToLua("1");
        }

        public void OnLoaded(RewardedVideo ad)
        {
            if (Stale)
            {
                ad.Dispose();
                return;
            }
            Log.Info("OnRewardVideoAdLoad");
            ad.SetShowListener(new RewardAdInteractionListener(example), example.callbackOnMainThread);
            if (example.rewardAd is not null && !ReferenceEquals(example.rewardAd, ad))
                example.rewardAd.Dispose();
            example.rewardAd = ad;
        }

        public void OnExpressLoaded(ExpressRewardedVideo ad)
        {
        }

        public void OnCached()
        {
            if (Stale)
                return;
            Log.Info("OnRewardVideoCached");
            example.CallBackToLua("0");
        }

        public void OnCached(RewardedVideo ad)
        {
            if (Stale)
                return;
            Log.Info("OnRewardVideoCached1111111");
            example.CallBackToLua("0");
        }
    }

    /// <summary>Receives what happens while the ad is shown.</summary>
    public class RewardAdInteractionListener : IRewardedShowListener
    {
        private readonly CsjAdManager example;

        public RewardAdInteractionListener(CsjAdManager example) => this.example = example;

        public void OnShown()
        {
            Log.Info("rewardVideoAd show");
            example.CallBackToLua("2");
        }

        public void OnDownloadBarClicked() => Log.Info("rewardVideoAd bar click");

        public void OnClosed()
        {
            Log.Info("rewardVideoAd close");
            example.CallBackToLua("4");
            if (example.rewardAd is not null)
            {
                example.rewardAd.Dispose();
                example.rewardAd = null;
            }
        }

        public void OnSkipped()
        {
            Log.Info("rewardVideoAd OnVideoSkip");
            example.CallBackToLua("6");
        }

        public void OnCompleted()
        {
            Log.Info("rewardVideoAd complete");
            example.CallBackToLua("5");
        }

        public void OnVideoError()
        {
            Log.Error("rewardVideoAd error");
            example.CallBackToLua("3");
        }

        public void OnRewardVerified(bool verified, int amount, string name) =>
            Log.Info("verify:" + (verified ? "True" : "False") + " amount:" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " name:" + name);
    }
}
