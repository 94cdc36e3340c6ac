using System.Collections.Concurrent;

namespace Tova.Engine.UI;

/// <summary>
/// A font: one or more TrueType faces tried in order for each character (the first face that has a
/// glyph draws it), metrics for laying text out, and glyphs drawn on demand into texture pages.
/// Layout uses the faces' own units scaled to the font size, so it is the same whatever draws it.
/// The caches are safe to share across threads (the shipped font is one per process).
/// </summary>
public sealed class Font
{
    /// <summary>The faces shipped with the engine, in fallback order: Latin first, then Chinese.</summary>
    public static readonly IReadOnlyList<string> DefaultFileNames = new[] { "DejaVuSans.ttf", "DroidSansFallbackFull.ttf" };

    private static readonly object s_defaultLock = new();
    private static Font? s_default;

    private readonly FontFile[] _faces;
    private readonly GlyphAtlas _atlas;
    // The shipped font is one per process and worlds on other threads (tests run side by side) share
    // it: its caches take concurrent readers and writers, and drawing a new glyph into a page is serialised.
    private readonly ConcurrentDictionary<int, (int Face, int Glyph)> _lookup = new();
    private readonly ConcurrentDictionary<int, float> _advance = new();
    private readonly Lock _atlasGate = new();

    private Font(string name, IReadOnlyList<byte[]> faces)
    {
        if (faces.Count == 0)
            throw new ArgumentException("a font needs at least one face", nameof(faces));
        Name = name;
        _faces = faces.Select(f => new FontFile(f)).ToArray();
        _atlas = new GlyphAtlas(_faces);
        // Line metrics span every face, so no face's glyphs reach into the next line.
        Ascent = _faces.Max(f => (float)f.Ascent / f.UnitsPerEm);
        Descent = _faces.Min(f => (float)f.Descent / f.UnitsPerEm);
        LineGap = _faces.Max(f => (float)f.LineGap / f.UnitsPerEm);
    }

    public string Name { get; }

    public int FaceCount => _faces.Length;

    /// <summary>Baseline to line top, in em (fractions of the font size).</summary>
    public float Ascent { get; }

    /// <summary>Baseline to line bottom, in em (negative).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Height of one line at this font size (ascent to descent plus the line gap).</summary>
    public float LineHeight(float fontSize) => (Ascent - Descent + LineGap) * fontSize;

    /// <summary>Pages holding the glyphs drawn so far.</summary>
    public IReadOnlyList<GlyphPage> Pages => _atlas.Pages;

    /// <summary>A font of the given faces (TrueType file contents), tried in order.</summary>
    public static Font FromBytes(string name, params byte[][] faces) => new(name, faces);

    public static Font FromFiles(params string[] paths) =>
        new(Path.GetFileNameWithoutExtension(paths.FirstOrDefault() ?? "font"), paths.Select(File.ReadAllBytes).ToArray());

    /// <summary>
    /// The shipped font, found in "fonts/" beside the program (the build copies it there), else in the
    /// directory named by the environment variable TOVA_FONT_DIR.
    /// </summary>
    public static Font Default
    {
        get
        {
            lock (s_defaultLock)
            {
                if (s_default is null)
                {
                    var font = FromFiles(DefaultFileNames.Select(Locate).ToArray());
                    // Every run draws text with it: its first page is made with it, where it is loaded.
                    font.PrepareFirstPage();
                    s_default = font;
                }
                return s_default;
            }
        }
    }

    private static string Locate(string fileName)
    {
        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "fonts", fileName) };
        var dir = Environment.GetEnvironmentVariable("TOVA_FONT_DIR");
        if (!string.IsNullOrEmpty(dir))
            candidates.Add(Path.Combine(dir, fileName));
        foreach (var c in candidates)
            if (File.Exists(c))
                return c;
        throw new FileNotFoundException($"the default font is missing; looked at: {string.Join(", ", candidates)}");
    }

    /// <summary>Makes the first glyph page ahead of the first glyph; <see cref="Pages"/> stays empty until that glyph.</summary>
    internal void PrepareFirstPage()
    {
        lock (_atlasGate)
            _atlas.PrepareFirstPage();
    }

    /// <summary>Whether some face has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => Find(codepoint).Glyph != 0;

    /// <summary>The face (index in fallback order) that draws a code point; the first face's missing-glyph box when none has it.</summary>
    internal (int Face, int Glyph) Find(int codepoint)
    {
        if (_lookup.TryGetValue(codepoint, out var found))
            return found;
        found = (0, 0);
        for (var i = 0; i < _faces.Length; i++)
        {
            var g = _faces[i].GlyphIndex(codepoint);
            if (g != 0)
            {
                found = (i, g);
                break;
            }
        }
        _lookup[codepoint] = found;
        return found;
    }

    /// <summary>The horizontal advance of a code point at this font size.</summary>
    public float Advance(int codepoint, float fontSize)
    {
        if (!_advance.TryGetValue(codepoint, out var em))
        {
            var (face, glyph) = Find(codepoint);
            em = (float)_faces[face].AdvanceWidth(glyph) / _faces[face].UnitsPerEm;
            _advance[codepoint] = em;
        }
        return em * fontSize;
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
    public GlyphImage GetGlyph(int codepoint, int pixelSize)
    {
        var (face, glyph) = Find(codepoint);
        lock (_atlasGate)
            return _atlas.Get(face, glyph, Math.Clamp(pixelSize, 1, 512));
    }
}
