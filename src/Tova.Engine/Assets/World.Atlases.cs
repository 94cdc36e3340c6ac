using Tova.Engine.Assets;

namespace Tova.Engine.Core;

public sealed partial class World
{
    private SpriteAtlases? _atlases;

    /// <summary>The world's sprite atlases and the atlas request.</summary>
    public SpriteAtlases Atlases => _atlases ??= new SpriteAtlases();
}
