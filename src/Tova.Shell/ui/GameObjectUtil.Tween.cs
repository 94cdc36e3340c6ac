using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Tweening;
using Tova.Engine.UI;

/// <summary>
/// The tween half of the helpers: the hot-fix code builds tween sequences step by step and starts
/// single tweens without touching the tweening library.
/// </summary>
/// <remarks>
/// <para>Placement: "Append…" puts the tween after everything already in the sequence, "Join…"
/// starts it together with the step added last and runs it alongside, the forms without a sequence
/// start the tween at once by itself. <c>appendPunch</c>, despite its name, joins.
/// <c>DOAnchorPos</c> takes a sequence and does not use it.</para>
/// <para>Argument order: the sequence (where there is one), the target, the further values, then
/// <c>time</c> (seconds); the shakes with <c>duration</c> take it right after the target, and
/// <c>AppendShakeAnchorPos</c> takes its <c>time</c> right after the target. Easing, delay and loops
/// are the library's defaults (out-quad, none, once).</para>
/// <para>Every sequence made by <see cref="CreateTweenSequence"/> and every tween started alone is
/// remembered per world until it is killed, so that <see cref="Kill"/> can stop them all.</para>
/// </remarks>
public partial class GameObjectUtil
{
    /// <summary>The tweens the helpers started in one world; killed ones are swept out as the list grows.</summary>
    private sealed class StartedTweens
    {
        public readonly List<Tween> List = new();
        public int SweepAt = 64;
    }

    // ---- sequence control ----

    /// <summary>A new, empty sequence of the current world; it plays by itself once it has steps.</summary>
    public static Sequence CreateTweenSequence() => Started(Tweens.Sequence());

    /// <summary>Sets the number of loops: -1 endless, 0 and 1 once, n times (each loop restarts).</summary>
    public static void SetLoops(Sequence sequence, int index) => Seq(sequence).Loops = index;

    public static void Play(Sequence sequence) => Seq(sequence).Play();

    public static void Pause(Sequence sequence) => Seq(sequence).Pause();

    public static bool IsPlaying(Sequence sequence) => Seq(sequence).IsPlaying;

    /// <summary>
    /// Kills every sequence and single tween that these helpers started in the current world and that
    /// is still alive (steps go with their sequences), without completing them; then calls
    /// <paramref name="back"/>, when given.
    /// </summary>
    public static void Kill(Action? back)
    {
        if (World.Current?.Services.Find<StartedTweens>() is { } started)
        {
            var all = started.List.ToArray();
            started.List.Clear();
            foreach (var t in all)
                t.Kill();
        }
        back?.Invoke();
    }

    // ---- callbacks and waits ----

    public static void AppendCallback(Sequence sequence, TweenCallback callback) => Seq(sequence).AppendCallback(callback);

    public static void AppendInterval(Sequence sequence, float time) => Seq(sequence).AppendInterval(time);

    // ---- fades ----

    public static void AppendFade(Sequence sequence, CanvasGroup target, float endValue, float time) => Seq(sequence).Append(Need(target).TweenFade(endValue, time));

    public static void AppendFade(Sequence sequence, Image target, float endValue, float time) => Seq(sequence).Append(Need(target).TweenFade(endValue, time));

    public static void AppendFade(Sequence sequence, Label target, float endValue, float time) => Seq(sequence).Append(Need(target).TweenFade(endValue, time));

    public static void JoinFade(Sequence sequence, CanvasGroup target, float endValue, float time) => Seq(sequence).Join(Need(target).TweenFade(endValue, time));

    public static void JoinFade(Sequence sequence, Image target, float endValue, float time) => Seq(sequence).Join(Need(target).TweenFade(endValue, time));

    public static void JoinFade(Sequence sequence, Label target, float endValue, float time) => Seq(sequence).Join(Need(target).TweenFade(endValue, time));

    // ---- colours ----

    public static void AppendColor(Sequence sequence, Label target, float r, float g, float b, float a, float time) => Seq(sequence).Append(Need(target).TweenColor(new Color(r, g, b, a), time));

    public static void AppendColor(Sequence sequence, Image target, float r, float g, float b, float a, float time) => Seq(sequence).Append(Need(target).TweenColor(new Color(r, g, b, a), time));

    public static void AppendColor(Sequence sequence, Outline target, float r, float g, float b, float a, float time) => Seq(sequence).Append(Need(target).TweenColor(new Color(r, g, b, a), time));

