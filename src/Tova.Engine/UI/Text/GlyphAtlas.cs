using Tova.Engine.Assets;

namespace Tova.Engine.UI;

/// <summary>
/// One texture page of drawn glyphs: white pixels whose alpha is the glyph's coverage, so a tint
/// colours them. Glyphs are only ever added; <see cref="Version"/> tells a renderer to upload again.
/// </summary>
public sealed class GlyphPage
{
    internal GlyphPage(int size)
    {
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < rgba.Length; i += 4)
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        Texture = new Texture2D(size, size, rgba) { Name = "glyphs" };
    }

    public Texture2D Texture { get; }

    /// <summary>Bumped whenever glyphs were added to the page.</summary>
    public int Version { get; internal set; }
}

/// <summary>Where a drawn glyph lives: its page, its texels and its placement relative to the pen.</summary>
public readonly record struct GlyphImage(GlyphPage? Page, PixelRect Source, int Left, int Top);

/// <summary>Glyphs of a font's faces drawn at whole pixel sizes, packed row by row into pages.</summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly FontFile[] _faces;
    private readonly Dictionary<(int Face, int Glyph, int Pixels), GlyphImage> _glyphs = new();
    private readonly List<GlyphPage> _pages = new();
    private int _penX, _penY, _rowHeight;

    public GlyphAtlas(FontFile[] faces) => _faces = faces;

    // The first page, made ahead of the first glyph; it joins the pages when that glyph is placed.
    private GlyphPage? _firstPage;

    /// <summary>
    /// Makes the first page (4 MB, every byte written) now rather than when the first glyph is placed;
    /// the shipped font does so as it loads, off the main thread at start-up. Nothing is placed, and
    /// <see cref="Pages"/> stays empty until then.
    /// </summary>
    public void PrepareFirstPage()
    {
        if (_pages.Count == 0)
            _firstPage ??= new GlyphPage(PageSize);
    }

    public IReadOnlyList<GlyphPage> Pages => _pages;

    public GlyphImage Get(int face, int glyph, int pixelSize)
    {
        if (_glyphs.TryGetValue((face, glyph, pixelSize), out var image))
            return image;
        var file = _faces[face];
        var bitmap = GlyphRasterizer.Rasterize(file.Outline(glyph), (float)pixelSize / file.UnitsPerEm);
        image = bitmap.Width == 0 ? default : Place(bitmap);
        _glyphs[(face, glyph, pixelSize)] = image;
        return image;
    }

    private GlyphImage Place(GlyphBitmap bitmap)
    {
        var w = Math.Min(bitmap.Width, PageSize - 2 * Padding);
        var h = Math.Min(bitmap.Height, PageSize - 2 * Padding);
        if (_pages.Count == 0 || _penX + w + Padding > PageSize)
        {
            _penX = Padding;
            _penY += _rowHeight + Padding;
            _rowHeight = 0;
        }
        if (_pages.Count == 0 || _penY + h + Padding > PageSize)
        {
            _pages.Add(_pages.Count == 0 && _firstPage is { } first ? first : new GlyphPage(PageSize));
            _firstPage = null;
            _penX = _penY = Padding;
            _rowHeight = 0;
        }
        var page = _pages[^1];
        var rgba = page.Texture.Rgba;
        for (var y = 0; y < h; y++)
        {
            var src = y * bitmap.Width;
            var dst = ((_penY + y) * PageSize + _penX) * 4 + 3;
            for (var x = 0; x < w; x++, dst += 4)
                rgba[dst] = bitmap.Coverage[src + x];
        }
        page.Version++;
        var image = new GlyphImage(page, new PixelRect(_penX, _penY, w, h), bitmap.Left, bitmap.Top);
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return image;
    }
}
