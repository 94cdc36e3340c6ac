using Tova.Engine.Core;

namespace Tova.Engine.Tweening;

/// <summary>Chainable settings, keeping the tween's own type: <c>t.TweenScale(2, 1).SetEase(Ease.Linear).OnComplete(done)</c>.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>-1 loops endlessly; 0 and 1 play once; each loop replays from the start.</summary>
    public static T SetLoops<T>(this T tween, int loops) where T : Tween
    {
        tween.Loops = loops;
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    public static T SetTarget<T>(this T tween, EngineObject? target) where T : Tween
    {
        tween.LinkTo(target);
        return tween;
    }

    public static T OnComplete<T>(this T tween, TweenCallback callback) where T : Tween
    {
        tween.AddOnComplete(callback);
        return tween;
    }

    /// <summary>Made paused: nothing moves until <see cref="Tween.Play"/>.</summary>
    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }
}
