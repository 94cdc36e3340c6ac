using System.Numerics;
using Tova.Engine.Core;

namespace Tova.Engine.Tweening;

/// <summary>
/// Tweens of a scene object's transform. Each is linked to the scene object, so it stops when the object
/// is destroyed, and goes through the object's current transform, so it keeps working when the transform
/// is replaced by a UI rectangle. Rotation is the local Euler angles, the rotation a transform keeps.
/// The single-number shake strengths act in the screen plane: position and scale on X and Y, rotation
/// about Z; pass a vector for other axes.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 endValue, float duration, bool snapping = false)
    {
        var go = transform.GameObject;
        return Tweens.To(() => go.Transform.Position, v => go.Transform.Position = v, endValue, duration, snapping, go);
    }

    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration, bool snapping = false)
    {
        var go = transform.GameObject;
        return Tweens.To(() => go.Transform.LocalPosition, v => go.Transform.LocalPosition = v, endValue, duration, snapping, go);
    }

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 endValue, float duration)
    {
        var go = transform.GameObject;
        return Tweens.To(() => go.Transform.LocalScale, v => go.Transform.LocalScale = v, endValue, duration, false, go);
    }

    public static Tweener<Vector3> TweenScale(this Transform transform, float endValue, float duration) =>
        transform.TweenScale(new Vector3(endValue), duration);

    /// <summary>Local Euler angles in degrees, each axis the shorter way round.</summary>
    public static Tweener<Vector3> TweenLocalRotation(this Transform transform, Vector3 endDegrees, float duration)
    {
        var go = transform.GameObject;
        return Tweens.ToEuler(() => go.Transform.LocalEulerAngles, v => go.Transform.LocalEulerAngles = v, endDegrees, duration, go);
    }

    /// <summary>World position to <paramref name="endValue"/> in hops on Y (see <see cref="Tweens.Jump(Func{Vector3}, TweenSetter{Vector3}, Vector3, float, int, float, bool, EngineObject?)"/>).</summary>
    public static Tweener<Vector3> TweenJump(this Transform transform, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var go = transform.GameObject;
        return Tweens.Jump(() => go.Transform.Position, v => go.Transform.Position = v, endValue, jumpPower, numJumps, duration, snapping, go);
    }

    /// <summary>Shakes the local position (see <see cref="Tweens.Shake(Func{Vector3}, TweenSetter{Vector3}, float, Vector3, int, float, bool, bool, int?, EngineObject?)"/>).</summary>
    public static Tweener<Vector3> TweenShakePosition(this Transform transform, float duration, Vector3 strength,
        int vibrato = Tweens.DefaultShakeVibrato, float randomness = Tweens.DefaultShakeRandomness, bool snapping = false, bool fadeOut = true, int? seed = null)
    {
        var go = transform.GameObject;
        return Tweens.Shake(() => go.Transform.LocalPosition, v => go.Transform.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut, seed, go);
    }

    public static Tweener<Vector3> TweenShakePosition(this Transform transform, float duration, float strength = 1f,
        int vibrato = Tweens.DefaultShakeVibrato, float randomness = Tweens.DefaultShakeRandomness, bool snapping = false, bool fadeOut = true, int? seed = null) =>
        transform.TweenShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut, seed);

    /// <summary>Shakes the local Euler angles; strength in degrees.</summary>
    public static Tweener<Vector3> TweenShakeRotation(this Transform transform, float duration, Vector3 strength,
        int vibrato = Tweens.DefaultShakeVibrato, float randomness = Tweens.DefaultShakeRandomness, bool fadeOut = true, int? seed = null)
    {
        var go = transform.GameObject;
        return Tweens.Shake(() => go.Transform.LocalEulerAngles, v => go.Transform.LocalEulerAngles = v, duration, strength, vibrato, randomness, false, fadeOut, seed, go);
    }

    public static Tweener<Vector3> TweenShakeRotation(this Transform transform, float duration, float strength = 90f,
        int vibrato = Tweens.DefaultShakeVibrato, float randomness = Tweens.DefaultShakeRandomness, bool fadeOut = true, int? seed = null) =>
        transform.TweenShakeRotation(duration, new Vector3(0f, 0f, strength), vibrato, randomness, fadeOut, seed);

    public static Tweener<Vector3> TweenShakeScale(this Transform transform, float duration, Vector3 strength,
        int vibrato = Tweens.DefaultShakeVibrato, float randomness = Tweens.DefaultShakeRandomness, bool fadeOut = true, int? seed = null)
    {
        var go = transform.GameObject;
        return Tweens.Shake(() => go.Transform.LocalScale, v => go.Transform.LocalScale = v, duration, strength, vibrato, randomness, false, fadeOut, seed, go);
    }

    public static Tweener<Vector3> TweenShakeScale(this Transform transform, float duration, float strength = 1f,
        int vibrato = Tweens.DefaultShakeVibrato, float randomness = Tweens.DefaultShakeRandomness, bool fadeOut = true, int? seed = null) =>
        transform.TweenShakeScale(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut, seed);

    /// <summary>Punches the local position and springs back (see <see cref="Tweens.Punch"/>).</summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false)
    {
        var go = transform.GameObject;
        return Tweens.Punch(() => go.Transform.LocalPosition, v => go.Transform.LocalPosition = v, punch, duration, vibrato, elasticity, snapping, go);
    }

    public static Tweener<Vector3> TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var go = transform.GameObject;
        return Tweens.Punch(() => go.Transform.LocalScale, v => go.Transform.LocalScale = v, punch, duration, vibrato, elasticity, false, go);
    }

    public static Tweener<Vector3> TweenPunchRotation(this Transform transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var go = transform.GameObject;
        return Tweens.Punch(() => go.Transform.LocalEulerAngles, v => go.Transform.LocalEulerAngles = v, punchDegrees, duration, vibrato, elasticity, false, go);
    }

    /// <summary>Kills the tweens that run by themselves and are linked to this transform's scene object.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        transform.GameObject.World.Tweens.Kill(transform, complete);
}
