using Tova.Engine.Core;

namespace Tova.Engine.Tweening;

/// <summary>The tween service of a world.</summary>
public static class WorldTweens
{
    extension(World world)
    {
        /// <summary>The tween runner of this world; made, with its "tweens" frame phase, on first use.</summary>
        public TweenRunner Tweens => world.Services.GetOrAdd(world, static w => new TweenRunner(w));
    }
}
