/*
 * Checks the tween helpers of `GameObjectUtil` by calling them on real UI objects and reading the
 * values back as a stepped clock moves on. Two theories run tables of cases: a row supplies the
 * call and the reader for the value it changes, and the theory builds fresh targets, a sequence
 * with a 1 s interval and the clock steps around them. Because the helper tweens last half a
 * second and the interval a full one, the moment a value changes and the sequence's total length
 * tell where the tween was placed. Single facts cover the punch, a tween running beside its
 * sequence, killing, and pausing. Time passes only through `World.Step`, so a value has to be read
 * after the step that should have changed it.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Tweening;
using Tova.Engine.UI;

namespace Tova.Shell.Tests.ui;

/// <summary>
/// The tween helpers on the stepped clock: where each member puts its tween (after the sequence,
/// alongside the last step, or alone), what it changes and to what, and <c>Kill</c>.
/// </summary>
public sealed class TweenHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case gets its own world
    /// and clock, and `Dispose` ends it.
    /// </summary>
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The targets: a UI node under an offset parent (so world and local positions differ), with an image, a label, an outline and a canvas group.</summary>
    public sealed class Targets
    {
        /// <summary>
        /// The parent's offset makes world and local moves tell apart. The node sits at local x 0,
        /// which is world x 100, so a world move to x 10 ends at local x -90 while a local move to
        /// x 10 ends at world x 110. A helper that mixed up the two would miss its end value.
        /// </summary>
        public Targets(World world)
        {
            var parent = new GameObject(world, "Parent");
            parent.Transform.LocalPosition = new Vector3(100, 0, 0);
            Rect = new GameObject(world, "Node").ReplaceTransform<RectTransform>();
            // With false the node keeps its local position, so it takes on the parent's offset of
            // 100 instead of staying where it was in the world.
            Rect.SetParent(parent.Transform, false);
            Image = Rect.GameObject.AddComponent<Image>();
            Group = Rect.GameObject.AddComponent<CanvasGroup>();
            var text = new GameObject(world, "Text").ReplaceTransform<RectTransform>();
            text.SetParent(Rect, false);
            Label = text.GameObject.AddComponent<Label>();
            Outline = text.GameObject.AddComponent<Outline>();
            // White differs in all four channels from the colour the rows tween to (0.1, 0.2, 0.3,
            // 0.4), so a channel that is left out or swapped shows in the end value.
            Outline.EffectColor = Color.White;
        }

        public RectTransform Rect { get; }
        public Image Image { get; }
        public Label Label { get; }
        public Outline Outline { get; }
        public CanvasGroup Group { get; }
    }

    /// <summary>
    /// The three overloads flatten a value into its components, so one theory can compare
    /// positions, scales and colours element by element with the same tolerance.
    /// </summary>
    private static float[] V(Vector2 v) => [v.X, v.Y];
    private static float[] V(Vector3 v) => [v.X, v.Y, v.Z];
    private static float[] V(Color c) => [c.R, c.G, c.B, c.A];

    /// <summary>
    /// Where the 0.5 s tween goes relative to the 1 s interval already in the sequence. Append runs
    /// it from 1.0 to 1.5 and lengthens the sequence to 1.5; Join runs it from 0 to 0.5 inside the
    /// interval, so the length stays 1.0; Alone also ends at 0.5 and leaves the length at 1.0,
    /// because the tween is not part of the sequence.
    /// </summary>
    public enum Placement { Append, Join, Alone }

    /// <summary>Each member with its placement, its call (values 10, 20, 30 and 0.5 s, so swapped arguments show), what to read and the end value.</summary>
    public static TheoryData<string, Placement, Action<Sequence, Targets>, Func<Targets, float[]>, float[]> Members => new()
    {
        { "AppendFade group", Placement.Append, (s, t) => GameObjectUtil.AppendFade(s, t.Group, 0.25f, 0.5f), t => [t.Group.Alpha], [0.25f] },
        { "AppendFade image", Placement.Append, (s, t) => GameObjectUtil.AppendFade(s, t.Image, 0.25f, 0.5f), t => V(t.Image.Color), [1, 1, 1, 0.25f] },
        { "AppendFade label", Placement.Append, (s, t) => GameObjectUtil.AppendFade(s, t.Label, 0.25f, 0.5f), t => V(t.Label.Color), [1, 1, 1, 0.25f] },
        { "JoinFade group", Placement.Join, (s, t) => GameObjectUtil.JoinFade(s, t.Group, 0.25f, 0.5f), t => [t.Group.Alpha], [0.25f] },
        { "JoinFade image", Placement.Join, (s, t) => GameObjectUtil.JoinFade(s, t.Image, 0.25f, 0.5f), t => V(t.Image.Color), [1, 1, 1, 0.25f] },
        { "JoinFade label", Placement.Join, (s, t) => GameObjectUtil.JoinFade(s, t.Label, 0.25f, 0.5f), t => V(t.Label.Color), [1, 1, 1, 0.25f] },
        { "AppendColor label", Placement.Append, (s, t) => GameObjectUtil.AppendColor(s, t.Label, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), t => V(t.Label.Color), [0.1f, 0.2f, 0.3f, 0.4f] },
        { "AppendColor image", Placement.Append, (s, t) => GameObjectUtil.AppendColor(s, t.Image, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), t => V(t.Image.Color), [0.1f, 0.2f, 0.3f, 0.4f] },
        { "AppendColor outline", Placement.Append, (s, t) => GameObjectUtil.AppendColor(s, t.Outline, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), t => V(t.Outline.EffectColor), [0.1f, 0.2f, 0.3f, 0.4f] },
        { "JoinColor label", Placement.Join, (s, t) => GameObjectUtil.JoinColor(s, t.Label, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), t => V(t.Label.Color), [0.1f, 0.2f, 0.3f, 0.4f] },
        { "JoinColor image", Placement.Join, (s, t) => GameObjectUtil.JoinColor(s, t.Image, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), t => V(t.Image.Color), [0.1f, 0.2f, 0.3f, 0.4f] },
        { "JoinColor outline", Placement.Join, (s, t) => GameObjectUtil.JoinColor(s, t.Outline, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), t => V(t.Outline.EffectColor), [0.1f, 0.2f, 0.3f, 0.4f] },
        { "DOColor label", Placement.Alone, (s, t) => GameObjectUtil.DOColor(t.Label, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), t => V(t.Label.Color), [0.1f, 0.2f, 0.3f, 0.4f] },
        { "DOColor image", Placement.Alone, (s, t) => GameObjectUtil.DOColor(t.Image, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), t => V(t.Image.Color), [0.1f, 0.2f, 0.3f, 0.4f] },
        { "DOColor outline", Placement.Alone, (s, t) => GameObjectUtil.DOColor(t.Outline, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), t => V(t.Outline.EffectColor), [0.1f, 0.2f, 0.3f, 0.4f] },
        { "AppendDOAnchorPos", Placement.Append, (s, t) => GameObjectUtil.AppendDOAnchorPos(s, t.Rect, 10, 20, 0.5f), t => V(t.Rect.AnchoredPosition), [10, 20] },
        { "AppendDOAnchorPos3D", Placement.Append, (s, t) => GameObjectUtil.AppendDOAnchorPos3D(s, t.Rect, 10, 20, 30, 0.5f), t => V(t.Rect.AnchoredPosition3D), [10, 20, 30] },
        { "AppendDOAnchorPosX", Placement.Append, (s, t) => GameObjectUtil.AppendDOAnchorPosX(s, t.Rect, 10, 0.5f), t => V(t.Rect.AnchoredPosition), [10, 0] },
        { "JoinDOAnchorPosX", Placement.Join, (s, t) => GameObjectUtil.JoinDOAnchorPosX(s, t.Rect, 10, 0.5f), t => V(t.Rect.AnchoredPosition), [10, 0] },
        { "AppendDOAnchorPosY", Placement.Append, (s, t) => GameObjectUtil.AppendDOAnchorPosY(s, t.Rect, 20, 0.5f), t => V(t.Rect.AnchoredPosition), [0, 20] },
        { "JoinDOAnchorPosY", Placement.Join, (s, t) => GameObjectUtil.JoinDOAnchorPosY(s, t.Rect, 20, 0.5f), t => V(t.Rect.AnchoredPosition), [0, 20] },
        { "DOAnchorPos", Placement.Alone, (s, t) => GameObjectUtil.DOAnchorPos(s, t.Rect, 10, 20, 0.5f), t => V(t.Rect.AnchoredPosition), [10, 20] },
        { "DOAnchorPosX", Placement.Alone, (s, t) => GameObjectUtil.DOAnchorPosX(t.Rect, 10, 0.5f), t => V(t.Rect.AnchoredPosition), [10, 0] },
        { "DOAnchorPosY", Placement.Alone, (s, t) => GameObjectUtil.DOAnchorPosY(t.Rect, 20, 0.5f), t => V(t.Rect.AnchoredPosition), [0, 20] },
        { "AppendJumpAnchorPos", Placement.Append, (s, t) => GameObjectUtil.AppendJumpAnchorPos(s, t.Rect, new Vector2(10, 20), 30, 2, 0.5f), t => V(t.Rect.AnchoredPosition), [10, 20] },
        { "JumpAnchorPos", Placement.Alone, (s, t) => GameObjectUtil.JumpAnchorPos(t.Rect, new Vector2(10, 20), 30, 2, 0.5f), t => V(t.Rect.AnchoredPosition), [10, 20] },
        { "AppendDOScale", Placement.Append, (s, t) => GameObjectUtil.AppendDOScale(s, t.Rect, 10, 20, 30, 0.5f), t => V(t.Rect.LocalScale), [10, 20, 30] },
        { "JoinDOScale", Placement.Join, (s, t) => GameObjectUtil.JoinDOScale(s, t.Rect, 10, 20, 30, 0.5f), t => V(t.Rect.LocalScale), [10, 20, 30] },
        { "DOScale", Placement.Alone, (s, t) => GameObjectUtil.DOScale(t.Rect, 10, 20, 30, 0.5f), t => V(t.Rect.LocalScale), [10, 20, 30] },
        { "AppendDoMove", Placement.Append, (s, t) => GameObjectUtil.AppendDoMove(s, t.Rect, 10, 20, 30, 0.5f), t => V(t.Rect.Position), [10, 20, 30] },
        { "JoinDoMove", Placement.Join, (s, t) => GameObjectUtil.JoinDoMove(s, t.Rect, 10, 20, 30, 0.5f), t => V(t.Rect.Position), [10, 20, 30] },
        { "AppendDoLocalMove", Placement.Append, (s, t) => GameObjectUtil.AppendDoLocalMove(s, t.Rect, 10, 20, 30, 0.5f), t => V(t.Rect.LocalPosition), [10, 20, 30] },
        { "JoinDoLocalMove", Placement.Join, (s, t) => GameObjectUtil.JoinDoLocalMove(s, t.Rect, 10, 20, 30, 0.5f), t => V(t.Rect.LocalPosition), [10, 20, 30] },
        { "AppendDORotate", Placement.Append, (s, t) => GameObjectUtil.AppendDORotate(s, t.Rect, 10, 20, 270, 0.5f), t => V(t.Rect.LocalEulerAngles), [10, 20, 270] },
        { "JoinDORotate", Placement.Join, (s, t) => GameObjectUtil.JoinDORotate(s, t.Rect, 10, 20, 270, 0.5f), t => V(t.Rect.LocalEulerAngles), [10, 20, 270] },
        { "AppendJump", Placement.Append, (s, t) => GameObjectUtil.AppendJump(s, t.Rect, new Vector3(10, 20, 30), 40, 2, 0.5f), t => V(t.Rect.Position), [10, 20, 30] },
        { "JoinDOJump", Placement.Join, (s, t) => GameObjectUtil.JoinDOJump(s, t.Rect, new Vector3(10, 20, 30), 40, 2, 0.5f), t => V(t.Rect.Position), [10, 20, 30] },
    };

    /// <summary>
    /// The first parameter only names the row in the test output. For the jump rows the height and
    /// the number of jumps do not show in the expected value: the read at the end checks the
    /// landing point.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void Each_member_changes_its_target_to_its_end_in_its_place(string _, Placement placement, Action<Sequence, Targets> call, Func<Targets, float[]> read, float[] end)
    {
        var t = new Targets(_w.World);
        // Read before the call, so that it holds the untouched value that an appended tween must
        // still show half a second later.
        var start = read(t);
        var sequence = GameObjectUtil.CreateTweenSequence();
        // The interval is the step the tween is placed against. Without it an appended and a
        // joined tween would both start at 0 and could not be told apart.
        GameObjectUtil.AppendInterval(sequence, 1f);
        call(sequence, t);

        // Half a second is exactly the length of a joined or lone tween, so those are at their end
        // here, while the interval is only half over.
        _w.World.Step(0.5);
        if (placement == Placement.Append)
        {
            Assert.Equal(start, read(t), Close); // waits for the interval before it
            // The first of these steps brings the clock to 1.0, where the interval ends, and the
            // second to 1.5, where the appended tween ends.
            _w.World.Step(0.5);
            _w.World.Step(0.5);
        }
        Assert.Equal(end, read(t), Close);
        // An appended tween adds its length, 1 + 0.5 = 1.5. A joined one ends at 0.5, before the
        // interval does, so the length stays 1.0.
        Assert.Equal(placement == Placement.Append ? 1.5 : 1.0, sequence.Duration, 6);
    }

    /// <summary>The shakes: where they go and that they move their value and bring it back.</summary>
    public static TheoryData<string, Action<Sequence, Targets>, Func<Targets, float[]>, double> Shakes => new()
    {
        { "AppendShakeAnchorPos", (s, t) => GameObjectUtil.AppendShakeAnchorPos(s, t.Rect, 0.5f, 20, 10, 90, false, true), t => V(t.Rect.AnchoredPosition), 1.5 },
        { "JoinDOShakePosition", (s, t) => GameObjectUtil.JoinDOShakePosition(s, t.Rect, 0.5f, 20, 10, 90, false, true), t => V(t.Rect.LocalPosition), 1.0 },
        { "JoinDOShakeRotation", (s, t) => GameObjectUtil.JoinDOShakeRotation(s, t.Rect, 0.5f, 20, 10, 90, true), t => V(t.Rect.LocalEulerAngles), 1.0 },
        { "JoinDOShakeScale", (s, t) => GameObjectUtil.JoinDOShakeScale(s, t.Rect, 0.5f, 2, 10, 90, true), t => V(t.Rect.LocalScale), 1.0 },
    };

    /// <summary>
    /// The last column is the expected sequence length: 1 + 0.5 = 1.5 for the appended shake, and
    /// 1.0 for the joined ones, which fit inside the interval.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shakes))]
    public void Shakes_take_their_duration_in_their_place_and_come_back(string name, Action<Sequence, Targets> call, Func<Targets, float[]> read, double sequenceEnd)
    {
        var t = new Targets(_w.World);
        var start = read(t);
        var sequence = GameObjectUtil.CreateTweenSequence();
        GameObjectUtil.AppendInterval(sequence, 1f);
        call(sequence, t);
        Assert.Equal(sequenceEnd, sequence.Duration, 6);

        // The row's name is used here, not just displayed: a row whose shake is appended must have
        // a name beginning with "Append", or the loop looks for the movement in the wrong half
        // second.
        var shakeStart = name.StartsWith("Append", StringComparison.Ordinal) ? 1.0 : 0.0;
        var moved = false;
        // The world is stepped first in the body, so `time` is the clock after that step. The loop
        // runs on to about 1.5, past the end of both kinds of shake.
        for (var time = 0.05; time < 1.55; time += 0.05)
        {
            _w.World.Step(0.05);
            // Both ends of the shake count as outside, where the value must be at its start. The
            // margin of 1e-6 absorbs the rounding that builds up from adding 0.05: for a joined
            // shake 0.05 to 0.45 are inside, and a `time` of 0.4999999999 is still treated as the
            // end.
            var inside = time > shakeStart + 1e-6 && time < shakeStart + 0.5 - 1e-6;
            if (!inside)
                Assert.Equal(start, read(t), Close);
            else
                moved |= !start.SequenceEqual(read(t), Close);
        }
        // A helper that did nothing would pass the comparisons outside the shake, so at least one
        // frame inside it must differ. One is enough, as a shake may pass through its start value
        // on the way.
        Assert.True(moved, "the shake never moved its value");
    }

    [Fact]
    public void appendPunch_starts_with_the_step_appended_last_instead_of_after_the_sequence()
    {
        // The steps move one node and the punch another, so the punch's offset can be read without
        // the anchor tweens mixed into it.
        var a = new Targets(_w.World);
        var b = new Targets(_w.World);
        var sequence = GameObjectUtil.CreateTweenSequence();
        GameObjectUtil.AppendDOAnchorPosX(sequence, a.Rect, 100, 1f);
        GameObjectUtil.AppendDOAnchorPosX(sequence, a.Rect, 200, 1f);
        GameObjectUtil.appendPunch(sequence, b.Rect, 0, 50, 0, 1f);
        // The second step runs from 1 to 2, and the punch of 1 s starts with it, so the sequence
        // still ends at 2.
        Assert.Equal(2.0, sequence.Duration, 6); // appended, it would end at 3

        _w.World.Step(0.5);
        // At 0.5 only the first step is playing. A punch that had joined the start of the sequence
        // would already have moved the node.
        Assert.Equal(Vector3.Zero, b.Rect.LocalPosition);
        _w.World.Step(1.0); // half-way through the punch: out at its full size (vibrato 1: out and back)
        Assert.Equal(50, b.Rect.LocalPosition.Y, 3);
        _w.World.Step(0.5);
        Assert.Equal(Vector3.Zero, UiWorld.Rounded(b.Rect.LocalPosition));
        Assert.Equal(200, a.Rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void DOAnchorPos_leaves_its_sequence_unchanged_and_runs_by_itself()
    {
        var t = new Targets(_w.World);
        var sequence = GameObjectUtil.CreateTweenSequence();
        GameObjectUtil.DOAnchorPos(sequence, t.Rect, 10, 20, 0.5f);
        Assert.Equal(0.0, sequence.Duration);
        GameObjectUtil.AppendInterval(sequence, 1f); // still open for steps: nothing was added to it
        Assert.Equal(1.0, sequence.Duration);

        // Pausing separates the two: a tween inside the sequence would now stand still, whereas
        // this one reaches its end while the sequence's elapsed time stays 0.
        GameObjectUtil.Pause(sequence);
        _w.World.Step(0.5);
        Assert.Equal(new Vector2(10, 20), t.Rect.AnchoredPosition);
        Assert.Equal(0.0, sequence.Elapsed);
    }

    [Fact]
    public void Kill_stops_every_sequence_and_single_tween_the_helpers_started_then_calls_back()
    {
        var t = new Targets(_w.World);
        var sequence = GameObjectUtil.CreateTweenSequence();
        GameObjectUtil.AppendDOAnchorPosX(sequence, t.Rect, 100, 1f);
        GameObjectUtil.SetLoops(sequence, -1);
        GameObjectUtil.DOScale(t.Rect, 2, 2, 2, 1f);
        // Made directly with `Tweens` and not through a helper, so `Kill` must leave it running.
        // It fades the group to 0 in 1 s, half of which has passed when `Kill` is called.
        var own = Tweens.To(() => t.Group.Alpha, v => t.Group.Alpha = v, 0f, 1f, t.Group);
        _w.World.Step(0.5);
        var position = t.Rect.AnchoredPosition;
        var scale = t.Rect.LocalScale;

        var killedFirst = false;
        // The callback checks the order itself: when it runs, the sequence must already be killed
        // and the directly made tween must be the only one running. The flag also stays false if
        // the callback is not called at all.
        GameObjectUtil.Kill(() => killedFirst = sequence.IsKilled && _w.World.Tweens.Running.Count == 1);
        Assert.True(killedFirst);
        Assert.False(GameObjectUtil.IsPlaying(sequence));

        _w.World.Step(0.5);
        Assert.Equal((position, scale), (t.Rect.AnchoredPosition, t.Rect.LocalScale)); // stopped where they were
        Assert.Equal(0f, t.Group.Alpha, 3); // a tween made elsewhere goes on
        // The callback is optional: null has to be accepted, also when the helpers' tweens have
        // already been killed.
        GameObjectUtil.Kill(null);
    }

    [Fact]
    public void Play_Pause_and_IsPlaying_control_a_sequence()
    {
        var t = new Targets(_w.World);
        var sequence = GameObjectUtil.CreateTweenSequence();
        GameObjectUtil.AppendDOAnchorPosX(sequence, t.Rect, 100, 1f);
        // The callback comes after the 1 s move, so the changed name marks that the sequence has
        // played to its end.
        GameObjectUtil.AppendCallback(sequence, () => t.Rect.GameObject.Name = "called");
        // A new sequence counts as playing without a call to `Play`.
        Assert.True(GameObjectUtil.IsPlaying(sequence));

        GameObjectUtil.Pause(sequence);
        _w.World.Step(0.5);
        Assert.False(GameObjectUtil.IsPlaying(sequence));
        Assert.Equal(0f, t.Rect.AnchoredPosition.X);

        GameObjectUtil.Play(sequence);
        // A full second is needed although half a second has already been stepped, because the
        // sequence did not advance while it was paused.
        _w.World.Step(1.0);
        Assert.Equal("called", t.Rect.GameObject.Name);
    }

    /// <summary>
    /// Passed to both `Assert.Equal` and `SequenceEqual`, which compare the arrays element by
    /// element and also require equal lengths.
    /// </summary>
    private static readonly IEqualityComparer<float> Close = new Tolerance(1e-3f);

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        /// <summary>
        /// The tolerance is absolute, so it is equally wide for an alpha of 0.25 and an angle of
        /// 270. A NaN equals nothing, not even another NaN, as the comparison is then false.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= epsilon;

        /// <summary>
        /// Equal values must share a hash code. Since 0.9996 and 1.0004 count as equal here, a hash
        /// taken from the value could separate them, and a constant cannot.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
