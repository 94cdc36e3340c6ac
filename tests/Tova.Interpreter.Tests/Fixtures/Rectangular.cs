/*
 * Runs two-dimensional arrays of references, longs and structs through stores, element refs and
 * failing accesses, adding a line of text per outcome. Run joins the lines, so their order is part
 * of the result.
 */
namespace Tova.Interpreter.Tests.Fixtures;

/// <summary>Rectangular arrays where the element type decides: covariant stores of hot-fix classes, element addresses of numbers and records.</summary>
public static class Rectangular
{
    public class Animal
    {
        public virtual string Name => "animal";
    }

    public sealed class Dog : Animal
    {
        public override string Name => "dog";
    }

    public sealed class Cat : Animal
    {
        public override string Name => "cat";
    }

    public struct Cell
    {
        public int Hits;
        public float Heat;
    }

    public static string Run()
    {
        var lines = new List<string>();
        Animal[,] pen = new Dog[1, 2];
        pen[0, 1] = new Dog();
        try
        {
            // The store is checked against the array's real element type, Dog, so it throws and
            // the slot stays null, printing "empty" below.
            pen[0, 0] = new Cat();
            lines.Add("stored a cat among dogs");
        }
        catch (ArrayTypeMismatchException e)
        {
            lines.Add(e.GetType().Name);
        }
        lines.Add((pen[0, 0]?.Name ?? "empty") + " " + pen[0, 1].Name + " " + (pen is Dog[,]));

        var grid = new long[2, 3];
        // An alias of the element: 0 + 40 + 1 shows as 41 when read through grid.
        ref var r = ref grid[1, 2];
        r += 40;
        r++;
        Interlocked.Add(ref grid[0, 1], 7);
        lines.Add(grid[1, 2] + " " + grid[0, 1]);

        var cells = new Cell[2, 2];
        ref var c = ref cells[1, 1];
        c.Hits += 2;
        c.Heat = 0.5f;
        // Reading the element copies the struct, so 99 stays in copy and the array keeps 2.
        var copy = cells[1, 1];
        copy.Hits = 99;
        lines.Add(cells[1, 1].Hits + " " + cells[1, 1].Heat + " " + copy.Hits + " " + cells[0, 0].Hits);
        try
        {
            // Valid rows are 0 and 1.
            _ = cells[2, 0];
        }
        catch (IndexOutOfRangeException e)
        {
            lines.Add(e.GetType().Name);
        }
        return string.Join("\n", lines);
    }
}
