/*
 * Checks two small services behind scene data: ComponentRegistry, which ties names to component
 * types, and Color, which reads and writes hex text. The registry tests build their own
 * registries, so names do not leak between them, and parse a document with one to show where names
 * are looked up. The colour tests compare parsed values with byte fractions and go back through
 * ToHex.
 */
using Tova.Engine.Core;
using Tova.Engine.Scenes;

namespace Tova.Engine.Tests.Scenes;

/// <summary>
/// Registers under two names: the attribute without an argument uses the type's own name, the other
/// gives its own.
/// </summary>
[SceneComponent]
[SceneComponent("ui.Marked")]
public sealed class MarkedByAttribute : Component
{
}

public sealed class RegistryAndColorTests
{
    [Fact]
    public void Registry_names_belong_to_one_type_and_attributes_register_their_types()
    {
        var r = new ComponentRegistry();
        // Repeating a pair of name and type is harmless, and a type may have several names. The
        // first one registered, "Text", is the one NameOf returns.
        r.Register<Label>("Text").Register<Label>("Text").Register<Label>();
        Assert.Equal("Text", r.NameOf(typeof(Label)));
        Assert.Throws<InvalidOperationException>(() => r.Register<Holder>("Text"));
        Assert.Throws<ArgumentException>(() => r.Register(typeof(string)));
        Assert.Throws<ArgumentException>(() => r.Register(typeof(Transform)));

        // The count is of new names, not types, so the second scan adds 0. Giving another class in
        // this assembly the attribute would change this number and the list below.
        Assert.Equal(2, r.RegisterAssembly(typeof(MarkedByAttribute).Assembly));
        Assert.Equal(0, r.RegisterAssembly(typeof(MarkedByAttribute).Assembly));
        Assert.True(r.TryGet("ui.Marked", out var t));
        Assert.Equal(typeof(MarkedByAttribute), t);
        // Names come sorted, not in order of registration: "Text" was added first but stands
        // third.
        Assert.Equal(["Label", "MarkedByAttribute", "Text", "ui.Marked"], r.Names);
    }

    [Fact]
    public void A_document_only_knows_the_registry_it_was_read_with()
    {
        var json = """{ "format": "tova-template", "version": 1, "objects": [ { "name": "R", "components": [ { "type": "Only" } ] } ] }""";
        // The empty registry makes parsing itself fail, before any object is built.
        var e = Assert.Throws<SceneDataException>(() => SceneDocument.Parse(json, "t", new ComponentRegistry()));
        Assert.Contains("unknown component type 'Only'", e.Message, StringComparison.Ordinal);
        Assert.Equal(1, SceneDocument.Parse(json, "t", new ComponentRegistry().Register<Label>("Only")).ObjectCount);
    }

    /// <summary>
    /// Each pair of hex digits is divided by 255, so 80 gives 128 / 255. Six digits mean alpha 1,
    /// and letter case does not matter.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#ff800040", 1f, 128 / 255f, 0f, 64 / 255f)]
    [InlineData("#00000000", 0f, 0f, 0f, 0f)]
    public void Colour_texts_parse(string text, float r, float g, float b, float a)
    {
        var c = Color.Parse(text);
        Assert.Equal(new Color(r, g, b, a), c);
        Assert.True(c.IsByteExact);
        Assert.Equal(c, Color.Parse(c.ToHex()));
    }

    /// <summary>
    /// The "+F" case matters because some number parsers accept a sign, which would let a text of
    /// the right length through. Short forms with three or four digits are not supported either.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FF8000")]
    [InlineData("#FF80")]
    [InlineData("#FF800")]
    [InlineData("#FF80000")]
    [InlineData("#GG8000")]
    [InlineData("#+F8000")]
    [InlineData("#FF80004000")]
    public void Malformed_colour_texts_are_refused(string text)
    {
        Assert.False(Color.TryParse(text, out _));
        Assert.Throws<FormatException>(() => Color.Parse(text));
    }

    [Fact]
    public void Colours_clamp_when_they_become_bytes()
    {
        // 2 is cut to 1 and gives FF, -1 is cut to 0 and gives 00. 0.5 * 255 = 127.5 rounds up to
        // 80 hex, and 0.498 * 255 = 126.99 rounds to 7F.
        Assert.Equal("#FF00807F", new Color(2f, -1f, 0.5f, 0.498f).ToHex());
        // 0.3 * 255 = 76.5 lies between two bytes, so writing this colour as hex would change it.
        Assert.False(new Color(0.3f, 0f, 0f).IsByteExact);
        // Alpha is blended like the other channels: halfway from 0 to 1 is 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.Black with { A = 0 }, Color.White, 0.5f));
    }
}
