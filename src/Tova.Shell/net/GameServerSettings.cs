/// <summary>
/// Where the game logic finds its game server. The executable sets these from its settings before
/// start-up runs; the defaults are the sample game server's on loopback.
/// </summary>
public static class GameServerSettings
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 9300;

    /// <summary>A host name or an address literal (a literal skips the blocking name lookup).</summary>
    public static string Host { get; set; } = DefaultHost;

    /// <summary>1 to 65535.</summary>
    public static int Port { get; set; } = DefaultPort;

    internal static void ResetForTests()
    {
        Host = DefaultHost;
        Port = DefaultPort;
    }
}
