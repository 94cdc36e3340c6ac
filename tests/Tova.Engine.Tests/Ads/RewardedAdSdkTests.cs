/*
 * Drives the rewarded video SDK through loads, shows, skips, failures, releases, start-up and
 * option binding, and checks what it reports. A test usually goes from Sdk to LoadOne to Show,
 * advances _world, and then compares the text from AdJournal.Take with the expected calls in
 * order. Time comes from the world's steps, so delays and video lengths pass without real waiting.
 * Callbacks requested on the main thread arrive during a step, so a test has to step the world
 * between an action and the report it expects.
 */
using Tova.Engine.Ads;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Scenes;

namespace Tova.Engine.Tests.Ads;

/// <summary>Records every listener call with the thread and frame phase it arrived on.</summary>
internal sealed class AdJournal : IRewardedLoadListener, IRewardedShowListener
{
    /// <summary>
    /// Doubles as the lock for both lists, because callbacks may arrive on another thread while the
    /// test reads.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Take leaves this list alone, so a test that checks arrivals for a second load has to clear
    /// it itself.
    /// </summary>
    public readonly List<(int Thread, string? Phase)> Arrivals = new();
    public RewardedVideo? Ad;
    /// <summary>
    /// Set once a call has been recorded; it stays set until someone resets it.
    /// </summary>
    public ManualResetEventSlim Any { get; } = new();

    /// <summary>
    /// The phase is read at the moment of the call, inside the callback, since it would be a
    /// different one by the time the test looks.
    /// </summary>
    private void Add(string call)
    {
        lock (Calls)
        {
            Calls.Add(call);
            Arrivals.Add((Environment.CurrentManagedThreadId, World.Current?.CurrentPhase));
        }
        // Signalled after the entry is in the list, so a woken waiter finds at least that call.
        Any.Set();
    }

    public void OnLoadError(int code, string message) => Add($"error {code} {message}");
    /// <summary>
    /// The ad is stored before the call is recorded, so whoever sees "loaded" can already use Ad.
    /// </summary>
    public void OnLoaded(RewardedVideo ad) { Ad = ad; Add("loaded"); }
    public void OnExpressLoaded(ExpressRewardedVideo ad) => Add("express");
    public void OnCached() => Add("cached");
    /// <summary>
    /// Worded differently from the overload without an argument, so the expected strings also pin
    /// down which of the two the SDK calls.
    /// </summary>
    public void OnCached(RewardedVideo ad) => Add("cached(ad)");
    public void OnShown() => Add("shown");
    public void OnDownloadBarClicked() => Add("bar");
    public void OnClosed() => Add("closed");
    public void OnSkipped() => Add("skipped");
    public void OnCompleted() => Add("completed");
    public void OnVideoError() => Add("video error");
    public void OnRewardVerified(bool verified, int amount, string name) => Add($"verify {verified} {amount} {name}");

    public int Count
    {
        get { lock (Calls) return Calls.Count; }
    }

    /// <summary>
    /// Joins the recorded calls and empties the list under one lock, so a call arriving meanwhile
    /// is kept for the next Take. Each assertion thus covers only what came since the previous one,
    /// and an empty string means that nothing did.
    /// </summary>
    public string Take()
    {
        lock (Calls)
        {
            var s = string.Join(", ", Calls);
            Calls.Clear();
            return s;
        }
    }
}

