using System;
using System.Collections.Generic;

namespace SampleGame
{
    /// Everything a run of the game changes: coins, score, the board and the daily claim.
    public class GameState
    {
        public Board Board { get; } = new Board(4, 4);
        public int Coins { get; set; }
        public int Score { get; set; }
        public int Best { get; set; }
        /// The day (yyyy-MM-dd) the daily reward was last taken, or "".
        public string DailyClaimed { get; set; } = "";
        public string PlayerName { get; set; } = "旅人";

        public event Action Changed;

        public void Notify() => Changed?.Invoke();

        /// Adds points to the score and keeps the best score; true when the best was beaten.
        public bool AddScore(int points)
        {
            Score += points;
            if (Score <= Best)
                return false;
            Best = Score;
            return true;
        }

        public static string Today() => DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        public bool DailyAvailable => DailyClaimed != Today();

        public IEnumerable<int> Levels()
        {
            for (var i = 0; i < Board.Count; i++)
                yield return Board[i];
        }
    }
}
