using System.Numerics;
using Tova.Engine.Core;

namespace Tova.Engine.Tweening;

/// <summary>
/// Makes tweens over a getter and a setter. Every tween starts playing by itself, from the value the
/// getter gives on its first advance, with <see cref="DefaultEase"/>, once, killed when complete.
/// <para>
/// <c>target</c>, when given, links the tween to an engine object (see <see cref="Tween.LinkTo"/>) and
/// picks its world; without it the tween joins the current world. <c>duration</c> is seconds, 0 or
/// more; a tween of 0 seconds lands on its end at its first advance. Colours are
/// <see cref="Vector4"/> (r, g, b, a); wrap another colour type with the lerp overload of
/// <see cref="To{T}"/>.
/// </para>
/// </summary>
public static class Tweens
{
    /// <summary>The easing of every new tween: out-quad, fast at first and slowing to a stop.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Default number of direction changes per second of a shake.</summary>
    public const int DefaultShakeVibrato = 10;

    /// <summary>Default deviation, in degrees, of a shake's direction from straight back.</summary>
    public const float DefaultShakeRandomness = 90f;

    public static Tweener<float> To(Func<float> getter, TweenSetter<float> setter, float endValue, float duration, EngineObject? target = null) =>
        Make(getter, setter, new FloatPath(endValue), duration, target);

    public static Tweener<Vector2> To(Func<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration, bool snapping = false, EngineObject? target = null) =>
        Make(getter, setter, new Vector2Path(endValue, snapping), duration, target);

    public static Tweener<Vector3> To(Func<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration, bool snapping = false, EngineObject? target = null) =>
        Make(getter, setter, new Vector3Path(endValue, snapping), duration, target);

    /// <summary>A 4D value or a colour (r, g, b, a), each component on its own.</summary>
    public static Tweener<Vector4> To(Func<Vector4> getter, TweenSetter<Vector4> setter, Vector4 endValue, float duration, EngineObject? target = null) =>
        Make(getter, setter, new Vector4Path(endValue), duration, target);

    /// <summary>Any value, with the caller's interpolation (start, end, eased progress).</summary>
    public static Tweener<T> To<T>(Func<T> getter, TweenSetter<T> setter, T endValue, float duration, Func<T, T, float, T> lerp, EngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(lerp);
        return Make(getter, setter, new LerpPath<T>(endValue, lerp), duration, target);
    }

    /// <summary>Only the X of a 2D value (an anchored position); Y is left as it is at each step.</summary>
    public static Tweener<Vector2> ToX(Func<Vector2> getter, TweenSetter<Vector2> setter, float endX, float duration, bool snapping = false, EngineObject? target = null) =>
        Make(getter, setter, new Axis2Path(0, endX, snapping), duration, target);

    /// <summary>Only the Y of a 2D value; X is left as it is at each step.</summary>
    public static Tweener<Vector2> ToY(Func<Vector2> getter, TweenSetter<Vector2> setter, float endY, float duration, bool snapping = false, EngineObject? target = null) =>
        Make(getter, setter, new Axis2Path(1, endY, snapping), duration, target);

    /// <summary>A fade: only the alpha (W) of a colour; its red, green and blue are left as they are at each step.</summary>
    public static Tweener<Vector4> ToAlpha(Func<Vector4> getColor, TweenSetter<Vector4> setColor, float endAlpha, float duration, EngineObject? target = null) =>
        Make(getColor, setColor, new Axis4Path(3, endAlpha), duration, target);

    /// <summary>Euler angles in degrees, each axis turned the shorter way (never more than half a turn); ends on <paramref name="endDegrees"/> exactly.</summary>
    public static Tweener<Vector3> ToEuler(Func<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endDegrees, float duration, EngineObject? target = null) =>
        Make(getter, setter, new EulerPath(endDegrees), duration, target);

    /// <summary>
    /// To <paramref name="endValue"/> in <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/>
    /// on Y. The way there follows the easing; the hops share the time evenly. 0 jumps is a plain move.
    /// </summary>
    public static Tweener<Vector3> Jump(Func<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false, EngineObject? target = null)
    {
        CheckJumps(numJumps);
        return Make(getter, setter, new Jump3Path(endValue, jumpPower, numJumps, snapping), duration, target);
    }

    /// <summary>The 2D form of <see cref="Jump(Func{Vector3}, TweenSetter{Vector3}, Vector3, float, int, float, bool, EngineObject?)"/> (an anchored position).</summary>
    public static Tweener<Vector2> Jump(Func<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping = false, EngineObject? target = null)
    {
        CheckJumps(numJumps);
        return Make(getter, setter, new Jump2Path(endValue, jumpPower, numJumps, snapping), duration, target);
    }

