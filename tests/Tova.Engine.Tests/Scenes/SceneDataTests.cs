/*
 * Checks that scene and template JSON turns into live objects with the right field values, that
 * writing them out and reading them back loses nothing, and that faulty data is refused with a
 * message saying where the fault is. The value tests wrap JSON text with the kit's helpers,
 * instantiate it in a world and inspect the objects; the fault tests stop at parsing and inspect
 * the exception. Component types must be in the shared registry before any JSON is parsed, which
 * the constructor sees to. The JSON keys are the field names of the fixture components, so
 * renaming one there breaks the texts here.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;
using static Tova.Engine.Tests.Scenes.SceneTestKit;

namespace Tova.Engine.Tests.Scenes;

public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so objects made by one case
    /// live in a world of their own and go away with it in Dispose.
    /// </summary>
    private readonly World _world = new();

    /// <summary>
    /// Registration has to come before the test body, because parsing looks component types up by
    /// name and refuses a name it does not know. The fault table needs no registry, as it only
    /// builds strings.
    /// </summary>
    public SceneDataTests() => Register();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Several values sit where a careless conversion would show. 9007199254740993 is 2^53 + 1,
    /// which a double cannot hold, so "l" must be read as a whole number; 1e-300 would become 0 on
    /// its way through a float; 255 is the top of the byte range. Paths are relative to the
    /// template's root: "" is Root itself and "A/B" its grandchild.
    /// </summary>
    private const string EveryKindJson = """
        {
          "name": "Root", "layer": 5, "tag": "ui", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            { "type": "Everything", "fields": {
                "i": -7, "l": 9007199254740993, "b": 255, "f": 0.25, "d": 1e-300, "flag": true, "text": "héllo \"q\"",
                "mood": "Angry", "sides": "Left, Right",
                "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4],
                "color": "#FF000080", "fineColor": [0.1, 0.2, 0.3],
                "other": { "path": "A/B" }, "label": { "path": "A" }, "place": { "path": "" }, "anyComponent": { "path": "A", "index": 1 },
                "sprite": null, "textAsset": null,
                "numbers": [3, 1, 2], "words": ["x", "y"], "objects": [{ "path": "" }, { "path": "A/B" }, null],
                "entries": [ { "label": "e0", "target": { "path": "A" }, "count": 4 } ],
                "span": { "from": 0.5, "to": 1.5 },
                "Doubled": 10
            } }
          ],
          "children": [
            { "name": "A", "components": [ { "type": "Label", "fields": { "text": "a" } } ],
              "children": [ { "name": "B", "active": false } ] }
          ]
        }
        """;

    [Fact]
    public void Values_of_every_kind_reach_the_fields_of_the_copy()
    {
        // The asset only pairs a name with the text. The name has no effect on the values checked
        // below.
        var root = _world.Instantiate(Asset("every", Template(EveryKindJson)));
        var e = root.GetComponent<Everything>()!;
        var a = root.Transform.Find("A")!.GameObject;
        var b = root.Transform.Find("A/B")!.GameObject;

        Assert.Equal((5, "ui"), (root.Layer, root.Tag));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 90, 0), root.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal((-7, 9007199254740993L, (byte)255, 0.25f, 1e-300, true, "héllo \"q\""), (e.i, e.l, e.b, e.f, e.d, e.flag, e.text));
        Assert.Equal((Mood.Angry, Sides.Left | Sides.Right), (e.mood, e.sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (e.v2, e.v3, e.v4));
        // The hex form carries alpha in its last two digits: 80 is 128, hence 128/255 rather than
        // exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.color);
        // The array form gives the channels directly, and with three numbers alpha becomes 1.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), e.fineColor);
        // Assert.Same is needed for references: an equal-looking object from elsewhere would be
        // wrong, since the path has to lead to the object inside this very copy.
        Assert.Same(b, e.other);
        // The path names a game object, but the field's type decides what is fetched from it: here
        // A's Label, and for "place" below the root's Transform.
        Assert.Same(a.GetComponent<Label>(), e.label);
        Assert.Same(root.Transform, e.place);
        Assert.Same(a.GetComponent<Label>(), e.anyComponent); // index 1 of Component: after the transform
        Assert.Equal([3, 1, 2], e.numbers);
        Assert.Equal(["x", "y"], e.words!);
        // The last element is null in the JSON and has to stay as a null entry; dropping it would
        // shift the positions of later elements.
        Assert.Equal<GameObject?>([root, b, null], e.objects!);
        var entry = Assert.Single(e.entries!);
        Assert.Equal(("e0", 4), (entry.label, entry.count));
        Assert.Same(a, entry.target);
        Assert.Equal((0.5f, 1.5f), (e.span.from, e.span.to));
        // Goes through the property's setter, which stores 10 / 2 = 5, and the getter, which
        // doubles it again.
        Assert.Equal(10, e.Doubled);
        Assert.False(b.ActiveSelf);
        Assert.Equal("a", a.GetComponent<Label>()!.text);
    }

    /// <summary>
    /// Builds a tree in code, writes it, instantiates the text and compares copy with source.
    /// Nearly all the members are set to something other than their default, because a value the
    /// writer forgot would otherwise come back looking right.
    /// </summary>
    [Fact]
    public void Every_kind_survives_writing_and_reading_back()
    {
        var root = new GameObject(_world, "Root") { Layer = 3, Tag = "t" };
        root.Transform.LocalPosition = new Vector3(0.1f, -2, 1e7f);
        root.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        root.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        var a = new GameObject(_world, "A");
        a.Transform.SetParent(root.Transform, false);
        var label = a.AddComponent<Label>();
        // Tab and newline may not stand bare inside a JSON string, so the writer has to escape
        // them and the reader has to undo it.
        label.text = "tab\tnew\nline";
        label.Enabled = false;
        var b = new GameObject(_world, "B");
        b.Transform.SetParent(a.Transform, false);
        b.SetActive(false);
        // The numbers assigned next are limits of their types or fractions without a short decimal
        // form, such as 1f / 3f and Math.PI. They compare equal afterwards only if enough digits
        // are written.
        var e = root.AddComponent<Everything>();
        (e.i, e.l, e.b, e.f, e.d, e.flag, e.text) = (int.MinValue, long.MaxValue, 7, 1f / 3f, Math.PI, true, "");
        (e.mood, e.sides) = (Mood.Angry, Sides.Right);
        (e.v2, e.v3, e.v4) = (new Vector2(float.MaxValue, float.Epsilon), new Vector3(-0f, 1, 2), new Vector4(0.1f, 0.2f, 0.3f, 0.4f));
        // This colour fits bytes exactly, while the next one does not: 0.123 × 255 is about 31.4,
        // and a channel of 2 lies above the byte range. Both must return unchanged, so rounding to
        // bytes is no option for the second.
        e.color = Color.FromBytes(1, 2, 3, 4);
        e.fineColor = new Color(0.123f, 0.5f, 2f, 0.001f);
        e.other = b;
        e.label = label;
        e.place = a.Transform;
        e.anyComponent = label;
        e.numbers = [1, -1];
        // Null elements are put into the array and both lists on purpose; they must keep their
        // places.
        e.words = ["w", null!];
        e.objects = [a, null!, root];
        e.entries = [new Entry { label = "x", target = b, count = 2 }, null!];
        e.span = new Span2 { from = -1, to = 1 };
        // A reference inside a record has to be followed too, here back up to the root that owns
        // the component.
        e.single = new Entry { label = "s", target = root };
        // An even number is required: the setter halves with integer division, so 7 would read
        // back as 6 before any writing took place.
        e.Doubled = 8;

        var json = SceneWriter.WriteTemplate(root);
        // The copy goes into the same world as the source, so two objects named A exist from here
        // on. The lookups below therefore start at the copy's own transform and not at the world.
        var copy = _world.Instantiate(Asset("rt", json));
        var c = copy.GetComponent<Everything>()!;
        var ca = copy.Transform.Find("A")!.GameObject;
        var cb = copy.Transform.Find("A/B")!.GameObject;

        Assert.Equal((3, "t"), (copy.Layer, copy.Tag));
        Assert.Equal(root.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(root.Transform.LocalEulerAngles, copy.Transform.LocalEulerAngles);
        Assert.Equal(root.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.Equal((e.i, e.l, e.b, e.f, e.d, e.flag, e.text), (c.i, c.l, c.b, c.f, c.d, c.flag, c.text));
        Assert.Equal((e.mood, e.sides, e.v2, e.v3, e.v4, e.color, e.fineColor), (c.mood, c.sides, c.v2, c.v3, c.v4, c.color, c.fineColor));
        // cb is the copy's B. If the reference had kept pointing at the source's b, this would
        // fail although both have the same name.
        Assert.Same(cb, c.other);
        Assert.Same(ca.GetComponent<Label>(), c.label);
        Assert.Same(ca.Transform, c.place);
        Assert.Same(ca.GetComponent<Label>(), c.anyComponent);
        Assert.Equal(e.numbers, c.numbers);
        Assert.Equal(e.words, c.words);
        Assert.Equal<GameObject?>([ca, null, copy], c.objects!);
        Assert.Equal(("x", 2), (c.entries![0].label, c.entries[0].count));
        Assert.Same(cb, c.entries[0].target);
        Assert.Null(c.entries[1]);
        // Span2 is a struct, so this compares its two fields by value.
        Assert.Equal(e.span, c.span);
        Assert.Same(copy, c.single!.target);
        Assert.Equal(8, c.Doubled);
        Assert.False(ca.GetComponent<Label>()!.Enabled);
        Assert.Equal("tab\tnew\nline", ca.GetComponent<Label>()!.text);
        Assert.False(cb.ActiveSelf);
        // Writing the copy gives the same text: nothing drifts.
        Assert.Equal(json, SceneWriter.WriteTemplate(copy));
    }

    /// <summary>
    /// The columns are a label for the case, the JSON, the expected object path and a fragment of
    /// the message. The path joins names from the top object down, as in "R/P", and is null where
    /// the error names no object: faults in the document's frame, broken JSON and unreadable text.
    /// Some limits at work: 1e39 is above the largest float, about 3.4e38; index 1 fails with one
    /// Label, as counting starts at 0. An empty path is good in a template, where it means the
    /// root, but bad in a scene, which has no single root.
    /// </summary>
    public static TheoryData<string, string, string?, string> Faults => new()
    {
        { "unknown component type", Template("""{ "name": "R", "children": [ { "name": "P", "components": [ { "type": "Imgae" } ] } ] }"""), "R/P", "unknown component type 'Imgae'" },
        { "unknown field", Template("""{ "name": "R", "components": [ { "type": "Label", "fields": { "txt": "a" } } ] }"""), "R", "component 'Label': unknown field 'txt'" },
        { "field of unsupported type", Template("""{ "name": "R", "components": [ { "type": "Membership", "fields": { "callback": null } } ] }"""), "R", "field 'callback': a Action cannot be set from scene data" },
        { "member left out by attribute", Template("""{ "name": "R", "components": [ { "type": "Membership", "fields": { "ignored": 2 } } ] }"""), "R", "unknown field 'ignored'" },
        { "field given twice", Template("""{ "name": "R", "components": [ { "type": "Label", "fields": { "text": "a", "TEXT": "b" } } ] }"""), "R", "field 'text': given twice" },
        { "text for a number", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "i": "3" } } ] }"""), "R", "field 'i': expected a number, got \"3\"" },
        { "fraction for a whole number", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "i": 1.5 } } ] }"""), "R", "field 'i': 1.5 is not a whole number in the range of Int32" },
        { "byte out of range", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "b": 256 } } ] }"""), "R", "256 is not a whole number in the range of Byte" },
        { "float out of range", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "f": 1e39 } } ] }"""), "R", "1e39 is out of range for a float" },
        { "null for a value", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "flag": null } } ] }"""), "R", "field 'flag': null is not a value of Boolean" },
        { "enum by number", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "mood": "1" } } ] }"""), "R", "'1' is not a name of Mood (Calm, Angry)" },
        { "enum name of wrong case", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "mood": "angry" } } ] }"""), "R", "'angry' is not a name of Mood" },
        { "short vector", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "v3": [1, 2] } } ] }"""), "R", "field 'v3': expected an array of 3 numbers" },
        { "bad colour text", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "color": "#GG0000" } } ] }"""), "R", "field 'color': expected a colour" },
        { "reference to a missing path", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "other": { "path": "A/Nope" } } } ], "children": [ { "name": "A" } ] }"""), "R", "field 'other': no object at path 'A/Nope'" },
        { "reference to an object without the component", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "label": { "path": "A" } } } ], "children": [ { "name": "A" } ] }"""), "R", "the object at path 'A' has no Label" },
        { "component index out of range", Template("""{ "name": "R", "components": [ { "type": "Holder", "fields": { "second": { "path": "", "index": 1 } } }, { "type": "Label" } ] }"""), "R", "has 1 Label component(s); index 1 is out of range" },
        { "transform subclass wanted, plain transform there", Template("""{ "name": "R", "components": [ { "type": "Holder", "fields": { "rect": { "path": "" } } } ] }"""), "R", "the object at path '' has no Rect" },
        { "bad path", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "other": { "path": "A//B" } } } ] }"""), "R", "bad path 'A//B'" },
        { "reference with a stray member", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "other": { "path": "", "id": 3 } } } ] }"""), "R", "'id' is not a member of a reference to a GameObject" },
        { "list element of wrong kind", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "numbers": [1, "two"] } } ] }"""), "R", "field 'numbers[1]': expected a number" },
        { "record field unknown", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "entries": [ { "lable": "x" } ] } } ] }"""), "R", "field 'entries[0].lable': unknown field 'lable' of Entry" },
        { "sprite in the wrong shape", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "sprite": { "atlas": "a" } } } ] }"""), "R", "field 'sprite': expected a Sprite as" },
        { "sprite form for another asset", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "textAsset": { "atlas": "a", "sprite": "b" } } } ] }"""), "R", "field 'textAsset': expected a TextAsset as { \"bundle\"" },
        { "two transforms", Template("""{ "name": "R", "components": [ { "type": "Rect" }, { "type": "Rect" } ] }"""), "R", "has a transform of type 'Rect' already" },
        { "unknown object member", Template("""{ "name": "R", "actve": false }"""), "R", "unknown member 'actve' of an object" },
        { "unknown component member", Template("""{ "name": "R", "components": [ { "type": "Label", "field": {} } ] }"""), "R", "component 'Label': unknown member 'field'" },
        { "object without a name", Template("""{ "name": "R", "children": [ { "active": true } ] }"""), "R", "children[0] needs a text \"name\"" },
        { "template of two objects", """{ "format": "tova-template", "version": 1, "objects": [ { "name": "A" }, { "name": "B" } ] }""", null, "a template holds exactly one object" },
        { "unknown format", """{ "format": "scene", "version": 1, "objects": [] }""", null, "\"format\" must be" },
        { "other version", """{ "format": "tova-scene", "version": 2, "objects": [] }""", null, "\"version\" must be 1" },
        { "malformed JSON", "{ \"format\": \"tova-scene\",\n \"version\": 1, ", null, "not valid JSON (line 2" },
        // Escapes that spell half of a surrogate pair parse, but the text cannot be read.
        { "lone surrogate in a member name", Template("""{ "name": "R", "components": [ { "type": "Label", "fields": { "\ud800": "a" } } ] }"""), null, "$.objects[0].components[0].fields: a member name is not valid text" },
        { "lone surrogate in a text", Template("""{ "name": "R\udc00" }"""), null, "$.objects[0].name is not valid text" },
        { "scene path from nowhere", Scene("""{ "name": "S", "components": [ { "type": "Everything", "fields": { "other": { "path": "" } } } ] }"""), "S", "bad path ''" },
    };

    /// <summary>
    /// The first parameter only labels the case in the test output, hence the discard name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_data_is_refused_naming_file_and_object(string _, string json, string? path, string detail)
    {
        // Parse alone must throw. The data is thus refused before any object exists, and no
        // half-built tree is left in a world.
        var e = Assert.Throws<SceneDataException>(() => SceneDocument.Parse(json, "ui/win"));
        Assert.Equal("ui/win", e.SourceName);
        Assert.Equal(path, e.ObjectPath);
        Assert.Contains(detail, e.Message, StringComparison.Ordinal);
        // The message is the source name, then the object path if there is one, then the detail,
        // for example "ui/win: object 'R/P': unknown component type 'Imgae'...".
        Assert.StartsWith(path is null ? "ui/win: " : $"ui/win: object '{path}': ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_path_starts_at_a_top_level_object_and_reaches_later_objects()
    {
        // First refers to an object that comes after it in the text. That works only if references
        // are resolved once the later objects exist too, and if parsing does not reject the path
        // for pointing forward.
        var doc = SceneDocument.Parse(Scene(
            """{ "name": "First", "components": [ { "type": "Everything", "fields": { "other": { "path": "Second/Deep" } } } ] }""",
            """{ "name": "Second", "children": [ { "name": "Deep" } ] }"""), "scene");
        var roots = _world.LoadScene(doc);
        Assert.Equal(["First", "Second"], roots.Select(r => r.Name));
        // The first segment of the path picks the top-level object and the rest descends from it,
        // so "Second/Deep" must give the same object as Find("Deep") on the second root.
        Assert.Same(roots[1].Transform.Find("Deep")!.GameObject, roots[0].GetComponent<Everything>()!.other);
    }

    /// <summary>
    /// Neither "doubled" nor "TEXT" is spelled as the member is, so both values arrive through the
    /// comparison that ignores case.
    /// </summary>
    [Fact]
    public void Field_names_match_exactly_first_then_without_case()
    {
        var root = _world.Instantiate(Asset("case", Template("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "doubled": 6, "TEXT": "t" } } ] }""")));
        var e = root.GetComponent<Everything>()!;
        Assert.Equal((6, "t"), (e.Doubled, e.text));
    }

    [Fact]
    public void Template_members_follow_the_attributes()
    {
        // The private field is accepted because it carries SceneField. The property writes to the
        // same field, so values are applied in the order of the text: 7 first, then 8.
        var root = _world.Instantiate(Asset("m", Template("""{ "name": "R", "components": [ { "type": "Membership", "fields": { "_marked": 7, "Marked": 8 } } ] }""")));
        Assert.Equal(8, root.GetComponent<Membership>()!.Marked); // both name the same kind of slot; last write wins
        // One name for each way to be left out: a private field without the attribute, a field
        // marked NonSerialized, a readonly field and a property without a setter.
        foreach (var name in new[] { "_unmarked", "notSerialized", "fixedValue", "ReadOnly" })
        {
            // With two dollar signs, only double braces insert a value, so the single braces of
            // the JSON can stand as they are.
            var e = Assert.Throws<SceneDataException>(() => SceneDocument.Parse(Template($$"""{ "name": "R", "components": [ { "type": "Membership", "fields": { "{{name}}": 1 } } ] }"""), "m"));
            Assert.Contains($"unknown field '{name}'", e.Message, StringComparison.Ordinal);
        }
    }
}
