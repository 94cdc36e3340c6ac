/*
 * Reads the JSON settings file into an immutable Settings record and refuses bad input with a
 * SettingsException that names the source. Load reads the text and hands Parse the file's folder;
 * Parse looks up each key in s_keys, checks its JSON type and applies its setter to a copy of the
 * record. Relative paths are then made absolute, and Validate checks ranges and formats before it
 * reads the certificate and key files. A new setting needs a property, an s_keys entry, any range
 * check in Validate and, if the shell carries it, a line in Shell.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Tova.Engine.Web;
using Tova.HotFix;

namespace Tova.Desktop;

/// <summary>A settings file or command line that cannot be used; the app stops with its message.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message) : base(message) { }
}

/// <summary>
/// The settings file: a JSON object whose keys are all optional (docs/settings.md). An unknown key, a
/// value of the wrong type or an unreadable file is a <see cref="SettingsException"/>.
/// </summary>
public sealed record Settings
{
    /// <summary>
    /// These defaults apply to keys the file leaves out. Without a settings file App.Run uses new
    /// Settings() directly and Validate does not run, so a changed default has to meet Validate's
    /// rules by itself.
    /// </summary>
    public string UpdateUrl { get; init; } = "https://localhost:8443/android/";
    public string StoreUrl { get; init; } = "https://tova.example/store";
    public string ScramblerKey { get; init; } = "T0va-Sh3ll-K3y16";
    public string AdUserId { get; init; } = "10001";
    public string AnalyticsAppKey { get; init; } = "5A9F9C8B94699825F0DD3A63CF89F132";
    public string AnalyticsChannel { get; init; } = "desktop";
    public string? UpdateServerCertificate { get; init; }
    public string? UpdatePublicKey { get; init; }
    public bool FullScreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public double HttpTimeoutSeconds { get; init; } = 30;
    public bool DebugLog { get; init; } = true;
    public double UpdateStallSeconds { get; init; } = 30;
    public double UpdateMinBytesPerSecond { get; init; } = 1024;
    public int UpdateParallel { get; init; } = 6;
    public double AdLoadSeconds { get; init; } = 1;
    public bool AdFailLoads { get; init; }
    public double AdVideoSeconds { get; init; } = 5;
    public string GameServerHost { get; init; } = ShellSettings.DefaultGameServerHost;
    public int GameServerPort { get; init; } = ShellSettings.DefaultGameServerPort;
    public string HotfixBackend { get; init; } = HotFixBackends.Interpreter;
    public bool HotfixTrace { get; init; }
    public bool HotfixProfile { get; init; }

    /// <summary>The certificate <see cref="UpdateServerCertificate"/> names, read when the settings were checked.</summary>
    public X509Certificate2? UpdateServerTrustAnchor { get; init; }

    /// <summary>The PEM text of the key file <see cref="UpdatePublicKey"/> names, read when the settings were checked.</summary>
    public string? UpdatePublicKeyPem { get; init; }

    /// <summary>The longest time-out a setting may give, in seconds (one day).</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>
    /// These three arrays must stay above s_keys: static initializers run in textual order, and the
    /// table would otherwise store null in place of the kinds.
    /// </summary>
    private static readonly JsonValueKind[] Str = { JsonValueKind.String };
    /// <summary>
    /// JSON has no single boolean kind; true and false are separate kinds, so both are listed.
    /// </summary>
    private static readonly JsonValueKind[] Bool = { JsonValueKind.True, JsonValueKind.False };
    private static readonly JsonValueKind[] Num = { JsonValueKind.Number };

    /// <summary>The keys of the file, their types, and how each is stored.</summary>
    private static readonly Dictionary<string, (JsonValueKind[] Kinds, Func<Settings, JsonElement, Settings> Set)> s_keys = new()
    {
        ["updateUrl"] = (Str, (s, v) => s with { UpdateUrl = v.GetString()! }),
        ["storeUrl"] = (Str, (s, v) => s with { StoreUrl = v.GetString()! }),
        ["scramblerKey"] = (Str, (s, v) => s with { ScramblerKey = v.GetString()! }),
        ["adUserId"] = (Str, (s, v) => s with { AdUserId = v.GetString()! }),
        ["analyticsAppKey"] = (Str, (s, v) => s with { AnalyticsAppKey = v.GetString()! }),
        ["analyticsChannel"] = (Str, (s, v) => s with { AnalyticsChannel = v.GetString()! }),
        ["updateServerCertificate"] = (Str, (s, v) => s with { UpdateServerCertificate = v.GetString() }),
        ["updatePublicKey"] = (Str, (s, v) => s with { UpdatePublicKey = v.GetString() }),
        ["fullScreen"] = (Bool, (s, v) => s with { FullScreen = v.GetBoolean() }),
        ["windowWidth"] = (Num, (s, v) => s with { WindowWidth = Int(v, "windowWidth") }),
        ["windowHeight"] = (Num, (s, v) => s with { WindowHeight = Int(v, "windowHeight") }),
        ["httpTimeoutSeconds"] = (Num, (s, v) => s with { HttpTimeoutSeconds = Number(v, "httpTimeoutSeconds") }),
        ["debugLog"] = (Bool, (s, v) => s with { DebugLog = v.GetBoolean() }),
        ["updateStallSeconds"] = (Num, (s, v) => s with { UpdateStallSeconds = Number(v, "updateStallSeconds") }),
        ["updateMinBytesPerSecond"] = (Num, (s, v) => s with { UpdateMinBytesPerSecond = Number(v, "updateMinBytesPerSecond") }),
        ["updateParallel"] = (Num, (s, v) => s with { UpdateParallel = Int(v, "updateParallel") }),
        ["adLoadSeconds"] = (Num, (s, v) => s with { AdLoadSeconds = Number(v, "adLoadSeconds") }),
        ["adFailLoads"] = (Bool, (s, v) => s with { AdFailLoads = v.GetBoolean() }),
        ["adVideoSeconds"] = (Num, (s, v) => s with { AdVideoSeconds = Number(v, "adVideoSeconds") }),
        ["gameServerHost"] = (Str, (s, v) => s with { GameServerHost = v.GetString()! }),
        ["gameServerPort"] = (Num, (s, v) => s with { GameServerPort = Int(v, "gameServerPort") }),
        ["hotfixBackend"] = (Str, (s, v) => s with { HotfixBackend = v.GetString()! }),
        ["hotfixTrace"] = (Bool, (s, v) => s with { HotfixTrace = v.GetBoolean() }),
        ["hotfixProfile"] = (Bool, (s, v) => s with { HotfixProfile = v.GetBoolean() }),
    };

    /// <summary>
    /// Taken from the table Parse looks names up in, so the list and the accepted keys cannot drift
    /// apart.
    /// </summary>
    public static IEnumerable<string> Keys => s_keys.Keys;

    /// <summary>The part of the settings the shell carries.</summary>
    public ShellSettings Shell => new()
    {
        UpdateUrl = UpdateUrl,
        StoreUrl = StoreUrl,
        DebugLog = DebugLog,
        UpdateStallSeconds = UpdateStallSeconds,
        UpdateMinBytesPerSecond = UpdateMinBytesPerSecond,
        UpdateParallel = UpdateParallel,
        HttpTimeoutSeconds = HttpTimeoutSeconds,
        AnalyticsAppKey = AnalyticsAppKey,
        AnalyticsChannel = AnalyticsChannel,
        AdUserId = AdUserId,
        ScramblerKey = ScramblerKey,
        UpdatePublicKeyPem = UpdatePublicKeyPem,
        GameServerHost = GameServerHost,
        GameServerPort = GameServerPort,
    };

    /// <summary>Reads a settings file; paths inside it (the certificate) are taken relative to the file.</summary>
    public static Settings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rethrown as the one exception type App.Run catches around settings, so an unreadable
            // file gives a message and ExitBadSettings.
            throw new SettingsException($"settings file {path} cannot be read: {e.Message}");
        }
        // For /etc/tova/s.json the base is /etc/tova, and a certificate given as "ca.pem" becomes
        // /etc/tova/ca.pem. GetFullPath comes first because a bare file name has no folder part to
        // resolve against.
        return Parse(text, path, Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>
    /// Reads settings text. Paths in it are resolved against <paramref name="baseDirectory"/> (the
    /// current directory when there is none) and only then is every value checked, once.
    /// </summary>
    public static Settings Parse(string json, string source = "settings", string? baseDirectory = null)
    {
        JsonDocument doc;
        try
        {
            // Looser than strict JSON on purpose of hand editing: comments are skipped and a comma
            // may follow the last entry.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{source}: not valid JSON: {e.Message}");
        }
        // The elements are valid only while the document is open. The setters take out strings,
        // numbers and booleans, so the finished record holds nothing that belongs to it.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{source}: the settings must be a JSON object");
            // Has to come before the loop: a string that cannot be decoded, such as one with a
            // lone surrogate escape, makes p.Name or GetString throw InvalidOperationException,
            // which the catch below does not take.
            if (Tova.Engine.Json.JsonStrings.FirstUnreadable(doc.RootElement) is { } where)
                throw new SettingsException($"{source}: {Tova.Engine.Json.JsonStrings.Describe(where)}");
            var s = new Settings();
            // A key given twice is enumerated twice and the later value wins: windowWidth 800 and
            // then 1024 leaves 1024.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!s_keys.TryGetValue(p.Name, out var key))
                    throw new SettingsException($"{source}: unknown setting \"{p.Name}\" (known: {string.Join(", ", s_keys.Keys)})");
                // A null is refused here as well, since no entry lists that kind; to leave an
                // optional path unset, the key is omitted.
                if (!key.Kinds.Contains(p.Value.ValueKind))
                    throw new SettingsException($"{source}: setting \"{p.Name}\" must be {Describe(key.Kinds)}, not {p.Value.ValueKind.ToString().ToLowerInvariant()}");
                try
                {
                    s = key.Set(s, p.Value);
                }
                catch (SettingsException e)
                {
                    // Int and Number know the setting's name but not where it came from, so the
                    // source is put in front here.
                    throw new SettingsException($"{source}: {e.Message}");
                }
            }
            // A path with a NUL names no file; the path functions would throw rather than say so.
            foreach (var (key, path) in new[] { ("updateServerCertificate", s.UpdateServerCertificate), ("updatePublicKey", s.UpdatePublicKey) })
            {
                if (path is not null && path.Contains('\0'))
                    throw new SettingsException($"{source}: \"{key}\" names no file: the path contains a NUL");
            }
            // An absolute path keeps its place and a relative one is joined to the base.
            // GetFullPath throws ArgumentException if the base is not fully qualified, so a caller
            // that passes baseDirectory must give a full path; Load does.
            if (s.UpdateServerCertificate is { } cert)
                s = s with { UpdateServerCertificate = Path.GetFullPath(cert, baseDirectory ?? Directory.GetCurrentDirectory()) };
            if (s.UpdatePublicKey is { } keyPath)
                s = s with { UpdatePublicKey = Path.GetFullPath(keyPath, baseDirectory ?? Directory.GetCurrentDirectory()) };
            // Runs on the finished record, so the order of keys in the file does not matter and
            // the defaults are checked along with the values given.
            return s.Validate(source);
        }
    }

    /// <summary>
    /// Stops at the first rule broken, so one message is reported at a time. The file reads stand
    /// last and happen only when the plain values have passed. The result is this record, or a copy
    /// that also carries what was read.
    /// </summary>
    private Settings Validate(string source)
    {
        if (!Uri.TryCreate(UpdateUrl, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps)
            throw new SettingsException($"{source}: \"updateUrl\" must be an https:// URL, not \"{UpdateUrl}\"");
        if (!UpdateUrl.EndsWith('/'))
            throw new SettingsException($"{source}: \"updateUrl\" must end in \"/\"");
        if (!Uri.TryCreate(StoreUrl, UriKind.Absolute, out var store) || (store.Scheme != Uri.UriSchemeHttps && store.Scheme != Uri.UriSchemeHttp))
            throw new SettingsException($"{source}: \"storeUrl\" must be an http or https URL");
        // Codes 32 to 126 pass, so a space or "~" is accepted while a tab (9) or DEL (127) is not.
        // Within that range a character is one byte in ASCII and UTF-8, so 16 characters are also
        // 16 bytes.
        if (ScramblerKey.Length != 16 || ScramblerKey.Any(c => c > 126 || c < 32))
            throw new SettingsException($"{source}: \"scramblerKey\" must be 16 printable ASCII characters");
        // Lower-case digits are refused, not converted.
        if (AnalyticsAppKey.Length != 32 || !AnalyticsAppKey.All(c => char.IsAsciiDigit(c) || c is >= 'A' and <= 'F'))
            throw new SettingsException($"{source}: \"analyticsAppKey\" must be 32 upper-case hexadecimal digits");
        // Both limits are themselves allowed: 64 and 16384 pass, 63 and 16385 do not.
        if (WindowWidth is < 64 or > 16384 || WindowHeight is < 64 or > 16384)
            throw new SettingsException($"{source}: \"windowWidth\" and \"windowHeight\" must be between 64 and 16384");
        Seconds(source, "httpTimeoutSeconds", HttpTimeoutSeconds, zeroAllowed: false);
        Seconds(source, "updateStallSeconds", UpdateStallSeconds, zeroAllowed: false);
        Seconds(source, "adLoadSeconds", AdLoadSeconds, zeroAllowed: true);
        Seconds(source, "adVideoSeconds", AdVideoSeconds, zeroAllowed: false);
        // Zero is accepted and there is no upper limit here. NaN would pass this comparison, but
        // Number has already refused values that are not finite.
        if (UpdateMinBytesPerSecond < 0)
            throw new SettingsException($"{source}: \"updateMinBytesPerSecond\" must not be negative");
        if (UpdateParallel is < 1 or > 64)
            throw new SettingsException($"{source}: \"updateParallel\" must be a whole number from 1 to 64");
        if (string.IsNullOrWhiteSpace(GameServerHost))
            throw new SettingsException($"{source}: \"gameServerHost\" must not be empty");
        if (GameServerPort is < 1 or > 65535)
            throw new SettingsException($"{source}: \"gameServerPort\" must be between 1 and 65535");
        // An exact, case-sensitive match against the two constants. It comes before Refusal, so
        // that call sees one of the known names.
        if (HotfixBackend is not (HotFixBackends.Interpreter or HotFixBackends.Jit))
            throw new SettingsException($"{source}: \"hotfixBackend\" must be \"{HotFixBackends.Interpreter}\" or \"{HotFixBackends.Jit}\", not \"{HotfixBackend}\"");
        // A known name this build lacks (the load-context backend, in the executable compiled ahead of time).
        if (HotFixBackends.Refusal(HotfixBackend) is { } refusal)
            throw new SettingsException($"{source}: \"hotfixBackend\": {refusal}");
        // The second copy is made from checkedSettings, not from this, so that the certificate
        // read here is kept when a public key is set too.
        var checkedSettings = UpdateServerCertificate is { } pem ? this with { UpdateServerTrustAnchor = ReadCertificate(source, pem) } : this;
        return UpdatePublicKey is { } key ? checkedSettings with { UpdatePublicKeyPem = ReadPublicKey(source, key) } : checkedSettings;
    }

    /// <summary>
    /// Returns the text of the PEM file once it has been shown to parse.
    /// </summary>
    private static string ReadPublicKey(string source, string path)
    {
        if (!File.Exists(path))
            throw new SettingsException($"{source}: \"updatePublicKey\" names no file: {path}");
        try
        {
            var pem = File.ReadAllText(path);
            // Read as a trial: a key that does not parse throws here, at start-up. The key object
            // is disposed on return and the text alone is kept.
            using var key = Tova.Engine.Bundles.SetSignature.ReadKey(pem);
            return pem;
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{source}: \"updatePublicKey\" {path} is not a readable P-256 public key: {e.Message}");
        }
    }

    /// <summary>
    /// Checks one duration, both ends included except that zero depends on zeroAllowed: 0 passes
    /// for adLoadSeconds and fails for httpTimeoutSeconds, while 86400 passes and 86401 fails. The
    /// finite test is needed because comparisons with NaN are false and would let it through.
    /// </summary>
    private static void Seconds(string source, string name, double value, bool zeroAllowed)
    {
        // A number too large for a double reads as infinity; it and NaN are refused with the rest.
        if (!double.IsFinite(value) || value > MaxSeconds || value < 0 || (value == 0 && !zeroAllowed))
        {
            var range = zeroAllowed ? $"from 0 to {MaxSeconds}" : $"more than 0 and at most {MaxSeconds}";
            throw new SettingsException($"{source}: \"{name}\" must be {range} seconds, not {value}");
        }
    }

    /// <summary>
    /// The certificate is returned open and stays in use as UpdateServerTrustAnchor; copies of the
    /// record made with "with" share the same object, so disposing it through one affects the
    /// others.
    /// </summary>
    private static X509Certificate2 ReadCertificate(string source, string path)
    {
        // File.Exists is false for a folder too, so a path that leads to one gets this message.
        if (!File.Exists(path))
            throw new SettingsException($"{source}: \"updateServerCertificate\" names no file: {path}");
        try
        {
            return HttpService.LoadPem(path);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{source}: \"updateServerCertificate\" {path} is not a readable PEM certificate: {e.Message}");
        }
    }

    /// <summary>
    /// A literal such as 1e400 reads as infinity and is refused here. The message quotes the raw
    /// text so that the user sees what the file says, not the converted value.
    /// </summary>
    private static double Number(JsonElement v, string name) =>
        v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw new SettingsException($"setting \"{name}\" must be a finite number, not {v.GetRawText()}");

    /// <summary>
    /// TryGetInt32 wants a plain integer literal that fits: 1.5 and 2147483648 fail, and so do 1.0
    /// and 1e3, though their values are whole.
    /// </summary>
    private static int Int(JsonElement v, string name) =>
        v.TryGetInt32(out var i) ? i : throw new SettingsException($"setting \"{name}\" must be a whole number");

    /// <summary>
    /// Looks at the first kind alone, which is enough while the boolean pair is the one array with
    /// two. A further kind would be described as "true or false" until it gets its own arm.
    /// </summary>
    private static string Describe(JsonValueKind[] kinds) =>
        kinds[0] switch { JsonValueKind.String => "a text", JsonValueKind.Number => "a number", _ => "true or false" };
}
