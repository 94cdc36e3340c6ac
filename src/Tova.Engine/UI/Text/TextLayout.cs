using System.Numerics;
using System.Text;

namespace Tova.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>One placed glyph: its rectangle in the label's local units (y up) and its drawn image.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Rect Rect, GlyphImage Image);

/// <summary>One laid-out line: its text, its width, its left edge and its baseline (local units).</summary>
public readonly record struct TextLine(string Text, float Width, float X, float Baseline);

/// <summary>
/// Text broken into lines and glyphs for one rectangle. Layout is done in the label's units from the
/// font's metrics only; the glyph images come from the font drawn at <see cref="PixelSize"/>.
/// Immutable once made.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(string text, Font font, float fontSize, int pixelSize, TextLine[] lines, PlacedGlyph[] glyphs, Vector2 size)
    {
        Text = text;
        Font = font;
        FontSize = fontSize;
        PixelSize = pixelSize;
        Lines = lines;
        Glyphs = glyphs;
        Size = size;
    }

    public string Text { get; }
    public Font Font { get; }
    public float FontSize { get; }

    /// <summary>The pixel size the glyph images were drawn at (font size times the canvas scale, rounded).</summary>
    public int PixelSize { get; }

    public IReadOnlyList<TextLine> Lines { get; }
    public IReadOnlyList<PlacedGlyph> Glyphs { get; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; }

    /// <summary>
    /// Lays <paramref name="text"/> out in <paramref name="rect"/> (local units, y up). With
    /// <paramref name="wrap"/> lines break at spaces and between ideographs to fit the width; a word
    /// longer than the width breaks where it overflows. "\n" always breaks.
    /// </summary>
    public static TextLayout Build(string text, Font font, float fontSize, Rect rect, TextAnchor alignment, bool wrap,
        float lineSpacing = 1f, int pixelSize = 0)
    {
        text ??= "";
        if (pixelSize <= 0)
            pixelSize = Math.Max(1, (int)MathF.Round(fontSize));
        var lines = BreakLines(text, font, fontSize, wrap ? rect.Width : float.PositiveInfinity);
        var lineHeight = font.LineHeight(fontSize) * lineSpacing;
        var blockHeight = lines.Count * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + blockHeight / 2,
            _ => rect.YMin + blockHeight,
        };
        var ascent = font.Ascent * fontSize;
        var placedLines = new TextLine[lines.Count];
        var glyphs = new List<PlacedGlyph>(text.Length);
        var toLocal = fontSize / pixelSize;
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var (lineText, width) = lines[i];
            widest = MathF.Max(widest, width);
            var x = column switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - width / 2,
                _ => rect.XMax - width,
            };
            var baseline = top - ascent - i * lineHeight;
            placedLines[i] = new TextLine(lineText, width, x, baseline);
            var pen = x;
            foreach (var r in lineText.EnumerateRunes())
            {
                var cp = r.Value;
                var image = font.GetGlyph(cp, pixelSize);
                if (image.Page is not null)
                {
                    var w = image.Source.Width * toLocal;
                    var h = image.Source.Height * toLocal;
                    var gx = pen + image.Left * toLocal;
                    var gTop = baseline - image.Top * toLocal;
                    glyphs.Add(new PlacedGlyph(cp, new Rect(gx, gTop - h, w, h), image));
                }
                pen += font.Advance(cp, fontSize);
            }
        }
        return new TextLayout(text, font, fontSize, pixelSize, placedLines, glyphs.ToArray(), new Vector2(widest, blockHeight));
    }

    /// <summary>Splits into lines of at most <paramref name="maxWidth"/>; each line with its width without trailing spaces.</summary>
    internal static List<(string Text, float Width)> BreakLines(string text, Font font, float fontSize, float maxWidth)
    {
        var result = new List<(string, float)>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var runes = paragraph.EnumerateRunes().ToArray();
            var start = 0;
            while (true)
            {
                var end = FitLine(runes, start, font, fontSize, maxWidth, out var next);
                result.Add((Join(runes, start, end), Width(runes, start, end, font, fontSize)));
                if (next >= runes.Length)
                    break;
                start = next;
            }
        }
        return result;
    }

    /// <summary>The end (exclusive, trailing spaces dropped) of the line starting at <paramref name="start"/>, and where the next one starts.</summary>
    private static int FitLine(Rune[] runes, int start, Font font, float fontSize, float maxWidth, out int next)
    {
        var pen = 0f;
        var lastBreak = -1; // a line may end before this index
        for (var i = start; i < runes.Length; i++)
        {
            var cp = runes[i].Value;
            if (cp == ' ')
            {
                pen += font.Advance(cp, fontSize);
                lastBreak = i;
                continue;
            }
            if (i > start && CanBreakBefore(runes[i - 1].Value, cp))
                lastBreak = i;
            var advance = font.Advance(cp, fontSize);
            if (pen + advance > maxWidth + 0.001f && i > start && HasInk(runes, start, i))
            {
                var end = lastBreak > start ? lastBreak : i;
                next = end;
                while (next < runes.Length && runes[next].Value == ' ')
                    next++;
                return TrimEnd(runes, start, end);
            }
            pen += advance;
        }
        next = runes.Length;
        return TrimEnd(runes, start, runes.Length);
    }

    private static bool HasInk(Rune[] runes, int start, int end)
    {
        for (var i = start; i < end; i++)
            if (runes[i].Value != ' ')
                return true;
        return false;
    }

    private static int TrimEnd(Rune[] runes, int start, int end)
    {
        while (end > start && runes[end - 1].Value == ' ')
            end--;
        return end;
    }

    private static bool CanBreakBefore(int previous, int cp)
    {
        if (IsClosingPunctuation(cp) || IsOpeningPunctuation(previous))
            return false;
        return IsIdeographic(cp) || IsIdeographic(previous);
    }

    internal static bool IsIdeographic(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF
            or >= 0x20000 and <= 0x3FFFF;

    private static bool IsClosingPunctuation(int cp) => "，。、；：！？）」』】》〉…%,.;:!?)]}".Contains((char)Math.Min(cp, 0xFFFF));

    private static bool IsOpeningPunctuation(int cp) => "（「『【《〈([{".Contains((char)Math.Min(cp, 0xFFFF));

    private static string Join(Rune[] runes, int start, int end)
    {
        var sb = new StringBuilder();
        for (var i = start; i < end; i++)
            sb.Append(runes[i].ToString());
        return sb.ToString();
    }

    private static float Width(Rune[] runes, int start, int end, Font font, float fontSize)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
            w += font.Advance(runes[i].Value, fontSize);
        return w;
    }
}
