/*
 * Drives the rewarded-ad manager through loading, showing, skipping, failing, reloading and
 * disposal, and checks the code strings that reach the recording domain inside AdsCallBack
 * messages. A test calls Ready to start the SDK, or Loaded to go on until an ad is cached, then
 * acts on the ad on screen through Overlay. Ads and messages move forward as the world is stepped,
 * so a test steps first and reads the codes afterwards. The world field is shared by the helpers
 * and may be replaced by Ready, so nothing should hold on to the earlier one.
 */
using System.Text.Json;
using Tova.Engine.Ads;
using Tova.Engine.Logging;

namespace Tova.Shell.Tests.Bridges;

public sealed class CsjAdManagerTests : IDisposable
{
    // A user identifier other than the default, so the slot shows where it comes from.
    private static readonly ShellServices s_services = new() { Settings = new() { AdUserId = "20417" } };

    /// <summary>
    /// Not readonly, because Ready swaps in another world when a test asks for its own ad options.
    /// </summary>
    private BridgeWorld _w = new(services: s_services);

    public void Dispose() => _w.Dispose();

    private CsjAdManager Ready(RewardedAdOptions? options = null)
    {
        // Options go in through the BridgeWorld constructor, so other options mean another world.
        // The old one is disposed first, which ends its log capture before the next begins, and
        // the manager is fetched only after the swap.
        if (options is not null)
        {
            _w.Dispose();
            _w = new BridgeWorld(ads: options, services: s_services);
        }
        var m = CsjAdManager.instance;
        m.Init();
        return m;
    }

    /// <summary>
    /// Throws instead of giving null, so a test that acts on an ad that is not showing stops with a
    /// plain message.
    /// </summary>
    private RewardedAdOverlay Overlay => _w.World.RewardedAds.Overlay ?? throw new InvalidOperationException("no ad on screen");

    private CsjAdManager Loaded()
    {
        var m = Ready();
        m.LoadRewardAd(901);
        // At the default frame of 0.05 this is 22 steps, long enough for a default load to be
        // cached, which the next line confirms before any test builds on it.
        _w.Seconds(1.1);
        Assert.True(m.getRewardedAddIsLoaded());
        return m;
    }

    [Fact]
    public void A_full_view_sends_shown_completed_and_closed_once_each()
    {
        var m = Loaded();
        Assert.Equal(["0"], _w.AdCodes);
        m.ShowRewardAd();
        // Messages are handed to the domain during a world step, so code 2 can be read only after
        // one.
        _w.World.Step();
        Assert.Equal(["0", "2"], _w.AdCodes);
        _w.Seconds(5.1);
        Assert.Equal(["0", "2", "5"], _w.AdCodes);
        // Watching to the end does not use the ad up: it counts as loaded until the overlay is
        // closed, as the second check below shows.
        Assert.True(m.getRewardedAddIsLoaded());
        Assert.True(Overlay.Close());
        _w.Seconds(1);
        Assert.Equal(["0", "2", "5", "4"], _w.AdCodes);
        Assert.False(m.getRewardedAddIsLoaded());
        Assert.True(_w.IndexOfLog("rewardVideoAd complete") < _w.IndexOfLog("verify:True amount:1 name:reward"));
        foreach (var line in new[] { "OnRewardVideoAdLoad", "OnRewardVideoCached1111111", "rewardVideoAd show", "rewardVideoAd close" })
            Assert.True(_w.Log.Contains(line, LogLevel.Info), line);
    }

    [Fact]
    public void A_skipped_view_sends_skipped_instead_of_completed()
    {
        var m = Loaded();
        m.ShowRewardAd();
        _w.Seconds(2);
        Assert.True(Overlay.Skip());
        // Together with the 2 seconds before the skip this goes well past the 5.1 seconds in which
        // a full view completes, so a completed code 5 would have turned up by now.
        _w.Seconds(6);
        Assert.True(Overlay.Close());
        _w.World.Step();
        Assert.Equal(["0", "2", "6", "4"], _w.AdCodes);
        Assert.True(_w.Log.Contains("rewardVideoAd OnVideoSkip", LogLevel.Info));
        // The verify line is logged with the reward of a full view, so its absence shows that a
        // skipped view earns none.
        Assert.False(_w.Log.Contains("verify:"));
    }

