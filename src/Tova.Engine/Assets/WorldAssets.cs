using Tova.Engine.Core;

namespace Tova.Engine.Assets;

public static class WorldAssets
{
    extension(World world)
    {
        /// <summary>The world's sprite atlases and the atlas request.</summary>
        public SpriteAtlases Atlases => world.Services.GetOrAdd(static () => new SpriteAtlases());
    }
}
