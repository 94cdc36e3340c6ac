namespace Tova.Desktop.Tests.Sample;

/// <summary>What a step of a play-through does with the pointer.</summary>
public enum Gesture
{
    /// <summary>No gesture: wait for something the game does by itself.</summary>
    None,
    Click,
    Drag,
    /// <summary>No gesture: wait until every notice has faded out, so the screen holds still.</summary>
    Settle,
}

/// <summary>
/// One step: a gesture on scene objects named by their paths from a top-level object
/// ("Canvas/layer1/MainWindow/…"), then the log line that shows the game has answered it; a step
/// with a <see cref="Picture"/> name is where the window play-through compares the screen.
/// </summary>
public sealed record PlayStep(Gesture Gesture, string? From, string? To, string WaitFor, string? Picture = null);

/// <summary>The scripted play-through of the sample game, the same for every way of playing it.</summary>
internal static class PlayThrough
{
    public const string Board = "Canvas/layer1/MainWindow/Background/Board/";
    public const string Buttons = "Canvas/layer1/MainWindow/Background/";
    public const string Dialogs = "Canvas/layer2/";

    public const string Player = "旅人";

    public static PlayStep Wait(string text, string? picture = null) => new(Gesture.None, null, null, text, picture);

    public static PlayStep Settle(string? picture = null) => new(Gesture.Settle, null, null, "every notice gone", picture);

    /// <summary>Notices asked for so far (the request is logged at once, its window comes a frame or more later).</summary>
    public static int NoticesAsked(IReadOnlyList<string> log) => log.Count(l => l.Contains("sample: notice ", StringComparison.Ordinal));

    /// <summary>Notices that have faded out and are gone.</summary>
    public static int NoticesGone(IReadOnlyList<string> log) => log.Count(l => l.EndsWith("sample: window ToastWindow destroyed", StringComparison.Ordinal));

    public static PlayStep Click(string path, string text, string? picture = null) => new(Gesture.Click, path, null, text, picture);

    public static PlayStep Merge(int from, int to, int level) =>
        new(Gesture.Drag, Board + "Cell" + from, Board + "Cell" + to, $"sample: merged cells {from} and {to} into level {level}");

    /// <summary>
    /// The fresh game's board holds four items of level 1 in cells 0, 5, 10 and 15; the steps merge
    /// them up to level 3, buy a level-3 item into cell 0 and merge it to level 4, double the daily
    /// reward with the video and look at the leaderboard. The notices come from the steps themselves,
    /// so every run of the script asks for the same number by the same step: a step that settles waits
    /// for that many to be gone (a count of the requests in the log alone could miss one whose line has
    /// not been read yet).
    /// </summary>
    public static readonly PlayStep[] Steps =
    [
        Wait("sample: board of 16 cells ready"),
        Wait($"sample: logged in as {Player}"),
        Merge(0, 5, 2),
        Merge(10, 15, 2),
        Merge(5, 15, 3),
        Settle(picture: "sample-board"),
        Click(Buttons + "ShopButton", "sample: window ShopWindow opened", picture: "sample-shop"),
        Click(Dialogs + "ShopWindow/List/Row1/BuyButton", "sample: bought 宝石"),
        Click(Dialogs + "ShopWindow/CloseButton", "sample: window ShopWindow destroyed"),
        Merge(0, 15, 4),
        Click(Buttons + "DailyButton", "sample: window DailyWindow opened"),
        Click(Dialogs + "DailyWindow/AdButton", "rewardVideoAd complete"),
        Click("RewardedAdOverlay/Close", "sample: daily reward of 100 coins taken (doubled)"),
        Settle(),
        Click(Buttons + "RankButton", "sample: leaderboard 1. " + Player + " 32"),
        Wait("sample: window RankWindow opened", picture: "sample-leaderboard"),
        Click(Dialogs + "RankWindow/CloseButton", "sample: window RankWindow destroyed"),
    ];

    /// <summary>
    /// The lines that record what the player did and what it brought, in order: the same whichever way
    /// the game is played (window lifecycles and notices come and go with the frame timing).
    /// </summary>
    public static List<string> Outcomes(IEnumerable<string> log) =>
        GameLines(log).Where(l => new[] { "merged", "bought", "daily reward", "ad watched", "leaderboard", "new best" }
            .Any(k => l.Contains(k, StringComparison.Ordinal))).ToList();

    /// <summary>What the start shows, in whatever order the connection and the content arrive.</summary>
    public static List<string> StartLines(IEnumerable<string> log) =>
        GameLines(log).Where(l => new[] { "logged in", "news:", "config read", "content " }
            .Any(k => l.Contains(k, StringComparison.Ordinal))).Order(StringComparer.Ordinal).ToList();

    /// <summary>The game's log lines of a play-through, in order, without the times and the lines that vary.</summary>
    public static List<string> GameLines(IEnumerable<string> log) =>
        log.Where(l => l.Contains("sample: ", StringComparison.Ordinal) && !l.Contains("sample: host message", StringComparison.Ordinal))
            .Select(l => l[l.IndexOf("sample: ", StringComparison.Ordinal)..])
            .ToList();
}
