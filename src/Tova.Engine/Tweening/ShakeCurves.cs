using System.Numerics;

namespace Tova.Engine.Tweening;

/// <summary>The offset rows that shakes and punches play back (see <see cref="Offsets3Path"/>).</summary>
internal static class ShakeCurves
{
    /// <summary>
    /// A shake: <c>round(vibrato × duration)</c> segments (at least 2). Each inner point lies in a
    /// direction that deviates from the exact opposite of the previous one by up to <paramref name="randomness"/>
    /// degrees (0 to 180), scaled per axis by <paramref name="strength"/>; with <paramref name="fadeOut"/>
    /// the size falls linearly towards zero over the shake. Directions live only in the axes whose
    /// strength is not zero: one axis alternates sign, two turn in their plane, three on the sphere.
    /// </summary>
    public static Vector3[] Shake(Random random, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var segments = Math.Max(2, (int)MathF.Round(vibrato * duration));
        var points = new Vector3[segments + 1];
        randomness = Math.Clamp(randomness, 0f, 180f);
        Span<int> axes = stackalloc int[3];
        var count = 0;
        for (var a = 0; a < 3; a++)
            if (strength[a] != 0f)
                axes[count++] = a;
        if (count == 0)
            return points;
        var angle = random.NextSingle() * 360f;
        var sign = random.Next(2) == 0 ? 1f : -1f;
        var dir = RandomUnit(random);
        for (var i = 1; i < segments; i++)
        {
            var size = fadeOut ? (segments - i) / (float)segments : 1f;
            var offset = Vector3.Zero;
            switch (count)
            {
                case 1:
                    if (i > 1)
                        sign = -sign;
                    offset[axes[0]] = sign;
                    break;
                case 2:
                    if (i > 1)
                        angle += 180f + (random.NextSingle() * 2f - 1f) * randomness;
                    var rad = angle * MathF.PI / 180f;
                    offset[axes[0]] = MathF.Cos(rad);
                    offset[axes[1]] = MathF.Sin(rad);
                    break;
                default:
                    if (i > 1)
                        dir = Deviate(random, -dir, randomness);
                    offset = dir;
                    break;
            }
            points[i] = offset * strength * size;
        }
        return points;
    }

    /// <summary>
    /// A punch: <c>vibrato + 1</c> segments (vibrato below 1 counts as 1). Out to the full punch, then
    /// swings of falling size, those against the punch scaled by <paramref name="elasticity"/> (0 to 1:
    /// 0 never passes back beyond the start), and home.
    /// </summary>
    public static Vector3[] Punch(Vector3 punch, int vibrato, float elasticity)
    {
        var segments = Math.Max(1, vibrato) + 1;
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        var points = new Vector3[segments + 1];
        for (var k = 1; k < segments; k++)
        {
            var size = (segments - k + 1) / (float)segments;
            points[k] = k % 2 == 1 ? punch * size : -punch * (size * elasticity);
        }
        return points;
    }

    private static Vector3 RandomUnit(Random random)
    {
        var z = random.NextSingle() * 2f - 1f;
        var phi = random.NextSingle() * MathF.PI * 2f;
        var r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>Turns <paramref name="dir"/> by up to <paramref name="maxDegrees"/> about a random axis square to it.</summary>
    private static Vector3 Deviate(Random random, Vector3 dir, float maxDegrees)
    {
        var axis = Vector3.Cross(dir, RandomUnit(random));
        if (axis.LengthSquared() < 1e-6f)
            axis = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? new Vector3(1, 0, 0) : new Vector3(0, 1, 0));
        axis = Vector3.Normalize(axis);
        var angle = random.NextSingle() * maxDegrees * MathF.PI / 180f;
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, angle)));
    }
}
