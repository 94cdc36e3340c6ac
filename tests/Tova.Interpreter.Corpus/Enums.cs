using Corpus.Kit.Enums;

namespace Corpus
{
    /// <summary>Names, flags, parsing, underlying types, arithmetic and enums as keys and switch subjects.</summary>
    [Family]
    public static class Enums
    {
        public static string Run()
        {
            var o = new Out();
            var s = Suit.Hearts;
            o.Line("ToString", s.ToString(), Suit.Spades.ToString(), ((Suit)7).ToString(), (Suit)Num(2));
            o.Line("underlying", (int)s, (int)Suit.Spades, (byte)Tiny.Max, (long)Wide.Far, (int)Negative.Below);
            o.Line("arithmetic", s + 1, Suit.Spades - Suit.Clubs, ++s, s, (Suit)((int)s * 2));
            o.Line("comparison", Suit.Clubs < Suit.Spades, Suit.Hearts == (Suit)Num(1), Suit.Hearts.CompareTo(Suit.Spades));

            var p = Perm.Read | Perm.Write;
            o.Line("flags ToString", p.ToString(), Perm.All.ToString(), (Perm.Read | (Perm)16).ToString(), Perm.None.ToString(), ((Perm)0).ToString());
            o.Line("HasFlag", p.HasFlag(Perm.Read), p.HasFlag(Perm.Execute), p.HasFlag(Perm.None), p.HasFlag(Perm.Read | Perm.Write));
            o.Line("bit tests", (p & Perm.Write) != 0, (p & ~Perm.Write).ToString(), (p ^ Perm.All).ToString());
            p |= Perm.Execute;
            p &= ~Perm.Read;
            o.Line("compound flags", p.ToString(), (int)p);

            o.Line("Parse", Enum.Parse<Suit>("Spades"), (Suit)Enum.Parse(typeof(Suit), "clubs", ignoreCase: true), Enum.Parse<Perm>("Read, Execute"), Enum.Parse<Suit>("2"));
            o.Try("Parse unknown", () => Enum.Parse<Suit>("Joker"));
            o.Line("IsDefined", Enum.IsDefined(typeof(Suit), 3), Enum.IsDefined(Suit.Hearts), Enum.IsDefined((Suit)9));
            o.Line("names and values", string.Join(",", Enum.GetNames<Suit>()), string.Join(",", Enum.GetValues<Tiny>()));
            o.Line("Format", Suit.Diamonds.ToString("D"), Perm.All.ToString("X"), Tiny.Max.ToString("d"), Perm.Write.ToString("G"));
            o.Line("GetName", Enum.GetName(Suit.Spades), Enum.GetName((Suit)Num(42)) ?? "none");

            var counts = new Dictionary<Suit, int>();
            foreach (var card in new[] { Suit.Hearts, Suit.Spades, Suit.Hearts, Suit.Clubs, Suit.Hearts })
                counts[card] = counts.ContainsKey(card) ? counts[card] + 1 : 1;
            o.Line("as dictionary keys", counts[Suit.Hearts], counts[Suit.Spades], counts.ContainsKey(Suit.Diamonds));
            o.Line("switch", Describe(Suit.Clubs), Describe(Suit.Diamonds), Describe((Suit)Num(99)));
            o.Line("switch expression", Color(Suit.Hearts), Color(Suit.Spades));
            object boxed = Suit.Diamonds;
            o.Line("boxed", boxed, boxed is Suit, boxed is int, boxed.GetType().Name, boxed.Equals(Suit.Diamonds), boxed.Equals(2));
            o.Line("unbox to underlying", (int)(Suit)boxed, Enum.GetUnderlyingType(typeof(Tiny)).Name);
            o.Line("default", default(Suit), default(Perm));
            o.Line("enum as generic argument", Name(Wide.Far), Name(Tiny.Max));
            o.Line("sorted", string.Join(" ", new List<Suit> { Suit.Spades, Suit.Clubs, Suit.Hearts }.OrderBy(x => x)));
            o.Line("long flags", (Wide.Far | Wide.Near).ToString(), (ulong)Wide.Far);
            o.Line("nested enum", Outer.Mode.Fast, (int)Outer.Mode.Slow);
            return o.ToString();
        }

        private static int Num(int n) => n;

        private static string Describe(Suit s)
        {
            switch (s)
            {
                case Suit.Clubs:
                    return "club";
                case Suit.Diamonds:
                case Suit.Hearts:
                    return "red";
                case Suit.Spades:
                    return "spade";
                default:
                    return "bad " + (int)s;
            }
        }

        private static string Color(Suit s) => s switch
        {
            Suit.Hearts or Suit.Diamonds => "red",
            _ => "black",
        };

        private static string Name<T>(T value) where T : struct, Enum => typeof(T).Name + "." + value;
    }
}

namespace Corpus.Kit.Enums
{
    internal enum Suit
    {
        Clubs,
        Hearts,
        Diamonds,
        Spades,
    }

    [Flags]
    internal enum Perm
    {
        None = 0,
        Read = 1,
        Write = 2,
        Execute = 4,
        All = Read | Write | Execute,
    }

    internal enum Tiny : byte
    {
        Min = 1,
        Mid = 128,
        Max = 255,
    }

    [Flags]
    internal enum Wide : ulong
    {
        Near = 1,
        Far = 1ul << 40,
    }

    internal enum Negative : sbyte
    {
        Below = -5,
    }

    internal static class Outer
    {
        public enum Mode
        {
            Slow = 3,
            Fast,
        }
    }
}
