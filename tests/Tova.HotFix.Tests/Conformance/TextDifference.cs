namespace Tova.HotFix.Tests.Conformance;

/// <summary>Where two outputs first differ, told so that a failing family reads at a glance.</summary>
internal static class TextDifference
{
    /// <summary>Null when the texts are equal; else the first differing line of each, numbered from 1.</summary>
    public static string? First(string expected, string actual)
    {
        if (expected == actual)
            return null;
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        var n = Math.Min(e.Length, a.Length);
        var i = 0;
        while (i < n && e[i] == a[i])
            i++;
        string Show(string[] lines) => i < lines.Length ? "\"" + lines[i] + "\"" : "(end of output)";
        return $"line {i + 1}:\n  expected {Show(e)}\n  actual   {Show(a)}\n({e.Length} lines expected, {a.Length} actual)";
    }
}
