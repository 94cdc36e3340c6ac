/*
 * Calls library members that take or fill spans and records the results, with a small
 * comma-separated reader and helpers for patterns, splitting and references. Run performs the
 * cases in order and returns their text. Reader keeps the unread tail of its input, and the sum
 * and count taken from it are used again by the stackalloc case near the end.
 */
using System.Globalization;
using System.Text;
using Corpus.Kit.SpanHosts;

namespace Corpus
{
    /// <summary>Host members over spans: params span overloads, parsing and formatting, ref structs holding spans, span patterns, out into span elements.</summary>
    [Family(Extended = true)]
    public static class SpanHosts
    {
        public static string Run()
        {
            var o = new Out();
            o.Line("Path.Combine of five", Path.Combine("a", "b", "c", "d", "e"), Path.Join("x", "y", "z", "w", "v"));
            o.Line("string.Format of four", string.Format("{0}-{1}-{2}-{3}", 1, "two", 3.5, 'c'));
            o.Line("AppendFormat and AppendJoin", new StringBuilder().AppendFormat(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}", 1, 2, 3, 4).AppendJoin("+", "x", "y", "z").ToString());
            o.Line("Concat of five", string.Concat("a", "b", "c", "d", "e"), string.Concat("x".AsSpan(), "y".AsSpan(), "z".AsSpan()));
            var reader = new Reader("12,7,-3,,40");
            var sum = 0;
            var count = 0;
            // Four fields parse, 12, 7, -3 and 40, so sum is 56 and count 4; Position reaches 5
            // because the empty field is consumed as well.
            while (reader.TryNext(out var n))
            {
                sum += n;
                count++;
            }
            o.Line("ref struct over a span", sum, count, reader.Position);
            o.Line("span patterns", Command("move".AsSpan()), Command("stop"), Command("jump".AsSpan()[..4]), Command(""));
            Span<int> a = stackalloc int[3];
            var b = a;
            b[1] = 5;
            // Span == compares start address and length, not contents: the copy matches, Slice(1)
            // does not, and both forms of the first two elements do.
            o.Line("span copies share memory", a[1], a == b, a == a.Slice(1), a[..2] == a.Slice(0, 2));
            var parsed = int.TryParse("41", out a[0]);
            Bump(ref a[0]);
            o.Line("out and ref into span elements", parsed, a[0]);
            Span<char> buffer = stackalloc char[32];
            var okD = 3.25.TryFormat(buffer, out var wd, "F3", CultureInfo.InvariantCulture);
            var text = new string(buffer[..wd]);
            // Writes straight after the 5 characters of 3.250, so wd must be set first; wl is 3
            // and the joined text is 3.250-12. The &= keeps an earlier failure.
            okD &= (-12L).TryFormat(buffer[wd..], out var wl, default, CultureInfo.InvariantCulture);
            o.Line("TryFormat and new string", okD, text, buffer[..(wd + wl)].ToString());
            o.Line("parse with styles", int.Parse(" ff ".AsSpan().Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture), double.TryParse("1e3".AsSpan(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dv), dv);
            var words = "Alpha beta GAMMA".AsSpan();
            // LastIndexOf is case-sensitive, so the capitals in GAMMA do not count and the result
            // is 9, the end of beta.
            o.Line("comparisons", words.Contains("BETA", StringComparison.OrdinalIgnoreCase), words.StartsWith("alpha", StringComparison.OrdinalIgnoreCase), words.EndsWith("GAMMA"), words.IndexOf("beta".AsSpan()), words.LastIndexOf('a'));
            o.Line("too short a destination", Fails());
            var cells = new Cell[3];
            Span<Cell> view = cells;
            Grow(ref view[2], 4);
            Grow(ref view[2], 1);
            o.Line("ref to a span element of a struct", cells[2].V, view[2].V);
            Span<int> dirs = stackalloc int[] { -1, 0, 1, 0 };
            Span<int> steps = stackalloc int[] { count, sum, -count };
            o.Line("stackalloc initialisers", dirs[0] + dirs[2], dirs.Length, steps[0], steps[1], steps[2]);
            o.Line("split of a span", Fields("a,bb,,ccc"), Fields(""), Fields("x"), Tokens("one two  three"));
            return o.ToString();
        }

        private static string Command(ReadOnlySpan<char> s) => s switch
        {
            "move" => "M",
            "stop" => "S",
            "" => "empty",
            _ => "?",
        };

        private static string Fields(string text)
        {
            var s = text.AsSpan();
            var lengths = "";
            // Split yields ranges, not text, so each must be applied to s; a,bb,,ccc gives
            // 1;2;0;3; with the empty field kept.
            foreach (var r in s.Split(','))
                lengths += s[r].Length + ";";
            return lengths;
        }

        private static int Tokens(string text)
        {
            var n = 0;
            var e = text.AsSpan().SplitAny(" \t");
            // Copying the enumerator struct before it moves gives a second, independent position.
            // The first pass adds 3 + 3 + 0 + 5 = 11 and the copy still finds four pieces, so the
            // result is 4011.
            var copy = e;
            while (e.MoveNext())
                n += e.Current.End.Value - e.Current.Start.Value;
            while (copy.MoveNext())
                n += 1000;
            return n;
        }

        private static void Bump(ref int v) => v++;

        private static void Grow(ref Cell c, int by) => c.V += by;

        private static string Fails()
        {
            try
            {
                Span<int> small = stackalloc int[1];
                // Two elements do not fit into one, so CopyTo throws and the return below is not
                // reached.
                new[] { 1, 2 }.AsSpan().CopyTo(small);
                return "copied";
            }
            catch (ArgumentException e)
            {
                return e.GetType().Name;
            }
        }
    }
}

namespace Corpus.Kit.SpanHosts
{
    internal struct Cell
    {
        public int V;
    }

    /// <summary>Reads comma-separated numbers from a span it keeps, as parsers in game code do.</summary>
    internal ref struct Reader
    {
        private ReadOnlySpan<char> _rest;

        public Reader(ReadOnlySpan<char> text)
        {
            _rest = text;
            Position = 0;
        }

        public int Position { get; private set; }

        public bool TryNext(out int value)
        {
            while (!_rest.IsEmpty)
            {
                var at = _rest.IndexOf(',');
                var field = at < 0 ? _rest : _rest[..at];
                // Advances before parsing, so a field that does not parse is skipped and cannot
                // stall the loop. Without a comma the rest becomes empty; after a trailing comma
                // nothing is left, so no extra field is counted.
                _rest = at < 0 ? default : _rest[(at + 1)..];
                Position++;
                if (int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
                    return true;
            }
            // The out value needs an assignment here for input that is empty from the start.
            value = 0;
            return false;
        }
    }
}
