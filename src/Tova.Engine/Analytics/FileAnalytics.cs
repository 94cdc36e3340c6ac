/*
 * Records analytics calls in a local file, one line per call. Each operation passes its name and a
 * callback adding its own members to the private Write, which builds the whole line in memory,
 * then opens the file, appends and closes it again. Start is expected first, but it only sets a
 * flag: operations called earlier are still recorded, after a single warning. No state besides
 * that flag and the warning's is kept between calls, so nothing needs flushing or closing at exit.
 */
using System.Globalization;
using System.Text;
using Tova.Engine.Json;
using Tova.Engine.Logging;

namespace Tova.Engine.Analytics;

/// <summary>
/// The analytics stand-in: every operation appends one compact JSON line to
/// <see cref="FileName"/> in the given directory (the persistent data directory). Nothing leaves
/// the machine. A line starts with "op" and "utc" followed by the operation's arguments by name;
/// docs/bridges.md lists them. A write that fails is logged and the game goes on.
/// </summary>
public sealed class FileAnalytics : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    private readonly object _gate = new();
    private bool _warnedNotStarted;

    /// <summary>Lines into <paramref name="directory"/>, stamped with the time of <paramref name="time"/> (the system's by default).</summary>
    public FileAnalytics(string directory, TimeProvider? time = null)
    {
        FilePath = Path.Combine(directory, FileName);
        _time = time ?? TimeProvider.System;
    }

    private readonly TimeProvider _time;

    public string FilePath { get; }

    public bool IsStarted { get; private set; }


    public void Start(string appKey, string channel, string custom)
    {
        // Set before the write, so the start record itself doesn't trigger the not-started
        // warning. A repeated start isn't filtered out and appends another record.
        IsStarted = true;
        Write("start", w => w.Member("appKey", appKey).Member("channel", channel).Member("custom", custom));
    }

    /// <summary>
    /// Records nothing by itself; the profile's attributes reach the file when it is passed to
    /// Register or Login.
    /// </summary>
    public AnalyticsProfile CreateProfile() => new();

    public void PageBegin(string pageName) => Write("pageBegin", w => w.Member("page", pageName));

    public void PageEnd(string pageName) => Write("pageEnd", w => w.Member("page", pageName));

    public void Register(string accountId, AnalyticsProfile profile, string invitationCode) =>
        Write("register", w => w.Member("account", accountId).Member("profile", profile.Attributes).Member("invitationCode", invitationCode));

    public void Login(string accountId, AnalyticsProfile profile) =>
        Write("login", w => w.Member("account", accountId).Member("profile", profile.Attributes));

    public void Pay(string accountId, string orderId, int amount, string currencyType, string payType, string itemId, int itemCount) =>
        Write("pay", w => w.Member("account", accountId).Member("orderId", orderId).Member("amount", amount)
            .Member("currency", currencyType).Member("payType", payType).Member("itemId", itemId).Member("itemCount", itemCount));

    public void LevelPass(string accountId, string levelId) =>
        Write("levelPass", w => w.Member("account", accountId).Member("levelId", levelId));

    public void GuideFinish(string accountId, string content) =>
        Write("guideFinish", w => w.Member("account", accountId).Member("content", content));

    public void Event(string eventId, double eventValue, IDictionary<string, object?>? parameters) =>
        Write("event", w => w.Member("eventId", eventId).Member("value", eventValue).Member("parameters", parameters));

    private void Write(string op, Action<JsonWriter> members)
    {
        // Warns once per instance: three events before Start give three records but one warning.
        if (!IsStarted && !_warnedNotStarted)
        {
            _warnedNotStarted = true;
            Log.Warning($"analytics: '{op}' before the SDK was started; recorded anyway");
        }
        string line;
        try
        {
            // The line is finished before the file is touched, so an InvalidOperationException
            // while building it drops the record without leaving half a line behind.
            var w = new JsonWriter().BeginObject()
                .Member("op", op)
                .Member("utc", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            members(w);
            line = w.EndObject().ToString() + "\n";
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"analytics: '{op}' not recorded: {e.Message}");
            return;
        }
        try
        {
            // Keeps appends from different threads of this instance from overlapping; the stream
            // is disposed before the lock is released.
            lock (_gate)
            {
                // Repeated on each write, so a directory deleted while the game runs is made
                // again.
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                // Others may read the file meanwhile, but a second writer makes the open fail with
                // an IOException, which is logged below and loses this record, as there is no
                // retry.
                using var f = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                // ASCII encoding turns any other character into '?', so such text survives only if
                // the JSON writer has escaped it.
                f.Write(Encoding.ASCII.GetBytes(line));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"analytics: could not write {FilePath}: {e.Message}");
        }
    }
}
