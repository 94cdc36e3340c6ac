/// <summary>
/// The values a build carries, read and checked once by the executable from its settings file and
/// handed to the shell whole (docs/settings.md). Immutable: nothing in the shell changes a setting.
/// </summary>
public sealed record ShellSettings
{
    /// <summary>Base URL of the update server: https, ending in "/", its last segment the platform name.</summary>
    public string UpdateUrl { get; init; } = "https://localhost:8443/android/";

    /// <summary>The store page the update prompt's confirm button opens.</summary>
    public string StoreUrl { get; init; } = "https://tova.example/store";

    /// <summary>Whether the update's debug lines reach the log.</summary>
    public bool DebugLog { get; init; } = true;

    /// <summary>
    /// Seconds the update server may send nothing at all (no connection, no header, no byte of any file
    /// the flow waits for) before every server fetch in flight is cancelled and fails. Bytes arriving for
    /// any of the files keep all of them alive, so files queued behind others are not cut off.
    /// </summary>
    public double UpdateStallSeconds { get; init; } = 30;

    /// <summary>
    /// Bytes per second the server fetches in flight must bring on average over each window of
    /// <see cref="UpdateStallSeconds"/>; a server that trickles slower fails the phase as a silent one does (0: no rate watch).
    /// </summary>
    public double UpdateMinBytesPerSecond { get; init; } = 1024;

    /// <summary>The most files the update fetches at the same time; the others wait their turn.</summary>
    public int UpdateParallel { get; init; } = 6;

    /// <summary>Seconds an asynchronous GET or POST of the HTTP helper may take before it fails (0: no limit).</summary>
    public double HttpTimeoutSeconds { get; init; } = 30;

    /// <summary>The analytics application key: 32 upper-case hexadecimal digits.</summary>
    public string AnalyticsAppKey { get; init; } = "5A0F3C7E19B24D86A1E0C4F7B3D29E58";

    /// <summary>The name of the store the app is distributed through.</summary>
    public string AnalyticsChannel { get; init; } = "desktop";

    /// <summary>The fixed five-digit user identifier passed with every ad slot.</summary>
    public string AdUserId { get; init; } = "10001";

    public const string DefaultGameServerHost = "127.0.0.1";
    public const int DefaultGameServerPort = 9300;

    /// <summary>
    /// The game server the game logic connects to: a host name or an address literal (a literal skips the
    /// blocking name lookup). The default is the sample game server's on loopback.
    /// </summary>
    public string GameServerHost { get; init; } = DefaultGameServerHost;

    /// <summary>The game server's port, 1 to 65535.</summary>
    public int GameServerPort { get; init; } = DefaultGameServerPort;

    /// <summary>
    /// The PEM text of the public key server sets must be signed with; when given it wins over the
    /// packaged set's "update.pub" (null: that file decides, and without it sets are taken unsigned).
    /// </summary>
    public string? UpdatePublicKeyPem { get; init; }

    /// <summary>The 16-character key text of the byte scrambler.</summary>
    public string ScramblerKey { get; init; } = Util.DefaultKeyText;
}
