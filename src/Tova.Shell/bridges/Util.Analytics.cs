/*
 * Reports page, account, payment, level, guide and custom events to the analytics object, which
 * each call fetches afresh through World.Require, so no reference is kept here between calls.
 */
using Tova.Engine.Analytics;
using Tova.Engine.Core;

/// <summary>The analytics wrappers: fixed values the game never varies, the rest passed through.</summary>
public static partial class Util
{
    public static void onAnalyticsPageBegin(string viewName) => World.Require.Analytics.PageBegin(viewName);

    public static void onAnalyticsPageEnd(string viewName) => World.Require.Analytics.PageEnd(viewName);

    /// <summary>
    /// The profile is made new for each call and handed over with nothing set on it here;
    /// onAnalyticsLogin does the same.
    /// </summary>
    public static void onAnalyticsRegister(string account)
    {
        var sdk = World.Require.Analytics;
        var profile = sdk.CreateProfile();
        sdk.Register(account, profile, "");
    }

    public static void onAnalyticsLogin(string account)
    {
        var sdk = World.Require.Analytics;
        var profile = sdk.CreateProfile();
        sdk.Login(account, profile);
    }

    /// <summary>
    /// Only three values vary: a call with "gem", "A1" and 6 becomes Pay("gem", "A1", 6, "CNY",
    /// "pay", "", 1), so amounts must be in CNY.
    /// </summary>
    public static void onAnalyticsDopay(string name, string orderId, int amount) =>
        World.Require.Analytics.Pay(name, orderId, amount, "CNY", "pay", "", 1);

    public static void onAnalyticsLevelPass(string levelId) => World.Require.Analytics.LevelPass("", levelId);

    public static void onAnalyticsGuideInfo(string guideId) => World.Require.Analytics.GuideFinish("", guideId);

    public static void onAnalyticsEvent(string eventId, double eventValue, Dictionary<string, object?>? parameters) =>
        World.Require.Analytics.Event(eventId, eventValue, parameters);
}
