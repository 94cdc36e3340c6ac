/*
 * Exercises rectangular arrays and prints one line per observed fact through Out. Run reuses its
 * arrays from step to step, so grid has to keep its first values until the clone, copy and type
 * lines have read it. Creating Out switches the current culture and the closing ToString puts it
 * back, so Run must end with that call.
 */
namespace Corpus
{
    /// <summary>Rectangular arrays of two and three dimensions: initialisers, bounds, element types, copies, ref access, iteration order.</summary>
    [Family(Extended = true)]
    public static class MultiDimArrays
    {
        public static string Run()
        {
            var o = new Out();
            var grid = new int[3, 4];
            // Each cell holds y * 10 + x, so a value names its own indices: grid[2, 3] is 23.
            for (var y = 0; y < grid.GetLength(0); y++)
                for (var x = 0; x < grid.GetLength(1); x++)
                    grid[y, x] = y * 10 + x;
            o.Line("shape", grid.Rank, grid.Length, grid.GetLength(0), grid.GetLength(1), grid.GetUpperBound(1), grid.GetLowerBound(0));
            o.Line("elements", grid[0, 0], grid[2, 3], grid[1, 2]);
            o.Line("row-major iteration", grid);
            int[,] init = { { 1, 2, 3 }, { 4, 5, 6 } };
            o.Line("initialiser", init[1, 2], init.GetLength(0), init.GetLength(1), init);
            string[,] names = { { "a", "b" }, { "c", null! } };
            o.Line("reference elements", names[1, 0], names[1, 1] ?? "null", names);
            var cube = new double[2, 2, 2];
            cube[1, 1, 1] = 1.5;
            cube[0, 1, 0] = -2;
            o.Line("three dimensions", cube.Rank, cube.Length, cube[1, 1, 1], cube[0, 1, 0], cube);
            o.Try("index out of range", () => grid[3, 0]);
            o.Try("second index out of range", () => grid[0, -1]);
            var cells = new Cell[2, 2];
            // Both statements act on the element in place, as does the ref below; working on a
            // copy would lose the 6 and the 9 printed later.
            cells[1, 0].V = 5;
            cells[1, 0].V++;
            ref var r = ref cells[0, 1];
            r.V = 9;
            o.Line("structs in place", cells[1, 0].V, cells[0, 1].V, cells[0, 0].V);
            var clone = (int[,])grid.Clone();
            clone[0, 0] = 99;
            o.Line("clone", grid[0, 0], clone[0, 0]);
            var copy = new int[3, 4];
            // The six elements are counted in row-major order: four from row 0, two from row 1. So
            // copy[1, 1] is 11, while copy[1, 2] stays 0.
            Array.Copy(grid, copy, 6);
            o.Line("Array.Copy is flat", copy[1, 1], copy[1, 2], copy[2, 0]);
            o.Line("type", grid.GetType().Name, cube.GetType().Name, grid is int[,], (object)grid is int[], grid.GetType().GetElementType()?.Name);
            // Lengths 2 and 3 from lower bounds 1 and 10 give indices 1 to 2 and 10 to 12, so (2,
            // 12) is the last element.
            var bounded = Array.CreateInstance(typeof(int), new[] { 2, 3 }, new[] { 1, 10 });
            bounded.SetValue(7, 2, 12);
            o.Line("non-zero lower bounds", bounded.GetLowerBound(0), bounded.GetLowerBound(1), bounded.GetValue(2, 12));
            // Array covariance allows the assignment, but the elements are still strings at run
            // time, so storing a boxed int throws ArrayTypeMismatchException.
            object[,] objs = new string[1, 1];
            o.Try("covariant store in a rectangular array", () => { objs[0, 0] = 1; });
            var jaggedOfRect = new int[2][,];
            jaggedOfRect[1] = new int[1, 2] { { 8, 9 } };
            o.Line("jagged of rectangular", jaggedOfRect[1][0, 1]);
            var sum = 0;
            foreach (var v in init)
                sum += v;
            o.Line("foreach", sum);
            o.Line("LINQ over Cast", init.Cast<int>().Where(v => v % 2 == 0));
            o.Line("long dimensions", new byte[2, 3].LongLength);
            return o.ToString();
        }

        private struct Cell
        {
            public int V;
        }
    }
}