    [Fact]
    public void A_failed_load_sends_one_and_leaves_nothing_loaded()
    {
        var m = Ready(new RewardedAdOptions { FailLoads = true });
        m.LoadRewardAd(901);
        _w.Seconds(3);
        Assert.Equal(["1"], _w.AdCodes);
        Assert.False(m.getRewardedAddIsLoaded());
        Assert.True(_w.Log.Contains("OnRewardError: no ad to show (adFailLoads is on)", LogLevel.Error));
    }

    [Fact]
    public void A_playback_error_sends_three_and_keeps_the_ad_until_it_is_closed()
    {
        var m = Loaded();
        m.ShowRewardAd();
        _w.World.Step();
        Overlay.FailPlayback("no decoder");
        _w.World.Step();
        Assert.Equal(["0", "2", "3"], _w.AdCodes);
        Assert.True(_w.Log.Contains("rewardVideoAd error", LogLevel.Error));
        // The error is reported while the overlay is still up. Only closing it sends code 4 and
        // drops the ad.
        Assert.True(m.getRewardedAddIsLoaded());
        Overlay.Close();
        _w.World.Step();
        Assert.Equal(["0", "2", "3", "4"], _w.AdCodes);
        Assert.False(m.getRewardedAddIsLoaded());
    }

    [Fact]
    public void A_second_load_releases_the_first_ad_before_it_is_requested()
    {
        var m = Loaded();
        m.LoadRewardAd(902);
        // The first ad is gone as soon as the second load is asked for, with no step in between.
        Assert.False(m.getRewardedAddIsLoaded());
        var released = _w.IndexOfLog("rewarded video sdk: ad #1 released");
        var secondRequest = _w.IndexOfLog("load requested for code id '902'");
        // The lower bound of 0 rules out the -1 that IndexOfLog gives for a missing text, and the
        // upper bound demands an earlier line: with the request at index 9, the release must be
        // within 0 to 8.
        Assert.InRange(released, 0, secondRequest - 1);
        _w.Seconds(1.1);
        m.ShowRewardAd();
        Assert.Equal(2, Overlay.Ad.Id);
        Assert.Equal("902", Overlay.Ad.Slot.CodeId);
    }

    public static TheoryData<bool, string> LateLoads => new()
    {
        // every load fails, the one code the game gets
        { false, "0" },
        { true, "1" },
    };

    [Theory]
    [MemberData(nameof(LateLoads))]
    public void A_load_that_finishes_after_a_newer_one_was_asked_for_is_released_without_a_report(bool failLoads, string code)
    {
        var m = Ready(new RewardedAdOptions { LoadSeconds = 1, FailLoads = failLoads });
        // The first load would finish at 1.0 s and the second, asked for at 0.5 s, at 1.5 s.
        // Stepping on to 2.5 s covers both, so the single code expected below can belong only to
        // the second.
        m.LoadRewardAd(901);
        _w.Seconds(0.5);
        m.LoadRewardAd(902);
        _w.Seconds(2);
        Assert.Equal([code], _w.AdCodes);
        // The log is counted as well as the codes, because a superseded load must not leave a line
        // from the manager's listener either.
        Assert.Equal(failLoads ? 1 : 0, _w.Log.Messages(LogLevel.Error).Count(l => l.StartsWith("OnRewardError", StringComparison.Ordinal)));
        Assert.Equal(failLoads ? 0 : 1, _w.Log.Messages(LogLevel.Info).Count(l => l == "OnRewardVideoAdLoad"));
        // A failed load leaves no ad, so the release and the show can be checked only in the
        // successful row.
        if (failLoads)
            return;
        Assert.True(_w.Log.Contains("rewarded video sdk: ad #1 released"));
        m.ShowRewardAd();
        Assert.Equal("902", Overlay.Ad.Slot.CodeId);
    }

    [Fact]
    public void The_slot_carries_the_placement_and_the_fixed_request_values()
    {
        var m = Loaded();
        m.ShowRewardAd();
        var slot = Overlay.Ad.Slot;
        // The test supplies just two of these values: 901 is the argument of LoadRewardAd and
        // 20417 comes from the settings in s_services.
        Assert.Equal(
            ("901", true, 1080, 1920, "20417", "media_extra", AdOrientation.Vertical, AdDownloadType.NoConfirm),
            (slot.CodeId, slot.SupportDeepLink, slot.ImageWidth, slot.ImageHeight, slot.UserId, slot.MediaExtra, slot.Orientation, slot.DownloadType));
    }

