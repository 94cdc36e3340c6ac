/*
 * Checks which method body runs when a call goes through an interface, a class or a generic
 * constraint. Run builds small objects, calls them through differently typed references and passes
 * the results to an Out, whose text it returns. Most implementations return a distinct string or
 * number, so the output shows which body was chosen. The shapes also carry library interfaces,
 * which lets List.Sort and IEquatable call back into them.
 */
using Corpus.Kit.Interfaces;

namespace Corpus
{
    /// <summary>Interface dispatch, explicit implementations, inheritance among interfaces, re-implementation, host interfaces on hot types.</summary>
    [Family]
    public static class Interfaces
    {
        public static string Run()
        {
            var o = new Out();
            IShape[] shapes = { new Square(2), new Circle(1), new Square(3) };
            var total = 0.0;
            foreach (var s in shapes)
                total += s.Area();
            // The areas are 4, pi and 9, so the rounded total is 16.1416.
            o.Line("dispatch", Math.Round(total, 4), shapes[0].Name, shapes[1].Name);

            var both = new Both();
            o.Line("explicit implementations", ((ILeft)both).Say(), ((IRight)both).Say(), both.Say());
            IRight right = both;
            o.Line("through a variable", right.Say(), right.Count);

            var reimpl = new ReImplementing();
            ISay asBase = new Saying();
            ISay asDerived = reimpl;
            // The last call goes through the class type, where Say is not virtual, so it gives
            // "base says" although the object is a ReImplementing.
            o.Line("re-implementation", asBase.Say(), asDerived.Say(), ((Saying)reimpl).Say());
            var inherited = new Inheriting();
            ISay viaInherited = inherited;
            o.Line("implementation inherited", viaInherited.Say());

            IChild child = new ChildImpl();
            IParent parent = child;
            o.Line("interface inheritance", parent.Parent(), child.Child(), child is IParent, parent is IChild);
            // The casts to object leave the checks to run time, since both classes are sealed and
            // the compiler could otherwise settle them itself.
            o.Line("is checks", shapes[0] is IComparable<IShape>, (object)both is ILeft, (object)new Circle(1) is ILeft);

            // Sorting this copy leaves the shapes array alone, whose positions 0 and 2 are used
            // again below. The order by area is circle1 (3.14), square2 (4), square3 (9).
            var list = new List<IShape>(shapes);
            list.Sort();
            o.Line("host sorts hot IComparable", string.Join(",", list.Select(x => x.Name)));
            var e = new Resource("r1");
            IDisposable d = e;
            d.Dispose();
            d.Dispose();
            o.Line("IDisposable", e.Disposals);

            var casted = (IShape)(object)shapes[2];
            o.Line("cast through object", casted.Area());
            // Square does not implement ILeft, so the cast throws InvalidCastException when the
            // lambda runs; the "as" form below gives null instead.
            o.Try("invalid cast to interface", () => (ILeft)(object)shapes[0]);
            o.Line("as to interface", (shapes[0] as ILeft) == null);
            var multi = new Multi();
            o.Line("generic interface twice", ((IValue<int>)multi).Get(), ((IValue<string>)multi).Get());
            o.Line("static dispatch via generic", Twice(new Square(1)), Twice(new Circle(2)));
            IEquatable<Square> eq = new Square(4);
            o.Line("host interface on hot type", eq.Equals(new Square(4)), eq.Equals(new Square(5)));
            o.Line("property through interface", ((IShape)new Circle(3)).Name);
            return o.ToString();
        }

        /// <summary>
        /// The constraint lets Name be called on T directly, without converting the argument to
        /// IShape first.
        /// </summary>
        private static string Twice<T>(T shape) where T : IShape => shape.Name + shape.Name;
    }
}

namespace Corpus.Kit.Interfaces
{
    /// <summary>
    /// Comparing against IShape and not the concrete class is what allows squares and circles to be
    /// sorted in one list.
    /// </summary>
    internal interface IShape : IComparable<IShape>
    {
        string Name { get; }

        double Area();
    }

    internal sealed class Square : IShape, IEquatable<Square>
    {
        private readonly int _side;

        public Square(int side) => _side = side;

        public string Name => "square" + _side;

        public double Area() => _side * _side;

        /// <summary>
        /// A null shape counts as area 0, so a square with a non-zero side sorts after it.
        /// </summary>
        public int CompareTo(IShape? other) => Area().CompareTo(other?.Area() ?? 0);

        public bool Equals(Square? other) => other is not null && other._side == _side;
    }

    internal sealed class Circle : IShape
    {
        private readonly int _r;

        public Circle(int r) => _r = r;

        public string Name => "circle" + _r;

        public double Area() => Math.PI * _r * _r;

        /// <summary>
        /// Implemented explicitly, so it can be reached through the interface but not on a Circle
        /// variable, unlike Square's public version.
        /// </summary>
        int IComparable<IShape>.CompareTo(IShape? other) => Area().CompareTo(other?.Area() ?? 0);
    }

    internal interface ILeft
    {
        string Say();
    }

    internal interface IRight
    {
        string Say();

        int Count { get; }
    }

    /// <summary>
    /// Holds three separate Say bodies. The type of the reference picks one, and the explicit ones
    /// cannot be called on a Both variable.
    /// </summary>
    internal sealed class Both : ILeft, IRight
    {
        string ILeft.Say() => "left";

        string IRight.Say() => "right";

        int IRight.Count => 2;

        public string Say() => "public";
    }

    internal interface ISay
    {
        string Say();
    }

    internal class Saying : ISay
    {
        public string Say() => "base says";
    }

    /// <summary>
    /// Listing ISay again makes the interface map to this class's explicit method. Without it on
    /// the list, the explicit implementation would not compile.
    /// </summary>
    internal sealed class ReImplementing : Saying, ISay
    {
        string ISay.Say() => "derived re-implements";
    }

    internal sealed class Inheriting : Saying
    {
        /// <summary>
        /// ISay is not listed again on this class, so interface calls still reach Saying.Say; this
        /// method answers only calls made through Inheriting.
        /// </summary>
        public new string Say() => "hidden, not used by the interface";
    }

    internal interface IParent
    {
        string Parent();
    }

    internal interface IChild : IParent
    {
        string Child();
    }

    internal sealed class ChildImpl : IChild
    {
        public string Parent() => "parent part";

        public string Child() => "child part";
    }

    internal sealed class Resource : IDisposable
    {
        public Resource(string name) => Name = name;

        public string Name { get; }
        public int Disposals { get; private set; }

        /// <summary>
        /// Counts calls and does not guard against repeats, so the two Dispose calls in Run give 2.
        /// </summary>
        public void Dispose() => Disposals++;
    }

    internal interface IValue<T>
    {
        T Get();
    }

    /// <summary>
    /// The two Get methods differ only in return type, which C# does not allow as overloads, so
    /// explicit implementation keeps them apart.
    /// </summary>
    internal sealed class Multi : IValue<int>, IValue<string>
    {
        int IValue<int>.Get() => 7;

        string IValue<string>.Get() => "seven";
    }
}
