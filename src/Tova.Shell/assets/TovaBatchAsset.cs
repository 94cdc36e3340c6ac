using System.Collections;

/// <summary>
/// The records one request needs (a bundle and the bundles it depends on). The batch holds each
/// record through the record's reference count, one unit per path that named it, reports when all
/// of them have finished and releases its holds then, or later when its own count drops to 0.
/// </summary>
public class TovaBatchAsset
{
    protected List<TovaAsset> mAssetList = new();
    protected int mRefCount;

    /// <summary>Callbacks run when the batch completes.</summary>
    public BatchComplete? completeHandler;

    /// <summary>Requests every path from the asset manager and builds the batch.</summary>
    public static TovaBatchAsset CreateBatch(List<string> paths, AssetPathType pathType, BatchComplete? completeFun, AssetType assetType)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var batch = new TovaBatchAsset();
        foreach (var path in paths)
        {
            var record = AssetManager.instance.LoadAsset(path, pathType, batch.CheckComplete, assetType);
            if (record is null)
                continue;
            batch.AddAsset(record);
            record.RefCount++;
        }
        batch.completeHandler += completeFun;
        return batch;
    }

    /// <summary>Lowers every listed record's count by 1.</summary>
    public void Reset()
    {
        foreach (var asset in mAssetList)
            asset.RefCount--;
    }

    /// <summary>True when every listed record has finished its fetch (also for an empty batch).</summary>
    public bool isDone
    {
        get
        {
            foreach (var asset in mAssetList)
                if (!asset.IsDone)
                    return false;
            return true;
        }
    }

    /// <summary>True when any listed record's fetch ended with an error.</summary>
    public bool isError
    {
        get
        {
            foreach (var asset in mAssetList)
                if (!string.IsNullOrEmpty(asset.Error))
                    return true;
            return false;
        }
    }

    public int assetCount => mAssetList.Count;

    /// <summary>Holds the batch's users have on it; dropping it to 0 or less releases the batch's holds.</summary>
    public int refCount
    {
        get => mRefCount;
        set
        {
            if (value == mRefCount)
                return;
            mRefCount = value;
            if (value <= 0)
                CutAssetRefCount();
        }
    }

    /// <summary>Finishes at the first resumption that finds every record done.</summary>
    public IEnumerator Wating()
    {
        while (!isDone)
            yield return null;
    }

    public TovaAsset? GetAsset(int index) => index >= 0 && index < mAssetList.Count ? mAssetList[index] : null;

    /// <summary>Loads the assets of every finished record, from the deepest dependency to the bundle itself.</summary>
    public void LoadAll()
    {
        for (var i = mAssetList.Count - 1; i >= 0; i--)
        {
            var asset = mAssetList[i];
            if (asset.IsDone)
                asset.LoadAll();
        }
    }

    protected void AddAsset(TovaAsset asset)
    {
        if (!mAssetList.Contains(asset))
            mAssetList.Add(asset);
    }

    /// <summary>Given to each record: once all are done, runs the callbacks and releases the holds.</summary>
    protected void CheckComplete(TovaAsset asset)
    {
        if (!isDone)
            return;
        completeHandler?.Invoke(this);
        CutAssetRefCount();
    }

    protected void CutAssetRefCount()
    {
        if (!isDone || mRefCount > 0)
            return;
        foreach (var asset in mAssetList)
            asset.RefCount--;
    }
}
