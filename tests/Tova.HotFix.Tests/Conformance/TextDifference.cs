namespace Tova.HotFix.Tests.Conformance;

/// <summary>Where two outputs first differ, told so that a failing family reads at a glance.</summary>
internal static class TextDifference
{
    /// <summary>Null when the texts are equal; else the first differing line of each, numbered from 1.</summary>
    public static string? First(string expected, string actual)
    {
        if (expected == actual)
            return null;
        var e = Lines(expected);
        var a = Lines(actual);
        var n = Math.Min(e.Length, a.Length);
        var i = 0;
        while (i < n && e[i] == a[i])
            i++;
        if (i == e.Length && i == a.Length)
            return "the same lines, but only one of the texts ends with a line break";
        string Show(string[] lines) => i < lines.Length ? "\"" + lines[i] + "\"" : "(end of output)";
        return $"line {i + 1}:\n  expected {Show(e)}\n  actual   {Show(a)}\n({e.Length} lines expected, {a.Length} actual)";
    }

    private static string[] Lines(string text) =>
        text.Length == 0 ? Array.Empty<string>() : (text.EndsWith('\n') ? text[..^1] : text).Split('\n');
}
