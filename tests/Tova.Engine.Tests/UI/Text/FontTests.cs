/*
 * Tests font parsing, rasterizing, glyph caching and line layout, mostly against a tiny font whose
 * bytes are built in memory. TinyFont.Build writes glyphs and tables with known numbers, so
 * FontTests can check what FontFile and Font read back, and can damage chosen bytes to check the
 * errors. TextLayoutTests keeps one Font made from the same bytes and checks line breaks and
 * positions at size 10, where the advances are easy to add up. Tests of fallback faces and of
 * mixed text use Font.Default instead.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.UI.Text;

/// <summary>Writes a small TrueType file: a square glyph, a triangle, a composite of both, chosen character maps.</summary>
internal static class TinyFont
{
    public const int UnitsPerEm = 1000;

    // Glyph 0: missing box; 1: square 100..600; 2: triangle; 3: composite = square + triangle moved by (700, 0).
    public static byte[] Build(bool format12 = false, bool shortLoca = true)
    {
        var glyphs = new List<byte[]>
        {
            Simple(new[] { (50, 0), (50, 700), (450, 700), (450, 0) }),
            Simple(new[] { (100, 0), (100, 500), (600, 500), (600, 0) }),
            Simple(new[] { (0, 0), (250, 500), (500, 0) }, offCurveMiddle: true),
            Composite((1, 0, 0), (2, 700, 0)),
        };
        var glyf = new List<byte>();
        var offsets = new List<int>();
        foreach (var g in glyphs)
        {
            // The start is noted before the glyph is appended and padded. Padding to four bytes
            // keeps offsets even, and the short loca form needs that because it stores half the
            // offset.
            offsets.Add(glyf.Count);
            glyf.AddRange(g);
            while (glyf.Count % 4 != 0)
                glyf.Add(0);
        }
        // One entry more than there are glyphs: glyph i runs from entry i to entry i + 1, so the
        // last glyph needs an end.
        offsets.Add(glyf.Count);
        var loca = new List<byte>();
        foreach (var o in offsets)
            loca.AddRange(shortLoca ? BE16(o / 2) : BE32(o));

        // Fields left alone stay zero. Offset 18 holds the units per em; offset 50 tells the
        // reader whether loca entries are halved 16-bit or full 32-bit values, so it must agree
        // with the loop above.
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(50), (short)(shortLoca ? 0 : 1));
        // Offsets 4, 6 and 8 are ascent, descent and line gap; 34 is the number of advances stored
        // in hmtx, which must match the three written below.
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), 0);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 3); // glyph 3 shares the last advance
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp.AsSpan(0), 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs.Count);
        var hmtx = new List<byte>();
        foreach (var adv in new[] { 500, 700, 550 })
        {
            hmtx.AddRange(BE16(adv));
            hmtx.AddRange(BE16(0));
        }
        // Ordinal order puts the directory records in tag order, as the format asks. It also makes
        // cmap the first record, the one that the table offset damage case overwrites.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = format12 ? Cmap12() : Cmap4(),
            ["glyf"] = glyf.ToArray(),
            ["head"] = head,
            ["hhea"] = hhea,
            ["hmtx"] = hmtx.ToArray(),
            ["loca"] = loca.ToArray(),
            ["maxp"] = maxp,
        };
        var file = new List<byte>();
        file.AddRange(BE32(0x00010000));
        file.AddRange(BE16(tables.Count));
        file.AddRange(new byte[6]);
        // Table data starts after the 12 byte header and 16 bytes per record: 12 + 16 * 7 = 124.
        // Offsets in the directory count from the start of the file, hence the sum below.
        var dataStart = 12 + 16 * tables.Count;
        var data = new List<byte>();
        foreach (var (tag, bytes) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            file.AddRange(BE32(0));
            file.AddRange(BE32(dataStart + data.Count));
            file.AddRange(BE32(bytes.Length));
            data.AddRange(bytes);
            while (data.Count % 4 != 0)
                data.Add(0);
        }
        file.AddRange(data);
        return file.ToArray();
    }

    /// <summary>'A' → 1, 'B' → 2, 'C' → 3, '中' → 2 (format 4 uses a delta segment and a glyph-array segment).</summary>
    private static byte[] Cmap4()
    {
        // Segments: [A..B] delta, [C..C] via the glyph array, [中..中] delta, [FFFF] end.
        ushort[] ends = { 'B', 'C', '中', 0xFFFF };
        ushort[] starts = { 'A', 'C', '中', 0xFFFF };
        // Deltas are added modulo 65536: 'A' is 65, so its delta is -64 and 'B' gives 66 - 64 = 2.
        // The end segment's 0xFFFF + 1 wraps to glyph 0.
        short[] deltas = { (short)(1 - 'A'), 0, (short)(2 - '中'), 1 };
        var seg = ends.Length;
        var sub = new List<byte>();
        sub.AddRange(BE16(4));
        sub.AddRange(BE16(0)); // length, patched below
        sub.AddRange(BE16(0));
        sub.AddRange(BE16(seg * 2));
        sub.AddRange(BE16(0));
        sub.AddRange(BE16(0));
        sub.AddRange(BE16(0));
        foreach (var e in ends) sub.AddRange(BE16(e));
        sub.AddRange(BE16(0));
        foreach (var s in starts) sub.AddRange(BE16(s));
        foreach (var d in deltas) sub.AddRange(BE16((ushort)d));
        // Range offsets: only the second segment uses the glyph array, which follows the offsets.
        for (var i = 0; i < seg; i++)
            sub.AddRange(BE16(i == 1 ? 2 * (seg - i) : 0));
        // The second segment's range offset is 2 * (4 - 1) = 6, counted from its own position:
        // that skips the entries at indexes 1, 2 and 3 and lands on this value.
        sub.AddRange(BE16(3)); // glyph for 'C'
        // AsSpan gives a view of the list's own storage, so the write lands in the list. It comes
        // last because the length, 50 here, is only known then, and growing the list could detach
        // the view.
        BinaryPrimitives.WriteUInt16BigEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(sub).Slice(2), (ushort)sub.Count);
        return Wrap(3, 1, sub.ToArray());
    }

    /// <summary>
    /// Groups map runs of code points to consecutive glyphs: 'C' is 1 + (67 - 65) = 3. The second
    /// group lies above 0xFFFF, out of reach of format 4's 16-bit codes.
    /// </summary>
    private static byte[] Cmap12()
    {
        var groups = new (int Start, int End, int Glyph)[] { ('A', 'C', 1), (0x1F600, 0x1F600, 2) };
        var sub = new List<byte>();
        sub.AddRange(BE16(12));
        sub.AddRange(BE16(0));
        sub.AddRange(BE32(16 + 12 * groups.Length));
        sub.AddRange(BE32(0));
        sub.AddRange(BE32(groups.Length));
        foreach (var g in groups)
        {
            sub.AddRange(BE32(g.Start));
            sub.AddRange(BE32(g.End));
            sub.AddRange(BE32(g.Glyph));
        }
        return Wrap(3, 10, sub.ToArray());
    }

    /// <summary>
    /// Puts a map header with a single encoding record in front. Header and record take 4 + 8 = 12
    /// bytes, which is the offset of the subtable.
    /// </summary>
    private static byte[] Wrap(int platform, int encoding, byte[] subtable)
    {
        var t = new List<byte>();
        t.AddRange(BE16(0));
        t.AddRange(BE16(1));
        t.AddRange(BE16(platform));
        t.AddRange(BE16(encoding));
        t.AddRange(BE32(12));
        t.AddRange(subtable);
        return t.ToArray();
    }

    /// <summary>
    /// Writes one contour: count, bounding box, index of the last point, then flags and
    /// coordinates. A flag holds only the on-curve bit, so each coordinate is a full 16-bit step.
    /// </summary>
    private static byte[] Simple((int X, int Y)[] points, bool offCurveMiddle = false)
    {
        var b = new List<byte>();
        b.AddRange(BE16(1));
        b.AddRange(BE16(points.Min(p => p.X)));
        b.AddRange(BE16(points.Min(p => p.Y)));
        b.AddRange(BE16(points.Max(p => p.X)));
        b.AddRange(BE16(points.Max(p => p.Y)));
        b.AddRange(BE16(points.Length - 1));
        b.AddRange(BE16(0)); // no instructions
        for (var i = 0; i < points.Length; i++)
            b.Add((byte)(offCurveMiddle && i == 1 ? 0 : 1)); // on-curve flag, long coordinates
        // Coordinates are stored as steps from the point before, x values first and then y. The
        // square's x values 100, 100, 600, 600 become 100, 0, 500, 0.
        int px = 0, py = 0;
        foreach (var p in points) { b.AddRange(BE16(p.X - px)); px = p.X; }
        foreach (var p in points) { b.AddRange(BE16(p.Y - py)); py = p.Y; }
        return b.ToArray();
    }

    private static byte[] Composite(params (int Glyph, int Dx, int Dy)[] parts)
    {
        var b = new List<byte>();
        // A contour count of -1 marks a composite glyph. The eight bytes after it are the bounding
        // box, left at zero.
        b.AddRange(BE16(unchecked((ushort)-1)));
        b.AddRange(new byte[8]);
        for (var i = 0; i < parts.Length; i++)
        {
            // The 0x20 bit tells the reader that another component follows, so the last one must
            // not have it.
            var flags = 1 | 2 | (i < parts.Length - 1 ? 0x20 : 0); // word args, xy values, more components
            b.AddRange(BE16(flags));
            b.AddRange(BE16(parts[i].Glyph));
            b.AddRange(BE16(parts[i].Dx));
            b.AddRange(BE16(parts[i].Dy));
        }
        return b.ToArray();
    }

    /// <summary>
    /// Shifting and casting keep the low 16 bits, so negative values come out in two's complement:
    /// -500 is FE 0C.
    /// </summary>
    private static byte[] BE16(int v) => new[] { (byte)(v >> 8), (byte)v };
    private static byte[] BE32(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };
}

public sealed class FontTests
{
    /// <summary>
    /// '@' and 'D' are the codes just outside 'A' to 'C', where an off-by-one in the segment search
    /// would show.
    /// </summary>
    public static TheoryData<bool, bool, int, int> LookupCases => new()
    {
        // format 12?, short loca?, code point, glyph
        { false, true, 'A', 1 }, { false, true, 'B', 2 }, { false, true, 'C', 3 }, { false, true, '中', 2 },
        { false, true, 'D', 0 }, { false, true, '@', 0 }, { false, true, 0x1F600, 0 },
        { true, false, 'A', 1 }, { true, false, 'C', 3 }, { true, false, 0x1F600, 2 }, { true, false, 'Z', 0 },
    };

    [Theory]
    [MemberData(nameof(LookupCases))]
    public void Character_map_finds_glyphs_and_answers_missing_with_zero(bool format12, bool shortLoca, int codepoint, int glyph)
    {
        var f = new FontFile(TinyFont.Build(format12, shortLoca));
        Assert.Equal(glyph, f.GlyphIndex(codepoint));
    }

    [Fact]
    public void Metrics_and_outlines_read_back_as_written()
    {
        var f = new FontFile(TinyFont.Build());
        Assert.Equal((1000, 800, -200), (f.UnitsPerEm, f.Ascent, f.Descent));
        Assert.Equal(new[] { 500, 700, 550, 550 }, Enumerable.Range(0, 4).Select(f.AdvanceWidth));
        var square = Assert.Single(f.Outline(1));
        Assert.Equal(new[] { (100f, 0f), (100f, 500f), (600f, 500f), (600f, 0f) }, square.Select(p => (p.X, p.Y)));
        var triangle = Assert.Single(f.Outline(2));
        Assert.False(triangle[1].OnCurve);
        var composite = f.Outline(3);
        Assert.Equal(2, composite.Count);
        Assert.Equal((950f, 500f), (composite[1][1].X, composite[1][1].Y)); // the triangle's apex (250, 500) moved by 700
    }

    /// <summary>
    /// The cut at 20 leaves the 12 byte header and half of the first record. The last case writes
    /// the first record's offset field; 0x7FFFFFF0 plus that table's length goes past the largest
    /// int, so a check that adds the two in 32 bits would wrap.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short inside the table directory", b => b[..20] },
        { "cut short inside the tables", b => b[..(b.Length / 2)] },
        { "not a font at all", b => "PK\u0003\u0004 not a font"u8.ToArray() },
        { "table offset past the end", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(12 + 8), 0x7FFFFFF0); return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_files_fail_with_a_clear_error(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(TinyFont.Build());
        // Damage may show when the file is opened or only when a glyph is read, so both happen
        // inside the check.
        var e = Assert.Throws<InvalidDataException>(() =>
        {
            var f = new FontFile(bytes);
            for (var g = 0; g < 4; g++)
                f.Outline(g);
        });
        Assert.True(e.Message.StartsWith("font file:", StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Glyph_pointing_outside_the_glyph_table_is_an_error_not_a_crash()
    {
        // Long offsets make each loca entry four bytes, so byte 8 of the table starts entry 2, the
        // end of glyph 1.
        var bytes = TinyFont.Build(shortLoca: false);
        // Find the loca table and point glyph 1's end far past the glyph table.
        var count = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(bytes, rec, 4) != "loca")
                continue;
            var off = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 8));
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(off + 8), 0x00FFFFFF);
        }
        // Opening is outside the assertion: the bad entry must surface when glyph 1 is read.
        var f = new FontFile(bytes);
        Assert.Throws<InvalidDataException>(() => f.Outline(1));
    }

    /// <summary>
    /// Coverage is the covered share of a pixel times 255. For the square shifted by half a pixel,
    /// corners are a quarter covered (63.75, so 64), edges half (127.5, so 128) and the centre
    /// full.
    /// </summary>
    public static TheoryData<string, (float X, float Y)[], int, int, byte[]> RasterCases => new()
    {
        // Contours in pixels (scale 1, y up); bitmap size and coverage rows top down.
        { "square on the pixel grid", new[] { (0f, 0f), (0f, 2f), (2f, 2f), (2f, 0f) }, 2, 2, new byte[] { 255, 255, 255, 255 } },
        { "square off the grid by half a pixel", new[] { (0.5f, 0.5f), (0.5f, 2.5f), (2.5f, 2.5f), (2.5f, 0.5f) }, 3, 3,
            new byte[] { 64, 128, 64, 128, 255, 128, 64, 128, 64 } },
        { "right triangle halves its pixel", new[] { (0f, 0f), (0f, 1f), (1f, 0f) }, 1, 1, new byte[] { 128 } },
        { "counter-clockwise winding covers the same", new[] { (0f, 0f), (2f, 0f), (2f, 2f), (0f, 2f) }, 2, 2, new byte[] { 255, 255, 255, 255 } },
    };

    [Theory]
    [MemberData(nameof(RasterCases))]
    public void Rasterizer_gives_exact_area_coverage(string name, (float X, float Y)[] contour, int w, int h, byte[] coverage)
    {
        var bitmap = GlyphRasterizer.Rasterize(new List<OutlinePoint[]> { contour.Select(p => new OutlinePoint(p.X, p.Y, true)).ToArray() }, 1f);
        Assert.Equal((w, h), (bitmap.Width, bitmap.Height));
        for (var i = 0; i < coverage.Length; i++)
            Assert.True(Math.Abs(coverage[i] - bitmap.Coverage[i]) <= 1, $"{name}: pixel {i} is {bitmap.Coverage[i]}, expected {coverage[i]}");
    }

    [Fact]
    public void A_hole_inside_an_outline_stays_empty()
    {
        var outer = new[] { (0f, 0f), (0f, 4f), (4f, 4f), (4f, 0f) };
        var inner = new[] { (1f, 1f), (3f, 1f), (3f, 3f), (1f, 3f) }; // opposite winding
        var bitmap = GlyphRasterizer.Rasterize(new List<OutlinePoint[]>
        {
            outer.Select(p => new OutlinePoint(p.Item1, p.Item2, true)).ToArray(),
            inner.Select(p => new OutlinePoint(p.Item1, p.Item2, true)).ToArray(),
        }, 1f);
        Assert.Equal(255, bitmap.Coverage[0]);
        Assert.Equal(0, bitmap.Coverage[1 * 4 + 1]);
        Assert.Equal(0, bitmap.Coverage[2 * 4 + 2]);
        Assert.Equal(255, bitmap.Coverage[3 * 4 + 3]);
    }

    [Fact]
    public void Glyph_images_sit_on_the_baseline_and_are_cached()
    {
        var font = Font.FromBytes("tiny", TinyFont.Build());
        var a = font.GetGlyph('A', 100); // the square 100..600 x 0..500: 50 x 50 pixels at 100 px
        Assert.Equal(new PixelRect(a.Source.X, a.Source.Y, 50, 50), a.Source);
        // Units scale by 100 / 1000: the left edge 100 becomes 10, and the top edge 500 becomes
        // -50 because Top counts downward from the baseline.
        Assert.Equal((10, -50), (a.Left, a.Top));
        Assert.Equal(a, font.GetGlyph('A', 100));
        // Read after the repeated 'A', so the single new glyph 'B' accounts for the whole step of
        // one.
        var version = a.Page!.Version;
        font.GetGlyph('B', 100);
        Assert.Equal(version + 1, a.Page.Version);
        Assert.Equal(70f, font.Advance('A', 100), 3);
        Assert.Equal(0.8f, font.Ascent, 3);
    }

    [Fact]
    public void A_first_page_made_ahead_stays_out_of_the_pages_until_the_first_glyph_and_then_is_the_page_made_then()
    {
        var ahead = Font.FromBytes("tiny", TinyFont.Build());
        var plain = Font.FromBytes("tiny", TinyFont.Build());
        ahead.PrepareFirstPage();
        Assert.Empty(ahead.Pages);

        // Both fonts get the same requests in the same order, so packing must agree down to
        // positions, version and texels.
        var placedAhead = new[] { ahead.GetGlyph('A', 100), ahead.GetGlyph('B', 40) };
        var placedPlain = new[] { plain.GetGlyph('A', 100), plain.GetGlyph('B', 40) };

        Assert.Single(ahead.Pages);
        Assert.All(placedAhead, g => Assert.Same(ahead.Pages[0], g.Page));
        Assert.Equal(placedPlain.Select(g => (g.Source, g.Left, g.Top)), placedAhead.Select(g => (g.Source, g.Left, g.Top)));
        Assert.Equal(plain.Pages[0].Version, ahead.Pages[0].Version);
        Assert.True(plain.Pages[0].Texture.Rgba.AsSpan().SequenceEqual(ahead.Pages[0].Texture.Rgba), "the pages' texels differ");
    }

    [Fact]
    public void Fallback_faces_draw_what_the_first_face_lacks()
    {
        var font = Font.Default;
        Assert.Equal(2, font.FaceCount);
        Assert.Equal(0, font.Find('A').Face);
        Assert.Equal(1, font.Find('中').Face);
        foreach (var cp in "版本比对中资源更新version：v0123456789/%".EnumerateRunes())
            Assert.True(font.HasGlyph(cp.Value), $"no glyph for {cp}");
        Assert.False(font.HasGlyph(0xE000)); // private use
        Assert.True(font.GetGlyph('中', 24).Source.Width > 10);
    }
}

public sealed class TextLayoutTests
{
    private static readonly Font Tiny = Font.FromBytes("tiny", TinyFont.Build());

    /// <summary>
    /// At size 10 two A's take 14: they fit in 15 or 16, and a third would need 21. '中' is glyph 2
    /// at 5.5, so two take 11 of 12 and a third would overflow.
    /// </summary>
    public static TheoryData<string, string, float, string[]> WrapCases => new()
    {
        // 'A' advances 0.7 em, 'B' 0.55 em... at font size 10: A = 7, B = 5.5, C = 5.5, space = missing glyph (5).
        { "fits on one line", "AB", 100, new[] { "AB" } },
        { "breaks at the space", "AA AA", 16, new[] { "AA", "AA" } },
        { "explicit newline", "A\nB", 100, new[] { "A", "B" } },
        { "word longer than the width breaks where it overflows", "AAAA", 15, new[] { "AA", "AA" } },
        { "ideographs break between any two", "中中中中", 12, new[] { "中中", "中中" } },
        { "spaces at the break vanish", "AA   AA", 16, new[] { "AA", "AA" } },
        { "empty text is one empty line", "", 50, new[] { "" } },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Lines_break_to_fit_the_width(string name, string text, float width, string[] lines)
    {
        var layout = TextLayout.Build(text, Tiny, 10, new Rect(0, 0, width, 100), TextAnchor.UpperLeft, wrap: true);
        Assert.True(lines.SequenceEqual(layout.Lines.Select(l => l.Text)), $"{name}: got [{string.Join("|", layout.Lines.Select(l => l.Text))}]");
    }

    [Fact]
    public void Chinese_punctuation_does_not_start_a_line()
    {
        var font = Font.Default;
        var w = font.Advance('版', 20) * 2.5f;
        var layout = TextLayout.Build("版本比，对中", font, 20, new Rect(0, 0, w, 100), TextAnchor.UpperLeft, wrap: true);
        Assert.All(layout.Lines, l => Assert.False(l.Text.StartsWith('，'), $"line '{l.Text}' starts with a comma"));
    }

    public static TheoryData<TextAnchor, float, float> AlignCases => new()
    {
        // rect (0,0)-(100,50), text "AB" 12.5 wide, one line 10 high (ascent 8) at size 10: left x, first baseline
        { TextAnchor.UpperLeft, 0, 42 },
        { TextAnchor.UpperRight, 87.5f, 42 },
        { TextAnchor.MiddleCenter, 43.75f, 22 },
        { TextAnchor.LowerLeft, 0, 2 },
    };

    /// <summary>
    /// The line is 7 + 5.5 = 12.5 wide, so right alignment starts at 87.5 and centring at 43.75. A
    /// baseline lies 8 below the line's top and 2 above its bottom: 50 - 8 = 42 for upper, 20 + 2 =
    /// 22 for middle, 2 for lower.
    /// </summary>
    [Theory]
    [MemberData(nameof(AlignCases))]
    public void Alignment_places_lines_in_the_rectangle(TextAnchor anchor, float x, float baseline)
    {
        var layout = TextLayout.Build("AB", Tiny, 10, new Rect(0, 0, 100, 50), anchor, wrap: true);
        var line = Assert.Single(layout.Lines);
        Assert.Equal(12.5f, line.Width, 3);
        Assert.Equal(x, line.X, 3);
        Assert.Equal(baseline, line.Baseline, 3);
    }

    [Fact]
    public void Layout_does_not_depend_on_the_pixel_size_glyphs_are_drawn_at()
    {
        var font = Font.Default;
        var rect = new Rect(-100, -20, 200, 40);
        var small = TextLayout.Build("资源 update 中", font, 18, rect, TextAnchor.MiddleCenter, true, 1f, 14);
        var large = TextLayout.Build("资源 update 中", font, 18, rect, TextAnchor.MiddleCenter, true, 1f, 36);
        // Lines must match exactly, whatever the drawn size. The glyph centres below may differ by
        // less than 18 / 14 layout units, which is one pixel at the smaller size.
        Assert.Equal(small.Lines, large.Lines);
        // Glyph boxes differ only by the rounding of the drawn bitmaps: under a pixel at the smaller size.
        foreach (var (a, b) in small.Glyphs.Zip(large.Glyphs))
            Assert.True(Vector2.Distance(a.Rect.Center, b.Rect.Center) < 18f / 14, $"glyph {char.ConvertFromUtf32(a.Codepoint)} moved");
    }
}
