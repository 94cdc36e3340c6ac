/*
 * Sums attack and score results over a fixed mix of units, calling Attack through the abstract
 * base and Score through the interface. MakeUnits fills s_units once with immutable objects, so
 * each Run walks the same array and returns the same total.
 */
namespace Kernels;

/// <summary>
/// Virtual and interface calls over an abstract base with two implementations, mixed in one array
/// so each call site sees both.
/// </summary>
public static class Dispatch
{
    public const int Count = 1024;
    public const int Passes = 16;

    public interface IScorable
    {
        int Score(int round);
    }

    public abstract class Unit : IScorable
    {
        protected Unit(int level) => Level = level;

        public int Level { get; }

        public abstract int Attack(int armour);

        public virtual int Score(int round) => Level + round;
    }

    public sealed class Archer : Unit
    {
        public Archer(int level) : base(level) { }

        /// <summary>
        /// Damage never falls below 1: level 2 against armour 4 gives 2, against armour 6 gives 1.
        /// </summary>
        public override int Attack(int armour) => Level * 3 > armour ? Level * 3 - armour : 1;
    }

    /// <summary>
    /// Naming IScorable again lets this class supply its own interface method; a Score call through
    /// a Unit reference still reaches the base version.
    /// </summary>
    public sealed class Knight : Unit, IScorable
    {
        private readonly int _shield;

        public Knight(int level) : base(level) => _shield = level % 4;

        /// <summary>
        /// There is no floor here: level 1 with shield 1 against armour 22 gives 2 + 1 - 11 = -8.
        /// </summary>
        public override int Attack(int armour) => Level * 2 + _shield - (armour >> 1);

        int IScorable.Score(int round) => Level * 2 - round + _shield;
    }

    private static readonly Unit[] s_units = MakeUnits();

    private static Unit[] MakeUnits()
    {
        var units = new Unit[Count];
        for (var i = 0; i < Count; i++)
            units[i] = i % 3 == 0 ? new Knight(1 + i % 13) : new Archer(1 + i % 11);
        return units;
    }

    public static long Run()
    {
        var units = s_units;
        long sum = 0;
        for (var pass = 0; pass < Passes; pass++)
        {
            for (var i = 0; i < units.Length; i++)
            {
                Unit unit = units[i];
                sum += unit.Attack(pass + (i & 7));
                IScorable scorable = unit;
                sum += scorable.Score(pass);
            }
        }
        return sum;
    }
}
