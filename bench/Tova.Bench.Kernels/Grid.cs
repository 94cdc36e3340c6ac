namespace Kernels;

/// <summary>
/// Nested loops over a 512×512 grid of ints kept between runs: a fill pass, then a pass that sums
/// each cell's four neighbours, as a tile map or a flood step does.
/// </summary>
public static class Grid
{
    public const int Size = 512;

    private static readonly int[] s_cells = new int[Size * Size];

    public static long Run()
    {
        var cells = s_cells;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
                cells[y * Size + x] = (x ^ y) & 15;
        }
        long sum = 0;
        for (var y = 1; y < Size - 1; y++)
        {
            var row = y * Size;
            for (var x = 1; x < Size - 1; x++)
            {
                var i = row + x;
                var around = cells[i - 1] + cells[i + 1] + cells[i - Size] + cells[i + Size];
                if (around > 30)
                    sum += around - cells[i];
                else
                    sum += x + y;
            }
        }
        return sum;
    }
}
