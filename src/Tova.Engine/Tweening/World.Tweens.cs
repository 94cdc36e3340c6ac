using Tova.Engine.Tweening;

namespace Tova.Engine.Core;

public sealed partial class World
{
    private TweenRunner? _tweens;

    /// <summary>The tween runner of this world; made, with its "tweens" frame phase, on first use.</summary>
    public TweenRunner Tweens => _tweens ??= new TweenRunner(this);
}
