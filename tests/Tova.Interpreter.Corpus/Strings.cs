/*
 * Exercises string behaviour from literals and interning to searching, splitting, building,
 * formatting and parsing. Run evaluates the probes in order, hands the results to an Out object
 * and returns its text. The small helpers either supply values through a call, so an expression is
 * not built from constants alone, or hold a loop or switch under test. The StringBuilder is shared
 * by several consecutive probes, so its steps depend on one another.
 */
using System.Text;

namespace Corpus
{
    /// <summary>Literals and interning, concatenation, searching and slicing (ordinal), splitting, building, comparison, formatting.</summary>
    [Family]
    public static class Strings
    {
        private const string Greeting = "hello";

        public static string Run()
        {
            var o = new Out();
            var s = "Hello, World";
            o.Line("length and chars", s.Length, s[0], s[s.Length - 1], s[7]);
            // Equal literals share one object, including the one returned by Other(). Concat
            // builds a new object at run time, so the last comparison is False although the text
            // is the same.
            o.Line("literal interning", ReferenceEquals("hello", Greeting), ReferenceEquals(Greeting, Other()), ReferenceEquals(Greeting, string.Concat("hel", Lo())));
            // Intern returns the pooled instance for that text, which is the literal's own object,
            // so this is True.
            o.Line("interned by hand", ReferenceEquals(string.Intern(string.Concat("hel", Lo())), Greeting));
            // The casts to object force a reference comparison, so the third result is False while
            // the first two compare text and are True.
            o.Line("equality by value", string.Concat("hel", Lo()) == Greeting, Greeting.Equals(string.Concat("hel", Lo())), (object)string.Concat("hel", Lo()) == (object)Greeting);
            var n = 42;
            var d = 2.5;
            string? nothing = null;
            // Evaluation goes left to right: 1 + 2 is added as numbers before "x" turns the rest
            // into text, giving "3x12". 'a' + 1 is the int 98, giving "98b". The null string adds
            // nothing.
            o.Line("concatenation", "n=" + n, "d=" + d + ";", "null=" + nothing + "|", 1 + 2 + "x" + 1 + 2, 'a' + 1 + "b");
            o.Line("concat of objects", string.Concat(new object?[] { 1, null, "two", 3.5, true }), string.Concat("a", "b", "c", "d"));
            o.Line("concat of many", "1" + n + "2" + n + "3" + n + "4" + n + "5");
            // The results are 4, 8, 7, -1 and 7; ordinal search is case-sensitive, so "world" is
            // found only when case is ignored.
            o.Line("search", s.IndexOf("o", StringComparison.Ordinal), s.LastIndexOf('o'), s.IndexOf("World", StringComparison.Ordinal), s.IndexOf("world", StringComparison.Ordinal), s.IndexOf("world", StringComparison.OrdinalIgnoreCase));
            o.Line("contains starts ends", s.Contains("lo, W"), s.StartsWith("Hell", StringComparison.Ordinal), s.EndsWith("ld", StringComparison.Ordinal), s.Contains('!'));
            // The end of a range is exclusive, so [^5..^1] drops the final character and gives
            // "Worl".
            o.Line("slicing", s.Substring(7), s.Substring(0, 5), s[7..], s[..5], s[^5..^1]);
            o.Try("substring out of range", () => s.Substring(20));
            // The length is 12, so index 12 is the first invalid one. Substring is looser and
            // would accept a start equal to the length.
            o.Try("index past the end", () => s[Pick(12)]);
            o.Line("case", s.ToUpperInvariant(), s.ToLowerInvariant());
            o.Line("trim and pad", "  x y  ".Trim(), "--x--".Trim('-'), "  x".TrimStart(), "7".PadLeft(3, '0'), "ab".PadRight(4, '.') + "|");
            // Replaced text is not scanned again, so "aaa" becomes six b's.
            o.Line("replace", s.Replace("l", "L"), s.Replace('o', '0'), "aaa".Replace("a", "bb"), s.Replace("World", ""));
            o.Line("remove and insert", s.Remove(5), s.Remove(5, 2), s.Insert(5, "!!!"));
            // Without options the empty piece between adjacent commas is kept, giving four parts.
            // A limit of 2 leaves the remainder unsplit, giving "k" and "v=w".
            o.Line("split", "a,b,,c".Split(','), "a,b,,c".Split(',', StringSplitOptions.RemoveEmptyEntries), "k=v=w".Split('=', 2), " x  y ".Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            o.Line("split on strings", "one--two--three".Split("--"), "a1b2c3".Split(new[] { '1', '2', '3' }, StringSplitOptions.RemoveEmptyEntries));
            // A null element joins as empty text, giving "1||s". The trailing dot makes the empty
            // result of the last join visible.
            o.Line("join", string.Join("-", new[] { "x", "y", "z" }), string.Join(", ", new List<int> { 1, 2, 3 }), string.Join("|", new object?[] { 1, null, "s" }), string.Join(",", Array.Empty<string>()) + ".");
            // Ordinally 'a' (97) comes after 'B' (66); ignoring case puts it before. CompareTo
            // uses the current culture instead.
            o.Line("compare ordinal", string.CompareOrdinal("a", "B") > 0, string.Compare("a", "B", StringComparison.Ordinal) > 0, string.Compare("a", "B", StringComparison.OrdinalIgnoreCase) < 0, "abc".CompareTo("abd") < 0);
            o.Line("equals ignore case", string.Equals("ABC", "abc", StringComparison.OrdinalIgnoreCase), "ABC".Equals("abc"));
            o.Line("null and empty", string.IsNullOrEmpty(""), string.IsNullOrEmpty(nothing), string.IsNullOrWhiteSpace(" \t"), string.Empty.Length, "" == string.Empty);
            // The last constructor takes a start and a length, not an end, so it gives "yz".
            o.Line("new string", new string('*', 5), new string(new[] { 'a', 'b' }), new string(new[] { 'x', 'y', 'z', 'w' }, 1, 2));
            o.Line("chars", string.Join(",", "abc".ToCharArray()), "hello".IndexOfAny(new[] { 'l', 'o' }), "bookkeeper".Count(c => c == 'e'));
            o.Line("reverse", new string(s.Reverse().ToArray()), Reverse(s));
            var sb = new StringBuilder();
            sb.Append("a").Append(1).Append(' ').Append(2.5).Append(true).AppendLine().Append('x', 3);
            sb.Insert(0, "[").Append(']');
            sb.Replace("x", "y");
            // The line break is escaped to keep the output on one line. The reported length still
            // counts the platform's newline: 16 with a one-character newline, 17 with two.
            o.Line("builder", sb.ToString().Replace("\n", "\\n").Replace("\r", "\\r"), sb.Length, sb[1]);
            sb.Clear();
            for (var i = 0; i < 5; i++)
                sb.Append(i).Append(i < 4 ? "," : "");
            o.Line("builder loop", sb.ToString(), sb.Length);
            // Shortening Length cuts the text in place, so "0,1,2,3,4" becomes "0,1".
            sb.Length = 3;
            o.Line("builder truncated", sb.ToString());
            // A positive width aligns right and a negative one left: "3.14|   42|ab
            // |00FF|1,234,567".
            o.Line("format invariant", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F2}|{1,5}|{2,-5}|{3:X4}|{4:N0}", new object[] { 3.14159, 42, "ab", 255, 1234567 }));
            o.Line("format of objects", string.Format("{0} and {1}", "x", 2), string.Format("{0}{0}{1}", 1, 2));
            // No culture is passed here, so separators follow the current culture, unlike the
            // invariant line above. Hex of a negative int shows its two's complement: -42 is
            // FFFFFFD6.
            o.Line("number formats", 3.5.ToString("0.00"), 1234.5678.ToString("N2"), 0.256.ToString("P1"), 42.ToString("D5"), (-42).ToString("X"), 1e21.ToString(), 12345678.9f.ToString());
            // int.Parse tolerates surrounding spaces, and the long value is beyond the range of
            // int.
            o.Line("parse", int.Parse("-123"), double.Parse("2.5e3"), long.Parse("9000000000"), bool.Parse("True"), int.Parse("  7 "));
            o.Try("parse bad", () => int.Parse("12x"));
            o.Try("parse overflow", () => int.Parse("99999999999"));
            o.Line("ToString of values", 42.ToString(), (-0.0).ToString(), 1.0.ToString(), 100000000000000000000.0.ToString(), 'c'.ToString(), true.ToString(), (3.0f / 7).ToString());
            // Length counts UTF-16 units after escapes are resolved: 8, 6, 9, 1 and 2. The
            // verbatim string keeps its backslashes, and the last literal is a surrogate pair.
            o.Line("escapes", "tab\there".Length, "quote\"".Length, @"C:\path\n".Length, "\u00e9".Length, "\ud83d\ude00".Length);
            o.Line("verbatim and raw", @"a""b", """raw "quoted" text""");
            o.Line("string switch", Classify("apple"), Classify("banana"), Classify("cherry"), Classify("date"), Classify(""), Classify(null));
            o.Line("many-case switch", Code("north"), Code("south"), Code("east"), Code("west"), Code("up"), Code("down"), Code("left"), Code("right"), Code("forward"), Code("back"), Code("nowhere"));
            o.Line("foreach chars", Vowels("programming language"));
            // String hash codes can differ between processes, so only their agreement is reported,
            // not the number.
            o.Line("hash of equal strings agree", "abc".GetHashCode() == string.Concat("a", "bc").GetHashCode());
            o.Line("string as object key", new Dictionary<string, int> { ["k"] = 1 }[string.Concat("", "k")]);
            o.Line("nameof", nameof(Strings), nameof(Run), nameof(s));
            return o.ToString();
        }

        private static string Other() => "hello";

        private static string Lo() => "lo";

        private static int Pick(int n) => n;

        private static string Reverse(string s)
        {
            var chars = s.ToCharArray();
            // The indexes move towards each other and stop when they meet, so a middle character
            // stays put and empty or one-character input is returned unchanged in content.
            for (int i = 0, j = chars.Length - 1; i < j; i++, j--)
                (chars[i], chars[j]) = (chars[j], chars[i]);
            return new string(chars);
        }

        /// <summary>
        /// Empty and null are separate cases; neither falls through to "unknown".
        /// </summary>
        private static string Classify(string? fruit)
        {
            switch (fruit)
            {
                case "apple":
                case "cherry":
                    return "red";
                case "banana":
                    return "yellow";
                case "":
                    return "empty";
                case null:
                    return "null";
                default:
                    return "unknown";
            }
        }

        /// <summary>
        /// Matching is exact and case-sensitive, and unlisted text returns -1.
        /// </summary>
        private static int Code(string direction) => direction switch
        {
            "north" => 1,
            "south" => 2,
            "east" => 3,
            "west" => 4,
            "up" => 5,
            "down" => 6,
            "left" => 7,
            "right" => 8,
            "forward" => 9,
            "back" => 10,
            _ => -1,
        };

        private static int Vowels(string text)
        {
            var count = 0;
            foreach (var c in text)
                if ("aeiou".IndexOf(c) >= 0)
                    count++;
            return count;
        }
    }
}
