/*
 * Builds text in two ways, one growing buffer and then many short concatenated strings, and
 * returns a checksum of lengths and characters.
 */
using System.Text;

namespace Kernels;

/// <summary>String building: a <c>StringBuilder</c>, concatenation and <c>ToString</c> of numbers.</summary>
public static class Strings
{
    public const int Count = 1000;

    public static long Run()
    {
        long sum = 0;
        var builder = new StringBuilder();
        for (var i = 0; i < Count; i++)
        {
            builder.Append("row ");
            builder.Append(i);
            builder.Append(':');
            builder.Append(i * 0.5);
            builder.Append('\n');
        }
        var text = builder.ToString();
        sum += text.Length;

        for (var i = 0; i < Count; i++)
        {
            var label = "Score " + i.ToString() + " / " + (i * 3).ToString();
            var line = label + " gold";
            // The suffix has five characters, so this index lands on the last digit of i * 3. For
            // i = 5 the line is "Score 5 / 15 gold": 17 plus the code of '5', 53, adds 70.
            sum += line.Length + line[line.Length - 6];
            var number = (i * 37L).ToString();
            sum += number.Length;
        }
        return sum;
    }
}
