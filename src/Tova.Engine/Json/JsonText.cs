using System.Collections;
using System.Globalization;
using System.Text;

namespace Tova.Engine.Json;

/// <summary>
/// The compact JSON writer of the host bridge, the ad events and the analytics files. No white
/// space anywhere; inside strings the quote and the backslash get a backslash, line feed, carriage
/// return, tab, form feed and backspace get their short escapes, and every other UTF-16 code unit
/// outside 32..126 is written as \u with four upper-case hexadecimal digits. The output is
/// therefore pure ASCII.
/// </summary>
public static class JsonText
{
    /// <summary>Nesting deeper than this is refused (a value that contains itself would never end).</summary>
    public const int MaxDepth = 64;

    /// <summary>A JSON object with two string members, in this order.</summary>
    public static string Message(string methodName, string methodParams) =>
        new JsonWriter().BeginObject()
            .Member("method_name", methodName)
            .Member("method_params", methodParams)
            .EndObject()
            .ToString();

    /// <summary>The text as a quoted, escaped JSON string.</summary>
    public static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2);
        AppendString(sb, text);
        return sb.ToString();
    }

    /// <summary>Any value as JSON text: texts, numbers, booleans, null, maps with text keys, sequences.</summary>
    public static string Serialize(object? value)
    {
        var w = new JsonWriter();
        w.Value(value);
        return w.ToString();
    }

    internal static void AppendString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\f': sb.Append("\\f"); break;
                case '\b': sb.Append("\\b"); break;
                default:
                    if (c < 32 || c > 126)
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}

/// <summary>A forward-only compact JSON builder; separators are placed by the writer.</summary>
public sealed class JsonWriter
{
    private readonly StringBuilder _sb = new();
    // One entry per open container: whether it is an object, and whether it holds anything yet.
    private readonly Stack<(bool IsObject, bool HasItems)> _open = new();
    private bool _afterKey;

    public JsonWriter BeginObject() => Open('{', isObject: true);

    public JsonWriter EndObject() => Close('}', isObject: true);

    public JsonWriter BeginArray() => Open('[', isObject: false);

    public JsonWriter EndArray() => Close(']', isObject: false);

    public JsonWriter Key(string name)
    {
        if (_open.Count == 0 || !_open.Peek().IsObject || _afterKey)
            throw new InvalidOperationException("a key belongs inside an object, before its value");
        Separate();
        JsonText.AppendString(_sb, name);
        _sb.Append(':');
        _afterKey = true;
        return this;
    }

    public JsonWriter Member(string name, object? value) => Key(name).Value(value);

    /// <summary>Writes a value of any supported kind (see <see cref="JsonText.Serialize"/>).</summary>
    public JsonWriter Value(object? value)
    {
        WriteValue(value, 0);
        return this;
    }

    public override string ToString() => _sb.ToString();

    private JsonWriter Open(char bracket, bool isObject)
    {
        BeforeValue();
        _sb.Append(bracket);
        _open.Push((isObject, false));
        return this;
    }

    private JsonWriter Close(char bracket, bool isObject)
    {
        if (_open.Count == 0 || _open.Peek().IsObject != isObject || _afterKey)
            throw new InvalidOperationException($"'{bracket}' does not close what is open");
        _open.Pop();
        _sb.Append(bracket);
        return this;
    }

    private void WriteValue(object? value, int depth)
    {
        if (depth > JsonText.MaxDepth)
            throw new InvalidOperationException($"JSON value nested deeper than {JsonText.MaxDepth} levels");
        switch (value)
        {
            case null:
                Raw("null");
                break;
            case string s:
                BeforeValue();
                JsonText.AppendString(_sb, s);
                break;
            case char ch:
                BeforeValue();
                JsonText.AppendString(_sb, ch.ToString());
                break;
            case bool b:
                Raw(b ? "true" : "false");
                break;
            case double d:
                WriteFloat(d, d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case float f:
                WriteFloat(f, f.ToString("R", CultureInfo.InvariantCulture));
                break;
            case Enum e:
                BeforeValue();
                JsonText.AppendString(_sb, e.ToString());
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong or decimal:
                Raw(Convert.ToString(value, CultureInfo.InvariantCulture)!);
                break;
            case IDictionary map:
                BeginObject();
                foreach (DictionaryEntry entry in map)
                {
                    Key(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(entry.Value, depth + 1);
                }
                EndObject();
                break;
            case IEnumerable items:
                BeginArray();
                foreach (var item in items)
                    WriteValue(item, depth + 1);
                EndArray();
                break;
            default:
                BeforeValue();
                JsonText.AppendString(_sb, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    // JSON has no NaN or infinities: those travel as their names in a string rather than being lost.
    private void WriteFloat(double d, string text)
    {
        if (double.IsFinite(d))
        {
            Raw(text);
        }
        else
        {
            BeforeValue();
            JsonText.AppendString(_sb, text);
        }
    }

    private void Raw(string text)
    {
        BeforeValue();
        _sb.Append(text);
    }

    private void BeforeValue()
    {
        if (_afterKey)
        {
            _afterKey = false;
            return;
        }
        if (_open.Count > 0 && _open.Peek().IsObject)
            throw new InvalidOperationException("a value inside an object needs a key first");
        Separate();
    }

    private void Separate()
    {
        if (_open.Count == 0)
        {
            if (_sb.Length > 0)
                throw new InvalidOperationException("a JSON text holds one top-level value");
            return;
        }
        var top = _open.Pop();
        if (top.HasItems)
            _sb.Append(',');
        _open.Push((top.IsObject, true));
    }
}
