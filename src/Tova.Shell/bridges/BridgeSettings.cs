
/// <summary>
/// Values a build carries for the platform bridges. The executable may replace them from its
/// settings before start-up runs.
/// </summary>
using Tova.Engine.Core;

public static class BridgeSettings
{
    /// <summary>The analytics application key: 32 upper-case hexadecimal digits.</summary>
    public static string AnalyticsAppKey { get; set; } = "5A0F3C7E19B24D86A1E0C4F7B3D29E58";

    /// <summary>The name of the store the app is distributed through.</summary>
    public static string AnalyticsChannel { get; set; } = "desktop";

    /// <summary>The fixed five-digit user identifier passed with every ad slot.</summary>
    public static string AdUserId { get; set; } = "10001";

    /// <summary>Starts the analytics SDK with the application key, the channel name and an empty custom text, in that order.</summary>
    public static void StartAnalytics() => World.Require.Analytics.Start(AnalyticsAppKey, AnalyticsChannel, "");
}
