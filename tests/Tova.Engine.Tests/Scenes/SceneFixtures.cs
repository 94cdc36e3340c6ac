/*
 * Supplies the component types, enums and records that scene tests fill from JSON, along with
 * helpers that register the types and wrap JSON in a template or scene frame. Member names and
 * declaration order matter, because they appear as keys in the test texts and in expected error
 * messages. Two things are static and outlive a single test: the flag that registration is done,
 * and the journal that Life components write to.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;

namespace Tova.Engine.Tests.Scenes;

/// <summary>
/// Data gives these by exact name; "1" and "angry" are refused. The refusal lists the names in this
/// order, so a new member changes the expected text "(Calm, Angry)".
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Powers of two let the names combine: "Left, Right" in the data becomes 1 | 2 = 3.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>A plain record held by value inside components.</summary>
[Serializable]
public sealed class Entry
{
    public string? label;
    public GameObject? target;
    public int count;
}

/// <summary>
/// As a struct it cannot be null and is compared field by field, unlike Entry, which a list may
/// hold as null.
/// </summary>
[Serializable]
public struct Span2
{
    public float from;
    public float to;
}

/// <summary>A component with a member of every kind scene data can hold.</summary>
public sealed class Everything : Component
{
    public int i;
    public long l;
    public byte b;
    public float f;
    public double d;
    public bool flag;
    public string? text;
    public Mood mood;
    public Sides sides;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Color color;
    public Color fineColor;
    public GameObject? other;
    public Label? label;
    public Transform? place;
    public Component? anyComponent;
    public Sprite? sprite;
    public TextAsset? textAsset;
    public List<int>? numbers;
    public string[]? words;
    public List<GameObject>? objects;
    public List<Entry>? entries;
    public Span2 span;
    public Entry? single;

    /// <summary>A settable property: part of the data.</summary>
    public int Doubled { get => _half * 2; set => _half = value / 2; }

    /// <summary>
    /// Holds half of what the property is given, so only a value that went through the setter reads
    /// back right. Integer division drops the odd unit: setting 7 stores 3 and returns 6.
    /// </summary>
    private int _half;
}

public sealed class Label : Component
{
    public string text = "";
}

/// <summary>Members that are, and are not, scene data.</summary>
public sealed class Membership : Component
{
    /// <summary>
    /// The attribute brings a private field into the data; the one below, without it, stays out.
    /// </summary>
    [SceneField] private int _marked = 1;
    private int _unmarked = 1;
    [SceneIgnore] public int ignored = 1;
    [NonSerialized] public int notSerialized = 1;
    /// <summary>
    /// A delegate has no form in scene data. Naming it gives an error about its type, even with
    /// null, and not the "unknown field" that the left-out members get.
    /// </summary>
    public Action? callback;
    public readonly int fixedValue = 1;
    public int ReadOnly => 5;

    public int Marked { get => _marked; set => _marked = value; }
    public int Unmarked => _unmarked;
    public void SetUnmarked(int v) => _unmarked = v;
}

/// <summary>A transform subclass with data of its own, like a UI rectangle.</summary>
public sealed class Rect : Transform
{
    public Vector2 anchorMin;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 SizeDelta { get; set; }
}

/// <summary>Writes its lifecycle into a journal, with the value of its field at creation.</summary>
public sealed class Life : Component
{
    /// <summary>
    /// Shared by all Life instances, so entries pile up across objects in the order of the calls
    /// until Take empties the list.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string id = "";
    public GameObject? peer;

    /// <summary>
    /// Records whether the peer reference is already set and whether an object named "other" can be
    /// found at this moment. World.Current must not be null here.
    /// </summary>
    protected internal override void OnCreated() =>
        Journal.Add($"{id}:created(peer={(peer is null ? "none" : peer.Name)},findOther={(World.Current!.Find("other") is not null)})");
    protected internal override void OnEnabled() => Journal.Add($"{id}:enabled");
    protected internal override void OnFirstRun() => Journal.Add($"{id}:first-run");
    protected internal override void OnDisabled() => Journal.Add($"{id}:disabled");
    protected internal override void OnDestroyed() => Journal.Add($"{id}:destroyed");

    /// <summary>
    /// Returns the entries joined by spaces and clears the list, so the next call reports only what
    /// happened in between.
    /// </summary>
    public static string Take()
    {
        var s = string.Join(" ", Journal);
        Journal.Clear();
        return s;
    }
}

/// <summary>Components with several images, to reach the n-th.</summary>
public sealed class Holder : Component
{
    public Label? second;
    public List<Label>? all;
    public Rect? rect;
}

internal static class SceneTestKit
{
    /// <summary>
    /// Set after the last registration has returned; if one throws, the next call tries again.
    /// </summary>
    private static bool s_registered;

    /// <summary>Registers the fixtures in the shared registry (once).</summary>
    public static void Register()
    {
        if (s_registered)
            return;
        ComponentRegistry.Shared
            .Register<Everything>()
            .Register<Label>()
            .Register<Membership>()
            .Register<Rect>()
            .Register<Life>()
            .Register<Holder>();
        s_registered = true;
    }

    /// <summary>
    /// 2 × 2 pixels at 4 bytes each take the 16 bytes; the size and the array must change together.
    /// </summary>
    public static Texture2D Texture() => new(2, 2, new byte[16]);

    /// <summary>
    /// The sprites share one texture and the same 1 × 1 area, so they differ only by name.
    /// </summary>
    public static SpriteAtlas Atlas(string tag, params string[] sprites)
    {
        var tex = Texture();
        return new SpriteAtlas(tag, tex, sprites.Select(s => new Sprite(s, tex, new PixelRect(0, 0, 1, 1), new Vector2(0.5f), Vector4.Zero)));
    }

    public static string Template(string rootJson) => $$"""{ "format": "tova-template", "version": 1, "objects": [ {{rootJson}} ] }""";

    /// <summary>
    /// Roots are joined with commas; without arguments the object list is empty.
    /// </summary>
    public static string Scene(params string[] roots) => $$"""{ "format": "tova-scene", "version": 1, "objects": [ {{string.Join(",", roots)}} ] }""";

    public static GameObjectTemplate Asset(string name, string json) => new(name, json);
}
