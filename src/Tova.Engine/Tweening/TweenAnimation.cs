using System.Collections.Concurrent;
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Engine.Tweening;

/// <summary>
/// A ready-made animation that templates configure: what to animate (<see cref="Target"/>, its own
/// object when empty), how (<see cref="Kind"/>), to what (<see cref="EndValue"/>, or <see cref="EndScalar"/>
/// / <see cref="EndColor"/> for kinds that take those), for how long and how often. It builds its tween
/// when it first runs (so fields set after it was added count) or when first controlled, plays it then
/// unless <see cref="AutoPlay"/> is off, and keeps it after it completes so it can be restarted.
/// <para>
/// Kinds of transforms: "position", "local-position", "scale", "local-rotation" (to <see cref="EndValue"/>),
/// "shake-position", "shake-rotation", "shake-scale" (strength <see cref="EndValue"/>, with
/// <see cref="Vibrato"/>, <see cref="Randomness"/>), "punch-position", "punch-scale", "punch-rotation"
/// (punch <see cref="EndValue"/>, with <see cref="Vibrato"/>, <see cref="Elasticity"/>). Other layers add
/// kinds with <see cref="RegisterKind"/>.
/// </para>
/// </summary>
public sealed class TweenAnimation : Component
{
    private static readonly ConcurrentDictionary<string, Func<TweenAnimation, Tween>> s_kinds = new(StringComparer.Ordinal);

    private float _duration = 1f;
    private Tween? _tween;

    static TweenAnimation()
    {
        RegisterKind("position", a => a.TargetObject.Transform.TweenPosition(a.EndValue, a.Duration, a.Snapping).SetEase(a.Ease));
        RegisterKind("local-position", a => a.TargetObject.Transform.TweenLocalPosition(a.EndValue, a.Duration, a.Snapping).SetEase(a.Ease));
        RegisterKind("scale", a => a.TargetObject.Transform.TweenScale(a.EndValue, a.Duration).SetEase(a.Ease));
        RegisterKind("local-rotation", a => a.TargetObject.Transform.TweenLocalRotation(a.EndValue, a.Duration).SetEase(a.Ease));
        RegisterKind("shake-position", a => a.TargetObject.Transform.TweenShakePosition(a.Duration, a.EndValue, a.Vibrato, a.Randomness, a.Snapping));
        RegisterKind("shake-rotation", a => a.TargetObject.Transform.TweenShakeRotation(a.Duration, a.EndValue, a.Vibrato, a.Randomness));
        RegisterKind("shake-scale", a => a.TargetObject.Transform.TweenShakeScale(a.Duration, a.EndValue, a.Vibrato, a.Randomness));
        RegisterKind("punch-position", a => a.TargetObject.Transform.TweenPunchPosition(a.EndValue, a.Duration, a.Vibrato, a.Elasticity, a.Snapping));
        RegisterKind("punch-scale", a => a.TargetObject.Transform.TweenPunchScale(a.EndValue, a.Duration, a.Vibrato, a.Elasticity));
        RegisterKind("punch-rotation", a => a.TargetObject.Transform.TweenPunchRotation(a.EndValue, a.Duration, a.Vibrato, a.Elasticity));
    }

    /// <summary>
    /// Adds or replaces a kind. The builder makes the tween from the component's settings (its duration,
    /// end values, easing); the component then sets the loops, turns auto-kill off and links the tween to
    /// the target object.
    /// </summary>
    public static void RegisterKind(string kind, Func<TweenAnimation, Tween> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(build);
        s_kinds[kind] = build;
    }

    public static bool IsKnownKind(string kind) => s_kinds.ContainsKey(kind);

    /// <summary>The object animated; this component's own object when empty.</summary>
    public GameObject? Target;

    public string Kind = "position";

    public Vector3 EndValue;

    public float EndScalar;

    public Vector4 EndColor = Vector4.One;

    /// <summary>-1 (or less) loops endlessly; 0 and 1 play once.</summary>
    public int Loops = 1;

    public Ease Ease = Tweens.DefaultEase;

    public bool AutoPlay = true;

    public bool Snapping;

    public int Vibrato = 10;

    public float Randomness = Tweens.DefaultShakeRandomness;

    public float Elasticity = 1f;

    /// <summary>
    /// Seconds of one loop. Setting it changes the built tween too (keeping the seconds played); a
    /// restart is what makes the new length start over.
    /// </summary>
    public float Duration
    {
        get => _duration;
        set
        {
            Tweens.CheckDuration(value);
            _duration = value;
            if (_tween is null || _tween.IsKilled)
                return;
            if (!_tween.TrySetDuration(value))
                Rebuild();
        }
    }

    public GameObject TargetObject => EngineObject.IsPresent(Target) ? Target : GameObject;

    /// <summary>The tween built, or null before it is built or when the kind is unknown.</summary>
    public Tween? Tween => _tween;

    public bool IsPlaying => _tween is { IsPlaying: true };

    public void Play() => Ensure()?.Play();

    public void Pause() => Ensure()?.Pause();

    /// <summary>Back to the start and playing; <paramref name="fromCurrentValues"/> reads the start values anew instead of putting back the first ones.</summary>
    public void Restart(bool fromCurrentValues = false) => Ensure()?.Restart(fromCurrentValues);

    protected internal override void OnFirstRun() => Ensure();

    protected internal override void OnDestroyed()
    {
        _tween?.Kill();
        _tween = null;
    }

    private Tween? Ensure()
    {
        if (_tween is { IsKilled: false })
            return _tween;
        Build();
        return _tween;
    }

    private void Rebuild()
    {
        var wasPlaying = _tween?.IsPlaying ?? AutoPlay;
        _tween?.Kill();
        _tween = null;
        Build();
        if (!wasPlaying)
            _tween?.Pause();
    }

    private void Build()
    {
        _tween = null;
        if (!s_kinds.TryGetValue(Kind ?? "", out var build))
        {
            Log.Error($"{nameof(TweenAnimation)} on '{GameObject.Name}': unknown kind '{Kind}'", this);
            return;
        }
        Tween tween;
        try
        {
            tween = build(this);
        }
        catch (Exception e)
        {
            Log.Error($"{nameof(TweenAnimation)} on '{GameObject.Name}': building '{Kind}' failed: {e}", this);
            return;
        }
        tween.Loops = Loops < -1 ? -1 : Loops;
        tween.AutoKill = false;
        tween.LinkTo(TargetObject);
        if (!AutoPlay)
            tween.Pause();
        _tween = tween;
    }
}
