using Tova.Engine.Logging;

namespace Tova.Desktop;

/// <summary>
/// <c>--fresh</c>: the stored copy of the resource set in the data directory wins over the packaged
/// one, so a rebuilt package shows only once that copy is gone. Preferences, the log and the
/// analytics file stay.
/// </summary>
internal static class FreshStart
{
    /// <summary>What the update flow keeps in the data directory besides the files that files.txt lists.</summary>
    private static readonly string[] s_setFiles = ["version.txt", "files.txt", "tova_hot"];
    private static readonly string[] s_setFolders = ["data", ".update"];

    /// <summary>False, with the reason in the log, when a file of the set cannot be removed.</summary>
    public static bool TryRemoveStoredSet(string dataDirectory)
    {
        try
        {
            RemoveStoredSet(dataDirectory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"--fresh: the stored resource set cannot be removed from {dataDirectory}: {e.Message}");
            return false;
        }
    }

    public static void RemoveStoredSet(string dataDirectory)
    {
        var root = DataFolderLinks.Resolve(dataDirectory);
        var removed = 0;
        var list = Path.Combine(root, "files.txt");
        if (File.Exists(list))
        {
            foreach (var line in File.ReadAllLines(list))
            {
                var name = line.Split('|')[0];
                // A name whose way passes a link inside the data directory is left alone: nothing is
                // deleted through a link.
                if (name.Length > 0 && Inside(root, name) is { } path && File.Exists(path) && !ThroughLink(root, name))
                {
                    File.Delete(path);
                    removed++;
                }
            }
        }
        foreach (var name in s_setFiles)
        {
            var path = Path.Combine(root, name);
            if (File.Exists(path))
            {
                File.Delete(path);
                removed++;
            }
        }
        foreach (var name in s_setFolders)
        {
            var path = Path.Combine(root, name);
            if (new DirectoryInfo(path).LinkTarget is not null)
            {
                // A linked folder goes as the link alone; what it points at stays.
                File.Delete(path);
                removed++;
                continue;
            }
            if (Directory.Exists(path))
            {
                removed += Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Count();
                Directory.Delete(path, recursive: true);
            }
        }
        Log.Info($"--fresh: removed the stored resource set from {root} ({removed} files); starting from the packaged set");
    }

    /// <summary>Whether a link lies on the way to <paramref name="name"/> before its last part (a linked file itself goes as a link).</summary>
    private static bool ThroughLink(string root, string name) =>
        DataFolderLinks.FirstLink(root, name) is { } link && link != name;

    /// <summary>The full path of a listed name, or null when the name would leave the data directory.</summary>
    private static string? Inside(string root, string name)
    {
        var path = Path.GetFullPath(Path.Combine(root, name));
        return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }
}