    public static void JoinColor(Sequence sequence, Label target, float r, float g, float b, float a, float time) => Seq(sequence).Join(Need(target).TweenColor(new Color(r, g, b, a), time));

    public static void JoinColor(Sequence sequence, Image target, float r, float g, float b, float a, float time) => Seq(sequence).Join(Need(target).TweenColor(new Color(r, g, b, a), time));

    public static void JoinColor(Sequence sequence, Outline target, float r, float g, float b, float a, float time) => Seq(sequence).Join(Need(target).TweenColor(new Color(r, g, b, a), time));

    public static void DOColor(Label target, float r, float g, float b, float a, float time) => Started(Need(target).TweenColor(new Color(r, g, b, a), time));

    public static void DOColor(Image target, float r, float g, float b, float a, float time) => Started(Need(target).TweenColor(new Color(r, g, b, a), time));

    public static void DOColor(Outline target, float r, float g, float b, float a, float time) => Started(Need(target).TweenColor(new Color(r, g, b, a), time));

    // ---- anchored positions ----

    public static void AppendDOAnchorPos(Sequence sequence, RectTransform target, float x, float y, float time) => Seq(sequence).Append(Need(target).TweenAnchorPos(new Vector2(x, y), time));

    public static void AppendDOAnchorPos3D(Sequence sequence, RectTransform target, float x, float y, float z, float time) => Seq(sequence).Append(Need(target).TweenAnchorPos3D(new Vector3(x, y, z), time));

    public static void AppendDOAnchorPosX(Sequence sequence, RectTransform target, float x, float time) => Seq(sequence).Append(Need(target).TweenAnchorPosX(x, time));

    public static void JoinDOAnchorPosX(Sequence sequence, RectTransform target, float x, float time) => Seq(sequence).Join(Need(target).TweenAnchorPosX(x, time));

    public static void AppendDOAnchorPosY(Sequence sequence, RectTransform target, float y, float time) => Seq(sequence).Append(Need(target).TweenAnchorPosY(y, time));

    public static void JoinDOAnchorPosY(Sequence sequence, RectTransform target, float y, float time) => Seq(sequence).Join(Need(target).TweenAnchorPosY(y, time));

    /// <summary>Starts an anchored-position tween by itself; <paramref name="sequence"/> is not used (nothing is added to it).</summary>
    public static void DOAnchorPos(Sequence? sequence, RectTransform target, float x, float y, float time) => Started(Need(target).TweenAnchorPos(new Vector2(x, y), time));

    public static void DOAnchorPosX(RectTransform target, float x, float time) => Started(Need(target).TweenAnchorPosX(x, time));

    public static void DOAnchorPosY(RectTransform target, float y, float time) => Started(Need(target).TweenAnchorPosY(y, time));

    public static void AppendJumpAnchorPos(Sequence sequence, RectTransform target, Vector2 endValue, float jumpPower, int numJumps, float time) =>
        Seq(sequence).Append(Need(target).TweenJumpAnchorPos(endValue, jumpPower, numJumps, time));

    public static void JumpAnchorPos(RectTransform target, Vector2 endValue, float jumpPower, int numJumps, float time) =>
        Started(Need(target).TweenJumpAnchorPos(endValue, jumpPower, numJumps, time));

    /// <summary>Shakes the anchored position for <paramref name="time"/> seconds, <paramref name="strength"/> on x and y.</summary>
    public static void AppendShakeAnchorPos(Sequence sequence, RectTransform target, float time, float strength, int vibrato, float randomness, bool snapping, bool fadeOut) =>
        Seq(sequence).Append(Need(target).TweenShakeAnchorPos(time, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut));

    // ---- the node: scale, moves, rotation, jumps ----

    public static void AppendDOScale(Sequence sequence, RectTransform target, float x, float y, float z, float time) => Seq(sequence).Append(Need(target).TweenScale(new Vector3(x, y, z), time));

    public static void JoinDOScale(Sequence sequence, RectTransform target, float x, float y, float z, float time) => Seq(sequence).Join(Need(target).TweenScale(new Vector3(x, y, z), time));

    public static void DOScale(RectTransform target, float x, float y, float z, float time) => Started(Need(target).TweenScale(new Vector3(x, y, z), time));

    /// <summary>World position to (x, y, z).</summary>
    public static void AppendDoMove(Sequence sequence, RectTransform target, float x, float y, float z, float time) => Seq(sequence).Append(Need(target).TweenPosition(new Vector3(x, y, z), time));