public sealed class RewardedAdSdkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so worlds, logs and journals are not shared
    /// between cases.
    /// </summary>
    private readonly World _world = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly AdJournal _j = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    private RewardedAdSdk Sdk(RewardedAdOptions? options = null, bool start = true)
    {
        // Work meant for another thread is run inline here, which keeps these tests on one thread
        // and their order of calls fixed.
        var sdk = new RewardedAdSdk(_world, options ?? new RewardedAdOptions(), offMainThread: a => a());
        if (start)
            sdk.Start((_, _) => { }, new AdPrivacyConfig());
        return sdk;
    }

    /// <summary>
    /// The reward set here comes back in the journal as "verify True 3 gem".
    /// </summary>
    private static AdSlot Slot(string code = "901") => new AdSlotBuilder().SetCodeId(code).SetReward("gem", 3).Build();

    /// <summary>
    /// Loads an ad with the default delay of one second, which 70 frames outlast, and attaches the
    /// journal as show listener. The journal must be empty beforehand, and it is empty again on
    /// return, so later assertions see show callbacks only.
    /// </summary>
    private RewardedVideo LoadOne(RewardedAdSdk sdk)
    {
        sdk.CreateLoader().LoadRewardedVideo(Slot(), _j, callbackOnMainThread: true);
        _world.StepFrames(70);
        Assert.Equal("loaded, cached(ad)", _j.Take());
        _j.Ad!.SetShowListener(_j, callbackOnMainThread: true);
        return _j.Ad;
    }

    [Fact]
    public void A_load_reports_loaded_then_cached_once_each_after_the_load_delay()
    {
        var sdk = Sdk(new RewardedAdOptions { LoadSeconds = 1 });
        _world.Step();
        sdk.CreateLoader().LoadRewardedVideo(Slot(), _j, callbackOnMainThread: true);
        // The two steps add up to 0.99 s, just short of the one-second delay; the next 0.02 s
        // brings the total to 1.01 s and crosses it.
        _world.Step(0.5);
        _world.Step(0.49);
        Assert.Equal("", _j.Take());
        _world.Step(0.02);
        Assert.Equal("loaded, cached(ad)", _j.Take());
        // Runs well past the delay again to prove that the reports are not repeated.
        _world.StepFrames(120);
        Assert.Equal("", _j.Take());
    }

    /// <summary>
    /// Each row holds a label, the options, whether the SDK is started, the code id and the exact
    /// error expected.
    /// </summary>
    public static TheoryData<string, RewardedAdOptions, bool, string, string> FailedLoads => new()
    {
        { "failing loads", new RewardedAdOptions { FailLoads = true }, true, "901", "error 20001 no ad to show (adFailLoads is on)" },
        { "not started", new RewardedAdOptions(), false, "901", "error -1 the ad SDK has not been started" },
        { "empty code id", new RewardedAdOptions(), true, "", "error 40006 invalid code id ''" },
        { "code id not a number", new RewardedAdOptions(), true, "9x", "error 40006 invalid code id '9x'" },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void A_failed_load_reports_one_error_and_no_video(string why, RewardedAdOptions options, bool start, string code, string expected)
    {
        // The label only tells the cases apart in the test results; the discard marks it as
        // deliberately unused.
        _ = why;
        var sdk = Sdk(options, start);
        sdk.CreateLoader().LoadRewardedVideo(Slot(code), _j, callbackOnMainThread: true);
        // Lasts longer than a successful load would take, so a late "loaded" or a second error
        // would show up too.
        _world.StepFrames(120);
        Assert.Equal(expected, _j.Take());
        Assert.Null(_j.Ad);
    }

    [Fact]
    public void A_video_plays_out_with_a_countdown_then_offers_close()
    {
        var sdk = Sdk(new RewardedAdOptions { VideoSeconds = 5 });
        var ad = LoadOne(sdk);
        ad.Show();
        var o = sdk.Overlay!;
        Assert.NotNull(o);
        Assert.Equal(RewardedAdOverlayState.Playing, o.State);
        Assert.Equal(5, o.SecondsLeft);
        Assert.True(o.CanSkip);
        // Closing is refused while the video is still playing.
        Assert.False(o.Close());
        _world.Step(0.1);
        Assert.Equal("shown", _j.Take());
        // Elapsed time is now 2.1 s of 5; the 2.9 s left are rounded up to 3.
        _world.Step(2);
        Assert.Equal(3, o.SecondsLeft);
        // At 4.95 s only 0.05 s remain, which still counts as 1. The following 0.1 s reaches 5.05
        // s and ends the video.
        _world.Step(2.85);
        Assert.Equal(1, o.SecondsLeft);
        Assert.Equal("", _j.Take());
        _world.Step(0.1);
        Assert.Equal(RewardedAdOverlayState.Ended, o.State);
        Assert.Equal(0, o.SecondsLeft);
        Assert.False(o.CanSkip);
        Assert.True(o.CanClose);
        Assert.Equal("completed, verify True 3 gem", _j.Take());
        Assert.True(o.Close());
        Assert.Null(sdk.Overlay);
        // The overlay is gone as soon as Close returns, but the listener hears of it only in the
        // next step.
        _world.Step();
        Assert.Equal("closed", _j.Take());
        Assert.False(o.Close());
        _world.StepFrames(10);
        Assert.Equal("", _j.Take());
    }

    [Fact]
    public void A_skip_ends_the_video_without_completion_or_reward()
    {
        var sdk = Sdk();
        var ad = LoadOne(sdk);
        ad.Show();
        _world.Step(1);
        Assert.True(sdk.Overlay!.Skip());
        // A second skip is refused, so "skipped" is reported once.
        Assert.False(sdk.Overlay.Skip());
        // 600 frames of 0.02 s make 12 s, far beyond the default video length of 5 s, so a
        // completion or reward that wrongly survived the skip would have arrived.
        _world.StepFrames(600, 0.02);
        Assert.True(sdk.Overlay.Close());
        _world.Step();
        Assert.Equal("shown, skipped, closed", _j.Take());
    }

    [Fact]
    public void A_playback_failure_reports_a_video_error_and_leaves_close()
    {
        var sdk = Sdk();
        var ad = LoadOne(sdk);
        ad.Show();
        var o = sdk.Overlay!;
        // No step has run since Show, yet the journal later reads shown, bar, video error: the
        // reports keep the order in which they were caused.
        o.ClickDownloadBar();
        Assert.True(o.FailPlayback("decoder lost"));
        _world.StepFrames(400);
        Assert.Equal("shown, bar, video error", _j.Take());
        Assert.True(o.CanClose);
        Assert.True(_log.Contains("playback failed: decoder lost", LogLevel.Error));
    }

    [Fact]
    public void A_video_shows_once_and_not_after_release_and_one_released_on_screen_leaves_silently()
    {
        var sdk = Sdk();
        var view = new RecordingView();
        sdk.View = view;
        var ad = LoadOne(sdk);
        ad.Show();
        // The repeated call must only log an error; the single "shown" below proves that it did
        // not start another showing.
        ad.Show();
        Assert.True(_log.Contains($"ad #{ad.Id} has been shown already", LogLevel.Error));
        _world.Step();
        Assert.Equal("shown", _j.Take());
        // Releasing the ad on screen closes the overlay and tells the view, but the listener gets
        // no "closed".
        ad.Dispose();
        Assert.Null(sdk.Overlay);
        Assert.Equal(["open", "close"], view.Seen);
        _world.StepFrames(400);
        Assert.Equal("", _j.Take());

        // Forgets the released ad, so that the second one can only come from the new load.
        _j.Ad = null;
        var second = LoadOne(sdk);
        second.Dispose();
        second.Show();
        Assert.True(_log.Contains($"ad #{second.Id} has been released and cannot be shown", LogLevel.Error));
        Assert.Null(sdk.Overlay);
    }

    [Fact]
    public void Calls_asked_for_on_the_main_thread_arrive_there_in_the_messages_phase_and_others_do_not()
    {
        // Built without the inline dispatcher that Sdk passes in, because this test needs the
        // SDK's real handover to another thread.
        var sdk = new RewardedAdSdk(_world, new RewardedAdOptions());
        sdk.Start((_, _) => { }, new AdPrivacyConfig());
        var main = Environment.CurrentManagedThreadId;

        sdk.CreateLoader().LoadRewardedVideo(Slot(), _j, callbackOnMainThread: true);
        _world.StepFrames(70);
        Assert.Equal("loaded, cached(ad)", _j.Take());
        Assert.All(_j.Arrivals, a => Assert.Equal((main, "messages"), a));

        _j.Arrivals.Clear();
        _j.Any.Reset();
        var off = new AdJournal();
        sdk.CreateLoader().LoadRewardedVideo(Slot(), off, callbackOnMainThread: false);
        _world.StepFrames(70);
        // The other thread runs in real time, which stepping the world does not control. The loop
        // waits in short slices until both calls are in, and gives up after ten seconds so that a
        // lost callback fails the assertion instead of hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && off.Count < 2)
            off.Any.Wait(TimeSpan.FromMilliseconds(50));
        Assert.Equal("loaded, cached(ad)", off.Take());
        // Takes the same lock under which Add writes Arrivals.
        lock (off.Calls)
            Assert.All(off.Arrivals, a => Assert.NotEqual(main, a.Thread));
    }

    [Fact]
    public void The_start_reports_through_its_callback_and_logs_the_privacy_configuration()
    {
        var sdk = Sdk(start: false);
        var results = new List<string>();
        sdk.Start((ok, m) => results.Add($"{ok} {m}"), new AdPrivacyConfig { Imei = "fake imei" });
        // A second start still reports success, but its configuration is ignored: Privacy keeps
        // the identifier from the first.
        sdk.Start((ok, m) => results.Add($"{ok} {m}"), new AdPrivacyConfig());
        Assert.Equal(["True started", "True already started"], results);
        Assert.Equal("fake imei", sdk.Privacy!.Imei);
        Assert.True(_log.Contains("rewarded video sdk: started with privacy wifi=False location=False apps=False phone=False storage=False lat=unset lon=unset mac='' imei='fake imei' oaid=''", LogLevel.Info));
    }

    /// <summary>
    /// Columns are the settings, then the expected load delay, failure switch and video length. The
    /// rows cover defaults for missing settings, spaces around a number, either capitalisation of a
    /// boolean, and a zero delay.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, double, bool, double> GoodSettings => new()
    {
        { new Dictionary<string, string>(), 1, false, 5 },
        { new Dictionary<string, string> { ["adLoadSeconds"] = "0.25", ["adFailLoads"] = "True", ["adVideoSeconds"] = " 30 " }, 0.25, true, 30 },
        { new Dictionary<string, string> { ["adLoadSeconds"] = "0", ["adFailLoads"] = "false" }, 0, false, 5 },
    };

    [Theory]
    [MemberData(nameof(GoodSettings))]
    public void Options_bind_from_named_settings(Dictionary<string, string> settings, double load, bool fail, double video)
    {
        // The binder asks for settings by name, and null stands for one that is not set.
        var o = RewardedAdOptions.Bind(k => settings.TryGetValue(k, out var v) ? v : null);
        Assert.Equal((load, fail, video), (o.LoadSeconds, o.FailLoads, o.VideoSeconds));
    }

    /// <summary>
    /// NaN parses as a double, so it has to be refused separately, and "1,5" must not be read as
    /// 1.5 or 15.
    /// </summary>
    [Theory]
    [InlineData("adLoadSeconds", "soon")]
    [InlineData("adLoadSeconds", "-1")]
    [InlineData("adVideoSeconds", "NaN")]
    [InlineData("adVideoSeconds", "1,5")]
    [InlineData("adFailLoads", "yes")]
    public void A_bad_setting_is_an_error_that_names_it(string key, string value)
    {
        var e = Assert.ThrowsAny<Exception>(() => RewardedAdOptions.Bind(k => k == key ? value : null));
        // Either type is accepted, since a value can be unreadable or out of range; what matters
        // is that the message names the setting.
        Assert.True(e is FormatException or ArgumentOutOfRangeException, e.GetType().Name);
        Assert.Contains(key, e.Message);
    }

    /// <summary>
    /// Notes the order in which the SDK opens and closes its view, without drawing anything.
    /// </summary>
    private sealed class RecordingView : IRewardedAdView
    {
        public readonly List<string> Seen = new();
        public void Open(RewardedAdOverlay overlay) => Seen.Add("open");
        public void Close(RewardedAdOverlay overlay) => Seen.Add("close");
    }
}
