namespace Tova.Engine.Skeletal;

/// <summary>How a key's value moves on to the next key's.</summary>
public enum CurveKind : byte
{
    /// <summary>In proportion to the time passed.</summary>
    Linear,

    /// <summary>Not at all: the key's value holds until the next key.</summary>
    Stepped,

    /// <summary>
    /// Along a cubic Bézier from (0, 0) to (1, 1) with two control points: x is the share of the
    /// time between the keys, y the share of the change in value.
    /// </summary>
    Bezier,
}

/// <summary>The curves of a timeline's keys; key i's curve runs from key i to key i + 1.</summary>
internal sealed class Curves
{
    private readonly CurveKind[] _kinds;
    private readonly float[] _points; // x1, y1, x2, y2 per key; only read for Bézier keys

    public Curves(CurveKind[] kinds, float[] points)
    {
        _kinds = kinds;
        _points = points;
    }

    public CurveKind Kind(int key) => _kinds[key];

    /// <summary>The share of the change reached at <paramref name="t"/>, the share of the time (0..1) passed since key <paramref name="key"/>.</summary>
    public float Share(int key, float t) => _kinds[key] switch
    {
        CurveKind.Linear => t,
        CurveKind.Stepped => 0f,
        _ => Bezier(_points[key * 4], _points[key * 4 + 1], _points[key * 4 + 2], _points[key * 4 + 3], t),
    };

    /// <summary>
    /// y of the curve at the point whose x is <paramref name="x"/>. x(s) grows with s because both
    /// control x values lie in 0..1, so s is found by Newton steps that fall back to halving.
    /// </summary>
    internal static float Bezier(float x1, float y1, float x2, float y2, float x)
    {
        if (x <= 0)
            return 0;
        if (x >= 1)
            return 1;
        float lo = 0, hi = 1, s = x;
        for (var i = 0; i < 12; i++)
        {
            var err = Cubic(x1, x2, s) - x;
            if (MathF.Abs(err) < 1e-6f)
                break;
            if (err > 0)
                hi = s;
            else
                lo = s;
            var slope = Slope(x1, x2, s);
            var next = slope > 1e-6f ? s - err / slope : -1;
            s = next > lo && next < hi ? next : (lo + hi) / 2;
        }
        return Cubic(y1, y2, s);
    }

    // B(s) for end points 0 and 1: 3(1-s)^2 s p1 + 3(1-s) s^2 p2 + s^3.
    private static float Cubic(float p1, float p2, float s)
    {
        var u = 1 - s;
        return 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s;
    }

    private static float Slope(float p1, float p2, float s)
    {
        var u = 1 - s;
        return 3 * u * u * p1 + 6 * u * s * (p2 - p1) + 3 * s * s * (1 - p2);
    }
}
