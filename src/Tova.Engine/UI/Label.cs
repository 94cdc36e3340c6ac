using System.Numerics;
using Tova.Engine.Core;

namespace Tova.Engine.UI;

/// <summary>
/// A text label: text in one font, size and colour, aligned in the node's rectangle and, when
/// <see cref="Wrap"/> is set, broken into lines that fit its width. Text that does not fit the
/// height overflows it.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private TextLayout? _layout;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            SetDirty();
        }
    }

    /// <summary>The font; the shipped default when not set.</summary>
    public Font Font
    {
        get => _font ??= Font.Default;
        set { _font = value; SetDirty(); }
    }

    /// <summary>Font size in canvas units (at least 1).</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            var v = Math.Max(1, value);
            if (v == _fontSize)
                return;
            _fontSize = v;
            SetDirty();
        }
    }

    public TextAnchor Alignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    /// <summary>Break lines to fit the rectangle's width (otherwise only at "\n").</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; SetDirty(); } }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetDirty(); } }

    /// <summary>The layout as last drawn (laid out now when it is out of date).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureBuilt(BuiltScale > 0 ? BuiltScale : 1f);
            return _layout!;
        }
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var font = Font;
            if (_preferredWidthFor is not { } k || !ReferenceEquals(k.Text, _text) || !ReferenceEquals(k.Font, font) || k.Size != _fontSize)
            {
                var lines = TextLayout.BreakLines(_text, font, _fontSize, float.PositiveInfinity);
                var widest = 0f;
                for (var i = 0; i < lines.Count; i++)
                    widest = i == 0 ? lines[i].Width : MathF.Max(widest, lines[i].Width);
                _preferredWidth = widest;
                _preferredWidthFor = (_text, font, _fontSize);
            }
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var font = Font;
            var width = _wrap ? LocalRect.Width : float.PositiveInfinity;
            if (_preferredLinesFor is not { } k || !ReferenceEquals(k.Text, _text) || !ReferenceEquals(k.Font, font) || k.Size != _fontSize
                || !k.Width.Equals(width))
            {
                _preferredLines = TextLayout.BreakLines(_text, font, _fontSize, width).Count;
                _preferredLinesFor = (_text, font, _fontSize, width);
            }
            return _preferredLines * font.LineHeight(_fontSize) * _lineSpacing;
        }
    }

    // The preferred sizes, kept while what they were measured for stays (layout reads them often).
    private (string Text, Font Font, int Size)? _preferredWidthFor;
    private float _preferredWidth;
    private (string Text, Font Font, int Size, float Width)? _preferredLinesFor;
    private int _preferredLines;

    private protected override void Build(Rect rect, float canvasScale)
    {
        var pixels = Math.Max(1, (int)MathF.Round(_fontSize * canvasScale));
        _layout = TextLayout.Build(_text, Font, _fontSize, rect, _alignment, _wrap, _lineSpacing, pixels);
    }

    internal override void Emit(DrawList list, in Matrix3x2 toScreen, float alpha, Color? effect, bool effectUsesAlpha, Vector2 offset)
    {
        if (_layout is null || _layout.Glyphs.Count == 0)
            return;
        var c = Tint(WithStateTint(Color), alpha, effect, effectUsesAlpha);
        if (c.A <= 0)
            return;
        var m = offset == Vector2.Zero ? toScreen : Matrix3x2.CreateTranslation(offset) * toScreen;
        list.Add(new DrawCommand(DrawCommandKind.Text, ScreenQuad.Transform(BuiltRect, m), c, null, default, _layout, m, default, this));
    }
}
