using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;

namespace Tova.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges stretch one way, the centre both ways.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn (progress bars).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A sprite, or a plain colour when it has none, drawn over the node's rectangle. One sprite texel is
/// one canvas unit (what <see cref="SetNativeSize"/> gives).
/// </summary>
public sealed partial class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillCenter = true;
    private (string Atlas, string Sprite)? _pending;
    private bool _sceneSpriteWaits;

    public Sprite? Sprite
    {
        get => EngineObject.IsPresent(_sprite) ? _sprite : null;
        set
        {
            CancelPending();
            if (_sceneSpriteWaits)
            {
                _sceneSpriteWaits = false;
                SetDirty();
            }
            if (ReferenceEquals(_sprite, value))
                return;
            _sprite = value;
            SetDirty();
        }
    }

    /// <summary>The atlas and sprite named by <see cref="SetSprite(string, string)"/> while their atlas is not loaded yet.</summary>
    public (string Atlas, string Sprite)? PendingSprite => _pending;

    /// <summary>
    /// Whether the image's sprite is on its way: named by <see cref="SetSprite(string, string)"/> or by
    /// scene data while its atlas is not loaded. Such an image draws nothing until the sprite is there.
    /// </summary>
    public bool AwaitsSprite => _pending is not null || _sceneSpriteWaits;

    /// <summary>Set while the world holds a scene-data wait for this image's sprite; cleared when it ends either way.</summary>
    internal void SetSceneSpriteWait(bool waiting)
    {
        if (_sceneSpriteWaits == waiting)
            return;
        _sceneSpriteWaits = waiting;
        SetDirty();
    }

    public ImageType Type { get => _type; set { _type = value; SetDirty(); } }

    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetDirty(); } }

    /// <summary>Where filling starts: 0 the left (horizontal) or bottom (vertical) edge, 1 the opposite one.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetDirty(); } }

    /// <summary>The filled part, 0 to 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _fillAmount)
                return;
            _fillAmount = v;
            SetDirty();
        }
    }

    /// <summary>Whether a sliced image draws its centre slice.</summary>
    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetDirty(); } }

    /// <summary>
    /// Shows the sprite <paramref name="spriteName"/> of the atlas tagged <paramref name="atlasTag"/>.
    /// When that atlas is not loaded the world's atlas request is raised, the image draws nothing
    /// meanwhile (not even its colour), and the sprite appears once the atlas has been registered.
    /// </summary>
    public void SetSprite(string atlasTag, string spriteName)
    {
        CancelPending();
        var world = GameObject.World;
        var sprite = world.Atlases.GetSprite(atlasTag, spriteName);
        if (sprite is null && world.Atlases.Get(atlasTag) is null)
        {
            _pending = (atlasTag, spriteName);
            world.Ui.AddPending(this);
            if (!ReferenceEquals(_sprite, null))
            {
                _sprite = null;
                SetDirty();
            }
            return;
        }
        if (sprite is null)
            Log.Warning($"atlas '{atlasTag}' has no sprite '{spriteName}'", this);
        _sprite = sprite;
        SetDirty();
    }

    /// <summary>Sizes the rectangle to the sprite's texels (anchors collapse to the minimum anchor).</summary>
    public void SetNativeSize()
    {
        var s = Sprite;
        if (s is null || RectTransform is not { } rt)
            return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
    }

    /// <summary>Called each layout while pending: takes the sprite once its atlas is there. True when settled.</summary>
    internal bool TryResolvePending()
    {
        if (_pending is not { } p || !EngineObject.IsPresent(this))
            return true;
        var atlas = GameObject.World.Atlases.Get(p.Atlas);
        if (atlas is null)
            return false;
        _pending = null;
        var sprite = atlas.GetSprite(p.Sprite);
        if (sprite is null)
            Log.Warning($"atlas '{p.Atlas}' has no sprite '{p.Sprite}'", this);
        _sprite = sprite;
        SetDirty();
        return true;
    }

    private void CancelPending() => _pending = null;

    private protected override void Build(Rect rect, float canvasScale)
    {
        var sprite = ShownSprite;
        // A sprite on its way would otherwise show as a plain rectangle of the image's colour for a few frames.
        if (sprite is null && AwaitsSprite)
            return;
        var color = Color;
        var texture = sprite is not null && EngineObject.IsPresent(sprite.Texture) ? sprite.Texture : null;
        var src = sprite?.Rect ?? default;
        switch (_type)
        {
            case ImageType.Sliced when texture is not null && sprite!.Border != Vector4.Zero:
                BuildSliced(rect, texture, src, sprite.Border, color);
                break;
            case ImageType.Filled:
                BuildFilled(rect, texture, src, color);
                break;
            default:
                Quads.Add(new LocalQuad(rect, texture, src, color));
                break;
        }
    }

    private void BuildFilled(Rect rect, Texture2D? texture, PixelRect src, Color color)
    {
        var f = _fillAmount;
        if (f <= 0)
            return;
        Rect r;
        PixelRect s;
        if (_fillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * f;
            var sw = src.Width * f;
            r = _fillOrigin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : rect with { Width = w };
            s = _fillOrigin == 1 ? src with { X = src.X + src.Width - sw, Width = sw } : src with { Width = sw };
        }
        else
        {
            var h = rect.Height * f;
            var sh = src.Height * f;
            // Texel rows run top down, the rectangle's y runs bottom up.
            r = _fillOrigin == 1 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : rect with { Height = h };
            s = _fillOrigin == 1 ? src with { Height = sh } : src with { Y = src.Y + src.Height - sh, Height = sh };
        }
        Quads.Add(new LocalQuad(r, texture, s, color));
    }

    private void BuildSliced(Rect rect, Texture2D texture, PixelRect src, Vector4 border, Color color)
    {
        // Border: left, bottom, right, top in texels; shrink evenly when the rectangle is too small.
        float l = border.X, b = border.Y, r = border.Z, t = border.W;
        if (l + r > rect.Width && l + r > 0)
        {
            var k = rect.Width / (l + r);
            l *= k;
            r *= k;
        }
        if (b + t > rect.Height && b + t > 0)
        {
            var k = rect.Height / (b + t);
            b *= k;
            t *= k;
        }
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + b, rect.YMax - t, rect.YMax };
        Span<float> sx = stackalloc float[] { src.X, src.X + border.X, src.X + src.Width - border.Z, src.X + src.Width };
        // Texel rows from the top: the top slice first.
        Span<float> sy = stackalloc float[] { src.Y + src.Height, src.Y + src.Height - border.Y, src.Y + border.W, src.Y };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !_fillCenter)
                    continue;
                var q = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                var s = new PixelRect(sx[col], sy[row + 1], sx[col + 1] - sx[col], sy[row] - sy[row + 1]);
                if (q.Width > 0 && q.Height > 0 && s.Width > 0 && s.Height > 0)
                    Quads.Add(new LocalQuad(q, texture, s, color));
            }
        }
    }

    protected internal override void OnDestroyed() => CancelPending();
}
