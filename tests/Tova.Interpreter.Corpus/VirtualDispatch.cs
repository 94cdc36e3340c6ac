/*
 * Calls overridden members through variables of base type, through object, through a delegate and
 * from a constructor, and records which body answered. Run builds each small hierarchy from the
 * Kit namespace in turn and writes the results to an Out. Most hierarchies are independent of one
 * another; the Unit family also shares a static counter, so the final line depends on how often
 * Describe ran before it.
 */
using Corpus.Kit.VirtualDispatch;

namespace Corpus
{
    /// <summary>Virtual and abstract dispatch, overrides of host virtuals, sealed overrides, new slots, calls from a base constructor.</summary>
    [Family]
    public static class VirtualDispatch
    {
        public static string Run()
        {
            var o = new Out();
            Unit[] units = { new Soldier("s"), new Archer("a"), new Knight("k"), new Soldier("t") };
            foreach (var u in units)
                o.Line("attack", u.Name, u.Attack(), u.Kind, u.Describe());

            // The base constructor logs first, when the body of Early's constructor hasn't run:
            // its entry shows "initialiser ran,default", and the second entry shows "initialiser
            // ran,ctor body ran".
            var log = new List<string>();
            var early = new Early(log);
            o.Line("virtual call from base constructor", string.Join(" | ", log), early.Seen);

            Shape s = new Square();
            o.Line("abstract through base", s.Area(), s.Sides, s.ToString());
            o.Line("override of host ToString/Equals/GetHashCode", new Token(3).ToString(), new Token(3).Equals(new Token(3)), new Token(3).GetHashCode(), ((object)new Token(4)).ToString());
            object t = new Token(5);
            o.Line("host virtuals via object", t.ToString(), t.Equals(new Token(5)), t.GetHashCode());

            // The two variables hold the same kind of object but reach different slots: through
            // Layer, Who gives "layer", since Top overrides the slot Middle introduced and not the
            // one it hides.
            Layer top = new Top();
            Middle mid = new Top();
            o.Line("new slot hides", top.Who(), mid.Who(), ((Top)mid).Who());
            o.Line("sealed override through bases", new Top().Final(), ((Layer)new Top()).Final());
            // Depth keeps a single slot through all three classes, so both variables give 3: 1
            // from Layer and one more from each override.
            o.Line("virtual property", top.Depth, mid.Depth);
            o.Line("virtual generic-class method", new IntBox().Show(5), ((Boxer<int>)new IntBox()).Show(6));
            o.Line("dispatch on runtime type, not variable", Call(new Archer("x")), Call(new Soldier("y")));
            var exc = new GameError("bad move");
            o.Line("hot override of Exception.Message", exc.Message, ((Exception)exc).Message);
            // The override is chosen when the delegate is made, from the object in units[1], so
            // the call gives "[archer:a:6]".
            Func<string> bound = units[1].Describe;
            o.Line("delegate to virtual binds the override", bound());
            // Five if the counter started at zero: four from the loop and one through the
            // delegate. Call uses Attack alone, which doesn't count.
            o.Line("virtual calls counted", Unit.Calls);
            return o.ToString();
        }

        private static int Call(Unit u) => u.Attack();
    }
}

namespace Corpus.Kit.VirtualDispatch
{
    internal abstract class Unit
    {
        public static int Calls;

        protected Unit(string name) => Name = name;

        public string Name { get; }

        public virtual string Kind => "unit";

        public abstract int Attack();

        /// <summary>
        /// Kind and Attack are dispatched again on the runtime type, so this one body gives
        /// "unit:s:3" for a Soldier and "knight:k:10" for a Knight.
        /// </summary>
        public virtual string Describe()
        {
            Calls++;
            return Kind + ":" + Name + ":" + Attack();
        }
    }

    internal class Soldier : Unit
    {
        public Soldier(string name) : base(name)
        {
        }

        public override int Attack() => 3;
    }

    internal sealed class Archer : Soldier
    {
        public Archer(string name) : base(name)
        {
        }

        public override string Kind => "archer";

        /// <summary>
        /// The base call goes straight to Soldier's body and gives 3, hence 6; dispatching it
        /// virtually would call this override again without end.
        /// </summary>
        public override int Attack() => base.Attack() * 2;

        /// <summary>
        /// Soldier has no Describe, so the base call lands in Unit's, which counts the call once
        /// and still sees the Archer's Kind and Attack.
        /// </summary>
        public override string Describe() => "[" + base.Describe() + "]";
    }

    internal sealed class Knight : Unit
    {
        public Knight(string name) : base(name)
        {
        }

        public override int Attack() => 10;

        public override string Kind => "knight";
    }

    internal class EarlyBase
    {
        protected EarlyBase(List<string> log)
        {
            log.Add("base ctor calls " + Hook());
        }

        protected virtual string Hook() => "base hook";
    }

    internal sealed class Early : EarlyBase
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which is why the hook called from
        /// there already sees both texts and not null.
        /// </summary>
        private readonly string _initialised = "initialiser ran";
        private readonly string _assigned = "default";

        public Early(List<string> log) : base(log)
        {
            _assigned = "ctor body ran";
            log.Add("derived ctor " + Hook());
        }

        public string Seen => _initialised + "/" + _assigned;

        protected override string Hook() => "derived hook sees " + _initialised + "," + _assigned;
    }

    internal abstract class Shape
    {
        public abstract double Area();

        public abstract int Sides { get; }

        /// <summary>
        /// GetType gives the runtime class, and Sides comes from its override: a Square prints
        /// "Square with 4 sides".
        /// </summary>
        public override string ToString() => GetType().Name + " with " + Sides + " sides";
    }

    internal sealed class Square : Shape
    {
        public override double Area() => 4;

        public override int Sides => 4;
    }

    internal sealed class Token
    {
        private readonly int _v;

        public Token(int v) => _v = v;

        public override string ToString() => "token " + _v;

        public override bool Equals(object? obj) => obj is Token t && t._v == _v;

        /// <summary>
        /// Built from the same field Equals compares, so equal tokens have equal hashes, as hashed
        /// collections need; 3 gives 93.
        /// </summary>
        public override int GetHashCode() => _v * 31;
    }

    internal class Layer
    {
        public virtual string Who() => "layer";

        public virtual string Final() => "layer final";

        public virtual int Depth => 1;
    }

    internal class Middle : Layer
    {
        /// <summary>
        /// Starts a separate slot: calls through Layer keep Layer's body, and overrides further
        /// down replace this one only.
        /// </summary>
        public new virtual string Who() => "middle (new slot)";

        public sealed override string Final() => "middle sealed final";

        public override int Depth => base.Depth + 1;
    }

    internal sealed class Top : Middle
    {
        public override string Who() => "top overrides middle's slot";

        public override int Depth => base.Depth + 1;
    }

    internal abstract class Boxer<T>
    {
        public virtual string Show(T value) => "box " + value;
    }

    internal sealed class IntBox : Boxer<int>
    {
        /// <summary>
        /// Multiplies before passing on to the generic base: 5 gives "int box 50", through either
        /// variable type.
        /// </summary>
        public override string Show(int value) => "int " + base.Show(value * 10);
    }

    internal sealed class GameError : Exception
    {
        public GameError(string what) : base(what)
        {
        }

        public override string Message => "game: " + base.Message;
    }
}
