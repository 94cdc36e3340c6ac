/*
 * Fills the shop, daily reward and leaderboard dialogs when the shell reports their windows awake
 * through HotFacade.UIAwake. Each Awake looks up children by name, wires the buttons, writes the
 * texts from Game or GameClient and then plays the opening effect. The shop and leaderboard also
 * have a Destroyed step, reached from HotFacade.UIDestroy, that ends what Awake began; the daily
 * dialog instead forgets its window in Close.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using SampleGame.Protocol;
using Tova.Engine.UI;

namespace SampleGame
{
    /// The shop: one row per item of the configuration.
    public static class ShopView
    {
        public static void Awake(GameObject window)
        {
            Windows.OnClick(window, "CloseButton", () => Windows.Close(window));
            var list = GameObjectUtil.GetChild(window, "List");
            var row = GameObjectUtil.GetChild(window, "Row");
            var items = Game.Config.ShopItems;
            for (var i = 0; i < items.Count; i++)
            {
                // Declared inside the loop so that each row's buy button captures its own item.
                var item = items[i];
                var copy = EngineObject.Instantiate(row, list.Transform);
                copy.Name = "Row" + i;
                copy.SetActive(true);
                // Rows step down by 70 from 75: the first three sit at 75, 5 and -65.
                GameObjectUtil.SetAnchoredPosition((RectTransform)copy.Transform, 0, 75 - i * 70);
                GameObjectUtil.GetChildComponent<Image>(copy, "Icon").SetSprite("items", "item" + item.Level);
                Windows.SetText(copy, "Name", item.Name);
                Windows.SetText(copy, "Price", item.Price + " 金币");
                Windows.OnClick(copy, "BuyButton", () => Game.Buy(item));
            }
            Windows.PlayOpen(window);
            Util.onAnalyticsPageBegin("shop");
        }

        /// <summary>
        /// Closes the analytics page that Awake began, so the two must stay paired.
        /// </summary>
        public static void Destroyed() => Util.onAnalyticsPageEnd("shop");
    }

    /// The daily reward: take it, or watch an ad to double it.
    public static class DailyView
    {
        static GameObject window;

        public static void Awake(GameObject go)
        {
            window = go;
            Windows.OnClick(go, "CloseButton", Close);
            var claim = Windows.OnClick(go, "ClaimButton", () => Game.ClaimDaily(1));
            var ad = Windows.OnClick(go, "AdButton", Ads.WatchForDouble);
            Windows.SetText(go, "Amount", "× " + Game.Config.DailyReward);
            // With the reward already taken, both ways to it are disabled, the ad as well as the
            // plain claim.
            if (!Game.State.DailyAvailable)
            {
                claim.Interactable = false;
                ad.Interactable = false;
                Windows.SetButtonText(claim, "明天再来");
            }
            Windows.PlayOpen(go);
        }

        public static void Close()
        {
            if (window != null)
                Windows.Close(window);
            // Forgetting the window makes a second call do nothing.
            window = null;
        }
    }

    /// The leaderboard: the server's best scores, or the local best when offline.
    public static class RankView
    {
        static GameObject window;

        public static void Awake(GameObject go)
        {
            window = go;
            Windows.OnClick(go, "CloseButton", () => Windows.Close(go));
            // Subscribed before the request goes out, so the reply cannot arrive unheard.
            GameClient.LeaderboardArrived += Show;
            if (GameClient.RequestLeaderboard(8))
                Windows.SetText(go, "Entries", "正在读取…");
            else
                Windows.SetText(go, "Entries", "离线：排行榜不可用\n本机最高分 " + Game.State.Best);
            Windows.PlayOpen(go);
        }

        public static void Destroyed()
        {
            // The event is static and outlives the window; without this, reopening the dialog
            // would add a second handler.
            GameClient.LeaderboardArrived -= Show;
            window = null;
        }

        static void Show(List<LeaderboardEntry> entries)
        {
            if (window == null)
                return;
            // Places come from list position, so the server's order is trusted as the ranking: A
            // with 300, then B with 120, gives "1.  A  300" and "2.  B  120".
            var lines = entries.Select((e, i) => (i + 1) + ".  " + e.Name + "  " + e.Score);
            Windows.SetText(window, "Entries", entries.Count == 0 ? "还没有成绩" : string.Join("\n", lines));
        }
    }
}
