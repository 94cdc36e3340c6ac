/*
 * Exercises static abstract and static virtual interface members, both through the library's
 * numeric interfaces and through interfaces declared here. Run calls small generic helpers with
 * different type arguments and records what they return, so operators and static members are
 * picked by the type argument rather than by an instance. Money implements the local interfaces
 * together with a library operator interface, while Tag implements only IDescribed and takes its
 * default body. Run returns the collected text.
 */
using System.Numerics;
using Corpus.Kit.StaticAbstract;

namespace Corpus
{
    /// <summary>Static abstract interface members: generic math over int, float and double, hot types implementing static interfaces.</summary>
    [Family(Extended = true)]
    public static class StaticAbstract
    {
        public static string Run()
        {
            var o = new Out();
            // The double sum is 0.30000000000000004, since 0.1 and 0.2 have no exact binary form;
            // the float values add exactly to 0.75.
            o.Line("Sum over int float double", Sum(new[] { 1, 2, 3 }), Sum(new[] { 0.5f, 0.25f }), Sum(new[] { 0.1, 0.2 }));
            o.Line("Lerp", Lerp(0f, 10f, 0.25f), Lerp(0.0, 1.0, 0.5), Lerp(2, 12, 0));
            o.Line("Clamp and Max", Clamp(15, 0, 10), Clamp(-0.5f, 0f, 1f), Max(3.5, -1.0));
            o.Line("zero and one", Zero<int>(), One<double>(), Zero<float>() + One<float>());
            o.Line("parse through INumber", Parse<int>("42"), Parse<double>("2.5"), Parse<float>("-1.25"));
            // The plain operator on int wraps, so int.MaxValue becomes -2147483648. The next probe
            // adds the same values through the checked operator and throws OverflowException.
            o.Line("overflow wraps through generic add", AddOne(int.MaxValue));
            o.Try("checked generic add", () => CheckedAddOne(int.MaxValue));
            o.Line("generic division", Half(7), Half(7.0), Half(7f));
            o.Line("IsNaN and IsInteger", Classify(double.NaN), Classify(2.0), Classify(2.5f), Classify(3));
            o.Line("hot type with static members", Total(new[] { new Money(150), new Money(275) }), Money.Zero, Create<Money>(5).ToString());
            o.Line("hot static virtual default", Describe<Money>(), Describe<Tag>());
            o.Line("operators through the interface", Combine(new Money(1), new Money(2)), Combine(3, 4));
            o.Line("average", Average(new[] { 1, 2, 3, 4 }), Average(new[] { 1.5, 2.5 }));
            // The results are 8, 3 and 31; the last depends on the literal 1 being a 32-bit int.
            o.Line("bit operations", PopCount(255u), PopCount(7), LeadingZeros(1));
            o.Line("generic sqrt", Hypot(3.0, 4.0), Hypot(3f, 4f));
            return o.ToString();
        }

        private static T Sum<T>(IEnumerable<T> xs) where T : INumber<T>
        {
            var total = T.Zero;
            foreach (var x in xs)
                total += x;
            return total;
        }

        private static T Lerp<T>(T a, T b, T t) where T : INumber<T> => a + (b - a) * t;

        private static T Clamp<T>(T v, T lo, T hi) where T : INumber<T> => T.Clamp(v, lo, hi);

        private static T Max<T>(T a, T b) where T : INumber<T> => T.Max(a, b);

        private static T Zero<T>() where T : INumber<T> => T.Zero;

        private static T One<T>() where T : INumber<T> => T.One;

        private static T Parse<T>(string s) where T : INumber<T> => T.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

        private static T AddOne<T>(T x) where T : INumber<T> => x + T.One;

        /// <summary>
        /// The checked context selects the type's checked addition operator, a different interface
        /// member from the one AddOne calls.
        /// </summary>
        private static T CheckedAddOne<T>(T x) where T : INumber<T> => checked(x + T.One);

        /// <summary>
        /// Two is built from T.One because a generic T has no numeric literals. Division follows T,
        /// so 7 gives 3 as an int but 3.5 as a double.
        /// </summary>
        private static T Half<T>(T x) where T : INumber<T> => x / (T.One + T.One);

        /// <summary>
        /// NaN must be tested first: it is not an integer either, so otherwise it would come out as
        /// "fraction".
        /// </summary>
        private static string Classify<T>(T x) where T : INumber<T> => T.IsNaN(x) ? "nan" : T.IsInteger(x) ? "integer" : "fraction";

        /// <summary>
        /// Starts from T.Zero, so an empty sequence returns the type's own zero. For 150 and 275
        /// cents the total prints as 4.25.
        /// </summary>
        private static T Total<T>(IEnumerable<T> xs) where T : IAddable<T>
        {
            var total = T.Zero;
            foreach (var x in xs)
                total = total + x;
            return total;
        }

        private static T Create<T>(int n) where T : ICreatable<T> => T.Create(n);

        private static string Describe<T>() where T : IDescribed => T.Describe();

        private static T Combine<T>(T a, T b) where T : IAdditionOperators<T, T, T> => a + b;

        /// <summary>
        /// The sum is made in T and converted before dividing, so the integers 1 to 4 give 10 / 4 =
        /// 2.5 rather than 2.
        /// </summary>
        private static double Average<T>(T[] xs) where T : INumber<T> => double.CreateChecked(Sum(xs)) / xs.Length;

        /// <summary>
        /// The count comes back as T, hence the conversion to int.
        /// </summary>
        private static int PopCount<T>(T x) where T : IBinaryInteger<T> => int.CreateTruncating(T.PopCount(x));

        private static int LeadingZeros<T>(T x) where T : IBinaryInteger<T> => int.CreateTruncating(T.LeadingZeroCount(x));

        private static T Hypot<T>(T a, T b) where T : IRootFunctions<T> => T.Sqrt(a * a + b * b);
    }
}

namespace Corpus.Kit.StaticAbstract
{
    /// <summary>
    /// T is constrained to its own implementer, which lets the operator below be declared on T and
    /// lets Total add two values without knowing the type.
    /// </summary>
    internal interface IAddable<T> where T : IAddable<T>
    {
        static abstract T Zero { get; }

        static abstract T operator +(T a, T b);
    }

    internal interface ICreatable<T> where T : ICreatable<T>
    {
        static abstract T Create(int n);
    }

    internal interface IDescribed
    {
        /// <summary>
        /// The body is used when an implementer declares no Describe of its own. Tag does not gain
        /// a member by that name, so the default is reached through a type parameter, as in
        /// Describe&lt;T&gt;.
        /// </summary>
        static virtual string Describe() => "described by default";
    }

    internal readonly struct Money : IAddable<Money>, ICreatable<Money>, IDescribed, IAdditionOperators<Money, Money, Money>
    {
        private readonly long _cents;

        public Money(long cents) => _cents = cents;

        public static Money Zero => new(0);

        /// <summary>
        /// This one operator satisfies both IAddable and IAdditionOperators, so Total and Combine
        /// end up in the same code.
        /// </summary>
        public static Money operator +(Money a, Money b) => new(a._cents + b._cents);

        public static Money Create(int n) => new(n * 100);

        public static string Describe() => "money describes itself";

        /// <summary>
        /// The remainder is padded to two digits, so 3 cents prints as 0.03 and not 0.3.
        /// </summary>
        public override string ToString() => (_cents / 100) + "." + (_cents % 100).ToString("D2");
    }

    internal sealed class Tag : IDescribed
    {
    }
}
