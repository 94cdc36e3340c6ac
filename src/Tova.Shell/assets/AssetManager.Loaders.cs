using System.Collections;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Skeletal;

/// <summary>
/// The typed loaders: each loads a bundle with all its dependencies as one batch, waits for it,
/// loads the assets of its records and hands one asset of the first bundle to a callback.
/// </summary>
public partial class AssetManager
{
    /// <summary>The engine asks for an atlas that something needs and that is not loaded; its callback takes null as "none".</summary>
    private void OnAtlasRequest(string tag, Action<SpriteAtlas> action) => StartTask(DownloadAtlasAsync(tag, atlas => action(atlas!)));

    /// <summary>Loads the atlas bundle of <paramref name="atlasName"/> (lower-cased) and passes its atlas, or null, to <paramref name="action"/>.</summary>
    public IEnumerator DownloadAtlasAsync(string atlasName, Action<SpriteAtlas?> action)
    {
        if (!Valid(atlasName, nameof(DownloadAtlasAsync)) || !Required(action, nameof(DownloadAtlasAsync), atlasName))
            return Empty();
        return LoadFirstAsset(atlasName.ToLowerInvariant(), "sprite atlas", (_, first) => action(first as SpriteAtlas));
    }

    public void LoadAssetSpriteAsync(string altasName, string spriteName, Action<Sprite?>? func) =>
        StartTask(DownloadAtlasAsync(altasName, spriteName, func));

    /// <summary>Loads the atlas bundle of <paramref name="atlasName"/> (lower-cased) and passes the named sprite, or null, to <paramref name="func"/>.</summary>
    public IEnumerator DownloadAtlasAsync(string atlasName, string spriteName, Action<Sprite?>? func)
    {
        if (!Valid(atlasName, nameof(DownloadAtlasAsync)))
            return Empty();
        var x = atlasName.ToLowerInvariant();
        return LoadFirstAsset(x, "sprite atlas", (_, first) =>
        {
            if (first is not SpriteAtlas atlas)
            {
                Log.Error($"asset load: bundle of '{x}' holds no sprite atlas (first asset: {Describe(first)}); sprite '{spriteName}' not delivered");
                return;
            }
            func?.Invoke(spriteName is null ? null : atlas.GetSprite(spriteName));
        });
    }

    /// <summary>Loads the skeleton data named <paramref name="name"/> + "_SkeletonData"; <paramref name="effect_type"/> is not used.</summary>
    public void LoadAssetSkeletonDataAsync(string effect_type, string name, Action<SkeletonData?>? func) =>
        StartTask(DownloadSkeletonDataAsync(name + "_SkeletonData", func));

    /// <summary>Loads the bundle of <paramref name="skeletonData"/> (letter case kept) and passes its skeleton data, or null.</summary>
    public IEnumerator DownloadSkeletonDataAsync(string skeletonData, Action<SkeletonData?>? func)
    {
        if (!Valid(skeletonData, nameof(DownloadSkeletonDataAsync)))
            return Empty();
        return LoadFirstAsset(skeletonData, "skeleton data", (_, first) => func?.Invoke(first as SkeletonData));
    }

    /// <summary>Loads the text of <paramref name="name"/> (every ".json" removed); the text arrives later through <paramref name="action"/>.</summary>
    public void LoadTextAssetSync(string name, Action<string> action) => StartTask(StartDownLoadAsset(name, action));

    private IEnumerator StartDownLoadAsset(string name, Action<string> action)
    {
        if (!Valid(name, nameof(LoadTextAssetSync)) || !Required(action, nameof(LoadTextAssetSync), name))
            return Empty();
        var x = name.Replace(".json", "", StringComparison.Ordinal);
        return LoadFirstAsset(x, "text", (_, first) =>
        {
            if (first is not TextAsset text)
            {
                Log.Error($"asset load: bundle of '{x}' holds no text asset (first asset: {Describe(first)}); text not delivered");
                return;
            }
            action(text.Text);
        });
    }

