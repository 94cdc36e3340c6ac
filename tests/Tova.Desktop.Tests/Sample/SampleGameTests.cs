/*
 * Plays short scripts of its own on a HeadlessPlayer, built from the step helpers of PlayThrough,
 * and checks what the game then shows, logs and saves. Each test makes its own player, with or
 * without a server, and drives it one step at a time; a step names the log line that answers it,
 * so the checks that follow read a game that has already reacted. Saved state is read from
 * prefs.json in the player's data directory, and two tests prepare that directory beforehand to
 * start the game from an earlier or a damaged state.
 */
using System.Text.Json;
using static Tova.Desktop.Tests.Sample.PlayThrough;

namespace Tova.Desktop.Tests.Sample;

/// <summary>The sample game's other roads: offline and back, a lost connection, the video's other outcomes, a second run.</summary>
public sealed class SampleGameTests
{
    private const string Status = Buttons + "Status";
    private const string Reconnect = Buttons + "ReconnectButton";

    /// <summary>
    /// Reads the file on disk, so it sees what the game has written, not what it holds in memory.
    /// Each entry is an object whose member is named for its type, as in "sample.coins": { "int": 7
    /// }; a missing key or another type throws and so fails the test.
    /// </summary>
    private static int Saved(HeadlessPlayer game, string key) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Data, "prefs.json"))).RootElement.GetProperty(key).GetProperty("int").GetInt32();

    /// <summary>
    /// Only the start gets the Board prefix: the target is a full path, so that a drop can also end
    /// outside the board, as on the title. Merge takes two cell numbers instead and cannot express
    /// that.
    /// </summary>
    private static PlayStep Drag(string from, string to, string answer) => new(Gesture.Drag, Board + from, to, answer);

    /// <summary>Drops that are no merge, on the fresh board (level 1 in cells 0, 5, 10 and 15), and the board they leave.</summary>
    public static TheoryData<string, PlayStep[], string> Drops => new()
    {
        { "onto an empty cell", [Drag("Cell0", Board + "Cell1", "sample: item moved from cell 0 to 1")], "0,1,0,0,0,1,0,0,0,0,1,0,0,0,0,1" },
        {
            "onto another level", [Merge(0, 5, 2), Drag("Cell5", Board + "Cell10", "sample: item swapped from cell 5 to 10")],
            "0,0,0,0,0,1,0,0,0,0,2,0,0,0,0,1"
        },
        { "off the board", [Drag("Cell0", Buttons + "Title", "sample: item of cell 0 dropped off the board")], "1,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_that_is_no_merge_moves_swaps_or_leaves_the_items(string drop, PlayStep[] steps, string board)
    {
        using var game = new HeadlessPlayer(withServer: false);
        game.Play(Wait("sample: board of 16 cells ready"));
        foreach (var step in steps)
            game.Play(step);
        // The saved board is one text of 16 levels, cell 0 first and 0 for an empty cell. In the
        // swap case the merge leaves level 2 in cell 5 and the drag exchanges it with the level 1
        // of cell 10, so those cells end as 1 and 2.
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Data, "prefs.json"))).RootElement;
        // Compared inside Assert.True so that a failure can carry the name of the drop.
        Assert.True(board == saved.GetProperty("sample.board").GetProperty("string").GetString(), drop);
    }

    [Fact]
    public void Without_the_server_the_game_plays_offline_and_the_reconnect_button_logs_in_once_it_runs()
    {
        using var game = new HeadlessPlayer(withServer: false);
        game.Play(Wait("playing offline"));
        game.Play(Wait("sample: board of 16 cells ready"));
        Assert.StartsWith("离线游戏", game.Text(Status));
        Assert.True(game.IsShown(Reconnect));
        game.Play(Merge(0, 5, 2));
        game.Play(Click(Buttons + "RankButton", "sample: window RankWindow shown"));
        // The best score of 4 comes from the single merge to level 2 above, so it is kept on this
        // machine without a server.
        Assert.Equal("离线：排行榜不可用\n本机最高分 4", game.Text(Dialogs + "RankWindow/Entries"));
        game.Play(Click(Dialogs + "RankWindow/CloseButton", "sample: window RankWindow destroyed"));

        // The server starts only now, after the offline state has been checked, so the login
        // awaited next can only follow from the button.
        game.StartServer();
        game.Play(Click(Reconnect, $"sample: logged in as {Player}"));
        Assert.Equal("在线：" + Player, game.Text(Status));
        Assert.False(game.IsShown(Reconnect));
    }

    [Fact]
    public void A_lost_connection_is_shown_with_the_reconnect_button()
    {
        using var game = new HeadlessPlayer();
        game.Play(Wait($"sample: logged in as {Player}"));
        game.Play(Wait("sample: board of 16 cells ready"));
        Assert.False(game.IsShown(Reconnect));

        game.StopServer();
        // The status is read only after the game has logged the loss; right after StopServer it
        // could still show the online state.
        game.Play(Wait("sample: disconnected from the game server"));
        Assert.StartsWith("离线游戏", game.Text(Status));
        Assert.True(game.IsShown(Reconnect));
        // Offline, the game goes on: merges still count.
        game.Play(Merge(0, 5, 2));
    }

    /// <summary>Each outcome: the settings, what the player does once the daily window is open, and the reward taken.</summary>
    public static TheoryData<string, Func<Settings, Settings>, PlayStep[], string> VideoOutcomes => new()
    {
        {
            "played out", s => s,
            [Click(Dialogs + "DailyWindow/AdButton", "rewardVideoAd complete"), Click("RewardedAdOverlay/Close", "rewardVideoAd close")],
            "sample: daily reward of 100 coins taken (doubled)"
        },
        {
            "skipped", s => s,
            [Click(Dialogs + "DailyWindow/AdButton", "rewardVideoAd show"), Click("RewardedAdOverlay/Skip", "rewardVideoAd OnVideoSkip"), Click("RewardedAdOverlay/Close", "rewardVideoAd close")],
            "sample: daily reward of 50 coins taken"
        },
        {
            "failed to load", s => s with { AdFailLoads = true },
            [Click(Dialogs + "DailyWindow/AdButton", "OnRewardError")],
            "sample: daily reward of 50 coins taken"
        },
    };

    [Theory]
    [MemberData(nameof(VideoOutcomes))]
    public void The_video_doubles_the_daily_reward_only_when_watched_to_the_end(string outcome, Func<Settings, Settings> settings, PlayStep[] steps, string reward)
    {
        using var game = new HeadlessPlayer(settings: settings);
        game.Play(Wait("sample: board of 16 cells ready"));
        game.Play(Click(Buttons + "DailyButton", "sample: window DailyWindow shown"));
        foreach (var step in steps)
            game.Play(step);
        // The steps end with the video's own answer; the reward has a log line of its own, which
        // must be in before the log and the saved coins are checked.
        game.Play(Wait(reward));

        // Both sides are truth values that must agree: the watched line has to be there for the
        // doubled reward and has to be missing for the other two.
        Assert.True(reward.EndsWith("(doubled)", StringComparison.Ordinal) == game.Log.Any(l => l.Contains("sample: ad watched", StringComparison.Ordinal)), outcome);
        // No item is merged or bought here, so the balance is the 20 coins of a fresh game plus
        // the reward: 120 when doubled, otherwise 70.
        Assert.Equal(20 + (reward.Contains("100", StringComparison.Ordinal) ? 100 : 50), Saved(game, "sample.coins"));
        // The reward is taken once a day: the window now offers nothing.
        game.Play(Click(Buttons + "DailyButton", "sample: window DailyWindow shown"));
        Assert.Equal("明天再来", game.Text(Dialogs + "DailyWindow/ClaimButton/Text"));
    }

    [Fact]
    public void A_second_run_continues_with_the_saved_board_coins_and_best_score()
    {
        string data;
        using (var first = new HeadlessPlayer(withServer: false))
        {
            first.Play(Wait("sample: board of 16 cells ready"));
            first.Play(Merge(0, 5, 2));
            first.Play(Click(Buttons + "SoundButton", "sample: sound off"));
            // Copied before the first player is disposed, so the second run does not depend on
            // what becomes of that player's directory.
            data = Path.Combine(Path.GetTempPath(), "tova-saved-" + Guid.NewGuid().ToString("N"));
            UpdateLoop.CopyTree(first.Data, data);
        }
        try
        {
            using var second = new HeadlessPlayer(withServer: false, data: data);
            second.Play(Wait("sample: board of 16 cells ready"));
            // The first run's merge took the item of cell 0 into cell 5, which leaves cell 0 with
            // no level to show.
            Assert.Equal("Lv2", second.Text(Board + "Cell5/Level"));
            Assert.Equal("", second.Text(Board + "Cell0/Level"));
            Assert.Equal("最高分 4", second.Text(Buttons + "Best"));
            // Awaited rather than asserted at once, since the counter may need some frames to
            // reach its value: 20 coins to start and 4 for the merge.
            second.RunUntil(() => second.Text(Buttons + "Coins") == "24", "the coin counter at 24");
            Assert.Equal("声音 关", second.Text(Buttons + "SoundButton/Text"));
        }
        finally
        {
            // The second player is declared inside the try block, so it is disposed before its
            // directory is deleted.
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_saved_board_that_cannot_be_read_starts_afresh_and_keeps_the_coins()
    {
        var data = Directory.CreateTempSubdirectory("tova-damaged-").FullName;
        try
        {
            // The board has three entries instead of 16 and one that is no number. The 7 coins
            // differ from the 20 of a fresh game, so finding 7 later shows that they were kept,
            // not reset.
            File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "sample.board": { "string": "1,2,x" }, "sample.coins": { "int": 7 } }""");
            using var game = new HeadlessPlayer(withServer: false, data: data);
            game.Play(Wait("sample: board of 16 cells ready"));
            Assert.Contains(game.Log, l => l.Contains("sample: the saved board could not be read", StringComparison.Ordinal));
            var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Data, "prefs.json"))).RootElement;
            // The fresh board has also replaced the damaged text on disk.
            Assert.Equal("1,0,0,0,0,1,0,0,0,0,1,0,0,0,0,1", saved.GetProperty("sample.board").GetProperty("string").GetString());
            Assert.Equal(7, Saved(game, "sample.coins"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
