using Tova.Engine;

/// <summary>The update flow's settings; the executable sets them from its settings file at start.</summary>
public static class UpdateSettings
{
    /// <summary>Base URL of the update server: https, ending in "/", its last segment the platform name.</summary>
    public static string UpdateUrl { get; set; } = "https://localhost:8443/android/";

    /// <summary>The store page the prompt's confirm button opens.</summary>
    public static string StoreUrl { get; set; } = "https://tova.example/store";

    /// <summary>Whether the update's debug lines reach the log.</summary>
    public static bool DebugLog { get; set; } = true;

    /// <summary>The switchable debug logger of the update flow: information level, its own prefix.</summary>
    internal static void Debug(string line)
    {
        if (DebugLog)
            Log.Info("[update]" + line);
    }
}
