namespace Tova.Engine.Tweening;

/// <summary>
/// A tween of one value reached through a getter and a setter. The start value is read with the getter
/// on the first advance (or again after a restart from the current values); each advance then sets the
/// value for the eased progress.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly TweenSetter<T> _setter;
    private readonly TweenPath<T> _path;
    private double _duration;

    internal Tweener(TweenRunner runner, Func<T> getter, TweenSetter<T> setter, TweenPath<T> path, float duration)
        : base(runner)
    {
        _getter = getter;
        _setter = setter;
        _path = path;
        _duration = duration;
    }

    /// <summary>Seconds of one loop. Set on a running tween it keeps the seconds played, so the value jumps.</summary>
    public override double Duration => _duration;

    public void SetDuration(float seconds)
    {
        ThrowIfNested();
        Tweens.CheckDuration(seconds);
        _duration = seconds;
    }

    internal override bool TrySetDuration(float seconds)
    {
        SetDuration(seconds);
        return true;
    }

    /// <summary>The value read when the tween started (default before that).</summary>
    public T StartValue { get; private set; } = default!;

    private protected override void Capture() => StartValue = _getter();

    private protected override void RenderAt(double pos, long cycle)
    {
        var raw = Progress(pos);
        _setter(_path.Evaluate(StartValue, Eased(raw), raw, _getter));
    }

    private protected override void RewindContent() => _setter(_path.Evaluate(StartValue, Eased(0f), 0f, _getter));
}
