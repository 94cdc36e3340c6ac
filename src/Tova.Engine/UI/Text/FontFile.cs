/*
 * Parses a font held in memory into glyph numbers, advance widths and contours. The constructor
 * validates the table directory, keeps absolute offsets into the byte array and picks one
 * character map; later calls decode from those offsets on demand. GlyphIndex turns a code point
 * into a glyph number, which AdvanceWidth and Outline take. Outline recurses through
 * AppendOutline, which finds the glyph's bytes with GlyphRange and hands them to ReadSimple or,
 * for glyphs built from others, to ReadComposite, which calls AppendOutline again for each
 * component. Reads go through Slice, where the bounds check sits.
 */
using System.Buffers.Binary;

namespace Tova.Engine.UI;

/// <summary>A point of a glyph outline in font units; off-curve points are quadratic control points.</summary>
internal readonly record struct OutlinePoint(float X, float Y, bool OnCurve);

/// <summary>
/// Reads what text layout and glyph drawing need from a TrueType font file: the character map,
/// horizontal metrics and the quadratic outlines of the glyph table. Every read is bounds-checked:
/// a damaged file raises <see cref="InvalidDataException"/>, never an out-of-range access.
/// </summary>
internal sealed class FontFile
{
    /// <summary>
    /// The requested glyph is depth 0 and components go down to depth 8; depth 9 throws, which ends
    /// the recursion when a composite refers to itself.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    /// <summary>
    /// Kept by reference, not copied, and read again on each lookup, so the caller must not alter
    /// the array afterwards.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _glyf;
    private readonly int _glyfLength;
    private readonly int _loca;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly bool _longLoca;
    /// <summary>
    /// Absolute offset of the chosen subtable, not of the table that lists the subtables.
    /// </summary>
    private readonly int _cmap;
    private readonly int _cmapFormat;
    /// <summary>
    /// Holds misses as 0 too, so a code point the font lacks is searched for only once.
    /// </summary>
    private readonly Dictionary<int, int> _glyphCache = new();

