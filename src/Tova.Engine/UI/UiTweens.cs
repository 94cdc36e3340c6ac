using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Tweening;

namespace Tova.Engine.UI;

/// <summary>
/// Tweens of UI values: anchored positions of UI rectangles, colours and alphas of graphics and
/// outlines, canvas group alpha. Each is made over the tweening library's getter/setter entry points
/// and linked to the component it changes, so it stops when that component (or its object) is
/// destroyed. Colours go through <see cref="Vector4"/> (r, g, b, a). Every tween starts playing with
/// the library's defaults (out-quad easing, once).
/// </summary>
public static class UiTweens
{
    /// <summary>Anchored position to <paramref name="end"/>.</summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration, snapping, rect);

    /// <summary>Anchored position and local z to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> TweenAnchorPos3D(this RectTransform rect, Vector3 end, float duration, bool snapping = false) =>
        Tweens.To(() => rect.AnchoredPosition3D, v => rect.AnchoredPosition3D = v, end, duration, snapping, rect);

    /// <summary>Only the anchored x; y is left as it is at each step.</summary>
    public static Tweener<Vector2> TweenAnchorPosX(this RectTransform rect, float endX, float duration, bool snapping = false) =>
        Tweens.ToX(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endX, duration, snapping, rect);

    /// <summary>Only the anchored y; x is left as it is at each step.</summary>
    public static Tweener<Vector2> TweenAnchorPosY(this RectTransform rect, float endY, float duration, bool snapping = false) =>
        Tweens.ToY(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endY, duration, snapping, rect);

    /// <summary>Anchored position to <paramref name="end"/> in hops of <paramref name="jumpPower"/> on y.</summary>
    public static Tweener<Vector2> TweenJumpAnchorPos(this RectTransform rect, Vector2 end, float jumpPower, int numJumps, float duration, bool snapping = false) =>
        Tweens.Jump(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, jumpPower, numJumps, duration, snapping, rect);

    /// <summary>Shakes the anchored position around where it starts (strength per axis, x and y).</summary>
    public static Tweener<Vector2> TweenShakeAnchorPos(this RectTransform rect, float duration, Vector2 strength,
        int vibrato = Tweens.DefaultShakeVibrato, float randomness = Tweens.DefaultShakeRandomness, bool snapping = false, bool fadeOut = true, int? seed = null) =>
        Tweens.Shake(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut, seed, rect);

    /// <summary>Canvas group alpha to <paramref name="alpha"/>.</summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha, duration, group);

    /// <summary>Only the alpha of an image's or label's colour; its red, green and blue stay as they are at each step.</summary>
    public static Tweener<Vector4> TweenFade(this Graphic graphic, float alpha, float duration) =>
        Tweens.ToAlpha(() => ToVector(graphic.Color), v => graphic.Color = ToColor(v), alpha, duration, graphic);

    /// <summary>An image's or label's colour to <paramref name="end"/>, every channel.</summary>
    public static Tweener<Vector4> TweenColor(this Graphic graphic, Color end, float duration) =>
        Tweens.To(() => ToVector(graphic.Color), v => graphic.Color = ToColor(v), ToVector(end), duration, graphic);

    /// <summary>Only the alpha of an outline's effect colour.</summary>
    public static Tweener<Vector4> TweenFade(this Outline outline, float alpha, float duration) =>
        Tweens.ToAlpha(() => ToVector(outline.EffectColor), v => outline.EffectColor = ToColor(v), alpha, duration, outline);

    /// <summary>An outline's effect colour to <paramref name="end"/>, every channel.</summary>
    public static Tweener<Vector4> TweenColor(this Outline outline, Color end, float duration) =>
        Tweens.To(() => ToVector(outline.EffectColor), v => outline.EffectColor = ToColor(v), ToVector(end), duration, outline);

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