    public static void JoinDoMove(Sequence sequence, RectTransform target, float x, float y, float z, float time) => Seq(sequence).Join(Need(target).TweenPosition(new Vector3(x, y, z), time));

    public static void AppendDoLocalMove(Sequence sequence, RectTransform target, float x, float y, float z, float time) => Seq(sequence).Append(Need(target).TweenLocalPosition(new Vector3(x, y, z), time));

    public static void JoinDoLocalMove(Sequence sequence, RectTransform target, float x, float y, float z, float time) => Seq(sequence).Join(Need(target).TweenLocalPosition(new Vector3(x, y, z), time));

    /// <summary>
    /// Rotation to the Euler angles (x, y, z) in degrees, each axis the shorter way (never beyond half a
    /// turn). The engine keeps a node's rotation as its local Euler angles, so these are the angles
    /// turned to; under an unrotated canvas and layer they are the angles on screen.
    /// </summary>
    public static void AppendDORotate(Sequence sequence, RectTransform target, float x, float y, float z, float time) => Seq(sequence).Append(Need(target).TweenLocalRotation(new Vector3(x, y, z), time));

    public static void JoinDORotate(Sequence sequence, RectTransform target, float x, float y, float z, float time) => Seq(sequence).Join(Need(target).TweenLocalRotation(new Vector3(x, y, z), time));

    /// <summary>World position to <paramref name="endValue"/> in <paramref name="numJumps"/> hops of <paramref name="jumpPower"/>.</summary>
    public static void AppendJump(Sequence sequence, RectTransform target, Vector3 endValue, float jumpPower, int numJumps, float time) =>
        Seq(sequence).Append(Need(target).TweenJump(endValue, jumpPower, numJumps, time));

    public static void JoinDOJump(Sequence sequence, RectTransform target, Vector3 endValue, float jumpPower, int numJumps, float time) =>
        Seq(sequence).Join(Need(target).TweenJump(endValue, jumpPower, numJumps, time));

    // ---- shakes and punches of the node ----

    /// <summary>Shakes the local position for <paramref name="duration"/> seconds, <paramref name="strength"/> on x and y.</summary>
    public static void JoinDOShakePosition(Sequence sequence, RectTransform target, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut) =>
        Seq(sequence).Join(Need(target).TweenShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut));

    /// <summary>Shakes the rotation about z for <paramref name="duration"/> seconds, <paramref name="strength"/> degrees.</summary>
    public static void JoinDOShakeRotation(Sequence sequence, RectTransform target, float duration, float strength, int vibrato, float randomness, bool fadeOut) =>
        Seq(sequence).Join(Need(target).TweenShakeRotation(duration, strength, vibrato, randomness, fadeOut));

    /// <summary>Shakes the scale on x and y for <paramref name="duration"/> seconds.</summary>
    public static void JoinDOShakeScale(Sequence sequence, RectTransform target, float duration, float strength, int vibrato, float randomness, bool fadeOut) =>
        Seq(sequence).Join(Need(target).TweenShakeScale(duration, strength, vibrato, randomness, fadeOut));

    /// <summary>
    /// Punches the local position by (x, y, z) and springs back, out and back once (vibrato 1,
    /// elasticity 0). It joins: it starts together with the step added last, not after the sequence.
    /// </summary>
    public static void appendPunch(Sequence sequence, RectTransform target, float x, float y, float z, float time) =>
        Seq(sequence).Join(Need(target).TweenPunchPosition(new Vector3(x, y, z), time, vibrato: 1, elasticity: 0f, snapping: false));

    // ---- bookkeeping ----

    private static Sequence Seq(Sequence? sequence) =>
        sequence ?? throw new ArgumentNullException(nameof(sequence), "the tween helpers need a sequence made by CreateTweenSequence");

    /// <summary>Remembers a sequence or single tween for <see cref="Kill"/>; forgets the ones that ended meanwhile.</summary>
    private static T Started<T>(T tween) where T : Tween
    {
        var started = World.Require.Services.GetOrAdd(static () => new StartedTweens());
        if (started.List.Count >= started.SweepAt)
        {
            started.List.RemoveAll(static t => t.IsKilled);
            started.SweepAt = Math.Max(64, started.List.Count * 2);
        }
        started.List.Add(tween);
        return tween;
    }
}
