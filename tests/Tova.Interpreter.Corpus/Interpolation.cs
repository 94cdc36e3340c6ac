/*
 * Exercises interpolated strings: format specifiers, alignment, cultures, FormattableString and a
 * custom handler. Run formats plain values and the small types of the lower namespace, and passes
 * the text to an Out whose content it returns. Those types differ in what they offer the
 * formatter, from a bare ToString to IFormattable and ISpanFormattable, and their output shows
 * which one was used. Log and Handler work as a pair: the compiler builds a Handler from the
 * string at the call to Log, and the static Log.Calls counts the handlers built.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Corpus.Kit.Interpolation;

namespace Corpus
{
    /// <summary>Interpolated strings through the default handler: format specifiers, alignment, hot values, custom handlers, FormattableString.</summary>
    [Family(Extended = true)]
    public static class Interpolation
    {
        public static string Run()
        {
            var o = new Out();
            var n = 42;
            var d = 3.14159;
            var name = "ann";
            string? nothing = null;
            o.Line("values", $"n={n} d={d} name={name} null={nothing}|");
            o.Line("format specifiers", $"{n:D5} {n:X} {d:F2} {d:0.000} {1234567.891:N1} {0.256:P0} {d:E2}");
            // A positive width pads on the left and a negative one on the right; in {d,8:F3} the
            // format applies first, then the padding.
            o.Line("alignment", $"[{n,6}] [{n,-6}] [{name,5}] [{d,8:F3}] [{name,-5}]");
            // The conditional needs its parentheses, because a bare colon in a hole would start a
            // format specifier.
            o.Line("expressions", $"{n * 2} {(n > 40 ? "big" : "small")} {name.ToUpperInvariant()} {n.ToString().Length}");
            o.Line("braces", $"{{literal}} {n}");
            var when = new DateTime(2024, 2, 29, 13, 5, 9, DateTimeKind.Utc);
            o.Line("dates with formats", $"{when:yyyy-MM-dd HH:mm:ss} {when:ddd}");
            var gem = new Gem("ruby", 5);
            // Gem has no IFormattable, so only padding applies to its ToString text. For {new
            // Coin(3),8:short} the format gives "c3", which is then padded to eight characters.
            o.Line("hot values", $"{gem} {gem,10}|{new Coin(3)} {new Coin(3):long} {new Coin(3),8:short}|");
            o.Line("hot struct without IFormattable", $"<{new Plain(7)}>");
            o.Line("chars and bools", $"{'x'}{true}{false}");
            // Red prints its name, and its number 1 under D; 7 has no named member, so it prints
            // as "7".
            o.Line("enum", $"{Color.Red} {Color.Red:D} {(Color)7}");
            o.Line("nested", $"outer {$"inner {n}"} done");
            // Two dollar signs make double braces open a hole and leave single ones literal,
            // giving {"n": 42}.
            o.Line("raw interpolation", $$"""{"n": {{n}}}""");
            o.Line("into a StringBuilder", new StringBuilder().Append($"sb {n:X2} {d:F1}").ToString());
            var culture = CultureInfo.GetCultureInfo("de-DE");
            // German formatting swaps the separators, giving "3,14 1.234,5", while the invariant
            // call gives "3.14".
            o.Line("explicit culture", string.Create(culture, $"{d:F2} {1234.5:N1}"), string.Create(CultureInfo.InvariantCulture, $"{d:F2}"));
            // The FormattableString target type keeps the format "fs {0} {1:F1}" and its two
            // arguments apart, so the culture can be chosen later.
            FormattableString fs = $"fs {n} {d:F1}";
            o.Line("FormattableString", fs.Format, fs.ArgumentCount, fs.GetArgument(0), fs.ToString(CultureInfo.InvariantCulture), FormattableString.Invariant($"{d:F3}"));
            // Arguments run left to right and three handlers are built before Log.Calls is read,
            // so it shows 3. The disabled call skips its hole; had Expensive run, the count would
            // be 1003.
            o.Line("custom handler", Log.Write($"level {n} {name}"), Log.WriteIf(false, $"skipped {Expensive()}"), Log.WriteIf(true, $"kept {n}"), Log.Calls);
            o.Line("long interpolation", $"{n}{n}{n}{n}{n}{n}{n}{n}{n}{n}{d}{d}{d}{d}{d}{name}{name}{name}");
            o.Line("interpolated constant", Constant);
            var hundred = new string('y', 100);
            // Three holes of 100 characters give a length of 300, so the handler has to grow its
            // buffer while appending.
            o.Line("beyond the initial buffer", $"{hundred}{hundred}{hundred}".Length);
            o.Line("span formattable", $"{new Vec(1.5, -2)}");
            o.Line("span formattable through host formatting", string.Format("{0}|{1,12}", new Vec(0.5, 1), new Vec(2, 3)), new StringBuilder().Append($"{new Vec(4, 5):x}").ToString());
            return o.ToString();
        }

        private const string Part = "part";
        /// <summary>
        /// Allowed as a constant because the hole is itself a constant string.
        /// </summary>
        private const string Constant = $"const {Part}";

        /// <summary>
        /// The large step makes any evaluation of the hole visible in Log.Calls.
        /// </summary>
        private static int Expensive()
        {
            Log.Calls += 1000;
            return 0;
        }
    }
}

namespace Corpus.Kit.Interpolation
{
    internal sealed class Gem
    {
        private readonly string _name;
        private readonly int _carats;

        public Gem(string name, int carats)
        {
            _name = name;
            _carats = carats;
        }

        public override string ToString() => _name + "(" + _carats + ")";
    }

    internal readonly struct Coin : IFormattable
    {
        private readonly int _v;

        public Coin(int v) => _v = v;

        public override string ToString() => "coin" + _v;

        public string ToString(string? format, IFormatProvider? provider) => format switch
        {
            "long" => "a coin worth " + _v,
            "short" => "c" + _v,
            _ => ToString(),
        };
    }

    internal readonly struct Plain
    {
        private readonly int _v;

        public Plain(int v) => _v = v;

        public override string ToString() => "plain" + _v;
    }

    internal readonly struct Vec : ISpanFormattable
    {
        private readonly double _x, _y;

        public Vec(double x, double y)
        {
            _x = x;
            _y = y;
        }

        public string ToString(string? format, IFormatProvider? provider) => "(" + _x.ToString(provider) + "; " + _y.ToString(provider) + ")";

        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            // The "span" prefix is added here and not in ToString, so the output reveals which
            // path the formatter took. The format argument is ignored.
            var s = "span" + ToString(null, provider);
            if (s.Length > destination.Length)
            {
                // Reporting false with nothing written tells the caller that the space was too
                // small, so it can retry with a larger buffer.
                charsWritten = 0;
                return false;
            }
            s.AsSpan().CopyTo(destination);
            charsWritten = s.Length;
            return true;
        }
    }

    internal enum Color
    {
        Red = 1,
    }

    internal static class Log
    {
        public static int Calls;

        public static string Write(Handler message) => message.ToStringAndClear();

        /// <summary>
        /// The attribute passes the value of enabled to the handler's constructor, so the decision
        /// is made before any part of the message is evaluated.
        /// </summary>
        public static string WriteIf(bool enabled, [InterpolatedStringHandlerArgument("enabled")] Handler message) => enabled ? message.ToStringAndClear() : "(disabled)";
    }

    [InterpolatedStringHandler]
    internal ref struct Handler
    {
        private readonly StringBuilder? _sb;

        public Handler(int literalLength, int formattedCount)
        {
            _sb = new StringBuilder(literalLength);
            Log.Calls++;
        }

        /// <summary>
        /// Chosen when the call supplies the extra argument. With isEnabled false, the compiler's
        /// generated code skips the appends and the expressions in the holes.
        /// </summary>
        public Handler(int literalLength, int formattedCount, bool enabled, out bool isEnabled)
        {
            isEnabled = enabled;
            _sb = enabled ? new StringBuilder(literalLength) : null;
            Log.Calls++;
        }

        /// <summary>
        /// Literals get square brackets and holes angle brackets, so "kept {n}" with n = 42 becomes
        /// "[kept ]&lt;42&gt;".
        /// </summary>
        public void AppendLiteral(string s) => _sb?.Append('[').Append(s).Append(']');

        /// <summary>
        /// Being the only overload, it accepts holes without alignment or format; one with either
        /// would not compile.
        /// </summary>
        public void AppendFormatted<T>(T value) => _sb?.Append('<').Append(value).Append('>');

        /// <summary>
        /// Returns an empty string when the handler was built disabled. The builder keeps its
        /// contents.
        /// </summary>
        public string ToStringAndClear() => _sb?.ToString() ?? "";
    }
}
