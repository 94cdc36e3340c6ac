namespace Tova.Desktop;

/// <summary>
/// The data directory belongs to one running game at a time: two on one folder would update the same
/// files under each other. The lock is an open, unshared handle on <see cref="App.LockFile"/>, which the
/// system releases when the process ends however it ends, so a crashed run never leaves it held.
/// </summary>
internal sealed class DataDirectoryLock : IDisposable
{
    private readonly FileStream _handle;

    private DataDirectoryLock(FileStream handle) => _handle = handle;

    /// <summary>The lock, or null with the reason: another game holds it, or the file cannot be made.</summary>
    public static DataDirectoryLock? TryTake(string dataDirectory, out string? error, out bool inUse)
    {
        var path = Path.Combine(dataDirectory, App.LockFile);
        try
        {
            error = null;
            inUse = false;
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(path))
        {
            // An existing file that cannot be opened unshared is held by another process.
            error = $"the data directory is in use by another running game: {dataDirectory} ({e.Message}); quit that one first or give another --data";
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the lock file cannot be made: {path}: {e.Message}";
            inUse = false;
            return null;
        }
    }

    public void Dispose() => _handle.Dispose();
}
