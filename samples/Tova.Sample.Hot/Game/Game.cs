/*
 * Turns player actions into changes of one shared State, then saves it and notifies its listeners.
 * Start restores the save, opens the main window and requests the config, pools and connection;
 * OnConfig finishes the set-up by filling a fresh board and fetching the news. Spawn, Move, Buy
 * and ClaimDaily end in Changed, so a change is stored before the views hear of it. Spawn does
 * nothing until the config has been handled.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;

namespace SampleGame
{
    /// The game's flow: what each player action does to the state, and what starts the run.
    public static class Game
    {
        public const string Version = "1.0";

        public static GameState State { get; private set; } = new GameState();
        public static GameConfig Config { get; private set; } = new GameConfig();
        public static bool SoundOn { get; private set; } = true;

        /// <summary>
        /// Set once OnConfig has handled the text, even if it could not be parsed, so that Spawn
        /// works with the built-in values too.
        /// </summary>
        static bool configured;
        /// <summary>
        /// Whether the save, board included, was read. OnConfig relies on it, so Start must set it
        /// before asking for the config.
        /// </summary>
        static bool restored;

        public static void Start()
        {
            State = new GameState();
            restored = SaveGame.Load(State);
            SoundOn = SaveGame.SoundOn;
            Windows.Open("MainWindow", Windows.BoardLayer);
            AudioManager.instance.PlayBackAudio("bgm");
            AssetManager.instance.LoadTextAssetSync("config", OnConfig);
            // The cells and the flying coins come from pools filled from the content's templates.
            AssetManager.instance.LoadGameObjectAsync("Cell", prefab => MakePool(MainView.CellPool, prefab, State.Board.Count, MainView.BuildBoard));
            AssetManager.instance.LoadGameObjectAsync("Reward", prefab => MakePool(Effects.CoinPool, prefab, 4, null));
            GameClient.Connect(State.PlayerName);
        }

        static void MakePool(string name, GameObject prefab, int size, Action ready)
        {
            if (prefab == null)
            {
                Log.Error("sample: the template of pool " + name + " did not load");
                return;
            }
            // The order matters: the pool is made while the template still exists, the template is
            // then destroyed, and the follow-up runs last because it may need the pool. A template
            // that did not load skips all three.
            ObjectPoolManager.instance.CreatePool(name, size, size, prefab);
            GameObjectUtil.Destroy(prefab);
            ready?.Invoke();
        }

        static void OnConfig(string json)
        {
            try
            {
                Config = GameConfig.Parse(json);
            }
            catch (JsonException e)
            {
                Log.Error("sample: texts/config.json cannot be read (" + e.Message + "); playing with the built-in values");
            }
            configured = true;
            Log.Info("sample: config read: daily reward " + Config.DailyReward + ", " + Config.ShopItems.Count + " shop items: " + string.Join(", ", Config.ShopItems.Select(i => i.Name)));
            if (!restored)
            {
                // An unreadable board also leads here, but then a save exists and the coins loaded
                // from it are kept. Only a player without a save gets the starting coins.
                if (!SaveGame.Exists)
                    State.Coins = Config.StartCoins;
                // The board is empty here, so the starts 0, 5, 10 and 15 are the cells used: the
                // diagonal of the 4 × 4 board.
                for (var i = 0; i < 4; i++)
                    State.Board.Place(Config.StartLevel, i * 5);
                SaveGame.Save(State);
            }
            // Needed for a restored game as well, since Start loads the state without notifying
            // anyone.
            State.Notify();
            FetchNews();
        }

        /// Reached once the main window is up: the version label and the host's answer about the device.
        public static void ShowVersion()
        {
            var content = "?";
            var versionFile = Path.Combine(World.Require.Application.PersistentDataDirectory, "version.txt");
            if (File.Exists(versionFile))
                content = File.ReadAllText(versionFile).Trim();
            var platform = "?";
            var answer = ExternalInterface.instance.CallReturnMethod("getDeviceInfo", "");
            // Without an answer, or without a platform in it, the label keeps the question mark.
            if (answer != null)
            {
                using var doc = JsonDocument.Parse(answer);
                if (doc.RootElement.TryGetProperty("platform", out var p))
                    platform = p.GetString();
            }
            Log.Info("sample: content " + content + ", game " + Version + ", platform " + platform);
            MainView.SetVersion("内容 " + content + " · 游戏 " + Version + " · " + platform);
        }

        static void FetchNews()
        {
            // Runs after the config is read, because an empty News setting means there is nothing
            // to fetch.
            if (string.IsNullOrEmpty(Config.News) || HttpUtil.Instance == null)
                return;
            // The news lies beside the resource set on the update server.
            var url = ShellServices.Of(World.Require).Settings.UpdateUrl + Config.News;
            HttpUtil.Instance.sendGet(url, text =>
            {
                // Only the first line is shown; a null or empty reply becomes an empty line.
                var line = (text ?? "").Split('\n').FirstOrDefault()?.Trim() ?? "";
                Log.Info("sample: news: " + line);
                MainView.SetNews(line);
            }, error =>
            {
                Log.Warning("sample: no news from " + url + ": " + error);
                MainView.SetNews("");
            });
        }

        public static void Spawn()
        {
            if (!configured)
                return;
            // Steps of 5 share no factor with 16 cells, so the starting cell moves around the
            // whole board. With 4 items, 4 * 5 % 16 = 4, and Place goes on from there to the first
            // empty cell.
            var filled = State.Board.Count - State.Board.EmptyCells().Count();
            var at = State.Board.Place(Config.StartLevel, filled * 5 % State.Board.Count);
            if (at < 0)
            {
                Toast.Show("棋盘已满，先合成吧");
                return;
            }
            Log.Info("sample: new item in cell " + at);
            Changed();
            MainView.Pop(at);
            Hero.Walk();
        }

        public static void Move(int from, int to)
        {
            // Read before the move, because a merge can raise it. With a highest level of 3,
            // merging two 3s gives level 4, worth 1 << 4 = 16 coins and points, and is announced
            // as new.
            var highest = State.Board.HighestLevel;
            var result = State.Board.Move(from, to);
            if (result == MoveResult.Merged)
            {
                var level = State.Board[to];
                var value = Board.MergeValue(level);
                State.Coins += value;
                var best = State.AddScore(value);
                Log.Info("sample: merged cells " + from + " and " + to + " into level " + level + " (+" + value + ")");
                Effects.FlyCoin(to);
                MainView.Pop(to);
                Hero.Cheer();
                if (level > highest)
                {
                    Util.onAnalyticsLevelPass("level" + level);
                    Toast.Show("新物品：" + level + " 级！");
                }
                if (best)
                    Log.Info("sample: new best score " + State.Best);
                GameClient.ReportScore(State.Score, State.Board.HighestLevel);
            }
            else if (result != MoveResult.None)
                Log.Info("sample: item " + (result == MoveResult.Moved ? "moved" : "swapped") + " from cell " + from + " to " + to);
            // Reached for a refused move too, so listeners are notified even when the board stayed
            // as it was.
            Changed();
        }

        public static void Buy(ShopItem item)
        {
            if (State.Coins < item.Price)
            {
                Toast.Show("金币不足");
                return;
            }
            // Placed before paying, so a full board costs the player nothing.
            var at = State.Board.Place(item.Level, 0);
            if (at < 0)
            {
                Toast.Show("棋盘已满，先合成吧");
                return;
            }
            State.Coins -= item.Price;
            var order = "order-" + DateTime.UtcNow.Ticks;
            Util.onAnalyticsDopay(item.Id, order, item.Price);
            Log.Info("sample: bought " + item.Name + " (level " + item.Level + ") for " + item.Price + " coins into cell " + at);
            Toast.Show("买到了 " + item.Name);
            Changed();
            MainView.Pop(at);
        }

        public static void ClaimDaily(int times)
        {
            // The one guard against paying twice in a day: the button and the video both end here,
            // and the date set below makes a second call return without effect.
            if (!State.DailyAvailable)
                return;
            // With the built-in reward of 50, a watched video (times = 2) brings 100.
            var coins = Config.DailyReward * times;
            State.Coins += coins;
            State.DailyClaimed = GameState.Today();
            Log.Info("sample: daily reward of " + coins + " coins taken" + (times > 1 ? " (doubled)" : ""));
            Toast.Show("领取了 " + coins + " 金币");
            Hero.Cheer();
            Changed();
            DailyView.Close();
        }

        public static void ToggleSound()
        {
            SoundOn = !SoundOn;
            // Both switches are set before the music is started again, and they always change
            // together.
            AudioManager.instance.enableAudio = SoundOn;
            AudioManager.instance.enableSound = SoundOn;
            if (SoundOn)
                AudioManager.instance.PlayBackAudio("bgm");
            // Stored separately because SaveGame.Save does not write the sound switches, which is
            // also why Changed is not used here.
            SaveGame.SaveSound(SoundOn);
            Log.Info("sample: sound " + (SoundOn ? "on" : "off"));
            State.Notify();
        }

        public static void Reconnect() => GameClient.Connect(State.PlayerName);

        static void Changed()
        {
            SaveGame.Save(State);
            State.Notify();
        }
    }
}
