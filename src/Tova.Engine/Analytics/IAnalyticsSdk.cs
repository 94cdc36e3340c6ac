namespace Tova.Engine.Analytics;

/// <summary>Account data handed along with registration and login; made empty by <see cref="IAnalyticsSdk.CreateProfile"/>.</summary>
public sealed class AnalyticsProfile
{
    public Dictionary<string, object?> Attributes { get; } = new(StringComparer.Ordinal);
}

/// <summary>An analytics SDK: fire-and-forget operations with no result and no callback.</summary>
public interface IAnalyticsSdk
{
    void Start(string appKey, string channel, string custom);
    AnalyticsProfile CreateProfile();
    void PageBegin(string pageName);
    void PageEnd(string pageName);
    void Register(string accountId, AnalyticsProfile profile, string invitationCode);
    void Login(string accountId, AnalyticsProfile profile);
    void Pay(string accountId, string orderId, int amount, string currencyType, string payType, string itemId, int itemCount);
    void LevelPass(string accountId, string levelId);
    void GuideFinish(string accountId, string content);
    void Event(string eventId, double eventValue, IDictionary<string, object?>? parameters);
}
