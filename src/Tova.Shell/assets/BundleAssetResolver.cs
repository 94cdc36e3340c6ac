using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;

/// <summary>
/// Resolves the asset references of templates against the bundles the asset manager has loaded: a
/// reference names a bundle by its logical name, which is hashed into the bundle's file name as the
/// manager does. Sprites come from the engine's atlases (and their request), as by default.
/// </summary>
public sealed class BundleAssetResolver : AtlasAssetResolver
{
    public BundleAssetResolver(World world) : base(world) { }

    public override Asset? ResolveAsset(string bundle, string asset, Type assetType)
    {
        var file = Util.GetStrMd5(bundle).ToLowerInvariant();
        foreach (var record in AssetManager.instance.mAssetsLoaded)
        {
            if (record.assetUrl == file && record.AssetBundle is { } loaded)
                return loaded.LoadAsset(asset);
        }
        return null;
    }
}
