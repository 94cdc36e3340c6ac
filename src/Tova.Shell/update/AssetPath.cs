using Tova.Engine.App;
using Tova.Engine.Core;

/// <summary>
/// The one place where the two file roots and the bundle folder "data" are spelled out. URL forms
/// are for the web fetch (the packaged directory as the engine reports it, the persistent directory
/// behind "file://"); the plain form and the existence tests are for direct file calls. Each base
/// path is read from the engine once and then kept for the run: a later change of the engine's
/// directories is not seen. Main thread only.
/// </summary>
public class AssetPath : Singleton<AssetPath>
{
    private const string BundleFolder = "data";

    protected string mStreamingAssetsPath = "";
    protected string mStreamingAssetsBundlePath = "";
    protected string mLocalPath = "";
    protected string mLocalBundlePath = "";
    protected string mServerPath = "";
    protected string mLocalNoWWWPath = "";

    private static Application App => World.Require.Application;

    /// <summary>The packaged assets directory followed by "/".</summary>
    public string streamingAssetsPath
    {
        get
        {
            if (string.IsNullOrEmpty(mStreamingAssetsPath))
                mStreamingAssetsPath = string.Format("{0}/", App.PackagedAssetsDirectory);
            return mStreamingAssetsPath;
        }
    }

    /// <summary><see cref="streamingAssetsPath"/> followed by "data/".</summary>
    public string streamingAssetsBundlePath
    {
        get
        {
            if (string.IsNullOrEmpty(mStreamingAssetsBundlePath))
                mStreamingAssetsBundlePath = string.Format("{0}{1}/", streamingAssetsPath, BundleFolder);
            return mStreamingAssetsBundlePath;
        }
    }

    /// <summary>"file://", the persistent data directory, "/".</summary>
    public string localPath
    {
        get
        {
            if (string.IsNullOrEmpty(mLocalPath))
                mLocalPath = string.Format("file://{0}/", App.PersistentDataDirectory);
            return mLocalPath;
        }
    }

    /// <summary><see cref="localPath"/> followed by "data/".</summary>
    public string localBundlePath
    {
        get
        {
            if (string.IsNullOrEmpty(mLocalBundlePath))
                mLocalBundlePath = string.Format("{0}{1}/", localPath, BundleFolder);
            return mLocalBundlePath;
        }
    }

    /// <summary>The server base path: declared, never given a value (the update flow has its own base URL).</summary>
    public string serverPath => mServerPath;

    /// <summary>The persistent data directory followed by "/", as a plain file path.</summary>
    public string localNoWWWPath
    {
        get
        {
            if (string.IsNullOrEmpty(mLocalNoWWWPath))
                mLocalNoWWWPath = string.Format("{0}/", App.PersistentDataDirectory);
            return mLocalNoWWWPath;
        }
    }

    /// <summary>The base path of a kind; null for <see cref="AssetPathType.Type_RunAssets"/> and for values outside the enumeration.</summary>
    public string? GetBasePath(AssetPathType pathType) => pathType switch
    {
        AssetPathType.Type_StreamingAssets => streamingAssetsPath,
        AssetPathType.Type_StreamingAssetsBundle => streamingAssetsBundlePath,
        AssetPathType.Type_Local => localPath,
        AssetPathType.Type_LocalBundle => localBundlePath,
        AssetPathType.Type_Server => serverPath,
        AssetPathType.Type_LocalNoWWW => localNoWWWPath,
        _ => null,
    };

    /// <summary>Whether a file (not a directory) exists at the persistent data directory + "/" + <paramref name="filePath"/>.</summary>
    public bool LocalFileExistEx(string filePath) =>
        File.Exists(string.Format("{0}{1}", App.PersistentDataDirectory + "/", filePath));

    /// <summary>Whether a file (not a directory) exists at the persistent data directory + "/data/" + <paramref name="filePath"/>.</summary>
    public bool LocalFileExist(string filePath) =>
        File.Exists(string.Format("{0}{1}", App.PersistentDataDirectory + "/" + BundleFolder + "/", filePath));

    /// <summary>The URL of a version or list file: the persistent copy when there is one, else the packaged one.</summary>
    public string getVersionAndFileListPath(string filePath) =>
        string.Format("{0}{1}", LocalFileExistEx(filePath) ? localPath : streamingAssetsPath, filePath);
}
