/*
 * Holds the tunable numbers of the game and reads them from JSON text. Keys missing from the text
 * leave the initial values below in place, so a partial config is valid. Parse lets a
 * JsonException through for malformed text, and Game.OnConfig catches it and keeps the config it
 * had.
 */
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SampleGame
{
    /// One thing the shop sells: an item of a level, for coins.
    public class ShopItem
    {
        [JsonPropertyName("id")] public string Id { get; set; } = "";
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("level")] public int Level { get; set; } = 1;
        [JsonPropertyName("price")] public int Price { get; set; }
    }

    /// texts/config.json: the game's numbers, read from the content so that an update can change them.
    public class GameConfig
    {
        [JsonPropertyName("startLevel")] public int StartLevel { get; set; } = 1;
        /// <summary>
        /// Given only when no save exists; later changes do not reach existing players.
        /// </summary>
        [JsonPropertyName("startCoins")] public int StartCoins { get; set; } = 20;
        [JsonPropertyName("dailyReward")] public int DailyReward { get; set; } = 50;
        [JsonPropertyName("adSlot")] public int AdSlot { get; set; } = 901;
        [JsonPropertyName("shopItems")] public List<ShopItem> ShopItems { get; set; } = new List<ShopItem>();
        /// <summary>
        /// Appended as it stands to the update address; empty turns the news off.
        /// </summary>
        [JsonPropertyName("news")] public string News { get; set; } = "";

        public static GameConfig Parse(string json)
        {
            var config = JsonSerializer.Deserialize<GameConfig>(json, new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            // The JSON text "null" is valid but deserializes to null, so it yields the built-in
            // values.
            return config ?? new GameConfig();
        }
    }
}
