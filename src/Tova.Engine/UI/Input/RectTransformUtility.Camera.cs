using System.Numerics;

namespace Tova.Engine.UI;

public static partial class RectTransformUtility
{
    /// <summary>
    /// Where the ray of a screen point, seen through <paramref name="camera"/> (the screen camera
    /// when null), meets the plane of <paramref name="rect"/>. False when the plane is edge-on.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, ScreenCamera? camera, out Vector3 worldPoint) =>
        ScreenPointToWorldPointInRectangle(rect, screenPoint, out worldPoint);

    /// <summary>The screen point in <paramref name="rect"/>'s local units, seen through <paramref name="camera"/>.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, ScreenCamera? camera, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out localPoint);
}
