/*
 * Runs one rewarded video at a time as a small state machine and pays the daily reward at its end.
 * WatchForDouble moves Idle to Loading; the shell's codes then drive OnAdEvent through Showing and
 * back to Idle, where Game.ClaimDaily pays once or twice the reward. Codes that do not fit the
 * current step are mostly ignored by the case guards.
 */
using System.Collections.Generic;

namespace SampleGame
{
    /// The rewarded video that doubles the daily reward, followed through the codes the shell reports.
    public static class Ads
    {
        enum Step { Idle, Loading, Showing }

        static Step step;
        static bool watched;

        public static void WatchForDouble()
        {
            if (step != Step.Idle || !Game.State.DailyAvailable)
                return;
            step = Step.Loading;
            // Cleared for each video, so an earlier one that played out cannot double this reward.
            watched = false;
            Log.Info("sample: loading the rewarded video");
            CsjAdManager.instance.LoadRewardAd(Game.Config.AdSlot);
        }

        /// An ad code from the shell (0 cached, 1 load failed, 2 shown, 3 playback failed, 4 closed, 5 played out, 6 skipped).
        public static void OnAdEvent(int code)
        {
            switch (code)
            {
                case 0 when step == Step.Loading:
                    // Set before the show call, so that a close reported during that call already
                    // finds Showing.
                    step = Step.Showing;
                    CsjAdManager.instance.ShowRewardAd();
                    break;
                case 1 when step == Step.Loading:
                    step = Step.Idle;
                    Log.Warning("sample: the rewarded video failed to load; the plain reward is given");
                    Toast.Show("广告加载失败，领取普通奖励");
                    Game.ClaimDaily(1);
                    break;
                case 5:
                    // Only remembered here; the close code settles the reward, so played out must
                    // arrive before closed to double it.
                    watched = true;
                    break;
                case 6:
                    Log.Info("sample: the rewarded video was skipped");
                    break;
                case 3:
                    Log.Warning("sample: the rewarded video failed to play");
                    break;
                case 4 when step == Step.Showing:
                    step = Step.Idle;
                    if (watched)
                    {
                        Log.Info("sample: ad watched, the daily reward is doubled");
                        Util.onAnalyticsEvent("ad_watched", Game.Config.DailyReward, new Dictionary<string, object> { ["placement"] = "daily" });
                        Game.ClaimDaily(2);
                    }
                    else
                    {
                        Toast.Show("没有看完广告，领取普通奖励");
                        Game.ClaimDaily(1);
                    }
                    break;
            }
        }
    }
}
