using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.Tweening;

/// <summary>
/// Play, pause, restart and duration control over the ready-made animation component
/// (<see cref="TweenAnimation"/>) on the same scene object, whose settings come from the template.
/// </summary>
/// <remarks>
/// The animation component is looked up at the first run, or at the first call before that. Without
/// one on the object each operation logs an error and does nothing (<see cref="loadTempDuration"/>
/// then gives 0).
/// </remarks>
public class TweenAnimationUtil : Component
{
    private TweenAnimation? _tweenAnimation;

    public void DOPlay() => Animation()?.Play();

    public void DOPause() => Animation()?.Pause();

    /// <summary>Restarts the animation; <paramref name="rest"/> is the library's flag for starting again from the current values.</summary>
    public void DORest(bool rest) => Animation()?.Restart(rest);

    /// <summary>Sets the animation's duration to <paramref name="time"/> seconds and restarts it from the current values.</summary>
    public void putTempDuration(float time)
    {
        var a = Animation();
        if (a is null)
            return;
        a.Duration = time;
        a.Restart(true);
    }

    /// <summary>The animation's duration in seconds.</summary>
    public float loadTempDuration() => Animation()?.Duration ?? 0f;

    protected override void OnFirstRun() => _tweenAnimation = GameObject.GetComponent<TweenAnimation>();

    private TweenAnimation? Animation()
    {
        if (_tweenAnimation == null)
            _tweenAnimation = GameObject.GetComponent<TweenAnimation>();
        if (_tweenAnimation == null)
            Log.Error($"TweenAnimationUtil on '{GameObject.Name}': the object has no TweenAnimation", this);
        return _tweenAnimation;
    }
}
