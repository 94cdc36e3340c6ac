/*
 * Checks the values that each kind of tween produces at chosen moments. Most kinds are rows in
 * Cases: a Kind builds a small scene in the given world, starts the tween and returns a function
 * that reads the value, and Values_at_chosen_times steps the clock and compares. The separate
 * tests cover tweens over plain cells: colours, single axes, custom interpolation and flat jumps.
 * The last two pin down the easing curves and the default ease on which many rows depend.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Tweening;

namespace Tova.Engine.Tests.Tweening;

/// <summary>Values of each kind of tween at chosen times, on the stepped clock.</summary>
public sealed class TweenKindTests : TweenFixture
{
    /// <summary>Sets the scene up, starts the tween, and reads the value to check.</summary>
    public sealed record Kind(string Name, Func<World, Func<Vector3>> Start)
    {
        /// <summary>
        /// Gives the test case its short name in place of the record's generated text.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The parent is neither turned nor scaled, so the child's world position is simply parentAt +
    /// localAt. With worldPositionStays off, attaching the child does not recalculate its local
    /// position.
    /// </summary>
    private static GameObject Under(World w, Vector3 parentAt, Vector3 localAt)
    {
        var parent = new GameObject(w, "parent");
        parent.Transform.LocalPosition = parentAt;
        var child = new GameObject(w, "child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = localAt;
        return child;
    }

    // Out-quad (the default) at 1/4, 1/2 and 1 of the way: 0.4375, 0.75, 1.
    public static TheoryData<Kind, double[], Vector3[]> Cases => new()
    {
        {
            new("float, default easing", w =>
            {
                // This local outlives the function: the tween's getter and setter and the returned
                // reader all share it.
                var v = 0f;
                Tweens.To(() => v, x => v = x, 10f, 1f);
                return () => new Vector3(v, 0, 0);
            }),
            [0.25, 0.25, 0.5], [new(4.375f, 0, 0), new(7.5f, 0, 0), new(10, 0, 0)]
        },
        {
            new("float, linear, 2 s", w =>
            {
                // Runs downwards from 4 and has no easing, so it loses 2 per second: 3 after 0.5
                // s, 1 after 1.5 s.
                var v = 4f;
                Tweens.To(() => v, x => v = x, 0f, 2f).SetEase(Ease.Linear);
                return () => new Vector3(v, 0, 0);
            }),
            [0.5, 1.0, 1.0], [new(3, 0, 0), new(1, 0, 0), new(0, 0, 0)]
        },
        {
            // World position under a moved parent: the local value must move by the world difference.
            new("world position under a parent (local read)", w =>
            {
                // The parent stands at x = 10, so the world goal (20, 4, 0) is (10, 4, 0) locally.
                // Three quarters of that is (7.5, 3, 0).
                var c = Under(w, new(10, 0, 0), Vector3.Zero);
                c.Transform.TweenPosition(new Vector3(20, 4, 0), 1f);
                return () => c.Transform.LocalPosition;
            }),
            [0.5, 0.5], [new(7.5f, 3, 0), new(10, 4, 0)]
        },
        {
            new("local position under a parent (world read)", w =>
            {
                // The reverse of the case above: the goal is local, so in world terms x runs from
                // 10 to 30 and is at 10 + 20 * 0.75 = 25 halfway through the time.
                var c = Under(w, new(10, 0, 0), Vector3.Zero);
                c.Transform.TweenLocalPosition(new Vector3(20, 0, 0), 1f);
                return () => c.Transform.Position;
            }),
            [0.5, 0.5], [new(25, 0, 0), new(30, 0, 0)]
        },
        {
            new("scale, 2 s", w =>
            {
                // Scale starts at 1, so half the time gives 1 + 2 * 0.75 = 2.5. Z already has its
                // end value and stays put.
                var c = new GameObject(w, "s");
                c.Transform.TweenScale(new Vector3(3, 3, 1), 2f);
                return () => c.Transform.LocalScale;
            }),
            [1.0, 1.0], [new(2.5f, 2.5f, 1), new(3, 3, 1)]
        },
        {
            new("snapped position", w =>
            {
                // The eased values 4.375 and 7.5 are rounded to 4 and 8. Snapping applies to the
                // value written in each frame, not just to the end.
                var c = new GameObject(w, "s");
                c.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f, snapping: true);
                return () => c.Transform.LocalPosition;
            }),
            [0.25, 0.25], [new(4, 0, 0), new(8, 0, 0)]
        },
        {
            // 350 -> 10 goes up through 360 (20 degrees), not down by 340; it ends on 10 exactly.
            new("rotation across 0 the short way", w =>
            {
                // Halfway through the time this gives 350 + 20 * 0.75 = 365. The angle is not
                // wrapped back to 5 on the way, which keeps the motion continuous.
                var c = new GameObject(w, "r");
                c.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
                c.Transform.TweenLocalRotation(new Vector3(0, 0, 10), 1f);
                return () => c.Transform.LocalEulerAngles;
            }),
            [0.5, 0.5], [new(0, 0, 365), new(0, 0, 10)]
        },
        {
            // 10 -> 200 is 190 up or 170 down: it goes down; an end beyond a full turn does not add turns.
            new("rotation each axis the short way", w =>
            {
                // X heads for -160, which is the same direction as 200, and Y covers only the 90
                // degrees left of 810 after two full turns. The last frame writes the angles as
                // they were given, so both read 200 and 810 at the end.
                var c = new GameObject(w, "r");
                c.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
                c.Transform.TweenLocalRotation(new Vector3(200, 720 + 90, 0), 1f);
                return () => c.Transform.LocalEulerAngles;
            }),
            [0.5, 0.5], [new(10 - 170 * 0.75f, 90 * 0.75f, 0), new(200, 810, 0)]
        },
        {
            // Two hops of height 2 over one second at linear time: tops at 1/4 and 3/4, ground at 1/2.
            new("jump", w =>
            {
                // The hop height is added to a straight move from the origin, so x grows evenly by
                // 2 per step while y rises and falls.
                var c = new GameObject(w, "j");
                c.Transform.TweenJump(new Vector3(8, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
                return () => c.Transform.Position;
            }),
            [0.25, 0.25, 0.25, 0.25], [new(2, 2, 0), new(4, 0, 0), new(6, 2, 0), new(8, 0, 0)]
        },
        {
            new("jump, 0 hops is a plain move", w =>
            {
                // Zero hops is an accepted count, unlike a negative one, and leaves out the height
                // altogether.
                var c = new GameObject(w, "j");
                c.Transform.TweenJump(new Vector3(8, 0, 0), 2f, 0, 1f).SetEase(Ease.Linear);
                return () => c.Transform.Position;
            }),
            [0.25], [new(2, 0, 0)]
        },
        {
            // One swing: out to the punch at half time and home at the end.
            new("punch, vibrato 1, elasticity 0", w =>
            {
                // The punch is an offset from the start: 1 + 10 = 11 at half time. The 6 at a
                // quarter is exactly midway, so out-quad does not apply here.
                var c = new GameObject(w, "p");
                c.Transform.LocalPosition = new Vector3(1, 1, 1);
                c.Transform.TweenPunchPosition(new Vector3(10, 0, 0), 1f, vibrato: 1, elasticity: 0f);
                return () => c.Transform.LocalPosition;
            }),
            [0.25, 0.25, 0.25, 0.25], [new(6, 1, 1), new(11, 1, 1), new(6, 1, 1), new(1, 1, 1)]
        },
        {
            // Three segments: out to 10, back past the start to -10 * 2/3 * elasticity, home.
            new("punch, vibrato 2, elasticity 0.5", w =>
            {
                // Each segment lasts 1 s. From a scale of 1, the punch of 3 leads to 4, then to 1
                // - 3 * 2/3 * 0.5 = 0, then back to 1.
                var c = new GameObject(w, "p");
                c.Transform.TweenPunchScale(new Vector3(3, 0, 0), 3f, vibrato: 2, elasticity: 0.5f);
                return () => c.Transform.LocalScale;
            }),
            [1.0, 1.0, 1.0], [new(4, 1, 1), new(0, 1, 1), new(1, 1, 1)]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Values_at_chosen_times(Kind kind, double[] steps, Vector3[] expected)
    {
        // The scene is built here because the rows are static data and cannot reach the fixture's
        // own world.
        var read = kind.Start(World);
        // The steps are time added each round, not points in time: 0.25, 0.25, 0.5 checks the
        // value at 0.25, 0.5 and 1 s.
        for (var i = 0; i < steps.Length; i++)
        {
            At(steps[i]);
            Near(expected[i], read());
        }
    }

    [Fact]
    public void Colour_and_alpha()
    {
        var colour = new Cell<Vector4>(new Vector4(1, 0, 0, 1));
        Tweens.To(colour.Get, colour.Set, new Vector4(0, 0, 1, 0.5f), 1f).SetEase(Ease.Linear);
        At(0.25);
        Near(new Vector4(0.75f, 0, 0.25f, 0.875f), colour.Value);

        // A fade moves alpha only: a colour change made meanwhile by other code is kept.
        var faded = new Cell<Vector4>(new Vector4(1, 1, 1, 1));
        // This relies on reading the whole colour afresh at each move and replacing just W.
        // Writing back a colour remembered from the start would undo the change to X.
        Tweens.ToAlpha(faded.Get, faded.Set, 0f, 1f).SetEase(Ease.Linear);
        At(0.5);
        faded.Value = faded.Value with { X = 0.2f };
        At(0.25);
        Near(new Vector4(0.2f, 1, 1, 0.25f), faded.Value);
    }

    [Fact]
    public void Axis_tweens_of_one_value_run_side_by_side()
    {
        var pos = new Cell<Vector2>(new Vector2(0, 0));
        // Both tweens write the same vector, so each must keep the component it does not own.
        // After 1 s X has arrived, while Y is halfway through its 2 s and eased to -3.
        Tweens.ToX(pos.Get, pos.Set, 10f, 1f);
        Tweens.ToY(pos.Get, pos.Set, -4f, 2f);
        At(1);
        Near(10f, pos.Value.X);
        Near(-4f * 0.75f, pos.Value.Y);
        At(1);
        Assert.Equal(new Vector2(10, -4), pos.Value);
    }

    [Fact]
    public void Custom_lerp_and_custom_curve()
    {
        var v = new Cell<int>(0);
        // The curve is applied to the time first and its result is passed to the interpolation as
        // t. Rounding comes before the cast because the cast alone would cut a value just under
        // 125 down to 124.
        Tweens.To(v.Get, v.Set, 1000, 1f, (a, b, t) => (int)MathF.Round(a + (b - a) * t)).SetEase(t => t * t * t);
        At(0.5);
        Assert.Equal(125, v.Value); // 1000 × 0.5³
    }

    [Fact]
    public void Two_dimensional_jump_hops_on_y()
    {
        var pos = new Cell<Vector2>(new Vector2(0, 10));
        // Start and end share y = 10, so the hop stands out alone: its top at half time is 10 + 3.
        Tweens.Jump(pos.Get, pos.Set, new Vector2(4, 10), 3f, 1, 1f).SetEase(Ease.Linear);
        At(0.5);
        Assert.Equal(new Vector2(2, 13), pos.Value);
        At(0.5);
        Assert.Equal(new Vector2(4, 10), pos.Value);
    }

    /// <summary>
    /// A quarter is off the midpoint, so the in, out and in-out forms of a curve give different
    /// values, such as 0.0625, 0.4375 and 0.125 for quad. The negative results of the back curves
    /// show that values outside 0 to 1 are not clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.InQuad, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.125f)]
    [InlineData(Ease.InCubic, 0.015625f)]
    [InlineData(Ease.OutCubic, 0.578125f)]
    [InlineData(Ease.InOutCubic, 0.0625f)]
    [InlineData(Ease.InSine, 0.0761205f)]
    [InlineData(Ease.OutSine, 0.3826834f)]
    [InlineData(Ease.InOutSine, 0.1464466f)]
    [InlineData(Ease.InBack, -0.0641365f)]
    [InlineData(Ease.OutBack, 0.8174097f)]
    [InlineData(Ease.InOutBack, -0.0996818f)]
    public void Easing_curves_at_a_quarter(Ease ease, float expected)
    {
        Near(expected, Easing.Evaluate(ease, 0.25f), 1e-5f);
        // The ends are compared without tolerance: a curve that only came close to 1 could leave a
        // tween just short of its goal.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void A_new_tween_uses_out_quad()
    {
        var v = 0f;
        // The rows above that set no ease take their 0.4375 and 0.75 from this default, so
        // changing it would break them too.
        var t = Tweens.To(() => v, x => v = x, 1f, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
    }
}
