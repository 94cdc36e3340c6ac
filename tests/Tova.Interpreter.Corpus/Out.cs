using System.Globalization;
using System.Text;

namespace Corpus;

/// <summary>
/// What a family prints: one line per fact, so two runs compare line by line. Formatting is the
/// invariant culture's while the family runs (set on creation, put back by <see cref="ToString"/>).
/// Kept to plain calls, arrays and string building, so it works wherever the simplest family does.
/// </summary>
public sealed class Out
{
    private readonly StringBuilder _text = new();
    private readonly CultureInfo _culture;

    public Out()
    {
        _culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public void Line(string text)
    {
        _text.Append(text);
        _text.Append('\n');
    }

    public void Line(string label, object? value)
    {
        _text.Append(label);
        _text.Append(": ");
        _text.Append(Show(value));
        _text.Append('\n');
    }

    public void Line(string label, params object?[] values)
    {
        _text.Append(label);
        _text.Append(':');
        for (var i = 0; i < values.Length; i++)
        {
            _text.Append(' ');
            _text.Append(Show(values[i]));
        }
        _text.Append('\n');
    }

    /// <summary>Prints what <paramref name="f"/> returns, or the type of what it throws.</summary>
    public void Try(string label, Func<object?> f)
    {
        string shown;
        try
        {
            shown = Show(f());
        }
        catch (Exception e) when (!IsRefusal(e))
        {
            shown = "throws " + e.GetType().Name;
        }
        Line(label + ": " + shown);
    }

    /// <summary>Runs <paramref name="a"/> and prints "ok" or the type of what it throws.</summary>
    public void Try(string label, Action a)
    {
        string shown;
        try
        {
            a();
            shown = "ok";
        }
        catch (Exception e) when (!IsRefusal(e))
        {
            shown = "throws " + e.GetType().Name;
        }
        Line(label + ": " + shown);
    }

    /// <summary>
    /// A NotSupportedException the base library did not raise is a backend refusing a construct:
    /// it leaves the family, so the run reads as refused rather than as a different result.
    /// </summary>
    private static bool IsRefusal(Exception e) =>
        e is NotSupportedException && e.GetType().Assembly != typeof(object).Assembly;

    /// <summary>A value as printed: null as "null", strings quoted, sequences other than strings listed.</summary>
    public static string Show(object? value)
    {
        if (value is null)
            return "null";
        if (value is string s)
            return "\"" + s + "\"";
        if (value is bool b)
            return b ? "true" : "false";
        if (value is char c)
            return "'" + new string(c, 1) + "'";
        if (value is System.Collections.IEnumerable items)
        {
            var sb = new StringBuilder();
            sb.Append('[');
            var first = true;
            foreach (var item in items)
            {
                if (!first)
                    sb.Append(", ");
                first = false;
                sb.Append(Show(item));
            }
            sb.Append(']');
            return sb.ToString();
        }
        return value.ToString() ?? "null";
    }

    /// <summary>The text printed so far; also puts back the culture the family found.</summary>
    public override string ToString()
    {
        CultureInfo.CurrentCulture = _culture;
        return _text.ToString();
    }
}

/// <summary>
/// Marks a family of the corpus: a static class whose <c>public static string Run()</c> returns what
/// it printed. <see cref="Extended"/> families use the rest of the language (byrefs and spans,
/// interpolation handlers, async, generic virtual methods, multi-dimensional arrays, the remaining
/// opcodes), which the base families must keep out of. Every family is held to the reference text
/// under every backend; one a backend cannot run yet is listed among its known gaps.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class FamilyAttribute : Attribute
{
    public bool Extended { get; init; }
}
