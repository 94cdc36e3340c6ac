/*
 * Drives several shapes of recursion from Run, which records each result as a labelled line and
 * returns the text. The helpers recurse to a fixed end: zero, a visited or outside cell, or an
 * exception. The try/finally case shares static state, a counter that Unwind resets and Down
 * raises.
 */
namespace Corpus
{
    /// <summary>Deep recursion as game code does it (a flood fill over a grid), through host frames, generic and mutual recursion.</summary>
    [Family]
    public static class Recursion
    {
        public static string Run()
        {
            var o = new Out();
            o.Line("depth 3000", Depth(3000));
            var grid = new bool[60 * 60];
            o.Line("flood fill of a 60x60 grid", Fill(grid, 0, 0), grid[59 * 60 + 59]);
            o.Line("recursion through host frames", Nested(new List<int> { 4 }, 0));
            o.Line("generic recursion", Sum<long>(1000, 0));
            o.Line("mutual recursion 2000 deep", IsEven(2000));
            o.Line("recursion with try/finally at every level", Unwind(500));
            return o.ToString();
        }

        /// <summary>
        /// The addition happens after the inner call returns, so 3000 needs 3001 live frames.
        /// </summary>
        private static int Depth(int n) => n == 0 ? 0 : 1 + Depth(n - 1);

        private static int Fill(bool[] grid, int x, int y)
        {
            // Bounds come first because the index is valid only within them; a visited cell adds
            // 0, which ends the walk.
            if (x < 0 || y < 0 || x >= 60 || y >= 60 || grid[y * 60 + x])
                return 0;
            grid[y * 60 + x] = true;
            // Row by row, so the recursion goes as deep as the grid is large.
            return 1 + Fill(grid, x + ((y & 1) == 0 ? 1 : -1), y) + (x == 0 || x == 59 ? Fill(grid, x, y + 1) : 0);
        }

        private static int Nested(List<int> levels, int depth)
        {
            if (levels[0] == 0)
                return depth;
            var deepest = 0;
            // Each level passes through ForEach, so library frames sit between the calls; the
            // lambda writes the captured deepest, and starting at 4 gives 4.
            levels.ForEach(n =>
            {
                var next = new List<int> { n - 1 };
                deepest = Math.Max(deepest, Nested(next, depth + 1));
            });
            return deepest;
        }

        private static long Sum<T>(int n, long acc) => n == 0 ? acc : Sum<T>(n - 1, acc + n);

        private static bool IsEven(int n) => n == 0 || IsOdd(n - 1);

        private static bool IsOdd(int n) => n != 0 && IsEven(n - 1);

        private static int s_unwound;

        private static string Unwind(int n)
        {
            // Cleared per call because the field is static. With n = 500, Down has 501 frames, the
            // throwing one included, and their finally blocks finish before the catch body reads
            // the count.
            s_unwound = 0;
            try
            {
                Down(n);
            }
            catch (InvalidOperationException e)
            {
                return e.Message + ", finally blocks run: " + s_unwound;
            }
            return "no exception";
        }

        private static void Down(int n)
        {
            try
            {
                if (n == 0)
                    throw new InvalidOperationException("bottom reached");
                Down(n - 1);
            }
            finally
            {
                s_unwound++;
            }
        }
    }
}
