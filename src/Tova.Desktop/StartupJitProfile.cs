using System.Runtime;

namespace Tova.Desktop;

/// <summary>
/// The runtime's record of what it compiled at start-up, kept in the data directory: each start
/// records the methods it had to compile (the ones ReadyToRun leaves out: generic code over the
/// program's own types, the HTTP stack…) and, on the next start, the runtime compiles the recorded
/// ones on a thread of its own ahead of the main thread's need. Only the executable records (tests
/// that run the program in their own process do not); a file of that name that is a symbolic link is
/// not written through: the start then records nothing. A missing, stale or damaged record costs
/// nothing but the head start.
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "tova.jitprofile";

    /// <summary>Starts recording into <paramref name="dataDirectory"/>, which this run holds locked; false when the record is a link.</summary>
    public static bool Start(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (new FileInfo(path).LinkTarget is not null || Directory.Exists(path))
                return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        ProfileOptimization.SetProfileRoot(dataDirectory);
        ProfileOptimization.StartProfile(FileName);
        return true;
    }
}
