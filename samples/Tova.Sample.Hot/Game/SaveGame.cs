
namespace SampleGame
{
    /// The game's state kept across runs in the player preferences.
    public static class SaveGame
    {
        const string CoinsKey = "sample.coins";
        const string ScoreKey = "sample.score";
        const string BestKey = "sample.best";
        const string BoardKey = "sample.board";
        const string DailyKey = "sample.daily";
        const string NameKey = "sample.name";

        public static bool Exists => World.Require.Preferences?.HasKey(BoardKey) == true;

        /// Reads the saved game into <paramref name="state"/>; false when there is none, or when its board
        /// cannot be read (the game then starts its board afresh, keeping the coins and scores).
        public static bool Load(GameState state)
        {
            var prefs = World.Require.Preferences;
            if (prefs == null || !prefs.HasKey(BoardKey))
                return false;
            state.Coins = prefs.GetInt(CoinsKey);
            state.Score = prefs.GetInt(ScoreKey);
            state.Best = prefs.GetInt(BestKey);
            state.DailyClaimed = prefs.GetString(DailyKey);
            state.PlayerName = prefs.GetString(NameKey, state.PlayerName);
            if (state.Board.Load(prefs.GetString(BoardKey)))
                return true;
            Log.Warning("sample: the saved board could not be read; it starts afresh");
            return false;
        }

        public static void Save(GameState state)
        {
            var prefs = World.Require.Preferences;
            if (prefs == null)
                return;
            prefs.SetInt(CoinsKey, state.Coins);
            prefs.SetInt(ScoreKey, state.Score);
            prefs.SetInt(BestKey, state.Best);
            prefs.SetString(BoardKey, state.Board.Save());
            prefs.SetString(DailyKey, state.DailyClaimed);
            prefs.SetString(NameKey, state.PlayerName);
            prefs.Save();
        }

        /// The music and effect switches, under the keys the audio manager reads at start (0 is on).
        public static void SaveSound(bool on)
        {
            var prefs = World.Require.Preferences;
            if (prefs == null)
                return;
            prefs.SetInt(AudioManager.VoiceKey, on ? 0 : 1);
            prefs.SetInt(AudioManager.SoundKey, on ? 0 : 1);
            prefs.Save();
        }

        public static bool SoundOn => World.Require.Preferences?.GetInt(AudioManager.SoundKey) != 1;
    }
}
