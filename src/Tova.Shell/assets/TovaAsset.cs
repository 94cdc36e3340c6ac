using System.Collections;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Frame;
using Tova.Engine.Web;

internal enum AssetList : byte
{
    None,
    Waiting,
    Loading,
    Loaded,
}

/// <summary>
/// The record of one asset bundle. It fetches the bundle from the base path its path kind resolves
/// to, keeps the fetch (and through it the loaded bundle), tells its subscribers once when the fetch
/// ends, and removes itself by a delayed two-step check when no batch holds it.
/// </summary>
public class TovaAsset
{
    /// <summary>Seconds between the end of the fetch and the release check, and again before destruction.</summary>
    internal const double ReleaseDelay = 1.0;

    private AssetComplete? _completeHandler;
    private WebFetch? fetch;
    private bool isDone;
    private bool allowDelete;
    private int refCount;
    private bool unloadAll;
    private bool loaded;
    private EngineObject[]? loadedObjs;
    private bool destroying;

    /// <summary>Which of the manager's lists holds the record.</summary>
    internal AssetList List;

    /// <summary>Callbacks run when the fetch ends; they stay subscribed after they have run.</summary>
    public event AssetComplete? completeHandler
    {
        add => _completeHandler += value;
        remove => _completeHandler -= value;
    }

    /// <summary>The bundle's path relative to its base path; the record's identity in the manager.</summary>
    public string assetUrl { get; set; } = null!;

    public AssetResult assetResult { get; set; }

    /// <summary>Sequence number of the most recent request for this record.</summary>
    public long PRI { get; set; }

    /// <summary>Path kind given when the record was created.</summary>
    public AssetPathType pathType { get; set; }

    /// <summary>Kind of the most recent request.</summary>
    public AssetType assetType { get; set; }

    public bool AllowDelete
    {
        get => allowDelete;
        set => allowDelete = value;
    }

    /// <summary>Holds that batches have on the record; 0 or less means nobody holds it.</summary>
    public int RefCount
    {
        get => refCount;
        set => refCount = value;
    }

    public bool IsDone
    {
        get => isDone;
        set => isDone = value;
    }

    /// <summary>The fetch's error text ("" on success); null while there is no fetch.</summary>
    public string? Error => fetch?.Error;

    /// <summary>The loaded bundle, once the fetch has ended without an error; otherwise null.</summary>
    public AssetBundle? AssetBundle => fetch is { IsDone: true } f && string.IsNullOrEmpty(f.Error) ? f.Bundle : null;

    /// <summary>True while a delayed destroy is pending, and after the record was cleared.</summary>
    internal bool Destroying => destroying;

    internal bool Loaded => loaded;

    /// <summary>The URL the last fetch used; null before the first.</summary>
    internal string? FetchUrl => fetch?.Url;

    internal WebFetch? Fetch => fetch;

    /// <summary>All assets of the bundle, loaded once and kept; null while there is no bundle.</summary>
    public EngineObject[]? LoadAll()
    {
        if (loaded)
            return loadedObjs;
        var bundle = AssetBundle;
        if (bundle is null)
            return null;
        loadedObjs = bundle.LoadAllAssets();
        loaded = true;
        return loadedObjs;
    }

    /// <summary>Unloads the bundle if there is one; true also destroys the assets already taken from it.</summary>
    public void UnLoad(bool unloadAllLoadedObjects)
    {
        AssetBundle?.Unload(unloadAllLoadedObjects);
    }

    /// <summary>The fetch: resolves the path kind, fetches, reports, then runs the release check one second later.</summary>
    public IEnumerator BeginLoad()
    {
        if (fetch is not null)
        {
            UnLoad(false);
            fetch = null;
        }
        var type = pathType;
        if (type == AssetPathType.Type_RunAssets)
            type = AssetPath.Instance.LocalFileExist(assetUrl) ? AssetPathType.Type_LocalBundle : AssetPathType.Type_StreamingAssetsBundle;
        var url = string.Format("{0}{1}", AssetPath.Instance.GetBasePath(type), assetUrl);
        var f = WebFetch.Start(url, FetchKind.Bundle);
        fetch = f;
        yield return f;

        assetResult = string.IsNullOrEmpty(Error) ? AssetResult.SUCCESS : AssetResult.FAILED;
        isDone = true;
        _completeHandler?.Invoke(this);

        yield return new Delay(ReleaseDelay);
        allowDelete = true;
        DestoryAssets();
    }

    /// <summary>Starts the delayed destroy when nobody holds the record and none is pending.</summary>
    internal void DestoryAssets()
    {
        if (refCount <= 0 && allowDelete && !destroying)
            AssetManager.instance.StartTask(DelayDestoryAssets());
    }

    /// <summary>The second step: destroys the record unless it was held or handed out again meanwhile.</summary>
    internal IEnumerator DelayDestoryAssets()
    {
        destroying = true;
        yield return new Delay(ReleaseDelay);
        if (refCount <= 0 && allowDelete)
        {
            AssetManager.instance.DestroyLoadedAsset(this);
            Clear();
        }
        else
        {
            destroying = false;
        }
    }

    /// <summary>Unloads the bundle, disposes the fetch and resets the flags.</summary>
    public void Clear()
    {
        UnLoad(unloadAll);
        fetch?.Release();
        unloadAll = false;
        isDone = false;
        allowDelete = false;
        refCount = 0;
    }

    /// <summary>Disposes the fetch; no flag changes.</summary>
    public void Dispose()
    {
        fetch?.Release();
    }

    public override string ToString() => $"asset record '{assetUrl}' ({(isDone ? assetResult.ToString() : "pending")}, held {refCount})";
}
