/*
 * Calls small private switch methods with fixed inputs and gathers their answers as labelled text,
 * so one string shows how every form behaves. Run creates the Out, adds a Line per form and
 * returns the text. Range sweeps a method over consecutive integers, while the other lines pass
 * hand-picked values, mostly edges and misses. The helpers share no state and depend on their
 * arguments alone, so one can be changed without disturbing the others' lines. In the pattern
 * switches the order of the arms is part of the behaviour.
 */
namespace Corpus
{
    /// <summary>
    /// Each form the compiler lowers a switch to: dense jump tables (with gaps and offsets), sparse
    /// binary searches, long and char subjects, string switches by length and character or by
    /// hash, enum and type switches, pattern switches with order-dependent cases, goto case.
    /// </summary>
    [Family(Extended = true)]
    public static class Switches
    {
        public static string Run()
        {
            var o = new Out();
            // The sweep starts below the first case and ends above the last, so both sides of the
            // table and the gap at 4 reach the default.
            o.Line("dense table", Range(-2, 9, Dense));
            o.Line("dense table with an offset", Range(98, 106, Offset));
            o.Line("sparse values", Sparse(1), Sparse(1000), Sparse(-5), Sparse(1_000_000), Sparse(int.MinValue), Sparse(int.MaxValue), Sparse(7));
            o.Line("long subject", Long(0), Long(1L << 40), Long(-1), Long(long.MaxValue), Long(3));
            o.Line("byte and uint subjects", Byte(0), Byte(255), Byte(128), UInt(uint.MaxValue), UInt(2));
            o.Line("char subject", "a-z?".Select(Char));
            // "Left" differs from "left" in case only and "unknown" has no case; both must miss,
            // since string cases compare exactly. The same array feeds Word and Score.
            var words = new[] { "", "a", "b", "go", "up", "down", "left", "right", "north", "south", "east", "west", "forward", "backward", "jump", "crouch", "Left", "unknown" };
            o.Line("string switch", words.Select(Word));
            o.Line("string switch with null", Word(null));
            o.Line("short string switch", Short("x"), Short("y"), Short("z"));
            // The scores add up to 49: 14 for up and down, 10 for left and right, 2 for north and
            // south, 4 for east and west, 3, 4, and 12 for jump and crouch.
            o.Line("switch expression over strings", words.Select(Score).Sum());
            o.Line("enum switch", Enum.GetValues<Day>().Select(DayKind));
            o.Line("flags enum switch", FlagKind(Access.Read), FlagKind(Access.Read | Access.Write), FlagKind((Access)8));
            o.Line("type switch", new object?[] { 1, 1L, 1.0, "s", 'c', null, new int[0], Day.Mon }.Select(TypeKind));
            o.Line("order of pattern cases", Range(-3, 12, Ordered));
            o.Line("goto case and goto default", Chain(1), Chain(2), Chain(3), Chain(9));
            o.Line("fall-through of empty cases", Range(0, 6, Grouped));
            o.Line("nested switches", Nested(1, "a"), Nested(1, "b"), Nested(2, "a"), Nested(3, "z"));
            o.Line("switch on a tuple", Tuple(0, 0), Tuple(1, 0), Tuple(0, 1), Tuple(5, 5));
            o.Line("switch in a loop with break and continue", Loop());
            o.Line("relational switch", Range(-1, 11, Band));
            o.Line("bool switch", BoolSwitch(true), BoolSwitch(false));
            o.Line("nullable switch", NullableSwitch(null), NullableSwitch(0), NullableSwitch(5));
            o.Line("double switch", DoubleSwitch(0.5), DoubleSwitch(double.NaN), DoubleSwitch(-0.0), DoubleSwitch(1e300));
            return o.ToString();
        }

        /// <summary>
        /// Applies f to every integer from the first bound to the last, both included, and joins
        /// the answers with spaces; bounds in the wrong order give an empty string.
        /// </summary>
        private static string Range(int from, int to, Func<int, string> f)
        {
            var parts = new List<string>();
            for (var i = from; i <= to; i++)
                parts.Add(f(i));
            return string.Join(" ", parts);
        }

        /// <summary>
        /// The value 4 has no case although it lies between cases, so 3, 4, 5 give "three", "_",
        /// "five".
        /// </summary>
        private static string Dense(int n)
        {
            switch (n)
            {
                case 0: return "zero";
                case 1: return "one";
                case 2: return "two";
                case 3: return "three";
                case 5: return "five";
                case 6: return "six";
                case 7: return "seven";
                case 8: return "eight";
                default: return "_";
            }
        }

