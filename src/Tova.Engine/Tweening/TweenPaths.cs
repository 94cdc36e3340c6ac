using System.Numerics;

namespace Tova.Engine.Tweening;

/// <summary>How a value tween turns its start value and progress into the value to set.</summary>
internal abstract class TweenPath<T>
{
    /// <param name="start">Value read at the start.</param>
    /// <param name="eased">Eased progress (may leave 0..1 with overshooting curves).</param>
    /// <param name="raw">Linear progress 0..1.</param>
    /// <param name="current">Reads the target's value now (for paths that change only part of it).</param>
    public abstract T Evaluate(T start, float eased, float raw, Func<T> current);
}

internal static class Snap
{
    public static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

internal sealed class FloatPath(float end) : TweenPath<float>
{
    public override float Evaluate(float start, float eased, float raw, Func<float> current) => start + (end - start) * eased;
}

internal sealed class Vector2Path(Vector2 end, bool snapping) : TweenPath<Vector2>
{
    public override Vector2 Evaluate(Vector2 start, float eased, float raw, Func<Vector2> current)
    {
        var v = start + (end - start) * eased;
        return snapping ? Snap.Round(v) : v;
    }
}

internal sealed class Vector3Path(Vector3 end, bool snapping) : TweenPath<Vector3>
{
    public override Vector3 Evaluate(Vector3 start, float eased, float raw, Func<Vector3> current)
    {
        var v = start + (end - start) * eased;
        return snapping ? Snap.Round(v) : v;
    }
}

internal sealed class Vector4Path(Vector4 end) : TweenPath<Vector4>
{
    public override Vector4 Evaluate(Vector4 start, float eased, float raw, Func<Vector4> current) => start + (end - start) * eased;
}

internal sealed class LerpPath<T>(T end, Func<T, T, float, T> lerp) : TweenPath<T>
{
    public override T Evaluate(T start, float eased, float raw, Func<T> current) => lerp(start, end, eased);
}

/// <summary>Changes one component of a 2D value and keeps the others as they are now, so tweens of other components can run alongside.</summary>
internal sealed class Axis2Path(int axis, float end, bool snapping) : TweenPath<Vector2>
{
    public override Vector2 Evaluate(Vector2 start, float eased, float raw, Func<Vector2> current)
    {
        var v = current();
        var from = axis == 0 ? start.X : start.Y;
        var x = from + (end - from) * eased;
        if (snapping)
            x = MathF.Round(x);
        if (axis == 0)
            v.X = x;
        else
            v.Y = x;
        return v;
    }
}

/// <summary>Changes one component of a 4D value (a colour's alpha) and keeps the others as they are now.</summary>
internal sealed class Axis4Path(int axis, float end) : TweenPath<Vector4>
{
    public override Vector4 Evaluate(Vector4 start, float eased, float raw, Func<Vector4> current)
    {
        var v = current();
        var from = start[axis];
        v[axis] = from + (end - from) * eased;
        return v;
    }
}

/// <summary>Euler angles in degrees, each turned the shorter way round (at most half a turn); ends exactly on the given angles.</summary>
internal sealed class EulerPath(Vector3 end) : TweenPath<Vector3>
{
    public static float ShortestDelta(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }

    public override Vector3 Evaluate(Vector3 start, float eased, float raw, Func<Vector3> current)
    {
        if (raw >= 1f)
            return end;
        var delta = new Vector3(ShortestDelta(start.X, end.X), ShortestDelta(start.Y, end.Y), ShortestDelta(start.Z, end.Z));
        return start + delta * eased;
    }
}

/// <summary>
/// Travels from start to end with the eased progress while hopping <c>jumps</c> times on the Y axis:
/// each hop is a parabola of height <c>power</c> over an equal share of the (linear) time.
/// </summary>
internal static class JumpArc
{
    public static float Height(float raw, float power, int jumps)
    {
        if (jumps <= 0 || raw <= 0f || raw >= 1f)
            return 0f;
        var f = raw * jumps;
        var frac = f - MathF.Floor(f);
        return power * 4f * frac * (1f - frac);
    }
}

internal sealed class Jump3Path(Vector3 end, float power, int jumps, bool snapping) : TweenPath<Vector3>
{
    public override Vector3 Evaluate(Vector3 start, float eased, float raw, Func<Vector3> current)
    {
        var v = start + (end - start) * eased;
        v.Y += JumpArc.Height(raw, power, jumps);
        return snapping ? Snap.Round(v) : v;
    }
}

internal sealed class Jump2Path(Vector2 end, float power, int jumps, bool snapping) : TweenPath<Vector2>
{
    public override Vector2 Evaluate(Vector2 start, float eased, float raw, Func<Vector2> current)
    {
        var v = start + (end - start) * eased;
        v.Y += JumpArc.Height(raw, power, jumps);
        return snapping ? Snap.Round(v) : v;
    }
}

/// <summary>
/// Plays back a row of offsets from the start value, evenly spaced in (eased) time and joined by straight
/// lines; the first and the last offsets are zero, so the value ends where it began. Shakes and punches.
/// </summary>
internal sealed class Offsets3Path(Vector3[] points, bool snapping) : TweenPath<Vector3>
{
    public Vector3[] Points => points;

    public override Vector3 Evaluate(Vector3 start, float eased, float raw, Func<Vector3> current)
    {
        var v = start + OffsetAt(points, eased);
        return snapping ? Snap.Round(v) : v;
    }

    public static Vector3 OffsetAt(Vector3[] points, float t)
    {
        var segments = points.Length - 1;
        if (t <= 0f)
            return points[0];
        if (t >= 1f)
            return points[segments];
        var s = t * segments;
        var i = Math.Min((int)s, segments - 1);
        return Vector3.Lerp(points[i], points[i + 1], s - i);
    }
}

internal sealed class Offsets2Path(Vector3[] points, bool snapping) : TweenPath<Vector2>
{
    public override Vector2 Evaluate(Vector2 start, float eased, float raw, Func<Vector2> current)
    {
        var o = Offsets3Path.OffsetAt(points, eased);
        var v = start + new Vector2(o.X, o.Y);
        return snapping ? Snap.Round(v) : v;
    }
}
