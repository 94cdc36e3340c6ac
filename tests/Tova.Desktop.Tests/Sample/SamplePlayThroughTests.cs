using System.Text.Json;
using System.Text.RegularExpressions;


namespace Tova.Desktop.Tests.Sample;

/// <summary>The sample game played headless through the engine's injected pointer, as a player would.</summary>
public sealed class SamplePlayThroughTests
{
    [Fact]
    public void The_play_through_logs_the_same_under_both_hot_fix_backends()
    {
        List<string> Play(string backend)
        {
            using var game = new HeadlessPlayer(settings: s => s with { HotfixBackend = backend });
            foreach (var step in PlayThrough.Steps)
                game.Play(step);
            // Each run has a server of its own, on a port of its own.
            return PlayThrough.GameLines(game.Log).Select(l => Regex.Replace(l, @"127\.0\.0\.1:\d+", "127.0.0.1:port")).ToList();
        }

        var jit = Play("jit");
        Assert.Contains(jit, l => l.Contains("leaderboard 1.", StringComparison.Ordinal));
        var interpreted = Play("interpreter");
        // The same lines; what arrives from the servers (the connection, the news, the leaderboard) may
        // come a frame earlier or later against the windows' lifecycles, the actions' outcomes come in order.
        Assert.Equal(jit.Order(StringComparer.Ordinal), interpreted.Order(StringComparer.Ordinal));
        Assert.Equal(PlayThrough.Outcomes(jit), PlayThrough.Outcomes(interpreted));
    }

    [Theory]
    [InlineData("jit")]
    [InlineData("interpreter")]
    public void A_scripted_play_through_merges_buys_doubles_the_reward_with_a_video_and_reaches_the_leaderboard(string backend)
    {
        using var game = new HeadlessPlayer(settings: s => s with { HotfixBackend = backend });
        foreach (var step in PlayThrough.Steps)
            game.Play(step);

        var lines = PlayThrough.GameLines(game.Log);
        Assert.Contains("sample: config read: daily reward 50, 2 shop items: 铜币袋, 宝石", lines);
        Assert.Contains("sample: content 1.0, game 1.0, platform desktop", lines);
        Assert.Contains("sample: news: 合成小镇 1.0：把两个相同的物品拖到一起吧！", lines);
        Assert.Contains("sample: bought 宝石 (level 3) for 25 coins into cell 0", lines);
        Assert.Contains("sample: ad watched, the daily reward is doubled", lines);
        Assert.Contains("sample: leaderboard 1. 旅人 32", lines);
        Assert.DoesNotContain(game.Log, l => l.Contains("sample: the rewarded video", StringComparison.Ordinal));

        // The game's state went to the preferences: 20 to start, merges 4 + 4 + 8 + 16, the item 25, the reward twice 50.
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Data, "prefs.json"))).RootElement;
        Assert.Equal(127, prefs.GetProperty("sample.coins").GetProperty("int").GetInt32());
        Assert.Equal(32, prefs.GetProperty("sample.best").GetProperty("int").GetInt32());
        Assert.Equal("0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,4", prefs.GetProperty("sample.board").GetProperty("string").GetString());

        var analytics = File.ReadAllLines(Path.Combine(game.Data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Op(JsonElement e) => e.GetProperty("op").GetString()!;
        Assert.Equal(["level2", "level3", "level4"], analytics.Where(e => Op(e) == "levelPass").Select(e => e.GetProperty("levelId").GetString()));
        var pay = Assert.Single(analytics, e => Op(e) == "pay");
        Assert.Equal(("gem", 25), (pay.GetProperty("account").GetString(), pay.GetProperty("amount").GetInt32()));
        var ad = Assert.Single(analytics, e => Op(e) == "event");
        Assert.Equal("ad_watched", ad.GetProperty("eventId").GetString());
        Assert.Equal("旅人", Assert.Single(analytics, e => Op(e) == "login").GetProperty("account").GetString());

        // The server's record: the login, a score report per merge, the leaderboard asked once.
        var record = game.ServerLog.Split('\n').Where(l => l.StartsWith("record: ", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(
        [
            "record: login 旅人 as player 1",
            "record: score 旅人 4 level 2 rank 1",
            "record: score 旅人 8 level 2 rank 1",
            "record: score 旅人 16 level 3 rank 1",
            "record: score 旅人 32 level 4 rank 1",
            "record: leaderboard of 1 for 旅人",
        ], record);
    }
}
