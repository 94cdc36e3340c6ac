using Tova.Engine.Assets;
using Tova.Engine.Core;

namespace Tova.Engine.Scenes;

/// <summary>
/// Finds the assets that scene data names. The application provides one (<see cref="World.AssetResolver"/>);
/// it is asked at every build, so a copy made later sees assets loaded since.
/// </summary>
public interface IAssetResolver
{
    /// <summary>
    /// The sprite <paramref name="sprite"/> of the atlas whose logical name (tag) is <paramref name="atlas"/>,
    /// or null. When the result is null and the world has no atlas of that tag registered, the member
    /// waits: it is filled once an atlas with that tag is registered (see docs/formats/scene.md).
    /// </summary>
    Sprite? ResolveSprite(string atlas, string sprite);

    /// <summary>The asset <paramref name="asset"/> of the bundle whose logical name is <paramref name="bundle"/>, or null.</summary>
    /// <param name="assetType">The type the member needs (<see cref="Sprite"/>, <see cref="AudioClip"/>…).</param>
    Asset? ResolveAsset(string bundle, string asset, Type assetType);
}

/// <summary>
/// The default resolver: sprites through the world's sprite atlases (<see cref="SpriteAtlases.GetSprite"/>,
/// which asks the application for a missing atlas), and no bundle assets (override
/// <see cref="ResolveAsset"/> or set another resolver).
/// </summary>
public class AtlasAssetResolver(World world) : IAssetResolver
{
    protected World World { get; } = world;

    public virtual Sprite? ResolveSprite(string atlas, string sprite) => World.Atlases.GetSprite(atlas, sprite);

    public virtual Asset? ResolveAsset(string bundle, string asset, Type assetType) => null;
}