    /// <summary>
    /// Shakes the value around where it starts and brings it back there. <paramref name="strength"/> is
    /// the largest offset per axis (axes of strength 0 stay still), <paramref name="vibrato"/> the
    /// direction changes per second, <paramref name="randomness"/> (0 to 180 degrees) how far each new
    /// direction may turn from straight back, <paramref name="fadeOut"/> shrinks the offsets to zero
    /// over the shake, <paramref name="snapping"/> rounds to whole numbers. The offsets come from
    /// <paramref name="seed"/>, or from the world's seeded stream (<see cref="TweenRunner.Reseed"/>).
    /// Shakes run at linear time.
    /// </summary>
    public static Tweener<Vector3> Shake(Func<Vector3> getter, TweenSetter<Vector3> setter, float duration, Vector3 strength,
        int vibrato = DefaultShakeVibrato, float randomness = DefaultShakeRandomness, bool snapping = false, bool fadeOut = true,
        int? seed = null, EngineObject? target = null)
    {
        CheckVibrato(vibrato);
        CheckDuration(duration);
        var runner = RunnerFor(target);
        var points = ShakeCurves.Shake(new Random(seed ?? runner.NextSeed()), duration, strength, vibrato, randomness, fadeOut);
        var t = Make(runner, getter, setter, new Offsets3Path(points, snapping), duration, target);
        t.Ease = Ease.Linear;
        return t;
    }

    /// <summary>The 2D form of <see cref="Shake(Func{Vector3}, TweenSetter{Vector3}, float, Vector3, int, float, bool, bool, int?, EngineObject?)"/> (an anchored position).</summary>
    public static Tweener<Vector2> Shake(Func<Vector2> getter, TweenSetter<Vector2> setter, float duration, Vector2 strength,
        int vibrato = DefaultShakeVibrato, float randomness = DefaultShakeRandomness, bool snapping = false, bool fadeOut = true,
        int? seed = null, EngineObject? target = null)
    {
        CheckVibrato(vibrato);
        CheckDuration(duration);
        var runner = RunnerFor(target);
        var points = ShakeCurves.Shake(new Random(seed ?? runner.NextSeed()), duration, new Vector3(strength, 0f), vibrato, randomness, fadeOut);
        var t = Make(runner, getter, setter, new Offsets2Path(points, snapping), duration, target);
        t.Ease = Ease.Linear;
        return t;
    }

    /// <summary>
    /// Punches the value by <paramref name="punch"/> and springs back: out to the full punch, then
    /// <paramref name="vibrato"/> − 1 swings of falling size (vibrato below 1 counts as 1); swings against
    /// the punch are scaled by <paramref name="elasticity"/> (0 to 1; 0 never passes back beyond the
    /// start). Ends where it started. Punches run at linear time.
    /// </summary>
    public static Tweener<Vector3> Punch(Func<Vector3> getter, TweenSetter<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f, bool snapping = false, EngineObject? target = null)
    {
        CheckVibrato(vibrato);
        var t = Make(getter, setter, new Offsets3Path(ShakeCurves.Punch(punch, vibrato, elasticity), snapping), duration, target);
        t.Ease = Ease.Linear;
        return t;
    }

    /// <summary>A new, empty sequence of the current world (or of <paramref name="world"/>); it plays by itself.</summary>
    public static Sequence Sequence(World? world = null) => new(world ?? World.Require);

    internal static void CheckDuration(float duration)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a duration is a finite number of seconds, 0 or more");
    }

    private static void CheckJumps(int numJumps)
    {
        if (numJumps < 0)
            throw new ArgumentOutOfRangeException(nameof(numJumps), numJumps, "the number of jumps is 0 or more");
    }

    private static void CheckVibrato(int vibrato)
    {
        if (vibrato < 0)
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato is 0 or more");
    }

    internal static TweenRunner RunnerFor(EngineObject? target) => target switch
    {
        GameObject go => go.World.Tweens,
        Component { IsDestroyed: false } c => c.GameObject.World.Tweens,
        _ => World.Require.Tweens,
    };

    private static Tweener<T> Make<T>(Func<T> getter, TweenSetter<T> setter, TweenPath<T> path, float duration, EngineObject? target) =>
        Make(RunnerFor(target), getter, setter, path, duration, target);

    private static Tweener<T> Make<T>(TweenRunner runner, Func<T> getter, TweenSetter<T> setter, TweenPath<T> path, float duration, EngineObject? target)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckDuration(duration);
        var t = new Tweener<T>(runner, getter, setter, path, duration);
        if (target is not null)
            t.LinkTo(target);
        return t;
    }
}
