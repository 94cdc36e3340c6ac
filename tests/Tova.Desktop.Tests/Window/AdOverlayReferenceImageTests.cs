using System.Numerics;
using System.Runtime.CompilerServices;
using Tova.Engine.Ads;
using Tova.Engine.Core;
using Tova.Engine.Host;
using Tova.Engine.Input;
using Tova.Engine.UI;

namespace Tova.Desktop.Tests.Window;

/// <summary>
/// The rewarded-video overlay in the window, two seconds into a five-second video: the game's bright
/// panel dimmed under the backdrop, the video panel with its title and slot line, "3 秒后可获得奖励",
/// the progress bar at 40 %, the skip button and the download bar. The ad's clock is a scheduler of
/// the test's own, so the moment caught does not depend on how fast the window runs. To accept a new
/// look run with TOVA_UPDATE_REFERENCE=1; on a mismatch the fresh screenshot is left beside the test
/// output as ad-overlay-reference.actual.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdOverlayReferenceImageTests
{
    private readonly WindowFixture _window;

    public AdOverlayReferenceImageTests(WindowFixture window) => _window = window;

    private static string ReferencePath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "reference", "ad-overlay-reference.png");

    private sealed class Loaded : IRewardedLoadListener
    {
        public RewardedVideo? Ad;
        public void OnLoadError(int code, string message) => throw new InvalidOperationException(message);
        public void OnLoaded(RewardedVideo ad) => Ad = ad;
        public void OnExpressLoaded(ExpressRewardedVideo ad) { }
        public void OnCached() { }
        public void OnCached(RewardedVideo ad) { }
    }

    private static void AssertNear((int R, int G, int B) actual, (double R, double G, double B) expected, string what) =>
        Assert.True(Math.Abs(actual.R - expected.R) <= 4 && Math.Abs(actual.G - expected.G) <= 4 && Math.Abs(actual.B - expected.B) <= 4,
            $"{what}: pixel {actual}, expected about {expected}");

    [WindowFact]
    public void Mid_countdown_the_overlay_covers_the_game()
    {
        var world = _window.Fresh();
        var game = new GameObject(world, "GameCanvas").AddComponent<Canvas>();
        var panel = new GameObject(world, "GamePanel");
        var rt = panel.ReplaceTransform<RectTransform>();
        rt.SetParent(game.Transform, false);
        rt.Stretch();
        panel.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.9f);

        var clock = new FrameScheduler();
        var sdk = new RewardedAdSdk(clock, call => call(), new RewardedAdOptions { LoadSeconds = 0, VideoSeconds = 5 }, call => call());
        sdk.Start((_, _) => { }, new AdPrivacyConfig());
        var view = new RewardedAdView(world);
        sdk.View = view;
        var loaded = new Loaded();
        sdk.CreateLoader().LoadRewardedVideo(new AdSlotBuilder().SetCodeId("901").SetReward("金币", 50).Build(), loaded, callbackOnMainThread: true);
        clock.RunDue(0);
        var ad = loaded.Ad ?? throw new InvalidOperationException("the video did not load");

        var mouse = world.Pointer;
        var pointer = new HeadlessPointer();
        pointer.MoveTo(2, 2); // over the backdrop only, so no button shows a hover tint
        world.Pointer = pointer;
        try
        {
            ad.Show();
            clock.RunDue(2);
            _window.Host.Run(maxFrames: 3);
            Assert.Equal("3 秒后可获得奖励", view.Panel!.Countdown.Text);

            var actualPath = Path.Combine(AppContext.BaseDirectory, "ad-overlay-reference.actual.png");
            File.Delete(actualPath);
            Assert.True(_window.Host.SaveScreenshot(actualPath));
            var actual = ReferencePicture.Load(actualPath);

            // On 640 × 360 the overlay's canvas is at half scale: the video spans x 32..608 and
            // y 75..305 from the bottom, its progress bar the bottom 5 pixels of that.
            const double backdropA = 0.92;
            AssertNear(ReferencePicture.Pixel(actual, 10, 180), (
                    backdropA * 0.02 * 255 + (1 - backdropA) * 0.9 * 255,
                    backdropA * 0.02 * 255 + (1 - backdropA) * 0.9 * 255,
                    backdropA * 0.04 * 255 + (1 - backdropA) * 0.9 * 255), "the game dimmed under the backdrop");
            AssertNear(ReferencePicture.Pixel(actual, 60, 120), (0.14 * 255, 0.26 * 255, 0.52 * 255), "the video panel");
            AssertNear(ReferencePicture.Pixel(actual, 100, 77), (255, 0.8 * 255, 0.2 * 255), "the played part of the progress bar");
            AssertNear(ReferencePicture.Pixel(actual, 400, 77), (
                0.2 * 255 + 0.8 * 0.14 * 255, 0.2 * 255 + 0.8 * 0.26 * 255, 0.2 * 255 + 0.8 * 0.52 * 255), "the rest of the progress bar");

            ReferencePicture.AssertMatches(actualPath, ReferencePath());
        }
        finally
        {
            ad.Dispose();
            _window.Host.Run(maxFrames: 1);
            world.Pointer = mouse;
        }
        Assert.Null(world.Find(RewardedAdView.RootName));
    }
}