    /// <summary>Loads the bundle of <paramref name="name"/> (lower-cased) and passes a new copy of its scene object.</summary>
    public void LoadGameObjectAsync(string name, Action<GameObject?>? func) => StartTask(LoadGameObject(name, func));

    private IEnumerator LoadGameObject(string name, Action<GameObject?>? func)
    {
        if (!Valid(name, nameof(LoadGameObjectAsync)))
            return Empty();
        return LoadFirstAsset(name.ToLowerInvariant(), "scene object", (_, first) =>
        {
            var copy = first is GameObjectTemplate template ? EngineObject.Instantiate(template) : null;
            func?.Invoke(copy);
        });
    }

    /// <summary>Loads the bundle of <paramref name="altasName"/> (lower-cased) and passes the asset named <paramref name="spriteName"/> in a one-element array.</summary>
    private IEnumerator LoadSpriteSprite(string altasName, string spriteName, Action<EngineObject?[]>? func)
    {
        if (!Valid(altasName, nameof(LoadSpriteSprite)))
            return Empty();
        return LoadFirstAsset(altasName.ToLowerInvariant(), "asset", (bundle, _) =>
        {
            EngineObject? named = spriteName is not null && bundle.Contains(spriteName) ? bundle.LoadAsset(spriteName) : null;
            func?.Invoke(new[] { named });
        });
    }

    /// <summary>Always null.</summary>
    public EngineObject? LoadAssetSpriteSync(string resPath) => null;

    /// <summary>For tests: the private sprite-by-name loader.</summary>
    internal IEnumerator LoadSpriteSpriteForTests(string altasName, string spriteName, Action<EngineObject?[]>? func) =>
        LoadSpriteSprite(altasName, spriteName, func);

    /// <summary>
    /// The batch load every loader shares: hash the name, load the bundle with its dependencies as one
    /// batch, wait for it, load the assets of its records, then hand the first bundle and its first
    /// asset to <paramref name="deliver"/>. A missing bundle or an empty one is logged and delivers nothing.
    /// </summary>
    private IEnumerator LoadFirstAsset(string x, string what, Action<AssetBundle, EngineObject?> deliver)
    {
        // A load asked for while the manifest is still on its way waits for it, so that it gets its dependencies.
        while (ManifestPending)
            yield return null;
        var files = GetAllDependencies(x, true);
        var batch = LoadBatchAsset(files, AssetPathType.Type_RunAssets, null, AssetType.Default);
        yield return StartTask(batch.Wating());
        var record = batch.GetAsset(0);
        AssetBundle? bundle;
        EngineObject? first;
        try
        {
            batch.LoadAll();
            bundle = record?.AssetBundle;
            if (bundle is null)
            {
                Log.Error($"asset load: {what} '{x}' not delivered: bundle {files[0]} could not be loaded ({record?.Error})");
                yield break;
            }
            var names = bundle.GetAllAssetNames();
            if (names.Length == 0)
            {
                Log.Error($"asset load: {what} '{x}' not delivered: bundle {files[0]} holds no assets");
                yield break;
            }
            first = bundle.LoadAsset(names[0]);
        }
        catch (BundleFormatException e)
        {
            // An asset whose content cannot be decoded (images are decoded on first load).
            Log.Error($"asset load: {what} '{x}' not delivered: {e.Message}");
            yield break;
        }
        deliver(bundle, first);
    }

    private static bool Valid(string? name, string operation)
    {
        if (name is not null)
            return true;
        Log.Error($"asset load: {operation} called without a name");
        return false;
    }

    private static bool Required(Delegate? callback, string operation, string name)
    {
        if (callback is not null)
            return true;
        Log.Error($"asset load: {operation} '{name}' called without its callback");
        return false;
    }

    private static string Describe(EngineObject? o) => o is null ? "none" : $"{o.Name} ({o.GetType().Name})";

    private static IEnumerator Empty()
    {
        yield break;
    }
}
