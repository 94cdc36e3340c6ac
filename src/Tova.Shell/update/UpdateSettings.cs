using Tova.Engine;

/// <summary>The update flow's settings; the executable sets them from its settings file at start.</summary>
public static class UpdateSettings
{
    public const string DefaultUpdateUrl = "https://localhost:8443/android/";
    public const string DefaultStoreUrl = "https://tova.example/store";
    public const double DefaultStallSeconds = 30;
    public const double DefaultMinBytesPerSecond = 1024;
    public const int DefaultParallel = 6;

    /// <summary>The most bytes a version file may have; a longer one fails its fetch.</summary>
    public const int VersionFileLimit = 1024;

    /// <summary>The most bytes a file list may have; a longer one fails its fetch.</summary>
    public const int FileListLimit = 8 << 20;

    /// <summary>Base URL of the update server: https, ending in "/", its last segment the platform name.</summary>
    public static string UpdateUrl { get; set; } = DefaultUpdateUrl;

    /// <summary>The store page the prompt's confirm button opens.</summary>
    public static string StoreUrl { get; set; } = DefaultStoreUrl;

    /// <summary>Whether the update's debug lines reach the log.</summary>
    public static bool DebugLog { get; set; } = true;

    /// <summary>
    /// Seconds the update server may send nothing at all (no connection, no header, no byte of any file
    /// the flow waits for) before every server fetch in flight is cancelled and fails. Bytes arriving for
    /// any of the files keep all of them alive, so files queued behind others are not cut off.
    /// </summary>
    public static double StallSeconds { get; set; } = DefaultStallSeconds;

    /// <summary>
    /// Bytes per second the server fetches in flight must bring on average over each window of
    /// <see cref="StallSeconds"/>; a server that trickles slower fails the phase as a silent one does.
    /// </summary>
    public static double MinBytesPerSecond { get; set; } = DefaultMinBytesPerSecond;

    /// <summary>The most files fetched at the same time; the others wait their turn.</summary>
    public static int Parallel { get; set; } = DefaultParallel;

    /// <summary>The switchable debug logger of the update flow: information level, its own prefix.</summary>
    internal static void Debug(string line)
    {
        if (DebugLog)
            Log.Info("[update]" + line);
    }

    /// <summary>Tests: puts the defaults back.</summary>
    internal static void ResetForTests()
    {
        UpdateUrl = DefaultUpdateUrl;
        StoreUrl = DefaultStoreUrl;
        DebugLog = true;
        StallSeconds = DefaultStallSeconds;
        MinBytesPerSecond = DefaultMinBytesPerSecond;
        Parallel = DefaultParallel;
        UpdateStaging.PointForTests = null;
    }
}
