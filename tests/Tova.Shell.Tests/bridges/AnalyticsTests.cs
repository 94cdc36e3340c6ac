/*
 * Checks what the analytics wrappers of Util pass on to the SDK of the current world. Two tests
 * let the start-up component run and read the lines that the file-based SDK writes into the
 * persistent data directory. The others put a RecordingAnalytics into the world before calling a
 * wrapper, which turns each call into a line of text and keeps the profiles and maps it was given.
 * Replacing the SDK must come before the wrapper call, or the recorder sees nothing.
 */
using System.Text.Json;
using Tova.Engine.Analytics;

namespace Tova.Shell.Tests.Bridges;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The key and the channel are the values the start test expects to find again in the first
    /// line of the file.
    /// </summary>
    private readonly BridgeWorld _w = new(services: new ShellServices
    {
        Settings = new() { AnalyticsAppKey = "0123456789ABCDEF0123456789ABCDEF", AnalyticsChannel = "test-store" },
    });
    /// <summary>
    /// Has no effect until a test assigns it to the world, so the tests of the file-based SDK
    /// simply leave it alone.
    /// </summary>
    private readonly RecordingAnalytics _sdk = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_start_hands_over_the_key_the_channel_and_an_empty_custom_text()
    {
        _w.World.Step(); // the start-up component's first tick starts analytics
        var file = Path.Combine(_w.World.Application.PersistentDataDirectory, FileAnalytics.FileName);
        // The file holds one JSON object per line, and the start is the first thing written.
        var first = JsonDocument.Parse(File.ReadLines(file).First()).RootElement;
        Assert.Equal("start", first.GetProperty("op").GetString());
        Assert.Equal("0123456789ABCDEF0123456789ABCDEF", first.GetProperty("appKey").GetString());
        Assert.Equal("test-store", first.GetProperty("channel").GetString());
        Assert.Equal("", first.GetProperty("custom").GetString());
    }

    /// <summary>
    /// Each row has a label, the wrapper call and the recorded text. For example,
    /// onAnalyticsDopay("acc", "order-7", 600) must become "Pay(acc,order-7,600,CNY,pay,,1)": the
    /// wrapper adds the currency, the pay type, an empty item id and a count of 1.
    /// </summary>
    public static TheoryData<string, Action, string> Wrappers => new()
    {
        { "page begin", () => Util.onAnalyticsPageBegin("shop"), "PageBegin(shop)" },
        { "page end", () => Util.onAnalyticsPageEnd("shop"), "PageEnd(shop)" },
        { "register", () => Util.onAnalyticsRegister("acc"), "Register(acc,profile:empty,)" },
        { "login", () => Util.onAnalyticsLogin("acc"), "Login(acc,profile:empty)" },
        { "pay", () => Util.onAnalyticsDopay("acc", "order-7", 600), "Pay(acc,order-7,600,CNY,pay,,1)" },
        { "level", () => Util.onAnalyticsLevelPass("L12"), "LevelPass(,L12)" },
        { "guide", () => Util.onAnalyticsGuideInfo("g3"), "GuideFinish(,g3)" },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void Each_wrapper_makes_one_call_with_the_fixed_values(string why, Action call, string expected)
    {
        // The label serves only to tell the rows apart in the test results.
        _ = why;
        _w.World.Analytics = _sdk;
        Util.onAnalyticsLogin("someone"); // whoever is logged in, later calls carry their own arguments only
        // Drops the line of the login above, so that the list compared below holds just the call
        // under test.
        _sdk.Calls.Clear();
        call();
        Assert.Equal([expected], _sdk.Calls);
    }

    [Fact]
    public void Register_and_login_each_hand_over_a_new_empty_profile()
    {
        _w.World.Analytics = _sdk;
        Util.onAnalyticsRegister("a");
        Util.onAnalyticsLogin("a");
        Util.onAnalyticsLogin("a");
        // Three calls must give three different profiles; one profile shared by them would count
        // as 1.
        Assert.Equal(3, _sdk.Profiles.Distinct().Count());
        Assert.All(_sdk.Profiles, p => Assert.Empty(p.Attributes));
        // The profiles handed over are the ones the SDK itself created, in the same order, so each
        // call asks for its own.
        Assert.Equal(_sdk.Created, _sdk.Profiles);
    }

    [Fact]
    public void A_custom_event_passes_its_map_unchanged_whether_full_empty_or_absent()
    {
        _w.World.Analytics = _sdk;
        var full = new Dictionary<string, object?> { ["hp"] = 3, ["boss"] = "龙" };
        var empty = new Dictionary<string, object?>();
        Util.onAnalyticsEvent("e1", 1.5, full);
        Util.onAnalyticsEvent("e2", -2, empty);
        Util.onAnalyticsEvent("e3", 0, null);
        // The recorded text tells only a map from null; whether the map is the caller's own object
        // is checked by reference below.
        Assert.Equal(["Event(e1,1.5,map)", "Event(e2,-2,map)", "Event(e3,0,null)"], _sdk.Calls);
        Assert.Same(full, _sdk.Maps[0]);
        Assert.Equal([3, "龙"], full.Values);
        Assert.Same(empty, _sdk.Maps[1]);
        Assert.Null(_sdk.Maps[2]);
    }

    [Fact]
    public void Without_a_replacement_the_wrappers_write_into_the_persistent_data_directory()
    {
        _w.World.Step();
        Util.onAnalyticsDopay("acc", "o1", 600);
        var file = Path.Combine(_w.World.Application.PersistentDataDirectory, FileAnalytics.FileName);
        // New lines go to the end of the file, so the last one is the payment and not the start.
        var pay = JsonDocument.Parse(File.ReadLines(file).Last()).RootElement;
        Assert.Equal(("pay", "acc", 600, "CNY", "pay", "", 1),
            (pay.GetProperty("op").GetString(), pay.GetProperty("account").GetString(), pay.GetProperty("amount").GetInt32(),
             pay.GetProperty("currency").GetString(), pay.GetProperty("payType").GetString(), pay.GetProperty("itemId").GetString(),
             pay.GetProperty("itemCount").GetInt32()));
    }

    /// <summary>
    /// Stands in for the SDK and does no work of its own. Empty arguments stay visible as nothing
    /// between two commas, as in "LevelPass(,L12)".
    /// </summary>
    private sealed class RecordingAnalytics : IAnalyticsSdk
    {
        public readonly List<string> Calls = new();
        public readonly List<AnalyticsProfile> Created = new();
        public readonly List<AnalyticsProfile> Profiles = new();
        /// <summary>
        /// Null is stored too, so that the index of a map matches the order of the Event calls.
        /// </summary>
        public readonly List<IDictionary<string, object?>?> Maps = new();

        public void Start(string appKey, string channel, string custom) => Calls.Add($"Start({appKey},{channel},{custom})");

        public AnalyticsProfile CreateProfile()
        {
            var p = new AnalyticsProfile();
            Created.Add(p);
            return p;
        }

        /// <summary>
        /// Records the profile as a side effect of building the text, so Profiles gets an entry
        /// exactly when Register or Login is called.
        /// </summary>
        private string Profile(AnalyticsProfile p)
        {
            Profiles.Add(p);
            return p.Attributes.Count == 0 ? "profile:empty" : "profile:set";
        }

        public void PageBegin(string pageName) => Calls.Add($"PageBegin({pageName})");
        public void PageEnd(string pageName) => Calls.Add($"PageEnd({pageName})");
        public void Register(string accountId, AnalyticsProfile profile, string invitationCode) => Calls.Add($"Register({accountId},{Profile(profile)},{invitationCode})");
        public void Login(string accountId, AnalyticsProfile profile) => Calls.Add($"Login({accountId},{Profile(profile)})");
        public void Pay(string accountId, string orderId, int amount, string currencyType, string payType, string itemId, int itemCount) =>
            Calls.Add($"Pay({accountId},{orderId},{amount},{currencyType},{payType},{itemId},{itemCount})");
        public void LevelPass(string accountId, string levelId) => Calls.Add($"LevelPass({accountId},{levelId})");
        public void GuideFinish(string accountId, string content) => Calls.Add($"GuideFinish({accountId},{content})");

        public void Event(string eventId, double eventValue, IDictionary<string, object?>? parameters)
        {
            Maps.Add(parameters);
            // The invariant culture keeps 1.5 written with a point on machines whose regional
            // settings use a comma, which would otherwise break the comparison.
            Calls.Add($"Event({eventId},{eventValue.ToString(System.Globalization.CultureInfo.InvariantCulture)},{(parameters is null ? "null" : "map")})");
        }
    }
}