    public FontFile(byte[] data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        if (data.Length < 12)
            throw Bad("file too short for a table directory");
        var version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) // 1.0 or 'true'
            throw Bad(version == 0x4F54544F ? "CFF outlines are not supported (need TrueType outlines)" : "not a TrueType font file");
        var numTables = U16(4);
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(Slice(rec, 4));
            var off = U32(rec + 8);
            var len = U32(rec + 12);
            // Compares the length with what is left after the offset, because the sum of two
            // 32-bit values could wrap. In a 1000-byte file, offset 900 with length 200 fails
            // since 200 > 100. Passing also means both values fit the int casts below.
            if (off > (uint)data.Length || len > (uint)data.Length - off)
                throw Bad($"table '{tag}' lies outside the file");
            // A tag listed twice keeps its last entry.
            tables[tag] = ((int)off, (int)len);
        }
        (int Offset, int Length) Need(string tag) =>
            tables.TryGetValue(tag, out var t) ? t : throw Bad($"missing '{tag}' table");

        var head = Need("head");
        UnitsPerEm = U16(head.Offset + 18);
        // Callers divide by this value, so zero must not get through.
        if (UnitsPerEm is < 16 or > 16384)
            throw Bad($"units per em {UnitsPerEm} out of range");
        // Selects 4-byte glyph locations over 2-byte ones; the size check below and GlyphRange
        // both depend on it.
        _longLoca = I16(head.Offset + 50) != 0;

        var hhea = Need("hhea");
        Ascent = I16(hhea.Offset + 4);
        Descent = I16(hhea.Offset + 6);
        LineGap = I16(hhea.Offset + 8);
        _numberOfHMetrics = U16(hhea.Offset + 34);

        var maxp = Need("maxp");
        GlyphCount = U16(maxp.Offset + 4);

        var hmtx = Need("hmtx");
        _hmtx = hmtx.Offset;
        // Each metric takes 4 bytes. At least one must exist because AdvanceWidth clamps to the
        // last one, and a count of zero would give index -1.
        if (_numberOfHMetrics == 0 || _numberOfHMetrics * 4 > hmtx.Length)
            throw Bad("horizontal metrics table too short");

        var loca = Need("loca");
        _loca = loca.Offset;
        // One entry more than there are glyphs: a glyph ends where the next begins, so the last
        // glyph needs a closing entry.
        if ((GlyphCount + 1) * (_longLoca ? 4 : 2) > loca.Length)
            throw Bad("glyph location table too short");
        var glyf = Need("glyf");
        _glyf = glyf.Offset;
        _glyfLength = glyf.Length;

        (_cmap, _cmapFormat) = ChooseCharacterMap(Need("cmap").Offset);
    }

    public int UnitsPerEm { get; }

    /// <summary>Distance from the baseline to the top of the line box, font units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Distance from the baseline to the bottom of the line box, font units (negative).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>The glyph for a Unicode code point; 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out var g))
            return g;
        g = LookUp(codepoint);
        // The map may name a glyph the file does not have; turning it into 0 here keeps later
        // table lookups in range.
        if (g >= GlyphCount)
            g = 0;
        _glyphCache[codepoint] = g;
        return g;
    }

    public int AdvanceWidth(int glyph)
    {
        // Glyphs past the last metric share its advance: with 3 metrics, glyph 7 reads record 2,
        // at byte 8 of the table.
        var i = Math.Min(glyph, _numberOfHMetrics - 1);
        return U16(_hmtx + 4 * i);
    }

    /// <summary>The outline as closed contours; empty for a blank glyph such as the space.</summary>
    public List<OutlinePoint[]> Outline(int glyph)
    {
        var contours = new List<OutlinePoint[]>();
        // Starts untransformed at depth 0; nested components append to this same list, already
        // placed in the outer glyph's coordinates.
        AppendOutline(glyph, System.Numerics.Matrix3x2.Identity, contours, 0);
        return contours;
    }

    private void AppendOutline(int glyph, System.Numerics.Matrix3x2 transform, List<OutlinePoint[]> into, int depth)
    {
        if (depth > MaxCompositeDepth)
            throw Bad($"composite glyph nesting deeper than {MaxCompositeDepth}");
        // A component number outside the font adds nothing, and the rest of the composite is still
        // drawn.
        if (glyph < 0 || glyph >= GlyphCount)
            return;
        var (start, end) = GlyphRange(glyph);
        // Equal start and end mark a blank glyph, which has no header to read.
        if (end <= start)
            return;
        var p = _glyf + start;
        var contourCount = I16(p);
        // A negative count marks a composite. Its components start after the 10-byte header, which
        // ReadSimple skips for itself.
        if (contourCount >= 0)
            ReadSimple(p, end - start, contourCount, transform, into);
        else
            ReadComposite(p + 10, _glyf + end, transform, into, depth);
    }

    private (int Start, int End) GlyphRange(int glyph)
    {
        int start, end;
        if (_longLoca)
        {
            start = checked((int)U32(_loca + 4 * glyph));
            end = checked((int)U32(_loca + 4 * glyph + 4));
        }
        else
        {
            // Short entries store half the byte offset: 150 means byte 300.
            start = U16(_loca + 2 * glyph) * 2;
            end = U16(_loca + 2 * glyph + 2) * 2;
        }
        if (start > end || end > _glyfLength)
            throw Bad($"glyph {glyph} lies outside the glyph table");
        return (start, end);
    }

    private void ReadSimple(int p, int length, int contourCount, System.Numerics.Matrix3x2 m, List<OutlinePoint[]> into)
    {
        if (contourCount == 0)
            return;
        var limit = p + length;
        var ends = new int[contourCount];
        var q = p + 10;
        for (var i = 0; i < contourCount; i++)
        {
            // Each entry is the inclusive index of a contour's last point, so ends 3 and 7
            // describe 8 points in two contours of 4. The order check keeps the contour lengths
            // computed below from going negative.
            ends[i] = U16(q + 2 * i);
            if (i > 0 && ends[i] < ends[i - 1])
                throw Bad("contour end points out of order");
        }
        q += 2 * contourCount;
        var pointCount = ends[^1] + 1;
        var instructionLength = U16(q);
        // Steps over the hinting instructions, which are not used here.
        q += 2 + instructionLength;
        var flags = new byte[pointCount];
        for (var i = 0; i < pointCount;)
        {
            var f = U8(q++);
            flags[i++] = f;
            // Bit 8 says a repeat count follows: a count of 3 gives this flag to four points in
            // all. The loop also stops at the point count, so an overlong run cannot write past
            // the array.
            if ((f & 8) != 0)
            {
                var repeat = U8(q++);
                for (var r = 0; r < repeat && i < pointCount; r++)
                    flags[i++] = f;
            }
        }
        var xs = new int[pointCount];
        var ys = new int[pointCount];
        var v = 0;
        for (var i = 0; i < pointCount; i++)
        {
            var f = flags[i];
            // Coordinates are stored as differences, summed in v. With bit 2 the difference is one
            // byte and bit 16 is its sign (byte 5 gives +5 or -5). Without bit 2, a set bit 16
            // means unchanged with no bytes stored, and a clear one means a signed 16-bit
            // difference.
            if ((f & 2) != 0)
            {
                var d = U8(q++);
                v += (f & 16) != 0 ? d : -d;
            }
            else if ((f & 16) == 0)
            {
                v += I16(q);
                q += 2;
            }
            xs[i] = v;
        }
        // The y differences follow all the x ones, so this pass must start where the x pass left
        // q. It works the same way with bits 4 and 32.
        v = 0;
        for (var i = 0; i < pointCount; i++)
        {
            var f = flags[i];
            if ((f & 4) != 0)
            {
                var d = U8(q++);
                v += (f & 32) != 0 ? d : -d;
            }
            else if ((f & 32) == 0)
            {
                v += I16(q);
                q += 2;
            }
            ys[i] = v;
        }
        // Slice only guards the end of the file; this catches a glyph that read on into its
        // neighbour's bytes.
        if (q > limit)
            throw Bad("glyph data runs past its end");
        var first = 0;
        foreach (var last in ends)
        {
            var n = last - first + 1;
            var contour = new OutlinePoint[n];
            for (var i = 0; i < n; i++)
            {
                var pt = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(xs[first + i], ys[first + i]), m);
                contour[i] = new OutlinePoint(pt.X, pt.Y, (flags[first + i] & 1) != 0);
            }
            into.Add(contour);
            first = last + 1;
        }
    }

    private void ReadComposite(int q, int limit, System.Numerics.Matrix3x2 parent, List<OutlinePoint[]> into, int depth)
    {
        while (true)
        {
            if (q + 4 > limit)
                throw Bad("composite glyph runs past its end");
            var flags = U16(q);
            var component = U16(q + 2);
            q += 4;
            float dx, dy;
            // Bit 1 selects 16-bit offsets over signed bytes. The bytes must be consumed either
            // way, or the scale values after them would be misread.
            if ((flags & 1) != 0)
            {
                dx = I16(q);
                dy = I16(q + 2);
                q += 4;
            }
            else
            {
                dx = (sbyte)U8(q);
                dy = (sbyte)U8(q + 1);
                q += 2;
            }
            if ((flags & 2) == 0)
                dx = dy = 0; // point matching: not used by the fonts we ship
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0)
            {
                a = d = F2Dot14(q);
                q += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                a = F2Dot14(q);
                d = F2Dot14(q + 2);
                q += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                a = F2Dot14(q);
                b = F2Dot14(q + 2);
                c = F2Dot14(q + 4);
                d = F2Dot14(q + 6);
                q += 8;
            }
            // x' = a x + c y + dx; y' = b x + d y + dy, then the parent's transform.
            var local = new System.Numerics.Matrix3x2(a, b, c, d, dx, dy);
            // Row-vector order: the component's own transform applies first, then the parent's. An
            // offset of 100 inside a parent scaled by 0.5 ends up at 50.
            AppendOutline(component, local * parent, into, depth + 1);
            // Bit 0x20 announces another component.
            if ((flags & 0x20) == 0)
                return;
        }
    }

    private (int Offset, int Format) ChooseCharacterMap(int cmap)
    {
        var count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var offset = cmap + checked((int)U32(rec + 4));
            var format = U16(offset);
            // The lowest rank wins. Format 12 comes first because it reaches code points above
            // 0xFFFF, which format 4 cannot.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            // Strictly less, so the first of equals is kept and unsupported maps, ranked
            // int.MaxValue, are never chosen.
            if (rank < bestRank)
            {
                bestRank = rank;
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0)
            throw Bad("no Unicode character map (format 4 or 12)");
        return (best, bestFormat);
    }

    private int LookUp(int cp)
    {
        if (cp < 0)
            return 0;
        if (_cmapFormat == 12)
        {
            // The cap keeps 12 * mid within int when the stored count is absurd.
            var groups = (int)Math.Min(U32(_cmap + 12), int.MaxValue / 12);
            // Binary search, which relies on groups sorted by code point. Glyphs run in step with
            // characters: a group starting at 0x4E00 with glyph 100 gives 105 for 0x4E05.
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >>> 1;
                var g = _cmap + 16 + 12 * mid;
                var startChar = U32(g);
                var endChar = U32(g + 4);
                if ((uint)cp < startChar)
                    hi = mid - 1;
                else if ((uint)cp > endChar)
                    lo = mid + 1;
                else
                    return (int)Math.Min(U32(g + 8) + ((uint)cp - startChar), int.MaxValue);
            }
            return 0;
        }
        // Format 4: segments of 16-bit code points.
        if (cp > 0xFFFF)
            return 0;
        // Stored as twice the segment count. Four parallel arrays follow, with a 2-byte gap after
        // the end codes that startCodes steps over.
        var segCount = U16(_cmap + 6) / 2;
        var endCodes = _cmap + 14;
        var startCodes = endCodes + 2 * segCount + 2;
        var deltas = startCodes + 2 * segCount;
        var rangeOffsets = deltas + 2 * segCount;
        int l = 0, h = segCount - 1;
        while (l <= h)
        {
            var mid = (l + h) >>> 1;
            var endCode = U16(endCodes + 2 * mid);
            if (cp > endCode)
            {
                l = mid + 1;
                continue;
            }
            var startCode = U16(startCodes + 2 * mid);
            if (cp < startCode)
            {
                h = mid - 1;
                continue;
            }
            var delta = I16(deltas + 2 * mid);
            var rangeOffsetAt = rangeOffsets + 2 * mid;
            var rangeOffset = U16(rangeOffsetAt);
            // With no range offset the glyph is the code point plus delta, modulo 65536: code 65
            // with delta -29 gives 36.
            if (rangeOffset == 0)
                return (cp + delta) & 0xFFFF;
            // The range offset counts bytes from its own slot: an offset of 10 for the segment's
            // third character reads 14 bytes past the slot. A stored 0 means no glyph and must not
            // be shifted by delta.
            var glyph = U16(rangeOffsetAt + rangeOffset + 2 * (cp - startCode));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private ReadOnlySpan<byte> Slice(int offset, int length)
    {
        // Subtracting the length instead of adding it to the offset avoids int overflow; offsets
        // that wrapped negative earlier are caught here too.
        if (offset < 0 || length < 0 || offset > _data.Length - length)
            throw Bad($"read of {length} bytes at {offset} outside the file");
        return _data.AsSpan(offset, length);
    }

    private byte U8(int o) => Slice(o, 1)[0];
    private ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(Slice(o, 2));
    private short I16(int o) => BinaryPrimitives.ReadInt16BigEndian(Slice(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(Slice(o, 4));
    /// <summary>
    /// Signed fixed point with 14 fraction bits: 8192 reads as 0.5, and the range is -2 to just
    /// under 2.
    /// </summary>
    private float F2Dot14(int o) => I16(o) / 16384f;

    /// <summary>
    /// Only builds the exception; callers must throw it.
    /// </summary>
    private static InvalidDataException Bad(string why) => new($"font file: {why}");
}
