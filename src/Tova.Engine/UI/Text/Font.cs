namespace Tova.Engine.UI;

/// <summary>
/// A TrueType font: metrics for laying text out, and its glyphs drawn on demand into texture pages.
/// Layout uses the font's own units scaled to the font size, so it is the same whatever draws it.
/// </summary>
public sealed class Font
{
    /// <summary>The file name of the font shipped with the engine (Chinese and Latin).</summary>
    public const string DefaultFileName = "DroidSansFallbackFull.ttf";

    private static readonly object s_defaultLock = new();
    private static Font? s_default;

    private readonly FontFile _file;
    private readonly GlyphAtlas _atlas;
    private readonly Dictionary<int, float> _advanceUnits = new();

    private Font(string name, byte[] data)
    {
        Name = name;
        _file = new FontFile(data);
        _atlas = new GlyphAtlas(_file);
    }

    public string Name { get; }

    public int UnitsPerEm => _file.UnitsPerEm;

    /// <summary>Baseline to line top, in em (fractions of the font size).</summary>
    public float Ascent => (float)_file.Ascent / _file.UnitsPerEm;

    /// <summary>Baseline to line bottom, in em (negative).</summary>
    public float Descent => (float)_file.Descent / _file.UnitsPerEm;

    public float LineGap => (float)_file.LineGap / _file.UnitsPerEm;

    /// <summary>Height of one line at this font size (ascent to descent plus the line gap).</summary>
    public float LineHeight(float fontSize) => (Ascent - Descent + LineGap) * fontSize;

    /// <summary>Pages holding the glyphs drawn so far.</summary>
    public IReadOnlyList<GlyphPage> Pages => _atlas.Pages;

    public static Font FromBytes(byte[] data, string name = "font") => new(name, data);

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>
    /// The shipped font, found at "fonts/DroidSansFallbackFull.ttf" beside the program (the build copies
    /// it there), else under a directory named by the environment variable TOVA_FONT_DIR.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (s_defaultLock)
                return s_default ??= FromFile(LocateDefault());
        }
    }

    private static string LocateDefault()
    {
        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "fonts", DefaultFileName) };
        var dir = Environment.GetEnvironmentVariable("TOVA_FONT_DIR");
        if (!string.IsNullOrEmpty(dir))
            candidates.Add(Path.Combine(dir, DefaultFileName));
        foreach (var c in candidates)
            if (File.Exists(c))
                return c;
        throw new FileNotFoundException($"the default font is missing; looked at: {string.Join(", ", candidates)}");
    }

    public bool HasGlyph(int codepoint) => _file.GlyphIndex(codepoint) != 0;

    /// <summary>The horizontal advance of a code point at this font size.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        if (!_advanceUnits.TryGetValue(codepoint, out var units))
        {
            units = (float)_file.AdvanceWidth(_file.GlyphIndex(codepoint)) / _file.UnitsPerEm;
            _advanceUnits[codepoint] = units;
        }
        return units * fontSize;
    }

    /// <summary>Width of one line of text (no wrapping, line breaks ignored).</summary>
    public float MeasureWidth(string text, float fontSize)
    {
        var w = 0f;
        foreach (var r in text.EnumerateRunes())
            if (r.Value is not ('\n' or '\r'))
                w += Advance(r.Value, fontSize);
        return w;
    }

    /// <summary>The glyph of a code point drawn at a whole pixel size (added to a page if new).</summary>
    public GlyphImage GetGlyph(int codepoint, int pixelSize) =>
        _atlas.Get(_file.GlyphIndex(codepoint), Math.Clamp(pixelSize, 1, 512));
}
