using System.Globalization;

namespace Tova.Engine.Ads;

/// <summary>
/// Settings of the rewarded-video stand-in. The executable binds them by the names in the
/// <c>*Key</c> constants (see <see cref="Bind"/>).
/// </summary>
public sealed class RewardedAdOptions
{
    public const string LoadSecondsKey = "adLoadSeconds";
    public const string FailLoadsKey = "adFailLoads";
    public const string VideoSecondsKey = "adVideoSeconds";

    private double _loadSeconds = 1;
    private double _videoSeconds = 5;

    /// <summary>Seconds on the frame clock from a load request to its result (default 1).</summary>
    public double LoadSeconds
    {
        get => _loadSeconds;
        set => _loadSeconds = Seconds(value, LoadSecondsKey);
    }

    /// <summary>When set, every load fails with "no ad" instead of producing a video (default false).</summary>
    public bool FailLoads { get; set; }

    /// <summary>Length of every video in seconds on the frame clock (default 5).</summary>
    public double VideoSeconds
    {
        get => _videoSeconds;
        set => _videoSeconds = Seconds(value, VideoSecondsKey);
    }

    /// <summary>
    /// Options from named settings: <paramref name="lookup"/> returns a setting's text or null when
    /// it is not set (the default stays). A text that is no valid value is an error naming the setting.
    /// </summary>
    public static RewardedAdOptions Bind(Func<string, string?> lookup)
    {
        var o = new RewardedAdOptions();
        if (lookup(LoadSecondsKey) is { } load)
            o.LoadSeconds = ParseSeconds(load, LoadSecondsKey);
        if (lookup(VideoSecondsKey) is { } video)
            o.VideoSeconds = ParseSeconds(video, VideoSecondsKey);
        if (lookup(FailLoadsKey) is { } fail)
            o.FailLoads = bool.TryParse(fail.Trim(), out var b) ? b
                : throw new FormatException($"setting {FailLoadsKey}: '{fail}' is not true or false");
        return o;
    }

    private static double ParseSeconds(string text, string key) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? Seconds(v, key)
            : throw new FormatException($"setting {key}: '{text}' is not a number of seconds");

    private static double Seconds(double value, string key) =>
        double.IsFinite(value) && value >= 0
            ? value
            : throw new ArgumentOutOfRangeException(key, value, $"setting {key}: seconds must be zero or more");
}
