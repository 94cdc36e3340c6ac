/*
 * Pins down the exact text that JsonText and JsonWriter produce and the calls they refuse. Quote,
 * Message and Serialize are compared with literal JSON, and System.Text.Json reads some results
 * back as an independent check. The misuse table drives a fresh JsonWriter into invalid nesting
 * and expects an exception from the call itself.
 */
using System.Text.Json;
using Tova.Engine.Json;

namespace Tova.Engine.Tests.Json;

public sealed class JsonTextTests
{
    [Theory]
    [InlineData("plain ~ text / 0-9", "\"plain ~ text / 0-9\"")]
    [InlineData("a\"b", "\"a\\\"b\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("\n\r\t\f\b", "\"\\n\\r\\t\\f\\b\"")]
    [InlineData("\u0000\u0001\u001f", "\"\\u0000\\u0001\\u001F\"")]
    [InlineData("\u007f", "\"\\u007F\"")]
    [InlineData("é中文", "\"\\u00E9\\u4E2D\\u6587\"")]
    [InlineData("\U0001F600", "\"\\uD83D\\uDE00\"")]
    [InlineData("\uFEFF\u2028", "\"\\uFEFF\\u2028\"")]
    public void Strings_are_escaped_exactly(string text, string json) => Assert.Equal(json, JsonText.Quote(text));

    [Fact]
    public void Every_code_unit_comes_out_as_ascii_and_reads_back_unchanged()
    {
        // The surrogate range is left out because a lone surrogate is not valid text and could not
        // be compared after a round trip. That leaves 65536 - 2048 = 63488 code units.
        var all = new string(Enumerable.Range(0, 0x10000).Where(c => c < 0xD800 || c > 0xDFFF).Select(c => (char)c).ToArray());
        var json = JsonText.Quote(all);
        Assert.All(json, c => Assert.InRange(c, (char)32, (char)126));
        Assert.Equal(all, JsonSerializer.Deserialize<string>(json));
    }

    [Fact]
    public void A_message_embeds_its_parameter_text_as_a_string()
    {
        var json = JsonText.Message("pay", "{\"id\":\"x1\",\"n\":2}");
        // The parameters go in as finished JSON text and are quoted once more, so each inner quote
        // gains a backslash and the reader must parse method_params a second time.
        Assert.Equal("{\"method_name\":\"pay\",\"method_params\":\"{\\\"id\\\":\\\"x1\\\",\\\"n\\\":2}\"}", json);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("method_params").ValueKind);
    }

    /// <summary>
    /// NaN and the infinities have no JSON number form, so they are expected as strings. Enums go
    /// by name, and 1e21 keeps the .NET exponent form 1E+21, which is still a valid JSON number.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { true, "true" },
        { 600, "600" },
        { -5L, "-5" },
        { 0.1, "0.1" },
        { 2.5f, "2.5" },
        { 1e21, "1E+21" },
        { double.NaN, "\"NaN\"" },
        { double.NegativeInfinity, "\"-Infinity\"" },
        { new Dictionary<string, object?>(), "{}" },
        { new Dictionary<string, object?> { ["a"] = 1, ["b"] = new object?[] { "x", null, false }, ["c"] = new Dictionary<string, object?> { ["d"] = "e" } },
          "{\"a\":1,\"b\":[\"x\",null,false],\"c\":{\"d\":\"e\"}}" },
        { new List<int>(), "[]" },
        { DayOfWeek.Monday, "\"Monday\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_compactly(object? value, string json) => Assert.Equal(json, JsonText.Serialize(value));

    [Fact]
    public void A_map_that_holds_itself_is_refused_instead_of_running_forever()
    {
        var map = new Dictionary<string, object?>();
        // The map is its own value, so a walk without some limit or cycle check would never reach
        // an end.
        map["self"] = map;
        Assert.Throws<InvalidOperationException>(() => JsonText.Serialize(map));
    }

    /// <summary>
    /// Each action breaks one nesting rule. Nothing asks for the finished text, so the writer has
    /// to throw at the wrong call and not later.
    /// </summary>
    public static TheoryData<string, Action<JsonWriter>> Misuses => new()
    {
        { "value in an object without a key", w => w.BeginObject().Value(1) },
        { "key in an array", w => w.BeginArray().Key("a") },
        { "two top-level values", w => w.Value(1).Value(2) },
        { "object closed as an array", w => w.BeginObject().EndArray() },
        { "key without its value closed", w => w.BeginObject().Key("a").EndObject() },
        { "close with nothing open", w => w.EndObject() },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Writer_refuses_text_that_would_not_be_json(string why, Action<JsonWriter> misuse)
    {
        // The text only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = why;
        Assert.Throws<InvalidOperationException>(() => misuse(new JsonWriter()));
    }
}