        /// <summary>
        /// The lowest value, 99, is listed last on purpose of no effect: constant arms don't
        /// overlap, so their order can't change the answer. A sweep from 98 to 106 gives ". b c d e
        /// f g . .".
        /// </summary>
        private static string Offset(int n) => n switch
        {
            100 => "c",
            101 => "d",
            102 => "e",
            103 => "f",
            104 => "g",
            99 => "b",
            _ => ".",
        };

        /// <summary>
        /// The cases include both ends of the int range, where subtracting or negating a value
        /// would overflow. An input of 7 falls between the cases 1 and 1000 and gives "other".
        /// </summary>
        private static string Sparse(int n) => n switch
        {
            int.MinValue => "min",
            -5 => "minus five",
            1 => "one",
            1000 => "thousand",
            1_000_000 => "million",
            int.MaxValue => "max",
            _ => "other",
        };

        /// <summary>
        /// The case 1L &lt;&lt; 40 needs more than 32 bits: its low 32 bits are all zero, so a
        /// comparison cut down to an int would confuse it with the case 0.
        /// </summary>
        private static string Long(long n) => n switch
        {
            0 => "zero",
            -1 => "minus one",
            1L << 40 => "2^40",
            long.MaxValue => "max",
            1 or 2 or 3 => "small",
            _ => "other",
        };

        /// <summary>
        /// 255 also satisfies &gt;= 128, so its own arm has to stand first: 255 gives "b255", 128
        /// gives "high". The comparison must be unsigned, as 128 read as a signed byte would be
        /// negative.
        /// </summary>
        private static string Byte(byte b) => b switch
        {
            0 => "b0",
            255 => "b255",
            >= 128 => "high",
            _ => "low",
        };

        /// <summary>
        /// uint.MaxValue has the same bits as the int -1, so it is told apart from the small values
        /// only if the subject is treated as unsigned.
        /// </summary>
        private static string UInt(uint u) => u switch
        {
            uint.MaxValue => "umax",
            0 or 1 or 2 => "usmall",
            _ => "u?",
        };

        /// <summary>
        /// Three labels share one body, and the characters between them, such as 'b', go to the
        /// default. The string "a-z?" gives vowel, dash, zed, char.
        /// </summary>
        private static string Char(char c)
        {
            switch (c)
            {
                case 'a':
                case 'e':
                case 'i':
                    return "vowel";
                case '-':
                    return "dash";
                case 'z':
                    return "zed";
                default:
                    return "char";
            }
        }

        private static string Word(string? w)
        {
            switch (w)
            {
                case "": return "empty";
                case "a": return "A";
                case "b": return "B";
                case "go": return "GO";
                case "up": return "UP";
                case "down": return "DOWN";
                case "left": return "LEFT";
                case "right": return "RIGHT";
                case "north": return "N";
                case "south": return "S";
                case "east": return "E";
                case "west": return "W";
                case "forward": return "FWD";
                case "backward": return "BACK";
                case "jump": return "J";
                case "crouch": return "C";
                // Null has its own case; without it null would reach the default and come out as
                // "?", since joining null to a string adds nothing. The empty string is a separate
                // case.
                case null: return "null";
                default: return "?" + w;
            }
        }

        private static string Short(string s) => s switch
        {
            "x" => "ex",
            "y" => "why",
            _ => "other",
        };

        private static int Score(string w) => w switch
        {
            "north" or "south" => 1,
            "east" or "west" => 2,
            "forward" => 3,
            "backward" => 4,
            "left" or "right" => 5,
            "jump" or "crouch" => 6,
            "up" or "down" => 7,
            _ => 0,
        };

        private static string DayKind(Day d) => d switch
        {
            Day.Sat or Day.Sun => "weekend",
            Day.Fri => "almost",
            _ => "work",
        };

        /// <summary>
        /// Matches the whole value and not single bits: Read | Write is the constant 3 with a case
        /// of its own, and 8, which no member names, reaches the default as "unknown 8".
        /// </summary>
        private static string FlagKind(Access a)
        {
            switch (a)
            {
                case Access.Read: return "read";
                case Access.Write: return "write";
                case Access.Read | Access.Write: return "both";
                default: return "unknown " + (int)a;
            }
        }

        /// <summary>
        /// Tests the runtime type of a boxed value, with no numeric conversion: a boxed 1L is no
        /// int, and a boxed Day.Mon is no int either, so it gets as far as the Enum arm and gives
        /// "enum Mon". An empty int array gives "array of 0".
        /// </summary>
        private static string TypeKind(object? o) => o switch
        {
            int => "int",
            long => "long",
            double => "double",
            string => "string",
            char => "char",
            null => "null",
            Array a => "array of " + a.Length,
            Enum e => "enum " + e,
            _ => "?",
        };

