using System.Collections;
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Bundles;
using Tova.Engine.Core;
using Tova.Engine.Logging;

/// <summary>
/// The asset-loading service: the bundle manifest, the resource version text and every asset record
/// in one of three lists (waiting, loading, loaded). One record per path, at most four fetches at
/// once, waiting records started by kind and newest request first.
/// </summary>
public partial class AssetManager : Component
{
    protected static AssetManager? mInst;

    private AssetBundleManifest? mainfest;

    /// <summary>Text of the resource version in force; set by the update flow and the hot-fix code.</summary>
    public string? versionInfo;

    protected internal List<TovaAsset> mAssetsWating = new();
    protected internal List<TovaAsset> mAssetsLoading = new();
    protected internal List<TovaAsset> mAssetsLoaded = new();
    // Every record of the three lists by its path, with the list it is in: requests find their
    // record without searching the lists. Kept by the manager's own moves between the lists.
    private readonly Dictionary<string, TovaAsset> mRecords = new(StringComparer.Ordinal);
    protected int mCurrentPRI = 0;
    protected internal int mMaxCount = 4;
    protected internal long mPRI = 0;
    private bool init;

    /// <summary>Manifest callbacks subscribed and not yet run: the manifest bundle is still on its way.</summary>
    private int manifestRequests;

    /// <summary>The one manager, on its own scene object "AssetManager" that survives scene loads.</summary>
    public static AssetManager instance
    {
        get
        {
            // A manager left over from an earlier world (tests run several in one process) is not reused.
            if (mInst == null || !ReferenceEquals(mInst.GameObject.World, World.Current))
            {
                var go = new GameObject("AssetManager");
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalEulerAngles = Vector3.Zero;
                go.Transform.LocalScale = Vector3.One;
                mInst = go.AddComponent<AssetManager>();
                mInst.init = false;
                GameObject.DontDestroyOnLoad(go);
            }
            return mInst;
        }
    }

    /// <summary>True once the manifest is in place.</summary>
    internal bool IsInit => init;

    /// <summary>True while a manifest fetch started by <see cref="loadAssetBundles"/> has not ended.</summary>
    public bool ManifestPending => manifestRequests > 0;

    internal AssetBundleManifest? Manifest => mainfest;

    public void Init() => init = false;

    /// <summary>Start-up stage: requests the manifest bundle, installs the atlas request hook, and ends within one frame.</summary>
    public IEnumerator loadAssetBundles()
    {
        manifestRequests++;
        LoadAsset(AssetBundleManifest.BundleName, AssetPathType.Type_RunAssets, OnManifestLoaded, AssetType.Default);
        GameObject.World.Atlases.AtlasRequested += OnAtlasRequest;
        if (init)
            yield break;
        yield return null;
    }

    private void OnManifestLoaded(TovaAsset asset)
    {
        if (manifestRequests > 0)
            manifestRequests--;
        var bundle = asset.AssetBundle;
        if (bundle is null)
        {
            Log.Error($"asset manifest: bundle \"{AssetBundleManifest.BundleName}\" could not be loaded ({asset.Error}); bundles are loaded without their dependencies");
            return;
        }
        var manifest = bundle.LoadAsset(AssetBundleManifest.AssetName) as AssetBundleManifest;
        if (manifest is null)
        {
            Log.Error($"asset manifest: bundle \"{AssetBundleManifest.BundleName}\" holds no manifest named \"{AssetBundleManifest.AssetName}\"; bundles are loaded without their dependencies");
            return;
        }
        mainfest = manifest;
        init = true;
    }

    /// <summary>The bundle files that loading <paramref name="name"/> needs: the bundle itself, then every dependency.</summary>
    public List<string> GetAllDependencies(string name, bool transMd5)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (transMd5)
            name = Util.GetStrMd5(name).ToLowerInvariant();
        var list = new List<string> { name };
        if (mainfest is null)
        {
            Log.Warning($"asset manifest is not loaded: bundle {name} is loaded without its dependencies");
            return list;
        }
        list.AddRange(mainfest.GetAllDependencies(name));
        return list;
    }

    /// <summary>
    /// Requests one bundle. A finished record runs <paramref name="completeFun"/> before this returns;
    /// otherwise it runs when the fetch ends. Null for an empty path.
    /// </summary>
    public TovaAsset? LoadAsset(string? path, AssetPathType pathType, AssetComplete? completeFun, AssetType assetType)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var asset = FindAsset(path, pathType)!;
        asset.PRI = mPRI;
        mPRI++;
        asset.assetType = assetType;
        if (asset.IsDone)
            completeFun?.Invoke(asset);
        else
            asset.completeHandler += completeFun;
        return asset;
    }

    public TovaBatchAsset LoadBatchAsset(List<string> paths, AssetPathType pathType, BatchComplete? completeFun, AssetType assetType) =>
        TovaBatchAsset.CreateBatch(paths, pathType, completeFun, assetType);

    /// <summary>Finds the record for a path in the loaded, loading and waiting lists, or creates it.</summary>
    protected TovaAsset? FindAsset(string? path, AssetPathType pathType)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (mRecords.TryGetValue(path, out var found))
        {
            if (found.List == AssetList.Loaded)
                found.AllowDelete = false;
            return found;
        }

        var asset = new TovaAsset { assetUrl = path, pathType = pathType };
        asset.completeHandler += LoadNext;
        mRecords.Add(path, asset);
        if (mAssetsLoading.Count < mMaxCount)
        {
            // Listed before the fetch starts, so that nothing sees a running fetch outside the list.
            mAssetsLoading.Add(asset);
            asset.List = AssetList.Loading;
            StartTask(asset.BeginLoad());
        }
        else
        {
            mAssetsWating.Add(asset);
            asset.List = AssetList.Waiting;
        }
        return asset;
    }

    /// <summary>First completion callback of every record: moves it to the loaded list and starts the next waiting record.</summary>
    protected void LoadNext(TovaAsset? asset)
    {
        if (asset is null)
            return;
        mAssetsLoading.Remove(asset);
        mAssetsLoaded.Add(asset);
        asset.List = AssetList.Loaded;
        if (mAssetsWating.Count == 0)
            return;
        var next = mAssetsWating[0];
        for (var i = 1; i < mAssetsWating.Count; i++)
        {
            var a = mAssetsWating[i];
            if (a.assetType > next.assetType || (a.assetType == next.assetType && a.PRI > next.PRI))
                next = a;
        }
        mAssetsWating.Remove(next);
        mAssetsLoading.Add(next);
        next.List = AssetList.Loading;
        StartTask(next.BeginLoad());
    }

    public void DestroyLoadedAsset(TovaAsset asset)
    {
        if (!mAssetsLoaded.Remove(asset))
            return;
        asset.List = AssetList.None;
        mRecords.Remove(asset.assetUrl);
    }

    /// <summary>A full, blocking collection of all generations.</summary>
    public void CleanSystemGC() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

    /// <summary>Writes a whole file, creating its directory; a failure reaches the caller.</summary>
    public void WriteFile(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            Directory.CreateDirectory(dir);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes, 0, bytes.Length);
    }

    internal const int CopyBufferSize = 5 * 1024 * 1024;

    /// <summary>Copies a file through one 5 MiB buffer; the target's directory must exist.</summary>
    public void FileCopy(string source, string target)
    {
        using var src = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[CopyBufferSize];
        var read = src.Read(buffer, 0, buffer.Length);
        using var dst = new FileStream(target, FileMode.Create, FileAccess.Write);
        while (read > 0)
        {
            dst.Write(buffer, 0, read);
            read = src.Read(buffer, 0, buffer.Length);
        }
    }
}
