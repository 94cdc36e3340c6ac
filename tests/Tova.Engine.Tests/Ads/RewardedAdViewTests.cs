/*
 * Checks the ad overlay as a player meets it: what is drawn, which buttons are offered and where
 * clicks land. The constructor wires a world, a headless renderer and pointer, the SDK and its
 * view, then builds a game button underneath. Tests call Show to load and open an ad, step the
 * world, click through the pointer and compare the panel, the draw list, the journal and
 * _gameClicks. Panel exists only while an overlay is open, so anything needed after closing must
 * be fetched first.
 */
using System.Numerics;
using Tova.Engine.Ads;
using Tova.Engine.Core;
using Tova.Engine.Input;
using Tova.Engine.Logging;
using Tova.Engine.Rendering;
using Tova.Engine.Tests.Host;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.Ads;

/// <summary>
/// The overlay drawn by <see cref="RewardedAdView"/> on a 1280 × 720 screen (one canvas unit is one
/// pixel there), clicked with a pointer driven by the test, over a game canvas whose full-screen
/// button records every click that gets through.
/// </summary>
public sealed class RewardedAdViewTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly HeadlessPointer _pointer = new();
    private readonly AdJournal _j = new();
    private readonly RewardedAdSdk _sdk;
    private readonly RewardedAdView _view;
    /// <summary>
    /// Gets one entry for each click that reaches the game's button, so an empty list means that
    /// the overlay held them back.
    /// </summary>
    private readonly List<string> _gameClicks = new();

    public RewardedAdViewTests()
    {
        _world.ScreenWidth = 1280;
        _world.ScreenHeight = 720;
        _world.Renderer = new HeadlessRenderer();
        _world.Pointer = _pointer;
        // Five seconds is the base of the progress and countdown figures below; the inline
        // dispatcher keeps the SDK's background work on the test's thread.
        _sdk = new RewardedAdSdk(_world, new RewardedAdOptions { VideoSeconds = 5 }, offMainThread: a => a());
        _world.RewardedAds = _sdk;
        _sdk.Start((_, _) => { }, new AdPrivacyConfig());
        _view = new RewardedAdView(_world);
        // Connects the drawing to the SDK; without a view the overlay would exist only as state,
        // with no panel to click.
        _sdk.View = _view;

        // The game's own UI: a canvas sorted high, covered by one button.
        var game = new GameObject(_world, "GameCanvas");
        game.AddComponent<Canvas>().SortingOrder = 10000;
        var button = new GameObject(_world, "GameButton");
        var rt = button.ReplaceTransform<RectTransform>();
        rt.SetParent(game.Transform, false);
        rt.Stretch();
        button.AddComponent<Image>();
        button.AddComponent<Button>().OnClick.AddListener(() => _gameClicks.Add("game"));
        _world.Step();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Loads an ad and opens it without a further step, so "shown" is still to come when this
    /// returns and turns up in the first Take after a step. The listener is attached before the ad
    /// is shown so that it hears that report.
    /// </summary>
    private RewardedVideo Show()
    {
        _sdk.CreateLoader().LoadRewardedVideo(new AdSlotBuilder().SetCodeId("901").SetReward("gem", 3).Build(), _j, callbackOnMainThread: true);
        _world.StepFrames(70);
        Assert.Equal("loaded, cached(ad)", _j.Take());
        var ad = _j.Ad!;
        ad.SetShowListener(_j, callbackOnMainThread: true);
        ad.Show();
        return ad;
    }

    /// <summary>
    /// Fails with a clear message when no overlay is open, instead of a null reference somewhere
    /// later.
    /// </summary>
    private RewardedAdPanel Panel => _view.Panel ?? throw new Xunit.Sdk.XunitException("no overlay on screen");

    /// <summary>
    /// Press and release get a frame each, so that the UI sees the button go down and come up. One
    /// click therefore advances the clock by two steps.
    /// </summary>
    private void ClickAt(Vector2 p)
    {
        _pointer.MoveTo(p.X, p.Y);
        _pointer.Press();
        _world.Step();
        _pointer.Release();
        _world.Step();
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the centre: (10, 10) and (110,
    /// 50) give (60, 30).
    /// </summary>
    private static Vector2 CentreOf(Component c)
    {
        var corners = ((RectTransform)c.Transform).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private void Click(Component c) => ClickAt(CentreOf(c));

    /// <summary>
    /// Looks in the draw list for a text command that matches exactly, which proves that the text
    /// reached the screen and not just the component.
    /// </summary>
    private bool Drawn(string text) =>
        _world.Ui.DrawList.Commands.Any(c => c.Kind == DrawCommandKind.Text && c.Text!.Text == text);

    /// <summary>
    /// Uses the active state in the hierarchy, so a button under a hidden parent counts as not
    /// offered.
    /// </summary>
    private static void AssertOffered(RewardedAdPanel p, bool skip, bool close)
    {
        Assert.Equal(skip, p.SkipButton.GameObject.ActiveInHierarchy);
        Assert.Equal(close, p.CloseButton.GameObject.ActiveInHierarchy);
    }

    /// <summary>Clicks the close button and checks the overlay left the screen and its root is gone.</summary>
    private void CloseByClick()
    {
        // Root and backdrop are fetched before the click, because Panel throws once the overlay
        // has closed.
        var root = Panel.GameObject;
        var backdrop = Panel.Backdrop;
        Click(Panel.CloseButton);
        Assert.Null(_sdk.Overlay);
        Assert.Null(_view.Panel);
        Assert.False(EngineObject.IsPresent(root));
        Assert.Null(_world.Find(RewardedAdView.RootName));
        Assert.Empty(_world.Ui.DrawList.By(backdrop));
    }

    [Fact]
    public void The_countdown_follows_the_clock_then_skip_and_close_clicks_end_the_ad()
    {
        Show();
        var p = Panel;
        Assert.Equal(RewardedAdPanel.CountdownText(5), p.Countdown.Text);
        Assert.Equal(RewardedAdPanel.TitleText, p.Title.Text);
        // The label is put together from the code id and the reward that Show gives the slot.
        Assert.Equal("广告位 901　奖励 gem × 3", p.SlotLabel.Text);
        AssertOffered(p, skip: true, close: false);

        // (seconds to step, seconds since the show, countdown shown)
        (double Step, double Elapsed, int Left)[] steps =
        [
            (0.1, 0.1, 5),
            (1.0, 1.1, 4),
            (1.85, 2.95, 3),
            (0.1, 3.05, 2),
            (1.0, 4.05, 1),
        ];
        // The countdown is the remaining time rounded up: at 2.95 s there are 2.05 s left, shown
        // as 3, and at 3.05 s there are 1.95 s left, shown as 2. The bar fills with elapsed time,
        // so 1.1 s of 5 gives 0.22.
        foreach (var (step, elapsed, left) in steps)
        {
            _world.Step(step);
            Assert.Equal(RewardedAdPanel.CountdownText(left), p.Countdown.Text);
            Assert.True(Drawn(RewardedAdPanel.CountdownText(left)), $"countdown {left} not drawn at {elapsed} s");
            Assert.Equal(elapsed / 5, p.Progress.FillAmount, 1e-3);
        }
        Assert.Equal("shown", _j.Take());

        // About 0.95 s of video remain here, enough for the two frames of the click to finish
        // before it would end by itself.
        Click(p.SkipButton);
        Assert.Equal("skipped", _j.Take());
        Assert.Equal(RewardedAdPanel.SkippedText, p.Countdown.Text);
        AssertOffered(p, skip: false, close: true);
        // Carries on beyond the point where the video would have ended, to show that a skipped ad
        // reports nothing more.
        _world.StepFrames(90);
        Assert.Equal("", _j.Take());
        Assert.True(Drawn(RewardedAdPanel.SkippedText));

        CloseByClick();
        _world.Step();
        Assert.Equal("closed", _j.Take());
        Assert.Empty(_gameClicks);
    }

    /// <summary>
    /// The last column is the final fill of the bar: full after playing out, and 0.2 after a
    /// failure one second into a five-second video.
    /// </summary>
    public static TheoryData<string, string, string, float> Endings => new()
    {
        { "played out", "completed, verify True 3 gem", RewardedAdPanel.RewardedText, 1f },
        { "playback failed", "video error", RewardedAdPanel.FailedText, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Once_the_video_has_ended_close_replaces_skip(string ending, string reports, string shown, float progress)
    {
        Show();
        _world.Step(1);
        Assert.Equal("shown", _j.Take());
        // 250 frames of 1/50 s add 5 s to the one already played, which passes the end. The
        // failure is raised at exactly 1 s, and the bar must stay there during the step that
        // follows.
        if (ending == "played out")
            _world.StepFrames(250, 1.0 / 50);
        else
            Assert.True(_sdk.Overlay!.FailPlayback("decoder lost"));
        _world.Step();
        var p = Panel;
        Assert.Equal(reports, _j.Take());
        Assert.Equal(shown, p.Countdown.Text);
        Assert.Equal(progress, p.Progress.FillAmount, 1e-3);
        AssertOffered(p, skip: false, close: true);

        CloseByClick();
        _world.Step();
        Assert.Equal("closed", _j.Take());
    }

    [Fact]
    public void The_overlay_takes_every_click_over_the_game_and_gives_them_back_once_closed()
    {
        // Shows first that the game's button does react at this spot; otherwise the empty list
        // later on would prove nothing.
        ClickAt(new Vector2(640, 360));
        Assert.Equal(["game"], _gameClicks);
        _gameClicks.Clear();

        Show();
        _world.Step();
        var p = Panel;
        // The backdrop's edge, the video, the title and the countdown: none reaches the game.
        foreach (var point in new[] { new Vector2(5, 5), new Vector2(1275, 715), CentreOf(p.Video), CentreOf(p.Title), CentreOf(p.Countdown) })
            ClickAt(point);
        Assert.Empty(_gameClicks);
        Assert.Equal("shown", _j.Take());

        Click(p.DownloadButton);
        Assert.Equal("bar", _j.Take());
        Assert.Empty(_gameClicks);

        // Close is offered only after the video has ended, so it has to be skipped first.
        Click(p.SkipButton);
        CloseByClick();
        _world.Step();
        Assert.Equal("skipped, closed", _j.Take());
        ClickAt(new Vector2(640, 360));
        Assert.Equal(["game"], _gameClicks);
    }

    [Fact]
    public void The_overlay_outlives_a_scene_load_and_leaves_silently_when_its_ad_is_released()
    {
        var ad = Show();
        _world.Step();
        var root = Panel.GameObject;
        // The overlay's root must survive as the very same object, not be rebuilt after the load.
        _world.LoadScene();
        _world.Step();
        Assert.True(EngineObject.IsPresent(root));
        Assert.Same(root, Panel.GameObject);
        Assert.True(Drawn(RewardedAdPanel.TitleText));

        ad.Dispose();
        _world.Step();
        Assert.False(EngineObject.IsPresent(root));
        Assert.Null(_view.Panel);
        Assert.False(Drawn(RewardedAdPanel.TitleText));
        // Runs past the video's length, so a completion, reward or "closed" from the released ad
        // would be noticed.
        _world.StepFrames(400);
        Assert.Equal("shown", _j.Take());
    }
}