        /// <summary>
        /// The first matching arm wins. The guard n % 10 == 0 also holds for 0 and -10, but the
        /// arms above take those; 10 gives "tens" because the guard stands before the final
        /// discard. So 4, 5, 6, 7 give few, odd-ish, many, odd-ish.
        /// </summary>
        private static string Ordered(int n) => n switch
        {
            < 0 => "neg",
            0 => "zero",
            _ when n % 10 == 0 => "tens",
            > 0 and < 5 => "few",
            5 or 7 => "odd-ish",
            _ => "many",
        };

        /// <summary>
        /// Each goto jumps into another case and keeps what s has gathered: 1 gives "one two
        /// three", 2 gives "two three", and 9 enters by the default and gives "default three".
        /// </summary>
        private static string Chain(int n)
        {
            var s = "";
            switch (n)
            {
                case 1:
                    s += "one ";
                    goto case 2;
                case 2:
                    s += "two ";
                    goto case 3;
                case 3:
                    s += "three";
                    break;
                default:
                    s += "default ";
                    goto case 3;
            }
            return s;
        }

        private static string Grouped(int n)
        {
            switch (n)
            {
                case 0:
                case 1:
                case 2:
                    return "low";
                case 3:
                case 4:
                    return "mid";
                default:
                    return "hi";
            }
        }

        /// <summary>
        /// The inner switch is reached only for an outer value of 1 or 2, and its own default
        /// answers there: (1, "b") gives "1?", while (3, "z") never looks at b.
        /// </summary>
        private static string Nested(int a, string b)
        {
            switch (a)
            {
                case 1:
                    switch (b)
                    {
                        case "a": return "1a";
                        default: return "1?";
                    }
                case 2:
                    return b switch { "a" => "2a", _ => "2?" };
                default:
                    return "??";
            }
        }

        /// <summary>
        /// (0, 0) fits four of the arms, so the most specific one comes first. The guarded arm is
        /// left with pairs that have no zero: (5, 5) gives "diagonal", and (1, 2) would fall on to
        /// "plane".
        /// </summary>
        private static string Tuple(int x, int y) => (x, y) switch
        {
            (0, 0) => "origin",
            (_, 0) => "x axis",
            (0, _) => "y axis",
            var (a, b) when a == b => "diagonal",
            _ => "plane",
        };

        /// <summary>
        /// Inside the switch, break leaves the switch only, while continue goes to the next round
        /// of the loop and skips the test below. With i from 0 the text grows as 1, 12, 12|, 12|5,
        /// 12|56.
        /// </summary>
        private static string Loop()
        {
            var s = "";
            for (var i = 0; i < 8; i++)
            {
                switch (i % 4)
                {
                    case 0:
                        continue;
                    case 3:
                        s += "|";
                        break;
                    default:
                        s += i;
                        break;
                }
                // This break stands outside the switch and so ends the loop; i never reaches 7,
                // which would have added another bar.
                if (i == 6)
                    break;
            }
            return s;
        }

        /// <summary>
        /// Each arm relies on those above for its lower bound: 2 is "a", 3 to 5 are "b", 6 to 9 are
        /// "c", and 10 is the first "d" because its arm is strict.
        /// </summary>
        private static string Band(int n) => n switch
        {
            < 0 => "-",
            <= 2 => "a",
            <= 5 => "b",
            < 10 => "c",
            _ => "d",
        };

        private static string BoolSwitch(bool b) => b switch
        {
            true => "yes",
            false => "no",
        };

        private static string NullableSwitch(int? n) => n switch
        {
            null => "null",
            0 => "zero",
            _ => "some",
        };

        /// <summary>
        /// NaN fails every ordinary comparison yet matches the NaN pattern. Negative zero equals
        /// 0.0 and gives "zero"; that arm has to precede &lt; 1, which would take it as a fraction.
        /// </summary>
        private static string DoubleSwitch(double d) => d switch
        {
            double.NaN => "nan",
            0.0 => "zero",
            < 1 => "fraction",
            > 1e299 => "huge",
            _ => "other",
        };

        private enum Day
        {
            Mon,
            Tue,
            Wed,
            Thu,
            Fri,
            Sat,
            Sun,
        }

        [Flags]
        private enum Access
        {
            Read = 1,
            Write = 2,
        }
    }
}
