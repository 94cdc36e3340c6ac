/*
 * Carries the data and callback contracts for requesting and showing rewarded video ads. A caller
 * chains setters on `AdSlotBuilder`, and `Build` passes the builder to the internal `AdSlot`
 * constructor, which copies its values into get-only properties. Load results are reported through
 * `IRewardedLoadListener`, and events during playback through `IRewardedShowListener`.
 * `AdPrivacyConfig` stands apart from that path: its values are set at initialization only.
 */
using Tova.Engine.Scenes;

namespace Tova.Engine.Ads;

/// <summary>What the ad SDK may use on the device, and the identifiers it is given instead of the device's own.</summary>
public sealed class AdPrivacyConfig
{
    public bool CanUseWifiState { get; init; }
    public bool CanUseLocation { get; init; }
    public bool CanReadInstalledApps { get; init; }
    public bool CanUsePhoneState { get; init; }
    public bool CanWriteExternalStorage { get; init; }
    /// <summary>
    /// Null means unset, which keeps it distinct from 0, a real coordinate.
    /// </summary>
    public double? Latitude { get; init; }
    public double? Longitude { get; init; }
    public string? MacAddress { get; init; }
    public string? Imei { get; init; }
    public string? Oaid { get; init; }

    /// <summary>
    /// The invariant culture keeps a dot as the decimal separator, so 48.5 prints as `lat=48.5`
    /// even where the locale writes 48,5. A null identifier prints as `''`, the same as an empty
    /// one.
    /// </summary>
    public override string ToString() =>
        $"wifi={CanUseWifiState} location={CanUseLocation} apps={CanReadInstalledApps} phone={CanUsePhoneState} " +
        $"storage={CanWriteExternalStorage} lat={(Latitude?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unset")} " +
        $"lon={(Longitude?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unset")} " +
        $"mac='{MacAddress}' imei='{Imei}' oaid='{Oaid}'";
}

public enum AdOrientation
{
    /// <summary>
    /// As the zero value, this is what a slot gets when `SetOrientation` was not called.
    /// </summary>
    Vertical,
    Horizontal,
}

/// <summary>
/// Order matters: `NoConfirm` is the zero value, so a slot built without `SetDownloadType` gets it.
/// </summary>
public enum AdDownloadType
{
    /// <summary>Downloads start without asking the user.</summary>
    NoConfirm,

    /// <summary>A confirmation popup comes before a download.</summary>
    Confirm,
}

/// <summary>One ad placement request; made by <see cref="AdSlotBuilder"/>.</summary>
public sealed class AdSlot
{
    /// <summary>
    /// Copies each builder field, so later setter calls leave this slot unchanged. A field added to
    /// the builder must be copied here too, or its value is lost.
    /// </summary>
    internal AdSlot(AdSlotBuilder b)
    {
        CodeId = b.CodeId;
        SupportDeepLink = b.SupportDeepLink;
        ImageWidth = b.ImageWidth;
        ImageHeight = b.ImageHeight;
        UserId = b.UserId;
        MediaExtra = b.MediaExtra;
        Orientation = b.Orientation;
        DownloadType = b.DownloadType;
        RewardName = b.RewardName;
        RewardAmount = b.RewardAmount;
    }

    public string CodeId { get; }
    public bool SupportDeepLink { get; }
    public int ImageWidth { get; }
    public int ImageHeight { get; }
    public string UserId { get; }
    public string MediaExtra { get; }
    public AdOrientation Orientation { get; }
    public AdDownloadType DownloadType { get; }
    public string RewardName { get; }
    public int RewardAmount { get; }
}

/// <summary>
/// Setters change this instance and return it, so two chains started from one builder share their
/// state.
/// </summary>
public sealed class AdSlotBuilder
{
    internal string CodeId = "";
    internal bool SupportDeepLink;
    internal int ImageWidth;
    internal int ImageHeight;
    internal string UserId = "";
    internal string MediaExtra = "";
    internal AdOrientation Orientation;
    internal AdDownloadType DownloadType;
    /// <summary>
    /// Without a `SetReward` call, a slot offers 1 "reward".
    /// </summary>
    internal string RewardName = "reward";
    internal int RewardAmount = 1;

    public AdSlotBuilder SetCodeId(string codeId) { CodeId = codeId ?? ""; return this; }
    public AdSlotBuilder SetSupportDeepLink(bool on) { SupportDeepLink = on; return this; }
    public AdSlotBuilder SetImageAcceptedSize(int width, int height) { ImageWidth = width; ImageHeight = height; return this; }
    public AdSlotBuilder SetUserId(string userId) { UserId = userId ?? ""; return this; }
    public AdSlotBuilder SetMediaExtra(string extra) { MediaExtra = extra ?? ""; return this; }
    public AdSlotBuilder SetOrientation(AdOrientation orientation) { Orientation = orientation; return this; }
    public AdSlotBuilder SetDownloadType(AdDownloadType type) { DownloadType = type; return this; }
    /// <summary>
    /// A null name becomes empty rather than falling back to the default: `SetReward(null, 5)`
    /// gives "" and 5.
    /// </summary>
    public AdSlotBuilder SetReward(string name, int amount) { RewardName = name ?? ""; RewardAmount = amount; return this; }
    /// <summary>
    /// The builder stays usable afterwards: changing the user ID and building again yields a second
    /// slot, with the first untouched.
    /// </summary>
    public AdSlot Build() => new(this);
}

/// <summary>Results of one load request.</summary>
public interface IRewardedLoadListener
{
    void OnLoadError(int code, string message);
    void OnLoaded(RewardedVideo ad);
    void OnExpressLoaded(ExpressRewardedVideo ad);
    /// <summary>The video has been downloaded and can play without waiting.</summary>
    void OnCached();
    /// <summary>
    /// Separate from the parameterless overload; an implementer must supply both.
    /// </summary>
    void OnCached(RewardedVideo ad);
}

/// <summary>What happens while a loaded video is shown.</summary>
public interface IRewardedShowListener
{
    void OnShown();
    void OnDownloadBarClicked();
    void OnClosed();
    void OnSkipped();
    void OnCompleted();
    void OnVideoError();
    /// <summary>
    /// The outcome is in `verified`, so the call alone does not mean success.
    /// </summary>
    void OnRewardVerified(bool verified, int amount, string name);
}

/// <summary>An ad of the express (template-rendered) kind; this stand-in never loads one.</summary>
public sealed class ExpressRewardedVideo
{
    public ExpressRewardedVideo(AdSlot slot) => Slot = slot;

    public AdSlot Slot { get; }
}

/// <summary>Load error codes of the stand-in.</summary>
public static class AdErrorCodes
{
    /// <summary>
    /// Constants are compiled into the assemblies that use them, so changing a code requires
    /// rebuilding those too.
    /// </summary>
    public const int NotStarted = -1;
    public const int NoAd = 20001;
    public const int BadSlot = 40006;
}
