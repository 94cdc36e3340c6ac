using System.Numerics;
using Tova.Engine.Core;

namespace Tova.Engine.UI;

/// <summary>The three sizes a layout reads from an object along one axis.</summary>
public readonly record struct LayoutSizes(float Min, float Preferred, float Flexible);

/// <summary>
/// The sizes layout groups and size fitters read from an object, along an axis (0 horizontal,
/// 1 vertical). An object's own sizes come from its enabled layout group (as last calculated),
/// else its text label (the text's extent; the height wrapped to the label's current width), else
/// its image (the sprite's size), else zero; a <see cref="LayoutElement"/> overrides each value it
/// sets. The preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => GetSizes(rect, axis).Min;

    public static float GetPreferredSize(RectTransform rect, int axis) => GetSizes(rect, axis).Preferred;

    public static float GetFlexibleSize(RectTransform rect, int axis) => GetSizes(rect, axis).Flexible;

    public static LayoutSizes GetSizes(RectTransform rect, int axis)
    {
        CheckAxis(axis);
        var go = rect.GameObject;
        float min = 0, preferred = 0, flexible = 0;
        LayoutElement? element = null;
        LayoutGroup? group = null;
        Label? label = null;
        Image? image = null;
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case LayoutElement { IsActiveAndEnabled: true } e when element is null:
                    element = e;
                    break;
                case LayoutGroup { IsActiveAndEnabled: true } g when group is null:
                    group = g;
                    break;
                case Label { IsActiveAndEnabled: true } l when label is null:
                    label = l;
                    break;
                case Image { IsActiveAndEnabled: true } im when image is null:
                    image = im;
                    break;
            }
        }
        if (group is not null)
        {
            var s = group.Calculated(axis);
            (min, preferred, flexible) = (s.Min, s.Preferred, s.Flexible);
        }
        else if (label is not null)
        {
            preferred = label.Text.Length == 0 ? 0 : axis == 0 ? label.PreferredWidth : label.PreferredHeight;
        }
        else if (image?.Sprite is { } sprite)
        {
            preferred = axis == 0 ? sprite.Rect.Width : sprite.Rect.Height;
        }
        if (element is not null)
        {
            var (eMin, ePref, eFlex) = axis == 0
                ? (element.MinWidth, element.PreferredWidth, element.FlexibleWidth)
                : (element.MinHeight, element.PreferredHeight, element.FlexibleHeight);
            if (eMin >= 0)
                min = eMin;
            if (ePref >= 0)
                preferred = ePref;
            if (eFlex >= 0)
                flexible = eFlex;
        }
        return new LayoutSizes(min, MathF.Max(min, preferred), flexible);
    }

    /// <summary>Sets the rectangle's size along an axis, keeping its anchors (the size delta takes up the difference).</summary>
    public static void SetSizeWithCurrentAnchors(RectTransform rect, int axis, float size)
    {
        CheckAxis(axis);
        var parent = rect.Parent as RectTransform;
        var parentSize = parent?.Size ?? Vector2.Zero;
        var delta = rect.SizeDelta;
        if (axis == 0)
            delta.X = size - parentSize.X * (rect.AnchorMax.X - rect.AnchorMin.X);
        else
            delta.Y = size - parentSize.Y * (rect.AnchorMax.Y - rect.AnchorMin.Y);
        rect.SizeDelta = delta;
    }

    /// <summary>Whether a layout group counts this child: active, a UI rectangle, and not marked to ignore layout.</summary>
    internal static bool TakesPart(Transform child)
    {
        if (child is not RectTransform || !child.GameObject.ActiveInHierarchy)
            return false;
        var components = child.GameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true })
                return false;
        return true;
    }

    internal static void MarkChanged(Component c)
    {
        if (EngineObject.IsPresent(c) && c.State != ComponentState.New)
            c.GameObject.World.Ui.MarkChanged(c);
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    private static void CheckAxis(int axis)
    {
        if (axis is not (0 or 1))
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "the axis is 0 (horizontal) or 1 (vertical)");
    }
}
