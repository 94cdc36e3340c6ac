using System.Numerics;

namespace Tova.Engine.UI;

/// <summary>A glyph drawn to coverage values: <see cref="Width"/> × <see cref="Height"/> bytes, rows top down.</summary>
internal sealed class GlyphBitmap
{
    public static readonly GlyphBitmap Empty = new(0, 0, 0, 0, Array.Empty<byte>());

    public GlyphBitmap(int width, int height, int left, int top, byte[] coverage)
    {
        Width = width;
        Height = height;
        Left = left;
        Top = top;
        Coverage = coverage;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels from the pen position to the bitmap's left edge.</summary>
    public int Left { get; }

    /// <summary>Pixels from the baseline to the bitmap's top edge, y growing downwards (negative above the baseline).</summary>
    public int Top { get; }

    public byte[] Coverage { get; }
}

/// <summary>
/// Turns outlines into anti-aliased coverage. Curves are flattened into lines; each line adds the
/// signed area it covers to an accumulation buffer, and a running sum along each row gives the
/// coverage of every pixel (non-zero winding, clamped to one).
/// </summary>
internal static class GlyphRasterizer
{
    /// <summary>Rasterises contours given in font units, scaled by <paramref name="scale"/> pixels per unit.</summary>
    public static GlyphBitmap Rasterize(List<OutlinePoint[]> contours, float scale)
    {
        var lines = new List<(Vector2 A, Vector2 B)>();
        foreach (var c in contours)
            Flatten(c, scale, lines);
        if (lines.Count == 0)
            return GlyphBitmap.Empty;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (a, b) in lines)
        {
            minX = MathF.Min(minX, MathF.Min(a.X, b.X));
            maxX = MathF.Max(maxX, MathF.Max(a.X, b.X));
            minY = MathF.Min(minY, MathF.Min(a.Y, b.Y));
            maxY = MathF.Max(maxY, MathF.Max(a.Y, b.Y));
        }
        // Pixel grid: x right, y down from the baseline.
        var left = (int)MathF.Floor(minX);
        var top = (int)MathF.Floor(-maxY);
        var width = (int)MathF.Ceiling(maxX) - left;
        var height = (int)MathF.Ceiling(-minY) - top;
        if (width <= 0 || height <= 0 || (long)width * height > 4096 * 4096)
            return GlyphBitmap.Empty;
        var acc = new float[width * height + 2];
        foreach (var (a, b) in lines)
            AddLine(acc, width, height, new Vector2(a.X - left, -a.Y - top), new Vector2(b.X - left, -b.Y - top));
        var coverage = new byte[width * height];
        var sum = 0f;
        for (var i = 0; i < coverage.Length; i++)
        {
            sum += acc[i];
            var v = MathF.Min(MathF.Abs(sum), 1f);
            coverage[i] = (byte)(v * 255f + 0.5f);
        }
        return new GlyphBitmap(width, height, left, top, coverage);
    }

    /// <summary>Adds the area a line covers to the buffer; points in pixels, y down, inside the bitmap.</summary>
    internal static void AddLine(float[] acc, int width, int height, Vector2 p0, Vector2 p1)
    {
        if (p0.Y == p1.Y)
            return;
        float dir;
        if (p0.Y < p1.Y)
        {
            dir = 1f;
        }
        else
        {
            dir = -1f;
            (p0, p1) = (p1, p0);
        }
        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        var yStart = Math.Max((int)MathF.Floor(p0.Y), 0);
        var yEnd = Math.Min((int)MathF.Ceiling(p1.Y), height);
        if (p0.Y < 0)
            x -= p0.Y * dxdy;
        for (var y = yStart; y < yEnd; y++)
        {
            var rowStart = y * width;
            var dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            var xNext = x + dxdy * dy;
            var d = dy * dir;
            var (xa, xb) = x < xNext ? (x, xNext) : (xNext, x);
            xa = Math.Clamp(xa, 0, width);
            xb = Math.Clamp(xb, 0, width);
            var xaFloor = MathF.Floor(xa);
            var xaInt = (int)xaFloor;
            var xbCeil = MathF.Ceiling(xb);
            var xbInt = (int)xbCeil;
            if (xbInt <= xaInt + 1)
            {
                // The line stays within one pixel column in this row.
                var mid = 0.5f * (x + xNext) - xaFloor;
                acc[rowStart + xaInt] += d - d * mid;
                acc[rowStart + xaInt + 1] += d * mid;
            }
            else
            {
                var s = 1f / (xb - xa);
                var xaFrac = xa - xaFloor;
                var a0 = 0.5f * s * (1 - xaFrac) * (1 - xaFrac);
                var xbFrac = xb - xbCeil + 1;
                var aEnd = 0.5f * s * xbFrac * xbFrac;
                acc[rowStart + xaInt] += d * a0;
                if (xbInt == xaInt + 2)
                {
                    acc[rowStart + xaInt + 1] += d * (1 - a0 - aEnd);
                }
                else
                {
                    var a1 = s * (1.5f - xaFrac);
                    acc[rowStart + xaInt + 1] += d * (a1 - a0);
                    for (var xi = xaInt + 2; xi < xbInt - 1; xi++)
                        acc[rowStart + xi] += d * s;
                    var a2 = a1 + (xbInt - xaInt - 3) * s;
                    acc[rowStart + xbInt - 1] += d * (1 - a2 - aEnd);
                }
                acc[rowStart + xbInt] += d * aEnd;
            }
            x = xNext;
        }
    }

    /// <summary>Turns one closed quadratic contour into line segments, in pixels (y up).</summary>
    internal static void Flatten(OutlinePoint[] contour, float scale, List<(Vector2, Vector2)> lines)
    {
        var n = contour.Length;
        if (n < 2)
            return;
        Vector2 P(int i) => new(contour[i % n].X * scale, contour[i % n].Y * scale);
        // Start at an on-curve point, or at the midpoint of two off-curve points.
        var startIndex = Array.FindIndex(contour, p => p.OnCurve);
        Vector2 start;
        if (startIndex < 0)
        {
            start = (P(0) + P(1)) * 0.5f;
            startIndex = 0;
        }
        else
        {
            start = P(startIndex);
        }
        var current = start;
        Vector2? control = null;
        for (var k = 1; k <= n; k++)
        {
            var i = (startIndex + k) % n;
            var pt = P(i);
            if (contour[i].OnCurve)
            {
                if (control is { } c)
                    AddCurve(current, c, pt, lines);
                else
                    lines.Add((current, pt));
                current = pt;
                control = null;
            }
            else if (control is { } c)
            {
                var mid = (c + pt) * 0.5f;
                AddCurve(current, c, mid, lines);
                current = mid;
                control = pt;
            }
            else
            {
                control = pt;
            }
        }
        if (control is { } last)
            AddCurve(current, last, start, lines);
        else if (current != start)
            lines.Add((current, start));
    }

    private static void AddCurve(Vector2 a, Vector2 c, Vector2 b, List<(Vector2, Vector2)> lines)
    {
        // Enough steps that the chord error stays under about a tenth of a pixel.
        var dev = (a - 2 * c + b).Length();
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dev * 2.5f)), 1, 32);
        var prev = a;
        for (var i = 1; i <= steps; i++)
        {
            var t = (float)i / steps;
            var u = 1 - t;
            var p = u * u * a + 2 * u * t * c + t * t * b;
            lines.Add((prev, p));
            prev = p;
        }
    }
}
