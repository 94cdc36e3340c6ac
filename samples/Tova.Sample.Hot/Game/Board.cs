using System.Collections.Generic;
using System.Linq;

namespace SampleGame
{
    /// What a move on the board did.
    public enum MoveResult { None, Moved, Swapped, Merged }

    /// The merge board: a grid of item levels, 0 for an empty cell. Two items of one level dropped
    /// onto each other become one item of the next level; the highest level cannot merge further.
    public class Board
    {
        public const int MaxLevel = 6;

        readonly int[] cells;

        public Board(int columns, int rows)
        {
            Columns = columns;
            Rows = rows;
            cells = new int[columns * rows];
        }

        public int Columns { get; }
        public int Rows { get; }
        public int Count => cells.Length;

        public int this[int index]
        {
            get => cells[index];
            set => cells[index] = value;
        }

        public IEnumerable<int> EmptyCells() => Enumerable.Range(0, cells.Length).Where(i => cells[i] == 0);

        public int HighestLevel => cells.Max();

        /// Puts an item of <paramref name="level"/> into the first empty cell at or after
        /// <paramref name="start"/> (wrapping round); -1 when the board is full.
        public int Place(int level, int start = 0)
        {
            for (var k = 0; k < cells.Length; k++)
            {
                var i = (start + k) % cells.Length;
                if (cells[i] == 0)
                {
                    cells[i] = level;
                    return i;
                }
            }
            return -1;
        }

        /// Drags the item in <paramref name="from"/> onto <paramref name="to"/>.
        public MoveResult Move(int from, int to)
        {
            if (from == to || from < 0 || to < 0 || from >= cells.Length || to >= cells.Length || cells[from] == 0)
                return MoveResult.None;
            if (cells[to] == 0)
            {
                cells[to] = cells[from];
                cells[from] = 0;
                return MoveResult.Moved;
            }
            if (cells[to] == cells[from] && cells[to] < MaxLevel)
            {
                cells[to]++;
                cells[from] = 0;
                return MoveResult.Merged;
            }
            (cells[from], cells[to]) = (cells[to], cells[from]);
            return MoveResult.Swapped;
        }

        /// Coins and score a merge into <paramref name="level"/> brings: doubling with each level.
        public static int MergeValue(int level) => 1 << level;

        public string Save() => string.Join(",", cells);

        /// Reads what <see cref="Save"/> wrote; a damaged or differently sized text leaves the board empty.
        public bool Load(string text)
        {
            var parts = (text ?? "").Split(',');
            if (parts.Length != cells.Length)
                return false;
            var values = new int[cells.Length];
            for (var i = 0; i < parts.Length; i++)
            {
                if (!int.TryParse(parts[i], out var v) || v < 0 || v > MaxLevel)
                    return false;
                values[i] = v;
            }
            values.CopyTo(cells, 0);
            return true;
        }
    }
}
