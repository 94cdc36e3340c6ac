namespace Tova.Desktop.Tests.Sample;

/// <summary>What a step of a play-through does with the pointer.</summary>
internal enum Gesture
{
    None,
    Click,
    Drag,
}

/// <summary>
/// One step: a gesture on scene objects named by their paths from a top-level object
/// ("Canvas/layer1/MainWindow/…"), then the log line that shows the game has answered it.
/// </summary>
internal sealed record PlayStep(Gesture Gesture, string? From, string? To, string WaitFor);

/// <summary>The scripted play-through of the sample game, the same for every way of playing it.</summary>
internal static class PlayThrough
{
    private const string Board = "Canvas/layer1/MainWindow/Background/Board/";
    private const string Buttons = "Canvas/layer1/MainWindow/Background/";
    private const string Dialogs = "Canvas/layer2/";

    public const string Player = "旅人";

    private static PlayStep Wait(string text) => new(Gesture.None, null, null, text);

    private static PlayStep Click(string path, string text) => new(Gesture.Click, path, null, text);

    private static PlayStep Merge(int from, int to, int level) =>
        new(Gesture.Drag, Board + "Cell" + from, Board + "Cell" + to, $"sample: merged cells {from} and {to} into level {level}");

    /// <summary>
    /// The fresh game's board holds four items of level 1 in cells 0, 5, 10 and 15; the steps merge
    /// them up to level 3, buy a level-3 item into cell 0 and merge it to level 4, double the daily
    /// reward with the video and look at the leaderboard.
    /// </summary>
    public static readonly PlayStep[] Steps =
    [
        Wait("sample: board of 16 cells ready"),
        Wait($"sample: logged in as {Player}"),
        Merge(0, 5, 2),
        Merge(10, 15, 2),
        Merge(5, 15, 3),
        Click(Buttons + "ShopButton", "sample: window ShopWindow shown"),
        Click(Dialogs + "ShopWindow/List/Row1/BuyButton", "sample: bought 宝石"),
        Click(Dialogs + "ShopWindow/CloseButton", "sample: window ShopWindow destroyed"),
        Merge(0, 15, 4),
        Click(Buttons + "DailyButton", "sample: window DailyWindow shown"),
        Click(Dialogs + "DailyWindow/AdButton", "rewardVideoAd complete"),
        Click("RewardedAdOverlay/Close", "sample: daily reward of 100 coins taken (doubled)"),
        Click(Buttons + "RankButton", "sample: leaderboard 1. " + Player + " 32"),
        Click(Dialogs + "RankWindow/CloseButton", "sample: window RankWindow destroyed"),
    ];

    /// <summary>The game's log lines of a play-through, in order, without the times and the lines that vary.</summary>
    public static List<string> GameLines(IEnumerable<string> log) =>
        log.Where(l => l.Contains("sample: ", StringComparison.Ordinal) && !l.Contains("sample: host message", StringComparison.Ordinal))
            .Select(l => l[l.IndexOf("sample: ", StringComparison.Ordinal)..])
            .ToList();
}
