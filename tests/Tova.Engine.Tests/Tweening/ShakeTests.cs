/*
 * Steps a world's clock through random shakes and inspects the values they leave behind.
 * ShakeSamples puts a fresh box at (5, 5, 5), starts a one-second shake on it and passes a reader
 * to Sample, which collects one value per frame until the shake is over. As the exact random path
 * is not written down, the tests compare runs with each other or check limits, signs and lengths.
 * Other tests call Sample directly, with steps that fall on the turning points.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Tweening;

namespace Tova.Engine.Tests.Tweening;

public sealed class ShakeTests : TweenFixture
{
    /// <summary>
    /// Steps before it reads, so samples[i] is the value after (i + 1) * step seconds and the start
    /// value is not in the list. Stepping moves the whole world, including other tweens the test
    /// has started.
    /// </summary>
    private List<Vector3> Sample(Func<Vector3> read, int frames, double step)
    {
        var samples = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            At(step);
            samples.Add(read());
        }
        return samples;
    }

    /// <summary>
    /// Forty steps of 1/40 s cover the one-second shake, so the last sample is its end. Each call
    /// makes its own box, which lets a test call this repeatedly and compare the lists.
    /// </summary>
    private List<Vector3> ShakeSamples(int? seed, Vector3 strength, int vibrato = 10, float randomness = 90, bool fadeOut = true, bool snapping = false)
    {
        var go = Box("s", new Vector3(5, 5, 5));
        go.Transform.TweenShakePosition(1f, strength, vibrato, randomness, snapping, fadeOut, seed);
        return Sample(() => go.Transform.LocalPosition, 40, 1.0 / 40);
    }

    [Fact]
    public void Same_seed_same_shake_other_seed_other_shake()
    {
        var a = ShakeSamples(7, new Vector3(2, 2, 2));
        var b = ShakeSamples(7, new Vector3(2, 2, 2));
        var c = ShakeSamples(8, new Vector3(2, 2, 2));
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Unseeded_shakes_follow_the_worlds_seed()
    {
        // Both runs need their own Reseed: the first shake may use up random numbers, so the
        // second must be put back to the same point.
        World.Tweens.Reseed(99);
        var a = ShakeSamples(null, new Vector3(1, 1, 0));
        World.Tweens.Reseed(99);
        var b = ShakeSamples(null, new Vector3(1, 1, 0));
        Assert.Equal(a, b);
    }

    public static TheoryData<string, Vector3, float, bool> Shapes => new()
    {
        { "one axis", new Vector3(0, 3, 0), 90f, true },
        { "plane", new Vector3(3, 1, 0), 90f, true },
        { "plane, no randomness", new Vector3(2, 2, 0), 0f, false },
        { "space", new Vector3(1, 2, 3), 180f, true },
        { "space, no fade", new Vector3(1, 1, 1), 45f, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Stays_within_strength_moves_only_strong_axes_and_ends_home(string shape, Vector3 strength, float randomness, bool fadeOut)
    {
        _ = shape;
        var home = new Vector3(5, 5, 5);
        var samples = ShakeSamples(3, strength, randomness: randomness, fadeOut: fadeOut);
        // Collects the largest distance from home per axis. The limit checked in the loop alone
        // would also pass for a shake that never moved.
        var moved = Vector3.Zero;
        foreach (var s in samples)
        {
            var off = Vector3.Abs(s - home);
            Assert.True(off.X <= strength.X + 1e-4f && off.Y <= strength.Y + 1e-4f && off.Z <= strength.Z + 1e-4f, $"{s} beyond {strength}");
            moved = Vector3.Max(moved, off);
        }
        for (var a = 0; a < 3; a++)
        {
            // An axis of strength 0 must not move at all. Any other must get beyond a fifth of its
            // strength at some sample, for example more than 0.6 for strength 3.
            if (strength[a] == 0)
                Assert.Equal(0f, moved[a]);
            else
                Assert.True(moved[a] > strength[a] * 0.2f, $"axis {a} barely moved: {moved[a]}");
        }
        // Compared without tolerance: the shake must finish on the exact start value, not merely
        // near it.
        Assert.Equal(home, samples[^1]);
    }

    [Fact]
    public void Vibrato_sets_the_turns_and_fade_out_shrinks_them()
    {
        // One axis, 4 segments over 1 s: the points at 1/4, 2/4, 3/4 alternate sign and shrink 3/4, 2/4, 1/4.
        var go = Box("s");
        go.Transform.TweenShakePosition(1f, new Vector3(8, 0, 0), vibrato: 4, seed: 1);
        var xs = Sample(() => go.Transform.LocalPosition, 4, 0.25).Select(v => v.X).ToArray();
        // Strength 8 gives turns of 6, 4 and 2. The seed decides which way the first one goes, so
        // the later signs are taken from xs[0].
        Assert.Equal(6f, MathF.Abs(xs[0]), 4);
        Assert.Equal(-MathF.Sign(xs[0]) * 4f, xs[1], 4);
        Assert.Equal(MathF.Sign(xs[0]) * 2f, xs[2], 4);
        Assert.Equal(0f, xs[3]);
    }

    [Fact]
    public void Without_randomness_a_plane_shake_swings_on_one_line()
    {
        var go = Box("s");
        go.Transform.TweenShakePosition(1f, new Vector3(4, 4, 0), vibrato: 4, randomness: 0, fadeOut: false, seed: 5);
        // Samples only the turns at 1/4, 2/4 and 3/4; a fourth step would add the return home.
        // Each turn must be the exact opposite of the one before.
        var points = Sample(() => go.Transform.LocalPosition, 3, 0.25);
        Near(-points[0], points[1], 1e-3f);
        Near(points[0], points[2], 1e-3f);
        // The length is 4, not the 5.66 of the vector (4, 4, 0), so equal strengths act as a
        // radius in the plane.
        Near(4f, points[0].Length()); // no fade: every turn at full strength
    }

    [Fact]
    public void Snapping_gives_whole_numbers()
    {
        // The strength of 3.3 is fractional on purpose, so whole results can only come from
        // snapping.
        foreach (var s in ShakeSamples(11, new Vector3(3.3f, 3.3f, 0), snapping: true))
            Assert.True(s.X == MathF.Round(s.X) && s.Y == MathF.Round(s.Y), $"{s} not snapped");
    }

    [Fact]
    public void Two_dimensional_shake_of_an_anchored_position()
    {
        var pos = new Cell<Vector2>(new Vector2(100, 50));
        Tweens.Shake(pos.Get, pos.Set, 0.5f, new Vector2(10, 0), vibrato: 20, seed: 4);
        var seen = new List<Vector2>();
        for (var i = 0; i < 10; i++)
        {
            At(0.05);
            seen.Add(pos.Value);
        }
        Assert.All(seen, p => Assert.Equal(50f, p.Y));
        Assert.Contains(seen, p => MathF.Abs(p.X - 100) > 2);
        Assert.Equal(new Vector2(100, 50), seen[^1]);
    }

    [Fact]
    public void Rotation_and_scale_shakes_default_to_the_screen_plane()
    {
        var r = Box("r");
        r.Transform.TweenShakeRotation(1f, 30f, seed: 2);
        var s = Box("s");
        s.Transform.TweenShakeScale(1f, 0.5f, seed: 2);
        // This single step advances both shakes, so the scale checks below need no step of their
        // own.
        var rotations = Sample(() => r.Transform.LocalEulerAngles, 1, 0.15);
        Assert.Equal(0f, rotations[0].X);
        Assert.Equal(0f, rotations[0].Y);
        Assert.NotEqual(0f, rotations[0].Z);
        Assert.Equal(1f, s.Transform.LocalScale.Z);
        Assert.NotEqual(Vector3.One, s.Transform.LocalScale);
    }
}
