using System.Numerics;

namespace Tova.Engine.UI;

/// <summary>
/// Screen points and UI rectangles. The UI is seen by a fixed screen-space camera: it looks along +z,
/// and a screen point (pixels, origin bottom-left, y up) is the ray through (x, y) parallel to z.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Where the ray of a screen point meets the plane of <paramref name="rect"/>, in world space.
    /// False (and <paramref name="worldPoint"/> zero) when the plane is edge-on to the camera.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        var m = rect.LocalToWorld;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        var along = Vector3.UnitZ;
        var denom = Vector3.Dot(along, normal);
        if (float.IsNaN(denom) || MathF.Abs(denom) < 1e-6f)
        {
            worldPoint = Vector3.Zero;
            return false;
        }
        var start = new Vector3(screenPoint, 0);
        var t = Vector3.Dot(origin - start, normal) / denom;
        worldPoint = start + along * t;
        return true;
    }

    /// <summary>The screen point in <paramref name="rect"/>'s local units (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, out var world))
            return false;
        if (!Matrix4x4.Invert(rect.LocalToWorld, out var inverse))
            return false;
        var local = Vector3.Transform(world, inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle as placed now.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var p) && rect.Rect.Contains(p);

    /// <summary>A world point as a screen point (the camera drops z).</summary>
    public static Vector2 WorldToScreenPoint(Vector3 world) => new(world.X, world.Y);
}
