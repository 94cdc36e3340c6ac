/*
 * Holds TextDifference.First to its whole message, wording and line counts included, so a change
 * to either must be made in this table too. A row gives the name of the case, the expected and
 * actual texts, and the message, or null where the texts are equal.
 */
namespace Tova.HotFix.Tests.Conformance;

public sealed class TextDifferenceTests
{
    /// <summary>
    /// A final line break closes the last line and opens no new one: "a\n\n" is two lines, the
    /// second empty, "a\n" is one, and the empty text is none.
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        { "equal", "a\nb\n", "a\nb\n", null },
        { "a middle line differs", "a\nb\nc\n", "a\nB\nc\n", "line 2:\n  expected \"b\"\n  actual   \"B\"\n(3 lines expected, 3 actual)" },
        { "output stops early", "a\nb\n", "a\n", "line 2:\n  expected \"b\"\n  actual   (end of output)\n(2 lines expected, 1 actual)" },
        { "output goes on", "a\n", "a\nextra\n", "line 2:\n  expected (end of output)\n  actual   \"extra\"\n(1 lines expected, 2 actual)" },
        { "nothing printed", "a\n", "", "line 1:\n  expected \"a\"\n  actual   (end of output)\n(1 lines expected, 0 actual)" },
        { "an empty line differs from none", "a\n\n", "a\n", "line 2:\n  expected \"\"\n  actual   (end of output)\n(2 lines expected, 1 actual)" },
        { "only the last line break", "a\n", "a", "the same lines, but only one of the texts ends with a line break" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Names_the_first_differing_line(string why, string expected, string actual, string? difference) =>
        Assert.True(difference == TextDifference.First(expected, actual), why + ": " + TextDifference.First(expected, actual));
}
