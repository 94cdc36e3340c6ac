/// <summary>The kinds of base path a file name is put behind; see <see cref="AssetPath.GetBasePath"/>.</summary>
public enum AssetPathType
{
    /// <summary>The packaged assets directory, as a URL for the web fetch.</summary>
    Type_StreamingAssets = 0,
    /// <summary>The packaged assets directory's bundle folder "data/", as a URL.</summary>
    Type_StreamingAssetsBundle = 1,
    /// <summary>The persistent data directory as a "file://" URL.</summary>
    Type_Local = 2,
    /// <summary>The persistent data directory's bundle folder "data/", as a "file://" URL.</summary>
    Type_LocalBundle = 3,
    /// <summary>The server base path; never set, so always empty.</summary>
    Type_Server = 4,
    /// <summary>Decided when the load runs: the persistent bundle when it exists there, else the packaged one.</summary>
    Type_RunAssets = 5,
    /// <summary>The persistent data directory as a plain file path.</summary>
    Type_LocalNoWWW = 6,
}
