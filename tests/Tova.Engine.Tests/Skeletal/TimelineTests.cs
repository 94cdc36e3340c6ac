using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;
using Tova.Engine.Skeletal;

namespace Tova.Engine.Tests.Skeletal;

/// <summary>Each timeline kind of the fixture's "kinds" animation, sampled at its keys and between them.</summary>
public sealed class TimelineTests
{
    private static Skeleton PoseAt(float time)
    {
        var model = SkeletonFixtures.Model();
        var skeleton = new Skeleton(model);
        var player = new SkeletonPlayer(model);
        player.SetAnimation(0, "kinds", loop: false).TrackTime = time;
        player.Apply(skeleton);
        return skeleton;
    }

    public static TheoryData<string, float, Func<Skeleton, float>, float> Numbers => new()
    {
        // Rotation adds to the setup 90°: linear from 0 to 40 over the first second, then stepped.
        { "rotate at first key", 0f, s => s.Bones[1].Rotation, 90f },
        { "rotate between linear keys", 0.5f, s => s.Bones[1].Rotation, 110f },
        { "rotate at a stepped key", 1f, s => s.Bones[1].Rotation, 130f },
        { "rotate held by a step", 1.9f, s => s.Bones[1].Rotation, 130f },
        { "rotate at last key", 2f, s => s.Bones[1].Rotation, 150f },
        // Translation adds to the setup (5, 0) along x = s, y = 3s² - 2s³ (control points at thirds).
        { "translate x at a quarter", 0.25f, s => s.Bones[2].X, 5f + 4 * 0.15625f },
        { "translate y at a quarter", 0.25f, s => s.Bones[2].Y, 8 * 0.15625f },
        { "translate at the curve's middle", 0.5f, s => s.Bones[2].Y, 4f },
        { "translate after the last key", 1.5f, s => s.Bones[2].X, 9f },
        // Scale multiplies the setup (2, 1), linear from (1, 1) to (2, 3).
        { "scale x between keys", 1f, s => s.Bones[2].ScaleX, 3f },
        { "scale y between keys", 1f, s => s.Bones[2].ScaleY, 2f },
        { "scale at last key", 2f, s => s.Bones[2].ScaleY, 3f },
        // Colour replaces the slot's, linear from white to black.
        { "colour between keys", 0.5f, s => s.Slots[1].Color.G, 0.75f },
        { "colour alpha untouched", 1f, s => s.Slots[1].Color.A, 1f },
        { "colour at last key", 2f, s => s.Slots[1].Color.R, 0f },
        { "untouched bone keeps its setup", 1f, s => s.Bones[0].X, 2f },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Curve_timelines_at_and_between_keys(string _, float time, Func<Skeleton, float> probe, float expected)
    {
        Assert.Equal(expected, probe(PoseAt(time)), 4);
    }

    [Theory]
    [InlineData(0f, "dot", "a,b,c")]
    [InlineData(0.99f, "dot", "a,b,c")]
    [InlineData(1f, null, "c,b,a")]
    [InlineData(1.6f, "ring", "c,b,a")]
    public void Attachment_and_draw_order_keys_hold_until_the_next(float time, string? attachment, string order)
    {
        var s = PoseAt(time);
        Assert.Equal(attachment, s.Slots[0].AttachmentName);
        Assert.Equal(order, string.Join(",", s.DrawOrder.Select(x => x.Name)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void A_bezier_with_control_x_at_thirds_is_smoothstep(float x, float y)
    {
        Assert.Equal(y, Curves.Bezier(1 / 3f, 0, 2 / 3f, 1, x), 4);
    }

    [Fact]
    public void A_bezier_solves_x_before_reading_y()
    {
        // An ease-out whose x runs ahead of s: y at x = 0.5 is found where x(s) = 0.5, not at s = 0.5.
        var y = Curves.Bezier(0, 0, 0.2f, 1, 0.5f);
        // x(s) = 0.6 s (1 - s)^2... solved here by bisection against the cubic itself.
        float lo = 0, hi = 1;
        for (var i = 0; i < 60; i++)
        {
            var s = (lo + hi) / 2;
            var xs = 3 * (1 - s) * s * s * 0.2f + s * s * s;
            if (xs < 0.5f) lo = s; else hi = s;
        }
        var sm = (lo + hi) / 2;
        var expected = 3 * (1 - sm) * sm * sm + sm * sm * sm;
        Assert.Equal(expected, y, 4);
        Assert.NotEqual(0.5f, y, 2);
    }
}
