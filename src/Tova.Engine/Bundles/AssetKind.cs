using Tova.Engine.Assets;

namespace Tova.Engine.Bundles;

/// <summary>What an asset of a bundle is; the byte values are those of the bundle file's table.</summary>
public enum AssetKind : byte
{
    /// <summary>A PNG or JPEG image, decoded to RGBA on load.</summary>
    Texture = 1,
    /// <summary>One packed image with named sprites; the asset's name is the atlas tag.</summary>
    SpriteAtlas = 2,
    /// <summary>Bytes of a text file.</summary>
    Text = 3,
    /// <summary>WAV or Ogg bytes, kept encoded.</summary>
    AudioClip = 4,
    /// <summary>The JSON text of a scene-object template.</summary>
    Template = 5,
    /// <summary>The JSON text of skeleton data, validated on parse.</summary>
    SkeletonData = 6,
    /// <summary>The dependencies of every bundle of a set.</summary>
    Manifest = 7,
}