    [Fact]
    public void The_completed_event_is_an_AdsCallBack_whose_parameter_text_holds_the_code()
    {
        var m = Loaded();
        m.ShowRewardAd();
        _w.Seconds(5.2);
        // Single also fails if the completed code was sent twice.
        var five = _w.External.Single(t => BridgeWorld.Code(t) == "5");
        Assert.Equal("{\"method_name\":\"AdsCallBack\",\"method_params\":\"{\\\"code\\\":\\\"5\\\"}\"}", five);
        using var doc = JsonDocument.Parse(five);
        var p = doc.RootElement.GetProperty("method_params");
        // The parameters are JSON text within a JSON string, so a reader has to parse twice. The
        // code inside is a string too, "5" and not the number 5.
        Assert.Equal(JsonValueKind.String, p.ValueKind);
        using var inner = JsonDocument.Parse(p.GetString()!);
        Assert.Equal(JsonValueKind.String, inner.RootElement.GetProperty("code").ValueKind);
        Assert.Equal("5", inner.RootElement.GetProperty("code").GetString());
    }

    [Fact]
    public void Showing_before_any_load_is_an_error_and_sends_nothing()
    {
        var m = Ready();
        m.ShowRewardAd();
        _w.Seconds(1);
        Assert.True(_w.Log.Contains("请先加载广告", LogLevel.Error));
        // Looks at everything sent to the facade, not only at ad codes.
        Assert.Empty(_w.External);
        Assert.Null(_w.World.RewardedAds.Overlay);
    }

    [Fact]
    public void Disposing_releases_the_loaded_ad()
    {
        var m = Loaded();
        m.DisposeAds();
        Assert.False(m.getRewardedAddIsLoaded());
        // After disposal a show takes the same path as one before any load, down to the logged
        // error.
        m.ShowRewardAd();
        Assert.True(_w.Log.Contains("请先加载广告", LogLevel.Error));
    }

    [Fact]
    public void Listener_calls_reach_the_facade_on_the_main_thread_in_the_messages_phase()
    {
        var seen = new List<(int, string?)>();
        // Notes the thread and the phase at the moment of the call, since neither could be learned
        // from the recorded arguments later.
        _w.Domain.OnInvoke = call =>
        {
            if (call.Method == "OnExternalMessage")
                seen.Add((Environment.CurrentManagedThreadId, _w.World.CurrentPhase));
            return null;
        };
        // The real worker-thread dispatch: only calls asked for off the main thread would use it.
        _w.World.RewardedAds = new RewardedAdSdk(_w.World, new RewardedAdOptions());
        // Init comes after the SDK has been replaced, so that the replacement is the one it
        // starts.
        var m = CsjAdManager.instance;
        m.Init();
        m.LoadRewardAd(901);
        _w.Seconds(1.1);
        m.ShowRewardAd();
        _w.Seconds(5.1);
        Overlay.Close();
        _w.World.Step();
        Assert.Equal(["0", "2", "5", "4"], _w.AdCodes);
        var main = Environment.CurrentManagedThreadId;
        // Assert.All would pass on an empty list. The codes compared above show that there were
        // calls to look at.
        Assert.All(seen, s => Assert.Equal((main, "messages"), s));
    }

    [Fact]
    public void Init_starts_the_sdk_with_nothing_to_read_and_fake_identifiers()
    {
        Ready();
        var sdk = _w.World.RewardedAds;
        Assert.True(sdk.IsStarted);
        var p = sdk.Privacy!;
        // All five permissions are refused and the location is left null, so the identifiers the
        // SDK is given are the fixed fake texts below.
        Assert.Equal((false, false, false, false, false), (p.CanUseWifiState, p.CanUseLocation, p.CanReadInstalledApps, p.CanUsePhoneState, p.CanWriteExternalStorage));
        Assert.Equal((null, null), (p.Latitude, p.Longitude));
        Assert.Equal(("fake mac address", "fake imei", "fake oaid"), (p.MacAddress, p.Imei, p.Oaid));
        Assert.True(_w.Log.Contains("`````````````````初始化``````True-----started", LogLevel.Info));
    }

    [Fact]
    public void The_instance_lives_on_its_own_surviving_object()
    {
        var m = CsjAdManager.instance;
        Assert.Same(m, CsjAdManager.instance);
        Assert.Equal("CsjAdManager", m.GameObject.Name);
        _w.World.LoadScene();
        // The manager has to outlive a scene change, or the next use would make another one that
        // knows nothing of the loaded ad.
        Assert.Same(m, CsjAdManager.instance);
    }
}
